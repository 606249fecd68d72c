/*
 * Checks that work is not lost unasked when the window closes, Exit is chosen or another model is
 * opened. The first test pins down the HasUnsavedChanges flag through edits, undo, saving and
 * opening; the other two check that a confirmation dialog appears while there are changes, that
 * Cancel keeps the blocks and that OK goes ahead.
 */
using Brickora.Platform;
using Brickora.Setup;
using Brickora.Shell;

namespace Brickora.Tests.Shell;

public class QuitGuardTests
{
    [Fact]
    public void UnsavedChangesFollowEditsUndoSaveAndOpen()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        Assert.False(m.HasUnsavedChanges);
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        Assert.True(m.HasUnsavedChanges);
        m.OnClickButtonHistory(-1);
        h.Step(3);
        Assert.False(m.HasUnsavedChanges); // back at the model as it was started
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        Assert.True(m.SaveBlockFile("house"));
        Assert.False(m.HasUnsavedChanges);
        h.TapWorld(new Vec3(2.5f, 0, 0.5f));
        Assert.True(m.HasUnsavedChanges);

        // The XML breaks off after its opening tags, so parsing fails and the open returns false.
        File.WriteAllText(Path.Combine(h.DataDir, "broken.vb"), "<root><config>");
        Assert.False(m.OpenBlockFile("broken"));
        h.Step(2);
        Assert.True(m.HasUnsavedChanges); // a failed open keeps the scene and its changes

        Assert.True(m.OpenBlockFile("house"));
        h.Step(2);
        Assert.False(m.HasUnsavedChanges);
        Assert.Equal("house \u2013 Brickora", QuitGuard.Title(m.m_FileName, false));
    }

    [Fact]
    public void ClosingTheWindowWithUnsavedChangesAsksFirst()
    {
        using var h = new EditorHost();
        h.Push(InputEventKind.Quit);
        h.Step();
        Assert.True(h.World.Input.quitRequested); // nothing to lose: the window may close
        // Clears the first request, or the flag would still be set when the second one is checked.
        h.World.Input.ClearQuit();

        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        h.Push(InputEventKind.Quit);
        h.Step();
        Assert.False(h.World.Input.quitRequested);
        Assert.True(h.Scene.QuitDialog.gameObject.activeSelf);
        Assert.False(h.Backend.QuitRequested);
        h.KeyPress(Key.Escape); // cancel: stay in the editor, the block kept
        Assert.False(h.Scene.QuitDialog.gameObject.activeSelf);
        Assert.Single(h.Blocks());

        h.Scene.Menu.OnClickButtonExit();
        h.Step();
        Assert.True(h.Scene.QuitDialog.gameObject.activeSelf);
        // After Exit, OK ends in a quit request to the backend, which had not been asked before.
        h.Scene.QuitDialog.OnClickButtoOK();
        Assert.True(h.Backend.QuitRequested);
    }

    [Fact]
    public void OpeningAModelOverUnsavedChangesAsksFirst()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        // Saves the model while it has no blocks, so the block count tells whether it was opened:
        // one before, none after.
        Assert.True(m.SaveBlockFile("empty"));
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        h.Scene.FileOpen.callbackClickButtonFile("empty");
        Assert.True(h.Scene.OpenUnsavedDialog.gameObject.activeSelf);
        Assert.Single(h.Blocks());
        h.Scene.OpenUnsavedDialog.OnClickButtoCancel();
        Assert.Single(h.Blocks());
        // Cancel ended the first attempt, so the file has to be chosen again before OK can open
        // it.
        h.Scene.FileOpen.callbackClickButtonFile("empty");
        h.Scene.OpenUnsavedDialog.OnClickButtoOK();
        h.Step(2);
        Assert.Empty(h.Blocks());
        Assert.Equal("empty", m.m_FileName);
    }
}
