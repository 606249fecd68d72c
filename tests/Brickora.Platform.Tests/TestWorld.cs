using Brickora.Platform;

namespace Brickora.Platform.Tests;

/// <summary>A bare world on the null backend with a fake clock.</summary>
internal sealed class TestWorld
{
    public readonly FakeClock Clock = new();
    public readonly MemoryLog Log = new();
    public readonly World World;

    public TestWorld() { World = new World(new NullBackend(800, 600), Clock, new Settings(), Log, Path.GetTempPath()); }

    public void Step(int frames = 1, double dt = 0.1)
    {
        for (int i = 0; i < frames; i++) { Clock.Advance(dt); World.Step(); }
    }
}
