using System.Diagnostics;
using Stopwatch = System.Diagnostics.Stopwatch;
using Brickora.Blocks;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>
/// The kill -9 trial: a child process builds a 10,000-block model and saves it over and over (and a setting with
/// it); the bench kills it at a random moment, checks that every file is whole, and after the last kill starts the
/// editor once more and checks that no temporary file is left. Also the long run of the hostile-input fuzz.
/// </summary>
public static class KillTrial
{
    private const int BLOCKS = 10_000;
    private const string MODEL = "model";

    /// <summary>`kill-trial [TRIALS] [DIR]`.</summary>
    public static int Run(string[] args)
    {
        int trials = args.Length > 0 && int.TryParse(args[0], out int t) ? t : 200;
        string dir = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(Path.GetTempPath(), "brickora-kill-" + Guid.NewGuid().ToString("N")[..8]);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var rnd = new Random(9);
        int whole = 0, missing = 0, broken = 0, settingsBroken = 0, leftBehind = 0, inWriteWindow = 0;
        var saveMs = new List<double>();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < trials; i++)
        {
            using var child = StartChild("kill-trial-child", dir);
            // The child reports each save's duration; kill somewhere within a few saves of the first one.
            string first = child.StandardOutput.ReadLine();
            if (first == null || !double.TryParse(first, System.Globalization.CultureInfo.InvariantCulture, out double ms))
            {
                Console.Error.WriteLine("the child did not start: " + child.StandardError.ReadToEnd());
                return 1;
            }
            saveMs.Add(ms);
            Thread.Sleep(rnd.Next(0, (int)Math.Max(2, ms * 3)));
            child.Kill();
            child.WaitForExit();

            bool tempThere = Directory.EnumerateFiles(dir, ".*", SearchOption.AllDirectories).Any(f => DataFiles.IsTempFileName(Path.GetFileName(f)));
            if (tempThere) inWriteWindow++;
            switch (Check(Path.Combine(dir, MODEL + ModelFileStore.FILE_EXTENSION)))
            {
                case null: missing++; break;
                case true: whole++; break;
                default: broken++; break;
            }
            if (!SettingsWhole(Path.Combine(dir, Settings.FileName))) settingsBroken++;
            if ((i + 1) % 20 == 0) Console.WriteLine($"  {i + 1} kills: {whole} whole, {broken} damaged, {inWriteWindow} in the write window");
        }
        // The next start clears what the kills left.
        using (var start = StartChild("kill-trial-start", dir)) start.WaitForExit();
        leftBehind = Directory.EnumerateFiles(dir, ".*", SearchOption.AllDirectories).Count(f => DataFiles.IsTempFileName(Path.GetFileName(f)));
        saveMs.Sort();
        Console.WriteLine($"kill -9 trial: {trials} kills of a process saving a {BLOCKS:N0}-block model over and over " +
                          $"(median save {saveMs[saveMs.Count / 2]:F0} ms), {sw.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine($"  model file whole after {whole} kills, absent (killed before the first save) after {missing}, damaged after {broken}");
        Console.WriteLine($"  settings damaged after {settingsBroken} kills; a temporary file was left by {inWriteWindow} kills (killed while writing)");
        Console.WriteLine($"  temporary files after the next start: {leftBehind}");
        Directory.Delete(dir, true);
        return broken == 0 && settingsBroken == 0 && leftBehind == 0 ? 0 : 1;
    }

    private static Process StartChild(string mode, string dir)
    {
        var self = Environment.ProcessPath;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run through "dotnet Brickora.Bench.dll" when the bench was started that way.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(KillTrial).Assembly.Location);
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(dir);
        return Process.Start(psi);
    }

    /// <summary>Null when the file is absent, true when it is a whole model of all the blocks.</summary>
    private static bool? Check(string path)
    {
        if (!File.Exists(path)) return null;
        try { return BlockFileXml.ReadDocument(File.ReadAllBytes(path)).root.blocks.Count == BLOCKS; }
        catch (Exception e) when (e is System.Xml.XmlException or FormatException) { return false; }
    }

    private static bool SettingsWhole(string path)
    {
        if (!File.Exists(path)) return true;
        var log = new MemoryLog();
        _ = new Settings(path, log);
        return log.Errors.Count == 0;
    }

    /// <summary>The child: starts the editor on the folder, builds the model and saves it until it is killed.</summary>
    public static int Child(string dir)
    {
        using var h = new EditorHost(dir);
        for (int i = 0; i < BLOCKS; i++)
            h.Manager.CreateBlock(new Vec3(i % 100 + 0.5f, 0.5f, i / 100 + 0.5f), Vec3.One, new Rgba(0.2f, 0.4f, 0.6f, 1), Block.TYPE_CUBE);
        h.Manager.updateDraw();
        h.Step();
        for (int n = 0; ; n++)
        {
            var sw = Stopwatch.StartNew();
            if (!h.Manager.SaveBlockFile(MODEL)) return 2;
            h.Settings.SetInt("SaveCount", n);
            if (n == 0)
            {
                Console.WriteLine(sw.Elapsed.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
        }
    }

    /// <summary>An editor start and nothing else (it clears the leftovers).</summary>
    public static int Start(string dir)
    {
        using var h = new EditorHost(dir);
        return 0;
    }

    /// <summary>`fuzz [MODELS] [SETTINGS] [SEED]`: the long hostile-input fuzz run.</summary>
    public static int Fuzz(string[] args)
    {
        int models = args.Length > 0 && int.TryParse(args[0], out int m) ? m : 12_000;
        int settings = args.Length > 1 && int.TryParse(args[1], out int s) ? s : 10_000;
        int seed = args.Length > 2 && int.TryParse(args[2], out int d) ? d : Environment.TickCount;
        var sw = Stopwatch.StartNew();
        var outcome = Tests.Soak.HostileInputFuzz.Run(seed, models, settings, startEvery: 25);
        Console.WriteLine($"fuzz, seed {seed}: {outcome} ({sw.Elapsed.TotalSeconds:F0} s)");
        foreach (var f in outcome.Failures.Take(50)) Console.WriteLine("  " + f);
        foreach (var f in outcome.Slow.Take(10)) Console.WriteLine("  slow: " + f);
        return outcome.Failures.Count == 0 ? 0 : 1;
    }
}
