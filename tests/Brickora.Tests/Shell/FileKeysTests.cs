/*
 * Checks the keys of the file screens, opening a model by its path and the errors of the render
 * command. The key tests press keys on an EditorHost and look at which panels are shown and what
 * became of the file or blocks. The path tests write small models, some of them damaged, into
 * temporary folders and delete these in a finally block, so they go even when an assertion fails.
 * The render test needs no EditorHost of its own: it parses arguments and calls the command
 * directly.
 */
using Brickora.Files;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;
using Brickora.Shell;
using static Brickora.Tests.Files.FileKit;

namespace Brickora.Tests.Shell;

/// <summary>Desktop keys of the file screens, a model given on the command line and the render command's failures.</summary>
public class FileKeysTests
{
    /// <summary>
    /// The single block is counted after each closing, because Escape and Enter must act on the
    /// save screen alone and leave the model as it was.
    /// </summary>
    [Fact]
    public void CtrlSOpensTheSaveScreenEnterSavesAndEscapeCancelsWithoutUndoing()
    {
        using var h = new EditorHost();
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        Assert.Single(h.Blocks());

        h.KeyPress(Key.S, KeyModifiers.Ctrl);
        Assert.True(Shown(h.Scene.FileSavePanel));
        h.KeyPress(Key.Escape);
        Assert.False(Shown(h.Scene.FileSavePanel));
        Assert.False(Shown(h.Scene.MenuPanel)); // opened from the editor: back to the editor
        // Gives a key press that leaked through to the editor some frames to take effect before
        // the block is counted.
        h.Step(3);
        Assert.Single(h.Blocks());

        h.KeyPress(Key.S, KeyModifiers.Ctrl);
        Assert.False(Shown(h.Scene.MenuPanel));
        h.Scene.FileSave.m_InputField.text = "keyed";
        h.KeyPress(Key.Enter);
        Assert.True(File.Exists(PathOf(h, "keyed")));
        Assert.False(Shown(h.Scene.FileSavePanel));
        Assert.Single(h.Blocks());
    }

    /// <summary>
    /// Only the topmost layer may answer the keys. The 2 key, which switches to delete mode, is
    /// pressed both while the open screen is up and after everything is closed: the mode must stay
    /// at first and change at the end.
    /// </summary>
    [Fact]
    public void CtrlOOpensTheOpenScreenWhileEditorKeysStayQuietAndEnterConfirmsADialog()
    {
        using var h = new EditorHost();
        Assert.True(h.Manager.SaveBlockFile("gone"));
        h.KeyPress(Key.O, KeyModifiers.Ctrl);
        Assert.True(Shown(h.Scene.FileOpenPanel));
        h.KeyPress(Key.D2);
        Assert.Equal(SceneManager.MODE_ADD, h.Manager.GetMode());
        h.KeyPress(Key.S, KeyModifiers.Ctrl);
        Assert.False(Shown(h.Scene.FileSavePanel));

        h.Scene.FileOpen.OnClickButtonDelete(Tile(h.Scene.OpenBrowser, "gone"));
        h.Step();
        // Closes only the question and leaves the open screen beneath it. The file is still there,
        // so the deletion can be asked for again and this time confirmed with Enter.
        h.KeyPress(Key.Escape);
        Assert.False(Shown(h.Scene.FileDeleteDialog));
        Assert.True(Shown(h.Scene.FileOpenPanel));
        h.Scene.FileOpen.OnClickButtonDelete(Tile(h.Scene.OpenBrowser, "gone"));
        h.Step();
        h.KeyPress(Key.Enter);
        Assert.False(File.Exists(PathOf(h, "gone")));

        h.KeyPress(Key.Escape);
        Assert.False(Shown(h.Scene.FileOpenPanel));
        h.KeyPress(Key.Escape);
        Assert.False(Shown(h.Scene.MenuPanel));
        h.KeyPress(Key.D2);
        Assert.Equal(SceneManager.MODE_DELETE, h.Manager.GetMode());
    }

