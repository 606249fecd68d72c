/*
 * Assembles the editor's user interface in code: canvas, top bar, camera pad, block palette,
 * selection bar, toast, busy notice and menu. Build is the entry point; it makes the canvas, runs
 * the private builders in a fixed order, hands over to the builders of the file, export, palette,
 * gallery and ad screens, and finally attaches the placement preview and the keyboard shortcuts.
 * The builders talk through EditorScene: each stores what it made there, and later ones read it
 * back, so the order of calls matters. Button, Tile, Bar, ScreenPanel and Notice are shared
 * helpers that give the panels one look.
 */
using Brickora.Cameras;
using Brickora.Palette;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Scene.Tools;
using Brickora.Shell;

namespace Brickora.Setup;

/// <summary>Builds the screen panels of the editor and binds their buttons to the handlers.</summary>
internal static class ScreenBuilder
{
    public static readonly Rgba BarColor = new(0.13f, 0.15f, 0.18f, 1f);
    public static readonly Rgba AccentColor = new(0.98f, 0.74f, 0.16f, 1f);

    /// <summary>
    /// The size is set twice on purpose: sizeDelta serves buttons placed by hand, and the
    /// LayoutElement serves buttons whose parent is a layout group. Without a name the object is
    /// called "Button" plus its text, so "Sort" would give "ButtonSort"; pass a name when the text
    /// is a symbol or may change.
    /// </summary>
    internal static Button Button(SceneObject parent, string text, Action onClick, Vec2 size, string name = null)
    {
        var b = UiFactory.Button(parent, text, onClick, name ?? ("Button" + text));
        b.rectTransform.sizeDelta = size;
        var le = b.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = size.X; le.preferredHeight = size.Y;
        return b;
    }

    /// <summary>A grid tile: a rounded panel that is a button and clips its children (file and gallery entries).</summary>
    internal static SceneObject Tile(SceneObject grid, string name, Rgba color, Action onClick)
    {
        // The panel is added before the button because it becomes the button's target graphic, the
        // surface that takes the state colours. The mask keeps children inside the tile.
        var tile = UiFactory.Element(grid, name).gameObject;
        var bg = tile.AddComponent<Panel>();
        bg.color = color;
        bg.cornerRadius = 8;
        var button = tile.AddComponent<Button>();
        button.targetGraphic = bg;
        button.colors = UiFactory.Style.controlColors;
        button.onClick.AddListener(onClick);
        tile.AddComponent<RectMask>();
        return tile;
    }

    /// <summary>A button whose disabled look reads as "chosen": used for mode bars.</summary>
    internal static void MarkChosenWhenDisabled(Button b)
    {
        // The colours are read into a local, changed and assigned back, so the button receives the
        // change even if the property hands out a copy. The label is kept undimmed because
        // disabled means "current choice" here, not "unavailable".
        var c = b.colors;
        c.disabledColor = new Rgba(1.6f, 1.25f, 0.45f, 1f); // the accent tint on the dark button
        b.colors = c;
        b.dimLabelWhenDisabled = false;
    }

    /// <summary>
    /// Child heights are not controlled by the layout, so a 40-high button stays 40 high in a
    /// taller bar. Children are centred; a caller that wants another alignment changes it
    /// afterwards, as the history group does.
    /// </summary>
    internal static RectTransform Bar(SceneObject parent, string name, float spacing = 6)
    {
        var layout = UiFactory.HorizontalLayout(parent, spacing, new Padding(6), name);
        layout.controlChildHeight = false;
        layout.childAlignment = ChildAlignment.MiddleCenter;
        return layout.rectTransform;
    }

