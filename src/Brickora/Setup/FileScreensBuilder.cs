/*
 * Creates the main menu's entries, the open, save and settings screens, the rating prompt and the
 * small dialogs, and stores them on the shared EditorScene. Build is the entry point: it makes the
 * panels, then the components that need them, sets the cross-references, fills the menu and
 * finally registers the panels with s.Screens. The manager, menu panel, menu entries, camera,
 * history, thumbnails and screens must already be on the EditorScene. GalleryScreensBuilder
 * borrows Title, PlacedButton and Dialog, and its Build reads s.Menu and s.Setting, so it has to
 * run after this one.
 */
using Brickora.Files;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Shell;

namespace Brickora.Setup;

/// <summary>Builds the main menu entries, the file screens, the notices and the settings and rating screens.</summary>
internal static class FileScreensBuilder
{
    private static readonly Rgba TileColor = new(0.23f, 0.25f, 0.29f, 1f);
    private static readonly Rgba DeleteColor = new(0.62f, 0.22f, 0.22f, 1f);
    private static readonly Rgba WarningColor = new(1f, 0.52f, 0.45f, 1f);
    /// <summary>
    /// A property rather than a stored field, so a label gets the muted colour that UiFactory.Style
    /// holds at the moment the label is built.
    /// </summary>
    private static Rgba Muted => UiFactory.Style.mutedTextColor;

    /// <summary>
    /// ButtonHeight also sets the height of the input fields and menu entries. Changing it does not
    /// move the rows placed with literal offsets, such as -84 on the save screen or -170 in the
    /// settings.
    /// </summary>
    private const float TextSize = 17, TitleSize = 20, ButtonHeight = 40, Margin = 24;
    private static readonly Vec2 ButtonSize = new(130, ButtonHeight);
    /// <summary>File buttons: five columns of two rows; thumbnails 140 px square above up to three lines of name.</summary>
    private static readonly Vec2 TileSize = new(168, 206);
    private const float TileGap = 12, Thumbnail = 140;
    /// <summary>
    /// FileBrowser.pageSize has to fit into Columns times two, because Browser sizes the grid for
    /// two rows; an eleventh tile would land in a third row below the grid.
    /// </summary>
    private const int Columns = 5;

