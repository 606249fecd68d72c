/*
 * Lays out the export dialog in a fixed-size box, from the title down to the two bottom buttons,
 * and connects its controls to an ExportScreen component. The component is added to the panel
 * early because the button handlers refer to it, but it gets its controls and model access only
 * from the Wire call, after they all exist. Build then stores the panel and screen on the scene
 * and registers them with the screen registry.
 */
using Brickora.Export;
using Brickora.Files;
using Brickora.Platform;

namespace Brickora.Setup;

/// <summary>Builds the export screen and lists it; the menu's Export entry opens it.</summary>
internal static class ExportScreenBuilder
{
    private const float TextSize = 17, ButtonHeight = 40, Margin = 24;
    private static readonly Vec2 ButtonSize = new(130, ButtonHeight);
    private static readonly Vec2 BoxSize = new(700, 390);

    /// <summary>
    /// The scene's Manager, MenuPanel and ProcessingPanel must be set before this runs: their
    /// current values are handed over here, so a later assignment would not reach the screen.
    /// </summary>
    public static void Build(World w, EditorScene s, SceneObject root)
    {
        var m = s.Manager;
        var (panel, box) = ScreenBuilder.ScreenPanel(root, "Export", BoxSize);
        var title = UiFactory.Label(box, "Export the model", 20, TextAlign.Left, "Title");
        title.bold = true;
        title.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -16), new Vec2(BoxSize.X - 2 * Margin, 30));
        var screen = panel.AddComponent<ExportScreen>();

        Caption(box, "Format", -70);
        var formats = new Button[ModelExport.Formats.Length];
        for (int i = 0; i < formats.Length; i++)
        {
            // Each handler needs its own copy: a lambda capturing i would see the loop's final
            // value, formats.Length, on every click.
            int index = i;
            var b = ScreenBuilder.Button(box, ModelExport.Formats[i].label, () => screen.OnClickButtonFormat(index), new Vec2(150, ButtonHeight),
                "ButtonFormat" + ModelExport.Formats[i].format);
            // Buttons start at x = 114, 276, 438: 150 wide with a gap of 12. A fourth would end at
            // 750, past the 700-wide box.
            b.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin + 90 + i * 162, -70), new Vec2(150, ButtonHeight));
            b.label.fontSize = TextSize;
            ScreenBuilder.MarkChosenWhenDisabled(b);
            formats[i] = b;
        }
        var about = Line(box, "About", -116, UiFactory.Style.mutedTextColor);

        Caption(box, "Name", -156);
        var input = UiFactory.InputField(box, "File name", "", "InputFileName");
        input.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin + 90, -156), new Vec2(BoxSize.X - 2 * Margin - 90, ButtonHeight));
        input.textComponent.fontSize = TextSize;
        ((Label)input.placeholder).fontSize = TextSize;
        input.keepFocusOnSubmit = true;

        Caption(box, "File", -204);
        var place = UiFactory.Label(box, "", 15, TextAlign.Left, "Place");
        place.wrap = true;
        place.color = UiFactory.Style.mutedTextColor;
        place.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin + 90, -206), new Vec2(BoxSize.X - 2 * Margin - 90, 44));
        var oneShell = UiFactory.Toggle(box, "One shell: merge boxes that touch into one solid", false, null, "ToggleOneShell");
        oneShell.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin + 90, -254), new Vec2(BoxSize.X - 2 * Margin - 90, 30));
        oneShell.label.fontSize = 16;
        var problem = Line(box, "Problem", -290, new Rgba(1f, 0.52f, 0.45f, 1f));
        problem.wrap = true;

        var ok = ScreenBuilder.Button(box, "Export", screen.OnClickButtonOK, ButtonSize, "ButtonOK");
        // Offset by Cancel's width and a gap of 12: x is -24 - 130 - 12 = -166 from the right
        // edge.
        ok.rectTransform.Place(UiAnchor.BottomRight, new Vec2(-Margin - ButtonSize.X - 12, 20), ButtonSize);
        ok.label.fontSize = TextSize;
        var cancel = ScreenBuilder.Button(box, "Cancel", screen.OnClickButtonCancel, ButtonSize, "ButtonCancel");
        cancel.rectTransform.Place(UiAnchor.BottomRight, new Vec2(-Margin, 20), ButtonSize);
        cancel.label.fontSize = TextSize;

        // The file name and model go in as functions, so they are read when the screen calls them,
        // not while the scene is being built.
        screen.Wire(panel, s.MenuPanel, () => m.m_FileName, ModelAsSaved(m),
            m.ShowToast, s.ProcessingPanel, input, formats, oneShell, place, about, problem, ok);
        s.ExportPanel = panel;
        s.Export = screen;
        s.Screens.Add(panel, screen.OnClickButtonCancel, screen.OnClickButtonOK);
    }

    /// <summary>The editor's model read back from the bytes a save would write, with the reader `export` uses.</summary>
    private static Func<IReadOnlyList<ThumbnailBlock>> ModelAsSaved(Scene.SceneManager m) =>
        () => BlockFileXml.ReadThumbnailBlocks(BlockFileXml.ToFileBytes(m.block2data()));

    private static void Caption(SceneObject box, string text, float y)
    {
        var l = UiFactory.Label(box, text, TextSize, TextAlign.Left, text + "Label");
        // The caption ends at 24 + 84 = 108, just short of the controls' column at 114.
        l.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, y), new Vec2(84, ButtonHeight));
    }

    private static Label Line(SceneObject box, string name, float y, Rgba color)
    {
        var l = UiFactory.Label(box, "", 15, TextAlign.Left, name);
        l.color = color;
        l.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin + 90, y), new Vec2(BoxSize.X - 2 * Margin - 90, 28));
        return l;
    }
}