    /// <summary>
    /// Expects the scene's manager, tools, history, screens, thumbnails, camera and block template
    /// to be set already, since the builders pass them on while wiring. The gallery and ad
    /// factories are just forwarded to their own builders.
    /// </summary>
    public static void Build(World w, EditorScene s, Func<Gallery.GalleryClient> connectGallery, Func<World, IAdService> ads)
    {
        var canvas = UiFactory.Canvas(w, "Canvas");
        s.Canvas = canvas;
        var root = canvas.gameObject;
        var m = s.Manager;
        s.SceneUi = new EditorScreens(s);
        m.Ui = s.SceneUi;

        // Range rectangle: drawn while a range drag is in progress; its top-left corner is its reference point.
        var area = UiFactory.Panel(root, new Rgba(0.35f, 0.65f, 1f, 0.16f), "SelectArea");
        area.raycastTarget = false;
        area.outlineWidth = 1.5f;
        area.outlineColor = new Rgba(0.35f, 0.65f, 1f, 0.95f);
        area.fill = true;
        // Both anchors sit in the bottom-left corner, so sizeDelta is the rectangle's real size
        // and its position is measured from that corner. It starts with size zero and the panel
        // disabled, while the object itself stays active. With raycastTarget off, the rectangle
        // does not catch the pointer during the drag that draws it.
        area.rectTransform.anchorMin = area.rectTransform.anchorMax = Vec2.Zero;
        area.rectTransform.pivot = new Vec2(0, 1);
        area.rectTransform.sizeDelta = Vec2.Zero;
        area.enabled = false;
        s.SelectArea = area.gameObject;
        m.m_SelectArea = s.SelectArea;

        // The order carries dependencies: BuildTopBar creates the mode bar and menu button that
        // BuildPalette and BuildMenu wire up later. Siblings added later are drawn on top, so the
        // screen panels cover the bars built before them.
        BuildTopBar(w, s, root);
        BuildCameraButtons(w, s, root);
        BuildPalette(w, s, root);
        BuildSelectModeBar(w, s, root);
        BuildToastAndProcessing(w, s, root);
        BuildMenu(w, s, root);
        FileScreensBuilder.Build(w, s, root);
        ExportScreenBuilder.Build(w, s, root);
        PaletteScreensBuilder.Build(w, s, root);
        GalleryScreensBuilder.Build(w, s, root, connectGallery);
        AdScreensBuilder.Build(w, s, root, ads);

        // The preview and the shortcuts live on the manager's object rather than on the canvas, so
        // hiding a panel does not switch them off.
        var preview = s.Manager.gameObject.AddComponent<PlacementPreview>();
        preview.Wire(m, s.TemplateTmpBlock, s.CameraAngle, s.Screens);
        s.Preview = preview;

        var keys = s.Manager.gameObject.AddComponent<KeyboardShortcuts>();
        // Needs the finished interface: the mode bar is passed by value and the menu handler is
        // bound to the button that exists now, so moving this above the builders would hand over
        // nulls. The file screen goes through a lambda, which looks it up on the scene when the
        // shortcut is used.
        keys.Wire(m, s.History, s.Tools, s.ModeBar, s.ViewCamera.transform, s.Screens, save => s.OpenFileScreen(save), s.MenuButton.OnClickButtonMenu);
        s.Shortcuts = keys;
        // Short messages ("Successful.") read over every screen.
        s.ToastPanel.SetAsLastSibling();
    }