    /// <summary>
    /// The palette's own screen is open, so neither shortcut may put a file screen over it.
    /// </summary>
    [Fact]
    public void CtrlSLeavesAnotherOpenScreenAlone()
    {
        using var h = new EditorHost();
        h.Step(10);
        h.Scene.Palette.OnClickButtonAdd();
        h.Step();
        Assert.True(h.Scene.PaletteScreenOpen);
        h.KeyPress(Key.S, KeyModifiers.Ctrl);
        h.KeyPress(Key.O, KeyModifiers.Ctrl);
        Assert.False(Shown(h.Scene.FileSavePanel));
        Assert.False(Shown(h.Scene.FileOpenPanel));
    }

    [Fact]
    public void AModelPathOnTheCommandLineOpensThatModelInsideOrOutsideTheDataFolder()
    {
        using var h = new EditorHost();
        // Eight digits of a new GUID keep the folder apart from those of other runs.
        var outside = Path.Combine(Path.GetTempPath(), "brickora-outside-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "castle.vb"), ModelText(BlockXml() + BlockXml(X: "-4")));
            h.Scene.OpenModelAtStart(Path.Combine(outside, "castle.vb"));
            Assert.Equal(2, h.Blocks().Count);
            Assert.Equal("castle", h.Manager.m_FileName);
            Assert.Equal("Successful.", h.Scene.ToastLabel.text);
            // The outside model is opened where it lies, without a copy in the data folder. This
            // has to be checked before the next line writes a model there.
            Assert.Empty(Directory.GetFiles(h.DataDir, "*.vb"));

            File.WriteAllText(PathOf(h, "inside"), ModelText(BlockXml()));
            // The detour through sub and back must be resolved to inside.vb in the data folder;
            // the test never creates sub.
            h.Scene.OpenModelAtStart(Path.Combine(h.DataDir, "sub", "..", "inside.vb"));
            // No step has run since the second model opened, so blocks of the first may still be
            // listed while they wait for removal. Only the others count.
            Assert.Single(h.Blocks(), o => !o.DestroyPending);
            Assert.Equal("inside", h.Manager.m_FileName);

            // A missing model is named as missing; a damaged one as not a model.
            string missing = Path.Combine(outside, "missing.vb");
            h.Scene.OpenModelAtStart(missing);
            Assert.True(Shown(h.Scene.NotSupportedNotice));
            // A failed opening must leave the name of the current model alone.
            Assert.Equal("inside", h.Manager.m_FileName);
            Assert.Equal($"The file '{missing}' cannot be opened: it does not exist.", h.Scene.NotSupportedNotice.GetInformation());
            // Dismisses the first notice, so that the next check reads the text of a new one.
            h.Scene.NotSupportedNotice.OnClickButtoOK();
            File.WriteAllText(Path.Combine(outside, "damaged.vb"), "<root><blocks>");
            h.Scene.OpenModelAtStart(Path.Combine(outside, "damaged.vb"));
            Assert.Equal(RawImageFileOpen.NOT_SUPPORTED_TEXT, h.Scene.NotSupportedNotice.GetInformation());
        }
        finally { Directory.Delete(outside, true); }
    }

    /// <summary>
    /// The code tells the failures apart: 1 when the model cannot be read, 2 when the output name
    /// has an ending the command does not support. In the last row the model is good, so only the
    /// output can be at fault.
    /// </summary>
    [Theory]
    [InlineData("missing.vb", "out.png", 1, "cannot read the model")]
    [InlineData("damaged.vb", "out.png", 1, "cannot read the model")]
    [InlineData("model.vb", "out.bmp", 2, "must end in .png, .jpg or .jpeg")]
    public void RenderCommandFailsWithOneLineNamingTheProblem(string model, string output, int code, string message)
    {
        var dir = Path.Combine(Path.GetTempPath(), "brickora-render-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "damaged.vb"), "<root><blocks><block>");
            File.WriteAllText(Path.Combine(dir, "model.vb"), ModelText(BlockXml()));
            var modelPath = Path.Combine(dir, model);
            var cl = CommandLine.Parse(new[] { "render", modelPath, "-o", Path.Combine(dir, output), "--size", "64" });
            var err = new StringWriter();

            Assert.Equal(code, RenderCommand.Run(cl, dir, new MemoryLog(), err));

            // The line break at the end would leave an empty piece, which is dropped here; more
            // than one remaining line fails.
            var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(message, line);
            // The message must name the file at fault: the model's path for code 1, the output's
            // name for code 2.
            Assert.Contains(code == 1 ? modelPath : output, line);
            Assert.False(File.Exists(Path.Combine(dir, output)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
