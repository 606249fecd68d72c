/*
 * Follows the recovery copy of unsaved work from its first writing to its removal. The first test
 * lets simulated time pass and then saves; the second starts several hosts on one data folder, so
 * that a later session finds the copy an earlier one left and either restores or declines it.
 */
using Brickora.Platform;
using Brickora.Setup;
using Brickora.Shell;

namespace Brickora.Tests.Shell;

public class RecoveryTests
{
    private static string RecoveryFile(EditorHost h) => Path.Combine(h.DataDir, Recovery.FOLDER, Recovery.FILE);

    [Fact]
    public void UnsavedWorkIsCopiedEveryHalfMinuteAndTheCopyGoesOnceSaved()
    {
        using var h = new EditorHost();
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        // The two waits add up to 35 s: at 20 s there is no copy yet, and the second wait passes
        // the 30 s mark.
        h.Wait(20, 0.5f);
        Assert.False(File.Exists(RecoveryFile(h)));
        h.Wait(15, 0.5f);
        Assert.True(File.Exists(RecoveryFile(h)));
        Assert.DoesNotContain("autosave", h.Manager.Store.ListNames()); // the file browser never lists it
        Assert.True(h.Manager.SaveBlockFile("kept"));
        h.Step();
        Assert.False(File.Exists(RecoveryFile(h)));
    }

    [Fact]
    public void ACopyFoundAtStartIsOfferedAndRestoresTheBlocksAsUnsavedWork()
    {
        var dir = Directory.CreateTempSubdirectory("brickora-recovery").FullName;
        using (var first = new EditorHost(dir))
        {
            // Saving first gives the model a name, which the restored session must show again.
            first.Manager.SaveBlockFile("house");
            first.TapWorld(new Vec3(0.5f, 0, 0.5f));
            first.TapWorld(new Vec3(2.5f, 0, 0.5f));
            first.Wait(31, 0.5f);
            Assert.True(File.Exists(RecoveryFile(first)));
        } // the session ends without saving, as in a crash

        using var second = new EditorHost(dir);
        second.Step();
        Assert.True(second.Scene.RecoveryDialog.gameObject.activeSelf);
        second.Scene.RecoveryDialog.OnClickButtoOK();
        second.Step(2);
        Assert.Equal(2, second.Blocks().Count);
        Assert.Equal("house", second.Manager.m_FileName);
        Assert.True(second.Manager.HasUnsavedChanges);

        // Another session on the same folder declines instead: the copy must be gone and no block
        // restored.
        using var third = new EditorHost(dir);
        third.Step();
        third.Scene.RecoveryDialog.OnClickButtoCancel();
        third.Step();
        Assert.False(File.Exists(RecoveryFile(third)));
        Assert.Empty(third.Blocks());
    }
}
