/*
 * Lays out two modal screens, the block type editor and the palette sort screen, and connects them
 * to the palette. Both start from Dialog, which returns a shade that carries the screen's
 * component and a box that holds the visible controls. Each builder then makes a template for its
 * repeated item, fills in the component's fields, adds OK and Cancel, and registers the shade with
 * the scene's Screens. Palette, Thumbnails, Manager and Screens must already be set on the
 * EditorScene, since they are used while building.
 */
using Brickora.Palette;
using Brickora.Platform;
using Brickora.Shell;

namespace Brickora.Setup;

/// <summary>Builds the block type editor, and the palette sort screen.</summary>
internal static class PaletteScreensBuilder
{
    private static readonly Rgba TileColor = new(0.32f, 0.35f, 0.4f, 1f);
    private static readonly Rgba RowColor = new(0.24f, 0.26f, 0.3f, 1f);
    private static readonly Rgba WellColor = new(0.10f, 0.11f, 0.12f, 1f);

    public static void Build(World w, EditorScene s, SceneObject root)
    {
        BuildBlockEditor(w, s, root);
        BuildSortScreen(w, s, root);
    }

    /// <summary>A full-screen dimming shade with a centred dark rounded box.</summary>
    private static (SceneObject shade, SceneObject box) Dialog(SceneObject root, string name, Vec2 size, string title)
    {
        var (shade, box) = ScreenBuilder.ScreenPanel(root, name, size);
        var t = UiFactory.Label(box, title, 20, TextAlign.Left, "Title");
        t.bold = true;
        // A margin of 24 stays free on both sides: a box 1010 wide gets a title 1010 - 48 = 962
        // wide.
        t.rectTransform.Place(UiAnchor.TopLeft, new Vec2(24, -14), new Vec2(size.X - 48, 30));
        return (shade, box);
    }

    private static Label Caption(SceneObject parent, string text, Vec2 topLeft, float width, string name)
    {
        var l = UiFactory.Label(parent, text, 15, TextAlign.Left, name);
        l.color = UiFactory.Style.mutedTextColor;
        l.rectTransform.Place(UiAnchor.TopLeft, topLeft, new Vec2(width, 22));
        return l;
    }

    /// <summary>
    /// Both actions have the same type, so swapping them still compiles. OK comes first here,
    /// whereas the Screens.Add calls below pass cancel first.
    /// </summary>
    private static void OkCancel(SceneObject box, Action ok, Action cancel)
    {
        var okButton = ScreenBuilder.Button(box, "OK", ok, new Vec2(120, 40), "ButtonOK");
        okButton.rectTransform.Place(UiAnchor.BottomRight, new Vec2(-24, 18), new Vec2(120, 40));
        var cancelButton = ScreenBuilder.Button(box, "Cancel", cancel, new Vec2(120, 40), "ButtonCancel");
        // 156 is the OK button's margin of 24, plus its width of 120, plus a gap of 12. Change it
        // together with the OK button's size or offset.
        cancelButton.rectTransform.Place(UiAnchor.BottomRight, new Vec2(-156, 18), new Vec2(120, 40));
    }

