using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Tests.Soak;

/// <summary>Long scripted sessions of random clicks, drags, keys and screen buttons: nothing may throw or corrupt the model.</summary>
public class RandomSessionTests
{
    /// <summary>Escape until no screen is left open, so the session keeps editing instead of sitting in dialogs.</summary>
    private static void CloseScreens(EditorHost h)
    {
        for (int i = 0; i < 4 && (h.Scene.IsFileScreenOpen || h.Scene.MenuPanel.activeSelf); i++) h.KeyPress(Key.Escape);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ARandomSessionLogsNoErrorsAndKeepsTheModelConsistent(int seed)
    {
        using var h = new EditorHost();
        var rnd = new Random(seed);
        Vec2 RandomPoint() => new(rnd.Next(0, 1280), rnd.Next(0, 720));
        var keys = new[] { Key.D1, Key.D2, Key.D3, Key.D4, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.PageUp, Key.PageDown, Key.Escape, Key.Enter };
        for (int step = 0; step < 2000; step++)
        {
            if (step % 25 == 0) CloseScreens(h);
            switch (rnd.Next(10))
            {
                case 0 or 1 or 2:
                    h.Tap(RandomPoint());
                    break;
                case 3:
                    h.Drag(RandomPoint(), RandomPoint(), rnd.Next(1, 5));
                    break;
                case 4:
                    h.KeyPress(keys[rnd.Next(keys.Length)], rnd.Next(4) == 0 ? KeyModifiers.Ctrl : KeyModifiers.None);
                    break;
                case 5:
                    h.Manager.SetSelectMode(rnd.Next(5));
                    h.Step();
                    break;
                case 6:
                    h.KeyPress(rnd.Next(2) == 0 ? Key.Z : Key.Y, KeyModifiers.Ctrl);
                    h.Step(2);
                    break;
                case 7:
                    h.Manager.SetMode(rnd.Next(1, 5));
                    h.Step();
                    break;
                default:
                    h.Step(rnd.Next(1, 4));
                    break;
            }
        }
        h.Manager.SetMode(SceneManager.MODE_ADD);
        h.Step(40);
        Assert.Empty(h.Log.Errors);
        // Every block stands on a free position: no two model blocks overlap, none reaches below the ground.
        var blocks = h.Blocks();
        foreach (var b in blocks)
        {
            var others = new HashSet<SceneObject> { b };
            Assert.True(h.Manager.enablePosition(b.transform.localPosition, b.GetComponent<Brickora.Blocks.Block>().m_Size, others), $"{b.transform.localPosition} overlaps");
        }
        Assert.Empty(h.Manager.m_SelectBlock);
    }
}