    /// <summary>
    /// The order of the steps keeps the references filled: the three screen methods assign
    /// s.FileOpen, s.FileSave, s.Setting and their panels, the next lines assign the dialogs, and
    /// the wiring after that copies those values as they are at that moment. Keep each wiring line
    /// below the step that creates its object.
    /// </summary>
    public static void Build(World w, EditorScene s, SceneObject root)
    {
        var m = s.Manager;
        var menu = s.MenuPanel.AddComponent<RawImageMenu>();
        menu.Wire(m);
        menu.m_Camera = s.ViewCamera.gameObject;
        menu.m_RawImageMenu = s.MenuPanel;
        s.Menu = menu;

        BuildOpenScreen(s, root);
        BuildSaveScreen(s, root);
        BuildSettingScreen(s, root);
        // The dialogs are created after the screens that raise them, because objects under the
        // same root are drawn in creation order and an earlier dialog would be covered by its
        // screen.
        s.FileNewDialog = Dialog(root, "FileNew", "Start a new model? Blocks that are not saved are lost.", "New model", "Cancel");
        s.FileDeleteDialog = Dialog(root, "FileDelete", "", "Delete", "Cancel");
        BuildQuestionLike(s, root);
        s.NotSupportedNotice = Dialog(root, "FileNotSupported", RawImageFileOpen.NOT_SUPPORTED_TEXT, "OK", null);
        s.FailedDeleteNotice = Dialog(root, "FileFailedDelete",
            "The model could not be deleted. It may be in use or write-protected.", "OK", null);
        s.FailedWriteNotice = Dialog(root, "FileFailedWrite", RawImageFileSave.FAILED_WRITE_TEXT, "OK", null);

        s.QuitDialog = Dialog(root, "QuitUnsaved", "", "Quit", "Cancel");
        s.OpenUnsavedDialog = Dialog(root, "OpenUnsaved", "", "Open", "Cancel");
        s.RecoveryDialog = Dialog(root, "Recovery", "", "Restore", "Discard");
        // Recovery, the quit guard and the file drop sit on the manager's object, not on a panel,
        // so they do not depend on which screen is hidden. Recovery comes first because the guard
        // is wired with it.
        var recovery = m.gameObject.AddComponent<Recovery>();
        recovery.Wire(m, s.History, s.RecoveryDialog);
        s.Recovery = recovery;
        s.FileOpen.m_UnsavedConfirm = s.OpenUnsavedDialog;
        var guard = m.gameObject.AddComponent<QuitGuard>();
        guard.Wire(m, s.QuitDialog, recovery);
        menu.m_QuitGuard = guard;
        s.QuitGuard = guard;
        var drop = m.gameObject.AddComponent<FileDrop>();
        drop.Wire(m, s.Screens, s.OpenUnsavedDialog, s.NotSupportedNotice, s.MenuPanel, s.FileOpenPanel);
        s.FileDrop = drop;

        menu.m_RawImageFileNew = s.FileNewDialog.gameObject;
        menu.m_RawImageFileOpen = s.FileOpenPanel;
        menu.m_RawImageFileSave = s.FileSavePanel;
        menu.m_RawImageSetting = s.SettingPanel;
        menu.m_RawImageQuestionLike = s.QuestionLikePanel;

        // These links can only be set now: BuildOpenScreen and BuildSaveScreen made the components
        // before the dialogs existed. The fields here take the dialog's object, whereas
        // m_UnsavedConfirm above takes the dialog component itself.
        s.FileOpen.m_RawImageFileDelete = s.FileDeleteDialog.gameObject;
        s.FileOpen.m_RawImageFileNotSupported = s.NotSupportedNotice.gameObject;
        s.FileOpen.m_RawImageFileFaileDelete = s.FailedDeleteNotice.gameObject;
        s.FileSave.m_RawImageFileFailedWrite = s.FailedWriteNotice.gameObject;
        s.FileSave.m_RawImageQuestionLike = s.QuestionLikePanel;

        BuildMenuEntries(s, menu);

        // Each screen once: hidden now, and while open it takes the keyboard (Escape cancels it, Enter confirms it).
        var screens = s.Screens;
        screens.Add(s.MenuPanel, menu.OnClickButtonCancel, keys: (key, mods) => MenuKeys(s, key, mods));
        screens.Add(s.FileOpenPanel, s.FileOpen.OnClickButtonCancel);
        screens.Add(s.FileSavePanel, s.FileSave.OnClickButtonCancel, s.FileSave.OnClickButtonOK);
        screens.Add(s.SettingPanel, s.Setting.OnClickButtonCancel, s.Setting.OnClickButtonOK);
        // Escape counts as the negative answer of the step that is showing: No on the first
        // question, Not needed on the second. The holder around the two panels is not registered.
        screens.Add(s.QuestionLikePanel, s.QuestionLike.OnClickButtoQuestionLikeNo, s.QuestionLike.OnClickButtoQuestionLikeYes);
        screens.Add(s.QuestionLike2Panel, s.QuestionLike.OnClickButtoQuestionLikeNotNeeded, s.QuestionLike.OnClickButtoQuestionLikeOK);
        // A dialog added to this method has to be listed here too, or it is not hidden at the
        // start and gets no keys. Notices with a single OK button are registered in the same way,
        // so Escape calls their cancel handler although they show no Cancel button.
        foreach (var d in new[] { s.FileNewDialog, s.FileDeleteDialog, s.NotSupportedNotice, s.FailedDeleteNotice, s.FailedWriteNotice, s.QuitDialog, s.OpenUnsavedDialog, s.RecoveryDialog })
            screens.Add(d.gameObject, d.OnClickButtoCancel, d.OnClickButtoOK);
    }

    /// <summary>The menu's own keys: Ctrl+S and Ctrl+O go on to the save and open screens.</summary>
    private static bool MenuKeys(EditorScene s, Key key, KeyModifiers mods)
    {
        // The modifiers are compared for equality, so Ctrl together with another modifier is not
        // taken. Ctrl+S passes and calls OpenFileScreen with save true, Ctrl+O with save false,
        // and a plain S returns false.
        if (mods != KeyModifiers.Ctrl || (key != Key.S && key != Key.O)) return false;
        s.OpenFileScreen(save: key == Key.S);
        return true;
    }