    /// <summary>
    /// Fills three groups, left for the menu, centre for the modes and right for history and frame
    /// rate, and registers each button with TopBarFit so that captions can shrink with the window.
    /// The mode hint and the frame rate label are children of the root, not of the bar, and hang
    /// just below it.
    /// </summary>
    private static void BuildTopBar(World w, EditorScene s, SceneObject root)
    {
        var m = s.Manager;
        var top = UiFactory.Panel(root, BarColor, "TopBar");
        top.rectTransform.StretchTop(56);
        var topObj = top.gameObject;
        var fit = topObj.AddComponent<TopBarFit>();
        fit.m_Canvas = s.Canvas;
        s.TopBar = fit;

        // What each button shows with room for everything, with less room, and as an icon; and its tooltip.
        TopBarFit.Entry Fits(Button b, string full, string shorter, string icon, float[] widths, string tip)
        {
            b.gameObject.AddComponent<Tooltip>().text = tip;
            return new TopBarFit.Entry { Button = b, Captions = new[] { full, shorter, icon }, Widths = widths, FontSizes = new[] { 16f, 16f, 20f } };
        }

        // Created without a handler because the handler is a component on the button's own object,
        // which has to exist first. ButtonMenu gets its manager and panel later, in BuildMenu.
        var menuButton = Button(topObj, "Menu", null, new Vec2(110, 40), "ButtonMenu");
        var bm = menuButton.gameObject.AddComponent<ButtonMenu>();
        menuButton.onClick.AddListener(bm.OnClickButtonMenu);
        s.MenuButton = bm;
        m.m_ButtonMenu = menuButton.gameObject;
        fit.m_Left = menuButton.rectTransform;
        fit.m_LeftEntries.Add(Fits(menuButton, "Menu", "Menu", "\u2630", new[] { 110f, 84f, 44f }, "Menu: new, open, save, settings (Escape)"));

        var modes = Bar(topObj, "ModeBar");
        var modeBar = modes.gameObject.AddComponent<ButtonMode>();
        // Icons and tooltips of the tools at the narrowest bar, by mode.
        var icons = new Dictionary<int, (string icon, string tip)>
        {
            [SceneManager.MODE_ADD] = ("\u271A", "Add blocks"),
            [SceneManager.MODE_DELETE] = ("\u2716", "Delete blocks"),
            [SceneManager.MODE_POINT] = ("\u261D", "Select blocks one by one"),
            [SceneManager.MODE_RANGE] = ("\u25AD", "Select the blocks in a rectangle"),
        };
        // Makes one button per tool, in the order of the tool box. The mode number is the key that
        // ties together the object name, the click handler and both button tables, so two tools
        // must not share a mode.
        foreach (var tool in s.Tools.All)
        {
            int mode = (int)tool.Mode;
            string full = ToolBox.BarText(tool);
            // A mode without an entry in the table falls back to the tool's label for both icon
            // and tooltip, so a new tool still gets a usable button.
            var (icon, tip) = icons.TryGetValue(mode, out var it) ? it : (tool.Label, tool.Label);
            // Turns the shortcut key into its digit by its distance from Key.D0: with consecutive
            // key values, Key.D2 gives 2 and the tooltip ends in " (2)". This holds for the digit
            // keys D0 to D9; another key would show a meaningless number.
            tip += $" ({(int)tool.Shortcut - (int)Key.D0})";
            var b = Button(modes.gameObject, full, () => modeBar.OnClickButtonMode(mode), new Vec2(128, 40), "ButtonMode" + mode);
            // The button of the current mode is shown by disabling it, which also keeps it from
            // being clicked again.
            MarkChosenWhenDisabled(b);
            modeBar.m_Buttons[mode] = b.gameObject;
            s.ModeButtons[mode] = b;
            fit.m_CenterEntries.Add(Fits(b, full, tool.Label, icon, new[] { 128f, 96f, 48f }, tip));
        }
        s.ModeBar = modeBar;
        fit.m_Center = modes;

        var right = Bar(topObj, "HistoryBar");
        right.GetComponent<HorizontalLayout>().childAlignment = ChildAlignment.MiddleRight;
        // The argument is the direction through the history: -1 steps back, 1 steps forward.
        s.UndoButton = Button(right.gameObject, "Undo", () => m.OnClickButtonHistory(-1), new Vec2(96, 40), "ButtonUndo");
        s.RedoButton = Button(right.gameObject, "Redo", () => m.OnClickButtonHistory(1), new Vec2(96, 40), "ButtonRedo");
        s.DebugButton = Button(right.gameObject, "FPS", m.OnClickButtonDebug, new Vec2(64, 40), "ButtonDebug");
        // The history gets the button objects as well, so it can reach them without going through
        // the scene.
        s.History.m_ButtonHistoryPrev = s.UndoButton.gameObject;
        s.History.m_ButtonHistoryNext = s.RedoButton.gameObject;
        fit.m_Right = right;
        fit.m_RightEntries.Add(Fits(s.UndoButton, "Undo", "Undo", "\u21B6", new[] { 96f, 80f, 44f }, "Undo (Ctrl+Z)"));
        fit.m_RightEntries.Add(Fits(s.RedoButton, "Redo", "Redo", "\u21B7", new[] { 96f, 80f, 44f }, "Redo (Ctrl+Y)"));
        fit.m_RightEntries.Add(Fits(s.DebugButton, "FPS", "FPS", "FPS", new[] { 64f, 56f, 48f }, "Show the frame rate"));
        // Runs after the three groups and their entries are in place, because it lays out what has
        // been registered so far.
        fit.Fit();

        // Below the top bar on a light backing as wide as the text, so it reads over any model.
        var backing = UiFactory.Panel(root, new Rgba(0.97f, 0.98f, 1f, 0.88f), "ModeHintBacking");
        backing.cornerRadius = 6;
        var brt = backing.rectTransform;
        // Anchors and pivot share the top-left corner, so sizeDelta is the full size. The offset
        // of -61 puts the top edge 5 below the bar, which is 56 high; change both together.
        brt.anchorMin = new Vec2(0, 1); brt.anchorMax = new Vec2(0, 1); brt.pivot = new Vec2(0, 1);
        brt.sizeDelta = new Vec2(200, 26);
        brt.anchoredPosition = new Vec2(8, -61);
        var hint = UiFactory.Label(backing.gameObject, "", 15, TextAlign.Left, "ModeHint");
        // The side margins come from ModeHint itself, which also receives the backing's transform,
        // so the text and the backing keep to one padding value.
        hint.rectTransform.Stretch(ModeHint.Padding, ModeHint.Padding, 0, 0);
        hint.color = new Rgba(0.12f, 0.15f, 0.2f, 1f);
        var modeHint = hint.gameObject.AddComponent<ModeHint>();
        modeHint.Wire(m, s.Tools, hint, brt);
        s.Hint = modeHint;

        var fps = UiFactory.Label(root, "", 15, TextAlign.Right, "FpsLabel");
        fps.rectTransform.Place(UiAnchor.TopRight, new Vec2(-12, -60), new Vec2(200, 24));
        fps.color = new Rgba(0.1f, 0.12f, 0.15f, 1f);
        fps.gameObject.AddComponent<FpsDisplay>().Wire(m, s.Fps, fps);
        s.FpsLabel = fps;
    }

