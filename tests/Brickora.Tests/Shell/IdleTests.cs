using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Setup;
using Brickora.Shell;

namespace Brickora.Tests.Shell;

/// <summary>An editor at rest draws nothing and steps only for what is due; input and animations draw.</summary>
public class IdleTests
{
    private static EditorHost Resting(int blocks = 30)
    {
        var h = new EditorHost();
        for (int i = 0; i < blocks; i++) h.Manager.CreateBlock(new Vec3(i % 10 + 0.5f, 0.5f, i / 10 + 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE);
        h.Manager.updateDraw();
        h.RunLikeTheApp(3); // thumbnails, the contact pass and the processing notice settle
        return h;
    }

    [Fact]
    public void NothingIsDrawnWhileNothingChangesAndFewFramesRun()
    {
        using var h = Resting();
        int steps = h.World.FrameCount;
        Assert.Equal(0, h.RunLikeTheApp(10));
        Assert.InRange(h.World.FrameCount - steps, 1, 12); // about one look a second for rules that poll
    }

    [Fact]
    public void InputDrawsAFrameAndTheEditorRestsAgain()
    {
        using var h = Resting();
        h.Push(InputEventKind.KeyDown, key: Key.D2);
        h.Push(InputEventKind.KeyUp, key: Key.D2);
        Assert.InRange(h.RunLikeTheApp(1), 1, 5);
        Assert.Equal(2, h.Manager.m_Mode);
        Assert.Equal(0, h.RunLikeTheApp(5));

        // A pointer moving over the ground in add mode moves the placement preview.
        h.KeyPress(Key.D1);
        h.RunLikeTheApp(1);
        h.PointerMove(h.ScreenOf(new Vec3(3.5f, 0, 5.5f)));
        Assert.True(h.RunLikeTheApp(0.5) >= 1);
        h.PointerMove(h.ScreenOf(new Vec3(6.5f, 0, 7.5f)));
        Assert.True(h.RunLikeTheApp(0.5) >= 1);
        Assert.Equal(0, h.RunLikeTheApp(3));
    }

    [Fact]
    public void AnEasingCameraDrawsEveryFrameUntilItSettles()
    {
        using var h = Resting();
        h.CameraAngle.m_Degree += 90; // as a drag would, within a frame
        h.Step();
        int drawn = h.RunLikeTheApp(1);
        Assert.True(drawn > 40, $"only {drawn} frames drawn while the camera turned");
        h.RunLikeTheApp(10);
        Assert.Equal(0, h.RunLikeTheApp(3));
    }

    [Fact]
    public void TimedRulesKeepRealTimeWhileResting()
    {
        using var h = Resting();
        h.Step();
        h.Manager.ShowToast("Successful."); // as a save would, within that frame
        h.RunLikeTheApp(1.9);
        Assert.True(h.Scene.ToastPanel.activeSelf);
        Assert.Equal(1, h.RunLikeTheApp(0.2)); // the toast goes at 2 s: one frame shows it gone
        Assert.False(h.Scene.ToastPanel.activeSelf);

        // Unsaved work is still copied every half minute.
        h.TapWorld(new Vec3(-3.5f, 0, -3.5f));
        h.RunLikeTheApp(31);
        Assert.True(File.Exists(Path.Combine(h.DataDir, Recovery.FOLDER, Recovery.FILE)));
    }

    [Fact]
    public void ABlinkingCaretDrawsAtEachBlinkOnly()
    {
        using var h = Resting();
        h.KeyPress(Key.S, KeyModifiers.Ctrl);
        h.RunLikeTheApp(2); // the save screen's thumbnails
        var caret = h.Scene.FileSave.m_InputField.caret;
        Assert.True(h.Scene.FileSave.m_InputField.isFocused);
        var seen = new HashSet<bool>();
        int drawn = 0;
        for (int i = 0; i < 8; i++) { drawn += h.RunLikeTheApp(0.25); seen.Add(caret.enabled); }
        Assert.Equal(new[] { false, true }, seen.Order());
        Assert.InRange(drawn, 3, 6); // one frame per switch, twice a second
    }

    [Fact]
    public void WorkPostedFromTheBackgroundRunsAndDraws()
    {
        using var h = Resting();
        bool ran = false;
        h.World.Dispatcher.Post(() => ran = true);
        Assert.Equal(1, h.RunLikeTheApp(0.5));
        Assert.True(ran);
    }
}
