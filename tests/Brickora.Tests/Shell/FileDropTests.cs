/*
 * Checks what happens when a file is dropped on the window: a model opens, unsaved work is asked
 * about, and other files or an open dialog stop it. ModelElsewhere writes a real model with a host
 * of its own, and Drop sends its path to the host under test as an input event. The tests tell the
 * models apart by their number of blocks.
 */
using Brickora.Platform;
using Brickora.Setup;
using Brickora.Shell;
using static Brickora.Tests.Files.FileKit;

namespace Brickora.Tests.Shell;

/// <summary>A file dropped on the window opens as the open screen would.</summary>
public class FileDropTests
{
    /// <summary>A model of <paramref name="blocks"/> blocks written outside the data folder, as a file manager would hold it.</summary>
    private static string ModelElsewhere(int blocks, string name = "tower.vb")
    {
        // A separate host builds the model, so the host under test starts without these blocks. It
        // is disposed of on return; only the file remains.
        using var maker = new EditorHost();
        for (int i = 0; i < blocks; i++) maker.TapWorld(new Vec3(i * 2 + 0.5f, 0, 0.5f));
        var dir = Directory.CreateTempSubdirectory("brickora-drop").FullName;
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, maker.Manager.SaveBlockText());
        return path;
    }

    private static void Drop(EditorHost h, string path)
    {
        // The path travels as the text of the event, and the step that follows lets the editor
        // handle it.
        h.Push(InputEventKind.DropFile, text: path);
        h.Step();
    }

    [Fact]
    public void ADroppedModelOpensAndTheMenuGivesWay()
    {
        var path = ModelElsewhere(3);
        using var h = new EditorHost();
        Click(h, h.Scene.MenuButton.GetComponent<Button>());
        Drop(h, path);
        h.Step(2);
        Assert.Equal(3, h.Blocks().Count);
        Assert.False(Shown(h.Scene.MenuPanel));
        Assert.Equal("Successful.", h.Scene.ToastLabel.text);
        Assert.Equal("tower", h.Manager.m_FileName);
    }

    /// <summary>
    /// One block of the user's own stands against two in the file, so the count shows which model
    /// is open: 1 after Escape, 2 after Enter.
    /// </summary>
    [Fact]
    public void UnsavedChangesAreAskedAboutFirst()
    {
        var path = ModelElsewhere(2);
        using var h = new EditorHost();
        h.TapWorld(new Vec3(-5.5f, 0, -5.5f));
        Drop(h, path);
        Assert.True(Shown(h.Scene.OpenUnsavedDialog));
        h.KeyPress(Key.Escape); // keep the work
        h.Step(2);
        Assert.Single(h.Blocks());
        Drop(h, path);
        h.KeyPress(Key.Enter); // let it go
        h.Step(2);
        Assert.Equal(2, h.Blocks().Count);
    }

    /// <summary>
    /// A null toast stands for the case where the notice is expected instead. Both files hold the
    /// same cut-off XML, so the different answers come from the extension.
    /// </summary>
    [Theory]
    [InlineData("notes.txt", "Only Brickora models (.vb) can be opened: 'notes.txt'")]
    [InlineData("broken.vb", null)]
    public void OtherFilesAndBrokenModelsAreRefusedWithAMessage(string name, string toast)
    {
        var dir = Directory.CreateTempSubdirectory("brickora-drop").FullName;
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, "<root><config>");
        using var h = new EditorHost();
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        // Saves first, so that the question about unsaved changes does not come before the
        // refusal.
        h.Manager.SaveBlockFile("mine");
        Drop(h, path);
        h.Step();
        Assert.Single(h.Blocks());
        if (toast != null) Assert.Equal(toast, h.Scene.ToastLabel.text);
        else Assert.True(Shown(h.Scene.NotSupportedNotice));
    }

    /// <summary>
    /// The dialog keeps its place: the drop opens nothing, and the toast says why.
    /// </summary>
    [Fact]
    public void ADropOverADialogWaitsForIt()
    {
        var path = ModelElsewhere(2);
        using var h = new EditorHost();
        h.Scene.FileNewDialog.gameObject.SetActive(true);
        h.Step();
        Drop(h, path);
        Assert.Empty(h.Blocks());
        Assert.Equal(FileDrop.BUSY_TEXT, h.Scene.ToastLabel.text);
        Assert.True(Shown(h.Scene.FileNewDialog));
    }
}
