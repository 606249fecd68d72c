/*
 * Drives the export screen the way a user does: each test starts its own EditorHost, opens the
 * screen through the menu, sends clicks or keys, and runs Step so that the scene has reacted
 * before anything is checked. The checks look both at the panels and at the disk, where exports
 * land in an Export folder under the host's DataDir. OpenExport and Part hold the shared path
 * through the interface. Several tests also check that the Export folder is absent, so merely
 * opening, refusing or leaving the screen must not create it.
 */
using Brickora.Export;
using Brickora.Platform;
using Brickora.Setup;
using static Brickora.Tests.Files.FileKit;

namespace Brickora.Tests.Export;

/// <summary>The main menu's Export entry and the export screen, driven through the editing scene.</summary>
public class ExportScreenTests
{
    private static readonly B Red = new(new Vec3(1, 0.5f, 2), new Vec3(2, 1, 4), new Rgba(1, 0, 0, 1), 0);
    private static readonly B Round = new(new Vec3(0.5f, 1.5f, 0.5f), new Vec3(1, 1, 1), new Rgba(0.2f, 0.4f, 1, 0.5f), 1);

    /// <summary>
    /// Starts from the editor with the menu closed, because it presses the menu button first. The
    /// step between the two clicks lets the menu open before its entry is pressed.
    /// </summary>
    private static void OpenExport(EditorHost h)
    {
        Click(h, h.Scene.MenuButton.gameObject.GetComponent<Button>());
        h.Step();
        Click(h, h.Scene.MenuEntries, "ButtonMenuExport");
        h.Step(2);
    }

    private static Button Part(EditorHost h, string path) => h.Scene.ExportPanel.Find("Box/" + path).GetComponent<Button>();

    [Fact]
    public void Export_from_the_menu_writes_the_saved_model_to_the_Export_folder_and_says_where()
    {
        using var h = new EditorHost();
        Place(h, Red, Round);
        // Saving gives the model its name, which the screen then offers as the export name, and
        // leaves the my house.vb that the command line reads further down.
        Assert.True(h.Manager.SaveBlockFile("my house"));

        OpenExport(h);
        Assert.False(Shown(h.Scene.MenuPanel));
        Assert.True(Shown(h.Scene.ExportPanel));
        // Takes the last part of the path and drops four characters, a dot and a three-letter
        // extension: "my house.glb" becomes "my house".
        Assert.Equal("my house", h.Scene.Export.TargetPath.Split(Path.DirectorySeparatorChar)[^1][..^4]);

        Click(h, Part(h, "ButtonFormatLDraw"));
        h.Step();
        Assert.False(Part(h, "ButtonFormatLDraw").interactable); // the chosen format shows pressed in
        // Enter confirms the screen just as ButtonOK does, so the export runs without a click.
        h.KeyPress(Key.Enter);
        h.Step();

        string written = Path.Combine(h.DataDir, "Export", "my house.ldr");
        Assert.True(File.Exists(written));
        Assert.False(Shown(h.Scene.ExportPanel));
        Assert.Contains(written, h.Scene.ToastLabel.text);

        // The screen exports the same model as the saved file gives the command line.
        string fromFile = Path.Combine(h.DataDir, "from-file.ldr");
        Assert.Equal(0, ExportCommand.Run(Path.Combine(h.DataDir, "my house.vb"), fromFile, stderr: new StringWriter()));
        Assert.Equal(File.ReadAllLines(fromFile).Skip(2), File.ReadAllLines(written).Skip(2)); // past the title and file name lines
    }

    [Fact]
    public void An_empty_model_is_not_exported_and_the_screen_says_why()
    {
        using var h = new EditorHost();
        OpenExport(h);
        h.KeyPress(Key.Enter);
        h.Step(2);
        Assert.True(Shown(h.Scene.ExportPanel));
        Assert.False(Directory.Exists(Path.Combine(h.DataDir, "Export")));
        Assert.Equal(ExportScreen.NOTHING_TO_EXPORT, h.Scene.ExportPanel.Find("Box/Problem").GetComponent<Label>().text);
        // With a block the same screen exports.
        h.KeyPress(Key.Escape);
        // The first Escape only returns to the menu; this one leaves the menu too, so that
        // OpenExport can begin at the menu button again.
        h.KeyPress(Key.Escape);
        Place(h, Red);
        OpenExport(h);
        h.KeyPress(Key.Enter);
        h.Step(2);
        Assert.False(Shown(h.Scene.ExportPanel));
        // A single file also means that no temporary file was left beside the export.
        Assert.Single(Directory.GetFiles(Path.Combine(h.DataDir, "Export")));
    }