    // ---------------------------------------------------------------- shared pieces

    private static (SceneObject shade, SceneObject box) ScreenPanel(SceneObject root, string name, Vec2 size) =>
        ScreenBuilder.ScreenPanel(root, name, size);

    internal static Label Title(SceneObject box, string text)
    {
        var title = UiFactory.Label(box, text, TitleSize, TextAlign.Left, "Title");
        title.bold = true;
        title.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -16), new Vec2(600, 30));
        return title;
    }

    /// <summary>
    /// Without a size the button gets ButtonSize, 130 by 40. This is for boxes where positions are
    /// set by hand; the menu entries call ScreenBuilder.Button directly because their list
    /// positions them.
    /// </summary>
    internal static Button PlacedButton(SceneObject parent, string text, Action onClick, UiAnchor anchor, Vec2 position, string name, Vec2? size = null)
    {
        var b = ScreenBuilder.Button(parent, text, onClick, size ?? ButtonSize, name);
        b.rectTransform.Place(anchor, position, size ?? ButtonSize);
        b.label.fontSize = TextSize;
        return b;
    }

    /// <summary>
    /// A dialog panel: a message with an OK button and, when <paramref name="cancelText"/> is given, a Cancel button.
    /// </summary>
    internal static DialogWithOkAndCancel Dialog(SceneObject root, string name, string text, string okText, string cancelText)
    {
        // ScreenPanel returns two objects. The dialog component goes on the shade, so
        // dialog.gameObject is the whole panel that callers hand on and register, while the text
        // and the buttons are children of the box.
        var (shade, box) = ScreenPanel(root, name, new Vec2(500, 200));
        var label = UiFactory.Label(box, text, TextSize, TextAlign.Center, "Information");
        label.wrap = true;
        label.rectTransform.Stretch(Margin, Margin, Margin, 80);
        var dialog = shade.AddComponent<DialogWithOkAndCancel>();
        dialog.m_Information = label;
        // Without a cancel text the OK button stands alone in the middle. Its object name matters:
        // GalleryScreensBuilder looks up Box/ButtonOK to turn such a dialog into one that only
        // cancels.
        if (cancelText == null)
            PlacedButton(box, okText, dialog.OnClickButtoOK, UiAnchor.Bottom, new Vec2(0, 20), "ButtonOK");
        else
        {
            PlacedButton(box, okText, dialog.OnClickButtoOK, UiAnchor.BottomRight, new Vec2(-Margin, 20), "ButtonOK");
            // The right edge lies 24 + 130 + 12 = 166 from the side of the box, which leaves 12
            // between Cancel and OK.
            PlacedButton(box, cancelText, dialog.OnClickButtoCancel, UiAnchor.BottomRight, new Vec2(-Margin - ButtonSize.X - 12, 20), "ButtonCancel");
        }
        return dialog;
    }

    // ---------------------------------------------------------------- menu

    private static void BuildMenuEntries(EditorScene s, RawImageMenu menu)
    {
        var list = s.MenuEntries;
        // The array order is the order on screen. Method groups such as menu.OnClickButtonGallery
        // bind the menu at once, but Export is a lambda, so s.Export is read only on a click and
        // may be assigned after this method has run.
        var entries = new (string text, Action action, string name, string hint)[]
        {
            ("Gallery", menu.OnClickButtonGallery, "ButtonMenuGallery", null),
            ("New model", menu.OnClickButtonFileNew, "ButtonMenuFileNew", null),
            ("Open\u2026", menu.OnClickButtonFileOpen, "ButtonMenuFileOpen", "Ctrl+O"),
            ("Save\u2026", menu.OnClickButtonFileSave, "ButtonMenuFileSave", "Ctrl+S"),
            ("Export\u2026", () => s.Export.OpenFromMenu(), "ButtonMenuExport", null),
            ("Settings", menu.OnClickButtonSetting, "ButtonMenuSetting", null),
            ("Share screenshot", menu.OnClickButtonScreenshot, "ButtonMenuScreenshot", null),
            ("Rate Brickora", menu.OnClickButtonLike, "ButtonMenuLike", null),
            ("Exit", menu.OnClickButtonExit, "ButtonMenuExit", null),
        };
        foreach (var (text, action, name, hint) in entries)
        {
            if (name == "ButtonMenuLike" && !s.Manager.HasStoreAddress) continue; // rating leads nowhere without a store address
            var b = ScreenBuilder.Button(list, text, action, new Vec2(0, ButtonHeight), name);
            b.label.fontSize = TextSize;
            if (hint == null) continue;
            // The hint is a second label laid over the whole button and aligned right. It only
            // shows the keys; MenuKeys handles them, so the two have to be changed together.
            var h = UiFactory.Label(b.gameObject, hint, 15, TextAlign.Right, "Hint");
            h.color = Muted;
            h.rectTransform.Stretch(12, 14, 0, 0);
        }
        // The existing Close entry goes last, in the same size as the others.
        var close = list.Find("ButtonMenuCancel");
        // Close was in the list before the new entries, so it has to be moved or it would stand
        // above them. The entry, its layout element and its button may each be missing and are
        // then skipped.
        if (close != null)
        {
            close.SetAsLastSibling();
            close.rectTransform.sizeDelta = new Vec2(0, ButtonHeight);
            var le = close.GetComponent<LayoutElement>();
            if (le != null) le.preferredHeight = ButtonHeight;
            var cb = close.GetComponent<Button>();
            if (cb != null)
            {
                cb.label.fontSize = TextSize;
                // The old handlers go first, so that a click runs just menu.OnClickButtonCancel,
                // the action Escape also triggers.
                cb.onClick.RemoveAllListeners();
                cb.onClick.AddListener(menu.OnClickButtonCancel);
            }
        }
        // Counted only now, so a skipped rating entry makes the box shorter. With the fallback
        // values below, ten children give 64 + 20 + 10 * 40 + 9 * 8 = 556, and nine give 508.
        int count = list.childCount;
        var layout = list.GetComponent<VerticalLayout>();
        float top = layout?.padding.top ?? 64, bottom = layout?.padding.bottom ?? 20, spacing = layout?.spacing ?? 8;
        var box = s.MenuPanel.Find("Box");
        box.rectTransform.sizeDelta = new Vec2(360, top + bottom + count * ButtonHeight + (count - 1) * spacing);
    }

    // ---------------------------------------------------------------- file screens

    /// <summary>
    /// The file browser of a screen: the path under the title, ten file buttons in a grid whose top-left corner is
    /// at <paramref name="gridTop"/> below the box's top, and the page buttons with the page label at the bottom.
    /// </summary>
    private static FileBrowser Browser(EditorScene s, SceneObject box, float gridTop, Action<SceneObject> onDelete)
    {
        var holder = UiFactory.Element(box, "FileBrowser");
        holder.Stretch();
        var browser = holder.gameObject.AddComponent<FileBrowser>();
        browser.Wire(s.Manager, s.Thumbnails);

        var pathArea = UiFactory.Element(holder.gameObject, "PathArea");
        pathArea.Place(UiAnchor.TopLeft, new Vec2(Margin, -48), new Vec2(888, 24));
        pathArea.gameObject.AddComponent<RectMask>();
        var path = UiFactory.Label(pathArea.gameObject, "", 16, TextAlign.Left, "Path");
        path.color = Muted;
        path.rectTransform.Stretch();
        browser.m_Path = path;

        var grid = UiFactory.Element(holder.gameObject, "Files");
        // Five tiles and four gaps give 5 * 168 + 4 * 12 = 888 across; two rows give 2 * 206 + 12
        // = 424 down. On the open screen the grid thus ends at 84 + 424 = 508, and the page
        // buttons start at 592 - 60 = 532.
        var gridSize = new Vec2(Columns * TileSize.X + (Columns - 1) * TileGap, 2 * TileSize.Y + TileGap);
        grid.Place(UiAnchor.TopLeft, new Vec2(Margin, -gridTop), gridSize);
        browser.m_ButtonFile = grid.gameObject;
        for (int i = 0; i < FileBrowser.pageSize; i++)
        {
            // The remainder gives the column and the integer division the row. Tile 7 is in column
            // 2 of row 1, so it goes to x = 2 * 180 = 360 and y = -218.
            var tile = FileTile(grid.gameObject, browser, i, onDelete);
            tile.rectTransform.Place(UiAnchor.TopLeft,
                new Vec2(i % Columns * (TileSize.X + TileGap), -(i / Columns) * (TileSize.Y + TileGap)), TileSize);
        }

        var empty = UiFactory.Label(holder.gameObject, "No saved models yet.", TextSize, TextAlign.Center, "Empty");
        empty.color = Muted;
        // Raising the top by half of the label's height of 40 centres it on the grid: with gridTop
        // 84 it covers 276 to 316, around 84 + 212 = 296.
        empty.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -gridTop - gridSize.Y / 2 + 20), new Vec2(gridSize.X, 40));
        empty.gameObject.SetActive(false);
        browser.m_Empty = empty.gameObject;

        browser.m_ButtonPagePrev = PlacedButton(holder.gameObject, "\u25C0  Previous", () => browser.OnClickButtonPage(-1),
            UiAnchor.BottomLeft, new Vec2(Margin, 20), "ButtonPagePrev");
        var page = UiFactory.Label(holder.gameObject, "1 / 1", TextSize, TextAlign.Center, "Page");
        page.rectTransform.Place(UiAnchor.BottomLeft, new Vec2(Margin + ButtonSize.X, 20), new Vec2(100, ButtonHeight));
        browser.m_Page = page;
        browser.m_ButtonPageNext = PlacedButton(holder.gameObject, "Next  \u25B6", () => browser.OnClickButtonPage(1),
            UiAnchor.BottomLeft, new Vec2(Margin + ButtonSize.X + 100, 20), "ButtonPageNext");
        return browser;
    }

    /// <summary>One file button: thumbnail on top, the model name below, and a delete control in its corner when asked.</summary>
    private static SceneObject FileTile(SceneObject grid, FileBrowser browser, int index, Action<SceneObject> onDelete)
    {
        // The click handler needs the very tile that is being created, so the variable is declared
        // first and captured. The lambda reads it on a click, after the assignment; without the
        // null start the compiler would reject the capture.
        SceneObject tile = null;
        tile = ScreenBuilder.Tile(grid, "File" + index.ToString("00"), TileColor, () => browser.OnClickButtonFile(tile));

        // The child names are FileBrowser's constants, so that the browser and this method agree
        // on them. The picture ignores the pointer, which lets a click on it reach the tile.
        var image = UiFactory.Image(tile, null, FileBrowser.IMAGE_CHILD);
        image.rectTransform.Place(UiAnchor.Top, new Vec2(0, -6), new Vec2(Thumbnail, Thumbnail));
        image.preserveAspect = true;
        image.raycastTarget = false;

        var name = UiFactory.Label(tile, "", 16, TextAlign.Center, FileBrowser.TEXT_CHILD);
        name.wrap = true;
        name.maxLines = 2; // a longer name ends with an ellipsis
        name.verticalAlignment = VerticalAlign.Top;
        // A strip 58 high and 2 above the bottom starts at 206 - 2 - 58 = 146, just where the
        // thumbnail ends (6 + 140).
        name.rectTransform.StretchBottom(58, 2, 8, 8);

        // The save screen passes null and gets no delete control. Otherwise the handler receives
        // the tile, not the small button that was clicked.
        if (onDelete != null)
        {
            var del = ScreenBuilder.Button(tile, "\u2715", () => onDelete(tile), new Vec2(30, 30), "ButtonDelete");
            del.rectTransform.Place(UiAnchor.TopRight, new Vec2(-6, -6), new Vec2(30, 30));
            del.GetComponent<Panel>().color = DeleteColor;
            del.GetComponent<Panel>().cornerRadius = 15;
            del.label.fontSize = 15;
        }
        return tile;
    }

    private static void BuildOpenScreen(EditorScene s, SceneObject root)
    {
        var (panel, box) = ScreenPanel(root, "FileOpen", new Vec2(940, 592));
        Title(box, "Open a model");
        // The component is added before the browser is built, because its delete handler goes into
        // the tiles; Wire comes after, because it needs the finished browser.
        var open = panel.AddComponent<RawImageFileOpen>();
        var browser = Browser(s, box, 84, open.OnClickButtonDelete);
        open.Wire(s.Manager, browser);
        open.m_RawImageMenu = s.MenuPanel;
        open.m_RawImageFileOpen = panel;
        open.m_FileBrowser = browser.gameObject;
        PlacedButton(box, "Cancel", open.OnClickButtonCancel, UiAnchor.BottomRight, new Vec2(-Margin, 20), "ButtonCancel");
        s.FileOpenPanel = panel;
        s.FileOpen = open;
        s.OpenBrowser = browser;
    }

    private static void BuildSaveScreen(EditorScene s, SceneObject root)
    {
        var (panel, box) = ScreenPanel(root, "FileSave", new Vec2(940, 680));
        Title(box, "Save the model");
        var save = panel.AddComponent<RawImageFileSave>();

        var nameLabel = UiFactory.Label(box, "Name", TextSize, TextAlign.Left, "NameLabel");
        nameLabel.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -84), new Vec2(70, ButtonHeight));
        var input = UiFactory.InputField(box, "Model name", "", "InputFileName");
        input.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin + 76, -84), new Vec2(812, ButtonHeight));
        input.textComponent.fontSize = TextSize;
        ((Label)input.placeholder).fontSize = TextSize;
        // Enter leaves the cursor in the field, so typing can go on after a submit without another
        // click.
        input.keepFocusOnSubmit = true;
        var invalid = UiFactory.Label(box, "A name must not be empty, start with \".\" or contain \"/\".", 16, TextAlign.Left, "InvalidName");
        invalid.color = WarningColor;
        invalid.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin + 78, -128), new Vec2(810, 24));

        var browser = Browser(s, box, 166, null);
        var hint = UiFactory.Label(box, "Click a model to save over it.", 16, TextAlign.Left, "Hint");
        hint.color = Muted;
        hint.rectTransform.Place(UiAnchor.BottomLeft, new Vec2(Margin + 2 * ButtonSize.X + 116, 20), new Vec2(260, ButtonHeight));

        save.Wire(s.Manager, browser);
        save.m_RawImageMenu = s.MenuPanel;
        save.m_RawImageFileSave = panel;
        save.m_FileBrowser = browser.gameObject;
        save.m_InputField = input;
        save.m_InvalidName = invalid.gameObject;
        save.m_ButtonOK = PlacedButton(box, "Save", save.OnClickButtonOK, UiAnchor.BottomRight,
            new Vec2(-Margin - ButtonSize.X - 12, 20), "ButtonOK");
        PlacedButton(box, "Cancel", save.OnClickButtonCancel, UiAnchor.BottomRight, new Vec2(-Margin, 20), "ButtonCancel");
        s.FileSavePanel = panel;
        s.FileSave = save;
        s.SaveBrowser = browser;
    }

    // ---------------------------------------------------------------- settings and rating prompt

    private static void BuildSettingScreen(EditorScene s, SceneObject root)
    {
        var (panel, box) = ScreenPanel(root, "Setting", new Vec2(540, 390));
        Title(box, "Settings");
        var label = UiFactory.Label(box, "Camera view", TextSize, TextAlign.Left, "CameraModeLabel");
        label.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -70), new Vec2(150, ButtonHeight));
        // CAMERA_MODE_DEFAULT is an index into this array, so reordering the texts would change
        // which view the default selects.
        var dropdown = UiFactory.Dropdown(box, new[] { "Perspective", "Orthographic" }, RawImageSetting.CAMERA_MODE_DEFAULT, "DropdownCameraMode");
        dropdown.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin + 156, -70), new Vec2(336, ButtonHeight));
        dropdown.fontSize = TextSize;
        dropdown.itemHeight = 36;
        dropdown.captionLabel.fontSize = TextSize;
        var note = UiFactory.Label(box, "A range selection always uses the orthographic view.", 16, TextAlign.Left, "Note");
        note.color = Muted;
        note.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -120), new Vec2(492, 24));

        var urlLabel = UiFactory.Label(box, "Gallery", TextSize, TextAlign.Left, "GalleryUrlLabel");
        urlLabel.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -170), new Vec2(150, ButtonHeight));
        var url = UiFactory.InputField(box, "http://gallery.example.org:5080", "", "InputGalleryUrl");
        url.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin + 156, -170), new Vec2(336, ButtonHeight));
        url.textComponent.fontSize = TextSize;
        ((Label)url.placeholder).fontSize = TextSize;
        var urlNote = UiFactory.Label(box, "The address of a shared gallery. Empty: the gallery runs inside Brickora, on this computer.", 15, TextAlign.Left, "GalleryUrlNote");
        urlNote.wrap = true;
        urlNote.color = Muted;
        urlNote.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -218), new Vec2(492, 44));
        var urlInvalid = UiFactory.Label(box, "The gallery address must be an http:// or https:// address.", 15, TextAlign.Left, "InvalidGalleryUrl");
        urlInvalid.color = WarningColor;
        urlInvalid.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -266), new Vec2(492, 24));
        urlInvalid.gameObject.SetActive(false);
        var urlPlain = UiFactory.Label(box, "Without https, passwords and sign-ins cross the network unencrypted.", 15, TextAlign.Left, "UnencryptedGalleryUrl");
        urlPlain.color = WarningColor;
        // This takes the same place as the invalid-address message above, so the two must not be
        // visible together; both start hidden.
        urlPlain.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -266), new Vec2(492, 24));
        urlPlain.gameObject.SetActive(false);

        var setting = panel.AddComponent<RawImageSetting>();
        setting.m_InputField_GalleryUrl = url;
        setting.m_InvalidGalleryUrl = urlInvalid.gameObject;
        setting.m_UnencryptedGalleryUrl = urlPlain.gameObject;
        // Attached after the field and both messages are assigned, so the handler finds them set.
        // The new text is not passed on, since the component holds the input field itself.
        url.onValueChanged.AddListener(_ => setting.OnValueChangedGalleryUrl());
        setting.m_Manager = s.Manager.gameObject;
        setting.m_RawImageMenu = s.MenuPanel;
        setting.m_RawImageSetting = panel;
        setting.m_Camera = s.ViewCamera.gameObject;
        setting.m_DropdowCameraMde = dropdown;
        PlacedButton(box, "OK", setting.OnClickButtonOK, UiAnchor.BottomRight, new Vec2(-Margin, 20), "ButtonOK");
        PlacedButton(box, "Cancel", setting.OnClickButtonCancel, UiAnchor.BottomRight, new Vec2(-Margin - ButtonSize.X - 12, 20), "ButtonCancel");
        s.SettingPanel = panel;
        s.Setting = setting;
    }

    private static void BuildQuestionLike(EditorScene s, SceneObject root)
    {
        // A holder without a picture of its own: it never takes the pointer, its two panels do.
        var holder = UiFactory.Element(root, "QuestionLike");
        holder.Stretch();
        var like = holder.gameObject.AddComponent<RawImageQuestionLike>();
        like.Wire(s.Manager);

        // Builds the same layout as a two-button Dialog but adds no DialogWithOkAndCancel: both
        // steps share the one component on the holder, which has a separate handler for each
        // answer and must exist before the calls below.
        SceneObject Step(string name, string text, string okText, Action ok, string cancelText, Action cancel)
        {
            var (panel, box) = ScreenPanel(holder.gameObject, name, new Vec2(500, 200));
            var label = UiFactory.Label(box, text, TextSize, TextAlign.Center, "Information");
            label.wrap = true;
            label.rectTransform.Stretch(Margin, Margin, Margin, 80);
            PlacedButton(box, okText, ok, UiAnchor.BottomRight, new Vec2(-Margin, 20), "ButtonOK");
            PlacedButton(box, cancelText, cancel, UiAnchor.BottomRight, new Vec2(-Margin - ButtonSize.X - 12, 20), "ButtonCancel");
            return panel;
        }

        like.m_RawImageQuestionLike = Step("QuestionLike1", "Do you enjoy building with Brickora?",
            "Yes", like.OnClickButtoQuestionLikeYes, "No", like.OnClickButtoQuestionLikeNo);
        like.m_RawImageQuestionLike2 = Step("QuestionLike2",
            "Thank you! Would you rate Brickora in the store? It helps other builders find it.",
            "OK", like.OnClickButtoQuestionLikeOK, "Not needed", like.OnClickButtoQuestionLikeNotNeeded);
        s.QuestionLike = like;
        s.QuestionLikePanel = like.m_RawImageQuestionLike;
        s.QuestionLike2Panel = like.m_RawImageQuestionLike2;
    }
}
