#!/usr/bin/env bash
# Wall time of `Brickora render` against LeoCAD's command-line render on generated models of 1 x 1 bricks
# (1,000, 10,000 and 50,000 by default), run alternately; prints both medians and their ratio.
# Usage: bench/render-vs-peer.sh [RUNS] [SIZES]      e.g. bench/render-vs-peer.sh 9 1000,10000,50000
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-9}"
sizes="${2:-1000,10000,50000}"
work="$(mktemp -d /tmp/brickora-render-bench.XXXXXX)"
trap 'rm -rf "$work"' EXIT

if ! command -v leocad >/dev/null; then
  echo "installing leocad (Debian package)..."
  if [ "$(id -u)" = 0 ]; then apt-get install -y leocad >/dev/null; else sudo apt-get install -y leocad >/dev/null; fi
fi

# The command as a user gets it at its fastest: published with its runtime, runtime and app compiled ahead of
# time as one image (ReadyToRun composite, see src/Brickora/Brickora.csproj).
dotnet publish -c Release src/Brickora -r linux-x64 --self-contained true -o "$work/app" -v q -nologo >/dev/null
dotnet build -c Release bench/Brickora.Bench -v q -nologo >/dev/null
bench=(dotnet bench/Brickora.Bench/bin/Release/net10.0/Brickora.Bench.dll render-vs-peer "$work/app/Brickora" "$work/run" "$runs" "$sizes")

if [ -n "${DISPLAY:-}" ]; then "${bench[@]}"
else xvfb-run -a -s "-screen 0 1280x720x24" "${bench[@]}"
fi