    [Fact]
    public void Escape_goes_back_to_the_menu_and_the_chosen_format_is_remembered()
    {
        using var h = new EditorHost();
        Place(h, Red);
        // The clock must be replaced before the screen opens, since the name of an unsaved model
        // is built from it: year to second, each part padded, so hour 9 is written 09.
        h.Scene.Export.m_Now = () => new DateTime(2024, 3, 15, 9, 30, 5);
        OpenExport(h);
        Assert.EndsWith("block_20240315093005.glb", h.Scene.Export.TargetPath);

        Assert.False(Shown(h.Scene.ExportPanel.Find("Box/ToggleOneShell"))); // an STL choice only
        Click(h, Part(h, "ButtonFormatStl"));
        h.Step();
        h.TapUi(h.Scene.ExportPanel.Find("Box/ToggleOneShell"));
        h.Step();
        h.KeyPress(Key.Escape);
        h.Step();
        Assert.False(Shown(h.Scene.ExportPanel));
        Assert.True(Shown(h.Scene.MenuPanel));
        Assert.False(Directory.Exists(Path.Combine(h.DataDir, "Export")));

        // Escape has left the menu open, so the entry is clicked directly; OpenExport would press
        // the menu button first.
        Click(h, h.Scene.MenuEntries, "ButtonMenuExport");
        h.Step(2);
        Assert.Equal(ExportFormat.Stl, h.Scene.Export.Format);
        Assert.EndsWith(".stl", h.Scene.Export.TargetPath);
        Assert.True(h.Scene.ExportPanel.Find("Box/ToggleOneShell").GetComponent<Toggle>().isOn);
    }

    [Theory]
    [InlineData("")]
    [InlineData(".hidden")]
    [InlineData("../outside")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        using var h = new EditorHost();
        Place(h, Red);
        OpenExport(h);
        h.Scene.ExportPanel.Find("Box/InputFileName").GetComponent<InputField>().text = name;
        h.Step();
        Assert.False(Part(h, "ButtonOK").interactable);
        // Enter does not go through the button, so the refusal has to hold here as well as in the
        // button's disabled state.
        h.KeyPress(Key.Enter);
        h.Step();
        Assert.True(Shown(h.Scene.ExportPanel));
        Assert.False(Directory.Exists(Path.Combine(h.DataDir, "Export")));
        // "../outside" taken from the Export folder would land in DataDir itself, with the .glb
        // extension of the format chosen at the start.
        Assert.False(File.Exists(Path.Combine(h.DataDir, "outside.glb")));
    }

    [Fact]
    public void A_failed_write_keeps_the_screen_open_with_the_reason_and_leaves_no_file()
    {
        using var h = new EditorHost();
        Place(h, Red);
        // A plain file holding the folder's name makes it impossible to create the folder, which
        // forces the write to fail.
        File.WriteAllText(Path.Combine(h.DataDir, "Export"), "a file where the folder should be");
        OpenExport(h);
        Click(h, Part(h, "ButtonOK"));
        h.Step();

        Assert.True(Shown(h.Scene.ExportPanel));
        Assert.StartsWith("The file could not be written", h.Scene.ExportPanel.Find("Box/Problem").GetComponent<Label>().text);
        Assert.Contains(h.Log.Errors, e => e.StartsWith("Export Error :"));
        Assert.Empty(Directory.GetFiles(h.DataDir, "*.tmp-*", SearchOption.AllDirectories));

        // Once the folder can be made, the same screen exports; the file it would replace is named first.
        File.Delete(Path.Combine(h.DataDir, "Export"));
        Directory.CreateDirectory(Path.Combine(h.DataDir, "Export"));
        File.WriteAllText(h.Scene.Export.TargetPath, "old");
        // Going to STL and back makes the screen look at its target again. It ends on the same
        // .glb path as the "old" file, so the earlier problem is cleared and the replacement is
        // announced.
        Click(h, Part(h, "ButtonFormatStl"));
        Click(h, Part(h, "ButtonFormatGltf"));
        h.Step();
        Assert.Equal("", h.Scene.ExportPanel.Find("Box/Problem").GetComponent<Label>().text);
        Assert.EndsWith("(replaces the file there)", h.Scene.ExportPanel.Find("Box/Place").GetComponent<Label>().text);
        Click(h, Part(h, "ButtonOK"));
        h.Step();
        Assert.False(Shown(h.Scene.ExportPanel));
        // Three characters are enough to tell the files apart, as a GLB file starts with "glTF".
        Assert.NotEqual("old", File.ReadAllText(h.Scene.Export.TargetPath)[..3]);
    }
}