    /// <summary>
    /// Lays out a pad of 46-unit buttons in steps of 52, which leaves gaps of 6. The columns start
    /// at 0, 52 and 104, and 104 + 46 fills the holder's width of 150. The bottom offset of 132
    /// keeps the pad 20 above the palette, which is 112 high.
    /// </summary>
    private static void BuildCameraButtons(World w, EditorScene s, SceneObject root)
    {
        var holder = UiFactory.Element(root, "CameraButtons");
        holder.Place(UiAnchor.BottomRight, new Vec2(-12, 132), new Vec2(150, 210));
        var control = holder.gameObject.AddComponent<UICameraControl>();
        control.Wire(s.CameraAngle);
        s.CameraControl = control;
        var o = holder.gameObject;
        var size = new Vec2(46, 46);

        // A button that works while held: it has no click handler, and press and release report
        // the same value to the control, so the release can be matched to the movement the press
        // began. The sign of the value is the direction.
        Button Hold(string text, Vec2 pos, Action<int> down, Action<int> up, int value, string name)
        {
            var b = Button(o, text, null, size, name);
            b.rectTransform.Place(UiAnchor.BottomLeft, pos, size);
            b.onPointerDown.AddListener(_ => down(value));
            b.onPointerUp.AddListener(_ => up(value));
            b.label.fontSize = 20;
            return b;
        }
        // Zoom: a lower scale shows less of the model (zoom in).
        Hold("+", new Vec2(0, 160), control.OnPointerDownButtonCameraScale, control.OnPointerUpButtonCameraScale, -1, "ButtonZoomIn");
        Hold("\u2212", new Vec2(52, 160), control.OnPointerDownButtonCameraScale, control.OnPointerUpButtonCameraScale, 1, "ButtonZoomOut");
        Hold("\u25B2", new Vec2(52, 104), control.OnPointerDownButtonCameraCenterY, control.OnPointerUpButtonCameraCenterY, 1, "ButtonPanUp");
        Hold("\u25C0", new Vec2(0, 52), control.OnPointerDownButtonCameraCenterX, control.OnPointerUpButtonCameraCenterX, -1, "ButtonPanLeft");
        Hold("\u25B6", new Vec2(104, 52), control.OnPointerDownButtonCameraCenterX, control.OnPointerUpButtonCameraCenterX, 1, "ButtonPanRight");
        Hold("\u25BC", new Vec2(52, 0), control.OnPointerDownButtonCameraCenterY, control.OnPointerUpButtonCameraCenterY, -1, "ButtonPanDown");
        // Reset and fit are one-time actions, so they use ordinary clicks instead of press and
        // release.
        var reset = Button(o, "\u27F2", control.OnClickButtonCameraCenter, size, "ButtonCameraReset");
        reset.rectTransform.Place(UiAnchor.BottomLeft, new Vec2(52, 52), size);
        reset.label.fontSize = 22;
        var fit = Button(o, "Fit", control.OnClickButtonCameraFit, size, "ButtonCameraFit");
        fit.rectTransform.Place(UiAnchor.BottomLeft, new Vec2(104, 160), size);
        fit.label.fontSize = 15;
    }