    private static void BuildBlockEditor(World w, EditorScene s, SceneObject root)
    {
        // Left edges of three columns in a box 1010 wide: the grid takes 24 to 384, the picker 416
        // to 736 and the preview 764 to 986, which leaves 24 at the right. Captions start at top +
        // 28 = -54 and are 22 high, so they end 6 above their column.
        const float top = -82, gridX = 24, pickerX = 416, previewX = 764;
        var (shade, box) = Dialog(root, "EditBlock", new Vec2(1010, 540), "Block type");
        var editor = shade.AddComponent<RawImageEditBlock>();

        Caption(box, "Size and shape", new Vec2(gridX, top + 28), 360, "CaptionPresets");
        var group = UiFactory.Element(box, "GroupBlockId");
        var grid = group.gameObject.AddComponent<GridLayout>();
        grid.cellSize = new Vec2(84, 84);
        grid.spacing = new Vec2(8, 8);
        grid.columns = 4;
        // Room for 16 presets in four columns. Four cells of 84 and three gaps of 8 make 360, the
        // width given to the caption above, so a change of cell size or spacing must be matched
        // there and in pickerX.
        group.Place(UiAnchor.TopLeft, new Vec2(gridX, top), grid.SizeFor(16));

        // Preset button template: a tile with the thumbnail and the footprint under it.
        var preset = w.CreateTemplate("ButtonBlockId");
        preset.AddComponent<RectTransform>().sizeDelta = grid.cellSize;
        var bg = preset.AddComponent<Panel>();
        bg.color = TileColor;
        bg.cornerRadius = 8;
        var button = preset.AddComponent<Button>();
        button.targetGraphic = bg;
        button.colors = UiFactory.Style.controlColors;
        var thumb = UiFactory.Image(preset, null, "Thumbnail");
        // The bottom inset of 18 keeps the picture clear of the footprint text, which is given the
        // same height below.
        thumb.rectTransform.Stretch(4, 4, 2, 18);
        // Pointer hits must reach the tile behind, because that panel is the button's target
        // graphic.
        thumb.raycastTarget = false;
        thumb.preserveAspect = true;
        // There is no picture to show yet, so the image stays off until one is supplied.
        thumb.enabled = false;
        var footprint = UiFactory.Label(preset, "", 13, TextAlign.Center, "Caption");
        footprint.rectTransform.StretchBottom(18, 2);
        var presetButton = preset.AddComponent<ButtonBlockId>();
        presetButton.m_Caption = footprint;
        presetButton.m_ChosenOutline = ScreenBuilder.AccentColor;

        Caption(box, "Colour", new Vec2(pickerX, top + 28), 320, "CaptionColour");
        var picker = UiFactory.ColorPicker(box, Rgba.Red);
        picker.rectTransform.Place(UiAnchor.TopLeft, new Vec2(pickerX, top), new Vec2(320, 300));

        Caption(box, "Preview", new Vec2(previewX, top + 28), 220, "CaptionPreview");
        var well = UiFactory.Panel(box, WellColor, "PreviewWell");
        well.cornerRadius = 8;
        well.rectTransform.Place(UiAnchor.TopLeft, new Vec2(previewX, top), new Vec2(222, 222));
        var preview = UiFactory.Image(well.gameObject, null, "Preview");
        preview.rectTransform.Stretch(6, 6, 6, 6);
        preview.preserveAspect = true;
        preview.raycastTarget = false;
        var previewText = UiFactory.Label(box, "", 16, TextAlign.Center, "PreviewCaption");
        // The well ends at top - 222, so top - 230 puts the text 8 below it.
        previewText.rectTransform.Place(UiAnchor.TopLeft, new Vec2(previewX, top - 230), new Vec2(222, 26));

        // The editor and the palette refer to each other, so the editor component has to exist
        // before either Wire call.
        editor.Wire(s.Manager, s.Thumbnails, s.Palette);
        s.Palette.Wire(s.Manager, s.Thumbnails, editor);
        editor.m_RawImageEditBlock = shade;
        editor.m_GroupBlockId = group.gameObject;
        editor.m_TemplateButtonBlockId = preset;
        editor.m_RawImagePreview = preview;
        editor.m_ColorPicker = picker.gameObject;
        editor.m_PreviewCaption = previewText;
        // The buttons and the Screens entry below use the same two editor methods, so leaving the
        // dialog by either route runs the same code.
        OkCancel(box, editor.OnClickButtonOK, editor.OnClickButtonCancel);

        s.Palette.m_RawImageEditBlock = shade;
        s.BlockEditor = editor;
        s.BlockEditorPanel = shade;
        s.Screens.Add(shade, editor.OnClickButtonCancel, editor.OnClickButtonOK);
    }