    /// <summary>
    /// Builds the strip of block types, the template its entries are made from, the add and sort
    /// buttons and the notice for a full palette. It must follow BuildTopBar, because its last step
    /// wires the mode bar.
    /// </summary>
    private static void BuildPalette(World w, EditorScene s, SceneObject root)
    {
        var bar = UiFactory.Panel(root, BarColor, "Palette");
        bar.rectTransform.StretchBottom(112);
        var palette = bar.gameObject.AddComponent<ButtonSelectBlock>();

        var scroll = UiFactory.ScrollView(bar.gameObject, vertical: false, horizontal: true, name: "PaletteScroll");
        // The right margin of 150 makes room for the two buttons: Sort covers 8 to 72 from the
        // right edge and "+" covers 76 to 140. The margins of 8 above and below leave 96 of the
        // 112 units, enough for an entry of 88.
        scroll.rectTransform.Stretch(8, 150, 8, 8);
        scroll.GetComponent<Panel>().color = new Rgba(0, 0, 0, 0.2f);
        scroll.content.GetComponent<HorizontalLayout>().controlChildHeight = false;
        scroll.content.GetComponent<HorizontalLayout>().childAlignment = ChildAlignment.MiddleLeft;
        palette.m_Content = scroll.content.gameObject;

        // Entry template: a square button showing the thumbnail, with an edit control in its corner.
        var entry = w.CreateTemplate("AddBlock");
        var ert = entry.AddComponent<RectTransform>();
        ert.sizeDelta = new Vec2(88, 88);
        var le = entry.AddComponent<LayoutElement>(); le.preferredWidth = 88; le.preferredHeight = 88;
        var bg = entry.AddComponent<Panel>();
        bg.color = new Rgba(0.32f, 0.35f, 0.4f, 1f);
        bg.cornerRadius = 8;
        var eb = entry.AddComponent<Button>();
        eb.targetGraphic = bg;
        eb.colors = UiFactory.Style.controlColors;
        // The chosen entry is lit a little and ringed in the accent colour, so its thumbnail stays easy to read.
        var c = eb.colors; c.disabledColor = new Rgba(1.3f, 1.2f, 0.85f, 1f); eb.colors = c;
        var thumb = UiFactory.Image(entry, null, "Thumbnail");
        thumb.rectTransform.Stretch(4, 4, 4, 4);
        thumb.raycastTarget = false;
        thumb.preserveAspect = true;
        // Stays disabled while there is no picture to show; it is created with a null image.
        thumb.enabled = false;
        // Named by a constant of ButtonAddBlock, so the name must keep coming from there. It is an
        // unfilled outline, starts disabled and ignores the pointer, leaving clicks to the entry
        // beneath.
        var ring = UiFactory.Panel(entry, AccentColor, ButtonAddBlock.CHOSEN_RING);
        ring.fill = false;
        ring.outlineWidth = 3;
        ring.outlineColor = AccentColor;
        ring.cornerRadius = 8;
        ring.raycastTarget = false;
        ring.enabled = false;
        ring.rectTransform.Stretch();
        // No handler is bound here; the template leaves that to the entries made from it.
        var edit = UiFactory.Button(entry, "\u270E", null, "Edit");
        edit.rectTransform.Place(UiAnchor.TopRight, new Vec2(-2, -2), new Vec2(26, 26));
        edit.label.fontSize = 14;
        entry.AddComponent<ButtonAddBlock>();
        palette.m_EntryTemplate = entry;

        var add = Button(bar.gameObject, "+", palette.OnClickButtonAdd, new Vec2(64, 40), "ButtonAddEntry");
        add.rectTransform.Place(UiAnchor.Right, new Vec2(-76, 22), new Vec2(64, 40));
        add.label.fontSize = 22;
        var sort = Button(bar.gameObject, "Sort", palette.OnClickButtonSort, new Vec2(64, 40), "ButtonSort");
        sort.rectTransform.Place(UiAnchor.Right, new Vec2(-8, 22), new Vec2(64, 40));
        var addMax = Notice(root, "The palette is full: it holds at most 100 block types.", "PaletteFull", out var addMaxOk);
        addMaxOk.onClick.AddListener(palette.OnClickButtonAddMaxOK);
        palette.m_RawImageButtonAddMax = addMax;
        // The two handlers are the cancel and the confirm action of the screen, in that order. A
        // notice has a single answer, so both are the same.
        s.Screens.Add(addMax, palette.OnClickButtonAddMaxOK, palette.OnClickButtonAddMaxOK);
        s.Palette = palette;
        // Done here rather than in BuildTopBar because the mode bar needs the palette's object,
        // which did not exist then.
        s.ModeBar.Wire(s.Manager, bar.gameObject);
    }

    public static readonly Rgba ShadeColor = new(0.02f, 0.03f, 0.05f, 0.62f);

    /// <summary>A screen panel: a dimming shade over the whole screen with a dark rounded box in its centre.</summary>
    internal static (SceneObject shade, SceneObject box) ScreenPanel(SceneObject root, string name, Vec2 size)
    {
        var shade = UiFactory.Panel(root, ShadeColor, name);
        shade.rectTransform.Stretch();
        var box = UiFactory.Panel(shade.gameObject, UiFactory.Style.panelColor, "Box");
        box.cornerRadius = 10;
        box.rectTransform.Place(UiAnchor.Center, Vec2.Zero, size);
        return (shade.gameObject, box.gameObject);
    }

    /// <summary>A centred notice with one OK button, hidden at start.</summary>
    internal static SceneObject Notice(SceneObject root, string text, string name, out Button ok)
    {
        var (shadeObj, boxObj) = ScreenPanel(root, name, new Vec2(460, 180));
        var box = boxObj.GetComponent<Panel>();
        var label = UiFactory.Label(box.gameObject, text, 17, TextAlign.Center, "Information");
        label.wrap = true;
        label.rectTransform.Stretch(20, 20, 20, 70);
        ok = Button(box.gameObject, "OK", null, new Vec2(120, 40), "ButtonOK");
        ok.rectTransform.Place(UiAnchor.Bottom, new Vec2(0, 18), new Vec2(120, 40));
        return shadeObj;
    }

    /// <summary>
    /// Builds the bar of actions on a selection and the colour editor that its last button opens.
    /// The bar occupies the bottom edge, as the palette does, but is 64 high instead of 112.
    /// </summary>
    private static void BuildSelectModeBar(World w, EditorScene s, SceneObject root)
    {
        var m = s.Manager;
        var bar = UiFactory.Panel(root, BarColor, "SelectModeBar");
        bar.rectTransform.StretchBottom(64);
        var row = Bar(bar.gameObject, "Buttons", 8);
        row.Stretch();
        var sel = bar.gameObject.AddComponent<ButtonSelectMode>();
        // These four share one handler, which receives the mode, and are entered in the button
        // table under it so the chosen one can be marked. Colour has its own handler and is left
        // out of the table, as it opens an editor instead of staying chosen.
        foreach (var (mode, text) in new[] { (SceneManager.SELECT_DELETE, "Delete"), (SceneManager.SELECT_MOVE, "Move"), (SceneManager.SELECT_ROTATE, "Rotate"), (SceneManager.SELECT_DUPLICATE, "Duplicate") })
        {
            int captured = mode;
            var b = Button(row.gameObject, text, () => sel.OnClickButtonSelectMode(captured), new Vec2(130, 44), "ButtonSelect" + text);
            MarkChosenWhenDisabled(b);
            sel.m_Buttons[mode] = b.gameObject;
        }
        Button(row.gameObject, "Colour", sel.OnClickButtonSelectModeColor, new Vec2(130, 44), "ButtonSelectColour");
        s.SelectModeBar = sel;

        // The selection colour editor.
        var (panelObj, boxObj) = ScreenPanel(root, "EditBlockColor", new Vec2(620, 380));
        var panel = panelObj.GetComponent<Panel>();
        var box = boxObj.GetComponent<Panel>();
        var title = UiFactory.Label(box.gameObject, "Colour of the selection", 20, TextAlign.Left, "Title");
        title.bold = true;
        title.rectTransform.Place(UiAnchor.TopLeft, new Vec2(20, -14), new Vec2(400, 30));
        var picker = UiFactory.ColorPicker(box.gameObject, Rgba.Red);
        // The columns fit the box width of 620: the picker spans 20 to 350 and the preview 370 to
        // 600. The picker ends at 306 from the top, and the buttons below start at 380 - 18 - 40 =
        // 322.
        picker.rectTransform.Place(UiAnchor.TopLeft, new Vec2(20, -56), new Vec2(330, 250));
        var preview = UiFactory.Image(box.gameObject, null, "Preview");
        preview.rectTransform.Place(UiAnchor.TopRight, new Vec2(-20, -56), new Vec2(230, 230));
        preview.preserveAspect = true;
        preview.raycastTarget = false;
        var editor = panel.gameObject.AddComponent<RawImageEditBlockColor>();
        editor.Wire(m, s.Thumbnails);
        editor.m_RawImageEditBlockColor = panel.gameObject;
        editor.m_RawImagePreview = preview;
        editor.m_ColorPicker = picker.gameObject;
        var ok = Button(box.gameObject, "OK", editor.OnClickButtonOK, new Vec2(120, 40), "ButtonOK");
        ok.rectTransform.Place(UiAnchor.BottomRight, new Vec2(-20, 18), new Vec2(120, 40));
        var cancel = Button(box.gameObject, "Cancel", editor.OnClickButtonCancel, new Vec2(120, 40), "ButtonCancel");
        cancel.rectTransform.Place(UiAnchor.BottomRight, new Vec2(-150, 18), new Vec2(120, 40));
        // Comes after the editor has its panel, preview and picker, since the bar needs the editor
        // for its Colour button.
        sel.Wire(m, editor);
        s.ColorEditor = editor;
        // Cancel comes before OK in this call; swapping them would make dismissing the screen
        // apply the colour.
        s.Screens.Add(panel.gameObject, editor.OnClickButtonCancel, editor.OnClickButtonOK);
    }