    private static void BuildSortScreen(World w, EditorScene s, SceneObject root)
    {
        var (shade, box) = Dialog(root, "SortBlock", new Vec2(620, 640), "Sort the palette");
        var hint = Caption(box, "Drag \u2261 to move a type up or down; \u2715 removes it. OK keeps the new order.", new Vec2(24, -48), 572, "Hint");
        hint.wrap = true;
        var sort = shade.AddComponent<RawImageSortBlock>();

        var list = ReOrderableList.Create(box, "ReOrderableList");
        // Insets are left, right, top and bottom. The 80 at the top clears the title and the start
        // of the hint, and the 74 at the bottom clears the buttons, which reach 18 + 40 = 58 up
        // from the edge.
        list.rectTransform.Stretch(20, 20, 80, 74);
        list.scrollRect.movementType = ScrollMovement.Clamped;
        list.scrollRect.GetComponent<Panel>().color = WellColor;
        list.scrollRect.GetComponent<Panel>().cornerRadius = 8;
        var layout = list.scrollRect.content.GetComponent<VerticalLayout>();
        layout.spacing = 6;
        layout.padding = new Padding(6);
        list.placeholderColor = new Rgba(1, 1, 1, 0.04f);
        list.placeholderOutlineColor = new Rgba(1, 1, 1, 0.3f);
        list.placeholderCornerRadius = 8;

        // Row template: thumbnail, caption, delete button and the drag handle at the right end.
        var row = w.CreateTemplate(RawImageSortBlock.STR_ELEMENT);
        // The same constant serves as template name and tag, so code that looks for rows by tag
        // depends on this line.
        row.tag = RawImageSortBlock.STR_ELEMENT;
        row.AddComponent<RectTransform>().sizeDelta = new Vec2(0, 76);
        var rowBg = row.AddComponent<Panel>();
        rowBg.color = RowColor;
        rowBg.cornerRadius = 8;
        var thumb = UiFactory.Image(row, null, "Thumbnail");
        thumb.rectTransform.Place(UiAnchor.Left, new Vec2(8, 0), new Vec2(68, 68));
        thumb.raycastTarget = false;
        thumb.preserveAspect = true;
        thumb.enabled = false;
        var caption = UiFactory.Label(row, "", 17, TextAlign.Left, "Caption");
        // The left inset is the thumbnail's 8 + 68 plus a gap of 12. The right inset of 140 clears
        // the delete button, whose far side is 78 + 44 = 122 from the right edge.
        caption.rectTransform.Stretch(88, 140, 4, 4);
        // Made without a click action; the row's SortElement receives the button's object through
        // m_ButtonDelete instead.
        var delete = ScreenBuilder.Button(row, "\u2715", null, new Vec2(44, 44), "ButtonDelete");
        delete.rectTransform.Place(UiAnchor.Right, new Vec2(-78, 0), new Vec2(44, 44));
        delete.label.fontSize = 18;
        delete.label.color = new Rgba(1f, 0.62f, 0.58f, 1f);
        var handle = UiFactory.Panel(row, new Rgba(0.36f, 0.39f, 0.45f, 1f), "Handle");
        handle.cornerRadius = 6;
        handle.rectTransform.Place(UiAnchor.Right, new Vec2(-8, 0), new Vec2(60, 60));
        var grip = UiFactory.Label(handle.gameObject, "\u2261", 30, TextAlign.Center, "Grip");
        grip.rectTransform.Stretch();
        // ButtonSort sits on the small handle but refers to the whole row, so a drag that starts
        // on the handle can be applied to the row.
        handle.gameObject.AddComponent<ButtonSort>().m_SortElement = row;
        var element = row.AddComponent<SortElement>();
        element.m_ButtonDelete = delete.gameObject;
        element.m_Caption = caption;
        element.m_LiftedOutline = ScreenBuilder.AccentColor;
        row.AddComponent<ListElement>();
        row.AddComponent<ElementIndex>();

        // The list reports its mode, selection and ordering events to the sort component, which
        // must therefore be added to the shade before this point.
        list.AddOnChangeModeListener(sort.OnChangeModeListener);
        list.AddOnSelectListener(sort.OnSelectListener);
        list.AddOnBeginOrderListener(sort.OnBeginOrderListener);
        list.AddOnUpdateOrderListener(sort.OnUpdateOrderListener);
        list.AddOnEndOrderListener(sort.OnEndOrderListener);

        sort.Wire(s.Thumbnails, s.Palette);
        sort.m_TemplateSortElement = row;
        sort.m_Content = list.content;
        sort.m_RawImageSortBlock = shade;
        OkCancel(box, sort.OnClickButtonOK, sort.OnClickButtonCancel);

        s.Palette.m_RawImageSortBlock = shade;
        s.SortScreen = sort;
        s.SortPanel = shade;
        s.SortList = list;
        // Cancel is passed before OK, the reverse of the OkCancel call above.
        s.Screens.Add(shade, sort.OnClickButtonCancel, sort.OnClickButtonOK);
    }
}