    /// <summary>
    /// Both panels are given to the scene and to the manager, as the same objects. The toast sits
    /// 130 above the bottom, clear of the palette, and ignores the pointer so that it does not
    /// block what lies under it.
    /// </summary>
    private static void BuildToastAndProcessing(World w, EditorScene s, SceneObject root)
    {
        var toast = UiFactory.Panel(root, new Rgba(0.1f, 0.11f, 0.13f, 1f), "Toast");
        toast.cornerRadius = 18;
        toast.raycastTarget = false;
        toast.rectTransform.Place(UiAnchor.Bottom, new Vec2(0, 130), new Vec2(360, 44));
        var label = UiFactory.Label(toast.gameObject, "", 17, TextAlign.Center, "Text");
        label.rectTransform.Stretch(10, 10, 4, 4);
        s.ToastPanel = toast.gameObject;
        s.ToastLabel = label;
        s.Manager.m_RawImageShowToast = toast.gameObject;
        s.Manager.m_RawImageShowToastText = label.gameObject;

        var busy = UiFactory.Panel(root, new Rgba(0.1f, 0.11f, 0.13f, 1f), "Processing");
        busy.cornerRadius = 12;
        busy.rectTransform.Place(UiAnchor.Center, Vec2.Zero, new Vec2(240, 64));
        var busyLabel = UiFactory.Label(busy.gameObject, "Processing\u2026", 18, TextAlign.Center, "Text");
        busyLabel.rectTransform.Stretch();
        // Starts hidden, and is shown through the references stored below.
        busy.gameObject.SetActive(false);
        s.ProcessingPanel = busy.gameObject;
        s.Manager.m_RawImageProcessing = busy.gameObject;
    }

    /// <summary>
    /// Needs the button from BuildTopBar, which gets its panel here. The entry list is stored on
    /// the scene so that code running later can add to it.
    /// </summary>
    private static void BuildMenu(World w, EditorScene s, SceneObject root)
    {
        var (shadeObj, boxObj) = ScreenPanel(root, "Menu", new Vec2(360, 440));
        var shade = shadeObj.GetComponent<Panel>();
        var box = boxObj.GetComponent<Panel>();
        var title = UiFactory.Label(box.gameObject, "Brickora", 24, TextAlign.Center, "Title");
        title.bold = true;
        title.rectTransform.StretchTop(44, 12);
        // The top padding of 64 keeps the entries below the title, which starts at 12 and is 44
        // high, so it ends at 56.
        var list = UiFactory.VerticalLayout(box.gameObject, 8, new Padding(24, 24, 64, 20), "Entries");
        list.rectTransform.Stretch();
        list.controlChildHeight = false;
        s.MenuPanel = shade.gameObject;
        s.MenuEntries = list.gameObject;
        s.Manager.m_RawImageMenu = shade.gameObject;
        s.MenuButton.Wire(s.Manager, shade.gameObject);
        // Hides the shade and with it the whole menu; ButtonMenu shows the same object again.
        Button(list.gameObject, "Close", () => shade.gameObject.SetActive(false), new Vec2(0, 42), "ButtonMenuCancel");
    }
}
