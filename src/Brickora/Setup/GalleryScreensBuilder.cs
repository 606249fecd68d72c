/*
 * Creates the online gallery's panels, dialogs and mode bar and connects them with the components
 * that drive them. Build first makes the empty panels and the notices, then lets one helper per
 * screen fill its panel, so that screens leading to one another can be given each other's panels.
 * The connection and the common notices reach most screens in one GalleryShared object. The
 * results are stored on EditorScene and registered with s.Screens at the end.
 * FileScreensBuilder.Build has to run first, because this code uses s.Setting and s.Menu.
 */
using Brickora.Files;
using Brickora.Gallery;
using Brickora.Platform;

namespace Brickora.Setup;

/// <summary>
/// Builds the online gallery: the connection on the controller's object, the sign-in, account, password-reset and
/// gallery-menu screens, the gallery screen with its list, the upload screen, the gallery-mode bar and the notices
/// they share.
/// </summary>
internal static class GalleryScreensBuilder
{
    /// <summary>
    /// FieldLeft is where the input fields begin. Captions get the space before it, 150 - 24 = 126
    /// wide, so a longer caption needs a larger value.
    /// </summary>
    private const float TextSize = 17, ButtonHeight = 40, Margin = 24, FieldLeft = 150;
    private static readonly Vec2 ButtonSize = new(130, ButtonHeight);
    private static readonly Rgba TileColor = new(0.23f, 0.25f, 0.29f, 1f);
    private static readonly Rgba DeleteColor = new(0.62f, 0.22f, 0.22f, 1f);
    private static Rgba Muted => UiFactory.Style.mutedTextColor;
    /// <summary>Entry buttons: five columns of two rows.</summary>
    private static readonly Vec2 TileSize = new(180, 250);
    private const float TileGap = 12, Thumbnail = 128;
    private const int Columns = 5;

    /// <summary>
    /// The connect function is passed on and not called here, so creating a GalleryClient is left
    /// to the CloudManager. The order of the steps below follows what each screen needs from the
    /// others.
    /// </summary>
    public static void Build(World w, EditorScene s, SceneObject root, Func<GalleryClient> connect)
    {
        var m = s.Manager;
        var cloud = m.gameObject.AddComponent<CloudManager>();
        cloud.Wire(connect);
        s.Cloud = cloud;
        // The settings screen gets only this callback and no reference to the CloudManager, so a
        // changed gallery address can lead to a new connection.
        s.Setting.m_GalleryUrlChanged = cloud.Reconnect;

        // The panels come before their contents because the screens refer to one another in a
        // circle: login needs the account and password panels, and both of those need login's.
        var login = ScreenBuilder.ScreenPanel(root, "GalleryLogin", new Vec2(560, 360));
        var account = ScreenBuilder.ScreenPanel(root, "GalleryAccount", new Vec2(560, 330));
        var password = ScreenBuilder.ScreenPanel(root, "GalleryPassword", new Vec2(560, 230));
        var menu = ScreenBuilder.ScreenPanel(root, "GalleryMenu", new Vec2(360, 316));
        var open = ScreenBuilder.ScreenPanel(root, "GalleryOpen", new Vec2(1000, 680));
        var upload = ScreenBuilder.ScreenPanel(root, "GalleryUpload", new Vec2(760, 420));

        // Notices over the screens, in drawing order (the processing indicator over everything but its notices).
        var processing = FileScreensBuilder.Dialog(root, "GalleryProcessing", "Processing\u2026", "Cancel", null);
        // Dialog puts its OK handler on a single button, whatever the caption says. This one has
        // to cancel, so it is found by the names Dialog gives, its handler is replaced and its
        // object is renamed to match. Changing those names there breaks this lookup.
        var button = processing.gameObject.Find("Box/ButtonOK").GetComponent<Button>();
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(processing.OnClickButtoCancel);
        button.gameObject.name = "ButtonCancel";
        var deleteConfirm = FileScreensBuilder.Dialog(root, "GalleryDelete", "", "Delete", "Cancel");
        var confirmUpload = FileScreensBuilder.Dialog(root, "GalleryConfirmUpload", "", "Upload", "Cancel");
        var openUnsaved = FileScreensBuilder.Dialog(root, "GalleryOpenUnsaved", "", "Open", "Cancel");
        var notSupported = FileScreensBuilder.Dialog(root, "GalleryNotSupported",
            "This model cannot be opened: it is not a Brickora model, or it is damaged.", "OK", null);
        var connectFailed = FileScreensBuilder.Dialog(root, "GalleryConnectFailed",
            "The gallery could not be reached, or it refused the request. Check the connection and try again.", "OK", null);
        var error = FileScreensBuilder.Dialog(root, "GalleryErrorInformation", "", "OK", null);
        // Bundles what several screens need, so that they work with the same notice instances. It
        // has to exist before the helpers below, which pass it to Wire.
        var shared = new GalleryShared(m, cloud, s.MenuPanel, connectFailed, error, processing);

        // The control needs the bar and the login screen, and the open screen needs the control,
        // so these steps cannot be reordered freely.
        var galleryBar = BuildGalleryBar(s);
        var loginScreen = BuildLogin(s, shared, login, open.shade, account.shade, password.shade);
        var accountScreen = BuildAccount(shared, account, login.shade);
        var passwordScreen = BuildPassword(shared, password, login.shade);
        var galleryMenu = BuildMenu(s, cloud, menu, login.shade, open.shade, upload.shade);
        var control = galleryBar.AddComponent<UIGalleryControl>();
        control.Wire(m, loginScreen, s.ModeBar.gameObject, galleryBar, s.Palette.gameObject, s.MenuButton.gameObject);
        // Covers 130 to 370 from the bar's left edge. The label made in BuildGalleryBar starts at
        // 382, 12 further on, so the two have to be moved together.
        PlacedButton(galleryBar, "\u25C0  Back to the gallery", control.OnClickButtonBack, UiAnchor.Left, new Vec2(130, 0), "ButtonBack", new Vec2(240, ButtonHeight));
        var openScreen = BuildOpen(s, shared, open, login.shade, upload.shade, deleteConfirm, notSupported, openUnsaved, control);
        var uploadScreen = BuildUpload(shared, upload, confirmUpload);
        s.Menu.WireGallery(loginScreen);

        s.GalleryLogin = loginScreen;
        s.GalleryAccount = accountScreen;
        s.GalleryPassword = passwordScreen;
        s.GalleryMenu = galleryMenu;
        s.GalleryOpen = openScreen;
        s.GalleryUpload = uploadScreen;
        s.GalleryControl = control;
        // The seven arguments share one type, so the compiler does not notice a swap; their order
        // must be that of the GalleryNotices record.
        s.GalleryNotices = new GalleryNotices(connectFailed, error, processing, deleteConfirm, confirmUpload, notSupported, openUnsaved);

        var screens = s.Screens;
        screens.Add(login.shade, loginScreen.OnClickButtonCancel, loginScreen.OnClickButtonLogin);
        screens.Add(account.shade, accountScreen.OnClickButtonCancel, accountScreen.OnClickButtonCreate);
        screens.Add(password.shade, passwordScreen.OnClickButtonCancel, passwordScreen.OnClickButtonSend);
        screens.Add(menu.shade, galleryMenu.OnClickButtoCancel);
        screens.Add(open.shade, openScreen.OnClickButtonCancel, keys: openScreen.PageKeys);
        screens.Add(upload.shade, uploadScreen.OnClickButtonCancel, uploadScreen.OnClickButtonUpload);
        // Gallery mode: Escape goes back to the gallery, and the editor's keys rest while a gallery model is shown.
        screens.Add(galleryBar, control.OnClickButtonBack);
        // Processing gets no confirm action because its only button cancels; pressing Enter must
        // not count as an OK. The other dialogs answer Enter with their OK handler.
        foreach (var d in new[] { processing, deleteConfirm, confirmUpload, openUnsaved, notSupported, connectFailed, error })
            screens.Add(d.gameObject, d.OnClickButtoCancel, d == processing ? null : d.OnClickButtoOK);
    }

    // ---------------------------------------------------------------- pieces

    private static Button PlacedButton(SceneObject parent, string text, Action onClick, UiAnchor anchor, Vec2 position, string name, Vec2? size = null) =>
        FileScreensBuilder.PlacedButton(parent, text, onClick, anchor, position, name, size);

    /// <summary>
    /// The top value is negative, as it counts downwards from the top of the box. The width is
    /// taken from the box's sizeDelta, which works because these boxes have a fixed size: in the
    /// 560 wide login box the field gets 560 - 150 - 24 = 386.
    /// </summary>
    private static InputField Field(SceneObject box, string caption, string placeholder, float top, string name, bool password = false)
    {
        var label = UiFactory.Label(box, caption, TextSize, TextAlign.Left, name + "Label");
        label.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, top), new Vec2(FieldLeft - Margin, ButtonHeight));
        var input = UiFactory.InputField(box, placeholder, "", name);
        input.rectTransform.Place(UiAnchor.TopLeft, new Vec2(FieldLeft, top), new Vec2(box.rectTransform.sizeDelta.X - FieldLeft - Margin, ButtonHeight));
        input.textComponent.fontSize = TextSize;
        ((Label)input.placeholder).fontSize = TextSize;
        if (password) input.contentType = InputContentType.Password;
        return input;
    }

    private static SceneObject BuildGalleryBar(EditorScene s)
    {
        // The bar gets the same parent as the editor's mode bar and is centred in it. It is not
        // hidden here but when Build registers it with s.Screens.
        var top = s.ModeBar.gameObject.parent;
        var bar = UiFactory.Element(top, "GalleryModeBar");
        bar.Place(UiAnchor.Center, Vec2.Zero, new Vec2(560, 52));
        var label = UiFactory.Label(bar.gameObject, "Viewing a gallery model", 16, TextAlign.Left, "Text");
        label.color = Muted;
        label.rectTransform.Place(UiAnchor.Left, new Vec2(382, 0), new Vec2(200, ButtonHeight));
        return bar.gameObject;
    }

    private static RawImageGalleryLogin BuildLogin(EditorScene s, GalleryShared shared, (SceneObject shade, SceneObject box) p,
        SceneObject open, SceneObject account, SceneObject password)
    {
        var box = p.box;
        FileScreensBuilder.Title(box, "Sign in to the gallery");
        // The null stands for no toggle group, so this toggle switches on and off by itself,
        // unlike the sort toggles of the gallery screen, which belong to one group.
        var anonymous = UiFactory.Toggle(box, "Sign in anonymously (no account)", false, null, "ToggleAnonymous");
        anonymous.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -66), new Vec2(400, 32));
        anonymous.label.fontSize = TextSize;
        var email = Field(box, "E-mail", "name@example.org", -110, "InputEmail");
        var pass = Field(box, "Password", "", -160, "InputPassword", password: true);
        var screen = p.shade.AddComponent<RawImageGalleryLogin>();
        screen.Wire(shared, p.shade, open, account, password, anonymous, email, pass);
        // Enter in the password field signs in. The submitted text is ignored, because the screen
        // already holds the field from Wire.
        pass.onSubmit.AddListener(_ => screen.OnClickButtonLogin());
        PlacedButton(box, "Create account\u2026", screen.OnClickButtonCreateAccount, UiAnchor.TopLeft, new Vec2(FieldLeft, -214), "ButtonCreateAccount", new Vec2(180, ButtonHeight));
        // The button before it ends at 150 + 180 = 330, so a step of 192 leaves 12 between them.
        PlacedButton(box, "Forgot password\u2026", screen.OnClickButtonForgetPassword, UiAnchor.TopLeft, new Vec2(FieldLeft + 192, -214), "ButtonForgetPassword", new Vec2(180, ButtonHeight));
        PlacedButton(box, "Sign in", screen.OnClickButtonLogin, UiAnchor.BottomRight, new Vec2(-Margin - ButtonSize.X - 12, 20), "ButtonLogin");
        PlacedButton(box, "Cancel", screen.OnClickButtonCancel, UiAnchor.BottomRight, new Vec2(-Margin, 20), "ButtonCancel");
        return screen;
    }

    private static RawImageGalleryAccount BuildAccount(GalleryShared shared, (SceneObject shade, SceneObject box) p, SceneObject login)
    {
        var box = p.box;
        FileScreensBuilder.Title(box, "Create a gallery account");
        // The rows are 50 apart and the fields 40 high, which leaves 10 between them. The last
        // field ends at 206, so a further row would have to push down the note at 212.
        var email = Field(box, "E-mail", "name@example.org", -66, "InputEmail");
        var pass = Field(box, "Password", "", -116, "InputPassword", password: true);
        var confirm = Field(box, "Confirm", "the password again", -166, "InputConfirmPassword", password: true);
        var note = UiFactory.Label(box, "A mail with a link to verify the address will be sent.", 15, TextAlign.Left, "Note");
        note.color = Muted;
        note.rectTransform.Place(UiAnchor.TopLeft, new Vec2(FieldLeft, -212), new Vec2(380, 24));
        var screen = p.shade.AddComponent<RawImageGalleryAccount>();
        screen.Wire(shared, p.shade, login, email, pass, confirm);
        PlacedButton(box, "Create", screen.OnClickButtonCreate, UiAnchor.BottomRight, new Vec2(-Margin - ButtonSize.X - 12, 20), "ButtonCreate");
        PlacedButton(box, "Cancel", screen.OnClickButtonCancel, UiAnchor.BottomRight, new Vec2(-Margin, 20), "ButtonCancel");
        return screen;
    }

    private static RawImageGalleryPassword BuildPassword(GalleryShared shared, (SceneObject shade, SceneObject box) p, SceneObject login)
    {
        var box = p.box;
        FileScreensBuilder.Title(box, "Reset the password");
        var email = Field(box, "E-mail", "name@example.org", -66, "InputEmail");
        var note = UiFactory.Label(box, "A mail with a link to choose a new password will be sent.", 15, TextAlign.Left, "Note");
        note.color = Muted;
        note.rectTransform.Place(UiAnchor.TopLeft, new Vec2(FieldLeft, -112), new Vec2(380, 24));
        var screen = p.shade.AddComponent<RawImageGalleryPassword>();
        screen.Wire(shared, p.shade, login, email);
        PlacedButton(box, "Send", screen.OnClickButtonSend, UiAnchor.BottomRight, new Vec2(-Margin - ButtonSize.X - 12, 20), "ButtonSend");
        PlacedButton(box, "Cancel", screen.OnClickButtonCancel, UiAnchor.BottomRight, new Vec2(-Margin, 20), "ButtonCancel");
        return screen;
    }

    private static RawImageGalleryMenu BuildMenu(EditorScene s, CloudManager cloud, (SceneObject shade, SceneObject box) p,
        SceneObject login, SceneObject open, SceneObject upload)
    {
        var title = UiFactory.Label(p.box, "Gallery", 24, TextAlign.Center, "Title");
        title.bold = true;
        title.rectTransform.StretchTop(44, 12);
        // The layout covers the whole box, and its top padding of 64 clears the title, which ends
        // at 12 + 44 = 56. The four entries need 64 + 20 + 4 * 40 + 3 * 8 = 268 of the 316 high
        // box; a fifth would fill it exactly.
        var list = UiFactory.VerticalLayout(p.box, 8, new Padding(24, 24, 64, 20), "Entries");
        list.rectTransform.Stretch();
        // The buttons keep the height they are created with instead of being resized by the
        // layout.
        list.controlChildHeight = false;
        var screen = p.shade.AddComponent<RawImageGalleryMenu>();
        screen.Wire(cloud, p.shade, s.MenuPanel, login, open, upload);
        foreach (var (text, action, name) in new (string, Action, string)[]
        {
            ("Open the gallery", screen.OnClickButtonGalleryOpen, "ButtonGalleryOpen"),
            ("Upload this model\u2026", screen.OnClickButtonGallerySave, "ButtonGallerySave"),
            ("Sign out", screen.OnClickButtoLogout, "ButtonLogout"),
            ("Close", screen.OnClickButtoCancel, "ButtonCancel"),
        })
            ScreenBuilder.Button(list.gameObject, text, action, new Vec2(0, ButtonHeight), name).label.fontSize = TextSize;
        return screen;
    }

    private static RawImageGalleryOpen BuildOpen(EditorScene s, GalleryShared shared, (SceneObject shade, SceneObject box) p,
        SceneObject login, SceneObject upload, DialogWithOkAndCancel deleteConfirm, DialogWithOkAndCancel notSupported,
        DialogWithOkAndCancel openUnsaved, UIGalleryControl control)
    {
        var box = p.box;
        FileScreensBuilder.Title(box, "Gallery");
        var browserObj = UiFactory.Element(box, "GalleryBrowser");
        browserObj.Stretch();
        // The browser and the screen are added before the controls, because their methods become
        // the controls' handlers. Their Wire calls come at the end, when the controls exist, so no
        // handler may run before that.
        var browser = browserObj.gameObject.AddComponent<GalleryBrowser>();
        var screen = p.shade.AddComponent<RawImageGalleryOpen>();

        // Sort choices: what to order by, which way, and the button that applies them.
        var sortRow = UiFactory.Element(browserObj.gameObject, "Sort");
        sortRow.Place(UiAnchor.TopRight, new Vec2(-Margin, -12), new Vec2(800, 36));
        var group = sortRow.gameObject.AddComponent<ToggleGroup>();
        // The toggles stand 100 apart, so x ends at 400. The dropdown then covers 404 to 684, and
        // the Sort button takes the last 96 of the 800 wide row, from 704.
        float x = 0;
        // The toggles share a group and exclude one another, so only one entry may start with
        // true, here Date.
        foreach (var (name, text, on) in new[] { (GalleryBrowser.TOGGLE_TIMESTAMP, "Date", true), (GalleryBrowser.TOGGLE_TITLE, "Title", false),
                     (GalleryBrowser.TOGGLE_AUTHOR, "Author", false), (GalleryBrowser.TOGGLE_LIKE, "Likes", false) })
        {
            var t = UiFactory.Toggle(sortRow.gameObject, text, on, group, name);
            t.rectTransform.Place(UiAnchor.Left, new Vec2(x, 0), new Vec2(96, 32));
            t.label.fontSize = 16;
            // Added after the toggle has received its starting state, so that setting it cannot
            // call the browser. The group is passed instead of the toggle, since the choice is a
            // matter of all four together.
            t.onValueChanged.AddListener(_ => browser.OnValueChangedToggleSortType(group));
            x += 100;
        }
        // One text has to describe a direction for four sort keys, hence the lists of three. The
        // browser receives the dropdown itself, so the order of the two texts must match what it
        // makes of the selected index.
        var order = UiFactory.Dropdown(sortRow.gameObject, new[] { "Newest, Z to A, most liked first", "Oldest, A to Z, least liked first" }, 0, "DropdownSortOrder");
        order.rectTransform.Place(UiAnchor.Left, new Vec2(x + 4, 0), new Vec2(280, 34));
        order.fontSize = 15;
        order.captionLabel.fontSize = 15;
        order.onValueChanged.AddListener(_ => browser.OnValueChangedDropdownSortOrder(order));
        PlacedButton(sortRow.gameObject, "Sort", browser.OnClickButtonSort, UiAnchor.Right, Vec2.Zero, "ButtonSort", new Vec2(96, 34));

        var grid = UiFactory.Element(browserObj.gameObject, "Entries");
        // Gives 5 * 180 + 4 * 12 = 948 by 2 * 250 + 12 = 512. In the 1000 wide box that leaves 26
        // on either side, and the grid ends at 64 + 512 = 576, above the bottom buttons at 620.
        // PAGE_SIZE must not exceed ten, or a third row would run into them.
        var gridSize = new Vec2(Columns * TileSize.X + (Columns - 1) * TileGap, 2 * TileSize.Y + TileGap);
        grid.Place(UiAnchor.TopLeft, new Vec2((p.box.rectTransform.sizeDelta.X - gridSize.X) / 2, -64), gridSize);
        for (int i = 0; i < GalleryBrowser.PAGE_SIZE; i++)
        {
            var tile = EntryTile(grid.gameObject, browser, screen, i);
            // Entry 7 has column 7 % 5 = 2 and row 7 / 5 = 1, so it goes to x = 2 * 192 = 384 and
            // y = -262.
            tile.rectTransform.Place(UiAnchor.TopLeft, new Vec2(i % Columns * (TileSize.X + TileGap), -(i / Columns) * (TileSize.Y + TileGap)), TileSize);
        }
        var prev = PlacedButton(browserObj.gameObject, "\u25C0  Previous", () => browser.OnClickButtonPage(-1), UiAnchor.BottomLeft, new Vec2(Margin, 20), "ButtonPagePrev");
        var page = UiFactory.Label(browserObj.gameObject, "1 / 1", TextSize, TextAlign.Center, "Page");
        page.rectTransform.Place(UiAnchor.BottomLeft, new Vec2(Margin + ButtonSize.X, 20), new Vec2(100, ButtonHeight));
        var next = PlacedButton(browserObj.gameObject, "Next  \u25B6", () => browser.OnClickButtonPage(1), UiAnchor.BottomLeft, new Vec2(Margin + ButtonSize.X + 100, 20), "ButtonPageNext");
        var empty = UiFactory.Label(browserObj.gameObject, GalleryBrowser.EMPTY_TEXT, TextSize, TextAlign.Center, "Empty");
        empty.color = UiFactory.Style.mutedTextColor;
        empty.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -64 - gridSize.Y / 2 + 20), new Vec2(p.box.rectTransform.sizeDelta.X - 2 * Margin, 40));
        empty.gameObject.SetActive(false);
        browser.Wire(s.Manager, shared.Cloud, page, grid.gameObject, prev, next, empty);

        screen.Wire(shared, p.shade, login, upload, deleteConfirm, notSupported, openUnsaved, browser, control);
        PlacedButton(box, "Close", screen.OnClickButtonCancel, UiAnchor.BottomRight, new Vec2(-Margin, 20), "ButtonCancel");
        // Each step to the left is one button width plus 12, which puts the right edges 24, 166
        // and 308 from the side of the box.
        PlacedButton(box, "Sign out", screen.OnClickButtoLogout, UiAnchor.BottomRight, new Vec2(-Margin - (ButtonSize.X + 12), 20), "ButtonLogout");
        PlacedButton(box, "Upload\u2026", screen.OnClickButtonUpload, UiAnchor.BottomRight, new Vec2(-Margin - 2 * (ButtonSize.X + 12), 20), "ButtonUpload");
        return screen;
    }

    /// <summary>One entry button: thumbnail, title, author, date, like count, like / unlike, delete and the debug key.</summary>
    private static SceneObject EntryTile(SceneObject grid, GalleryBrowser browser, RawImageGalleryOpen screen, int index)
    {
        // Declared before it is created, so that the handlers of the tile and of its like, unlike
        // and delete buttons can capture it. They read it on a click, when it has been assigned.
        SceneObject tile = null;
        tile = ScreenBuilder.Tile(grid, "Entry" + index.ToString("00"), TileColor, () => screen.OnClickButtonFile(tile));
        // The children below are named by ButtonGalleryData's constants, so renaming or adding one
        // has to be matched there.
        tile.AddComponent<ButtonGalleryData>();

        var image = UiFactory.Image(tile, null, ButtonGalleryData.IMAGE);
        image.rectTransform.Place(UiAnchor.Top, new Vec2(0, -6), new Vec2(Thumbnail, Thumbnail));
        image.preserveAspect = true;
        image.raycastTarget = false;
        // Created without a picture and therefore switched off; code that sets a picture has to
        // enable the image as well.
        image.enabled = false;

        // Here top counts from the lower edge of the thumbnail at 6 + 128 = 134, so title, author
        // and date start at 138, 160 and 180 below the top of the tile. The label is returned so
        // that the caller can still set its colour.
        Label Line(string name, float top, float size, bool bold = false)
        {
            var l = UiFactory.Label(tile, "", size, TextAlign.Center, name);
            l.rectTransform.StretchTop(22, 6 + Thumbnail + top, 8, 8);
            l.bold = bold;
            // A long title or name (up to 100 characters) ends with "…" inside the tile instead of running out of it.
            l.wrap = true;
            l.maxLines = 1;
            return l;
        }
        Line(ButtonGalleryData.TITLE, 4, 16, bold: true);
        Line(ButtonGalleryData.AUTHOR, 26, 15).color = Muted;
        Line(ButtonGalleryData.TIMESTAMP, 46, 14).color = Muted;

        var likes = UiFactory.Label(tile, "0", 16, TextAlign.Left, ButtonGalleryData.LIKE_NUM);
        likes.rectTransform.Place(UiAnchor.BottomLeft, new Vec2(12, 10), new Vec2(50, 30));
        var like = ScreenBuilder.Button(tile, "\u2661 Like", () => screen.OnClickButtonLike(tile), new Vec2(84, 30), ButtonGalleryData.BUTTON_LIKE);
        like.rectTransform.Place(UiAnchor.BottomLeft, new Vec2(48, 10), new Vec2(84, 30));
        like.label.fontSize = 14;
        var unlike = ScreenBuilder.Button(tile, "\u2665 Unlike", () => screen.OnClickButtonUnLike(tile), new Vec2(84, 30), ButtonGalleryData.BUTTON_UNLIKE);
        // Unlike takes exactly the place of Like, so only one of them should be visible at a time;
        // this method does not choose which.
        unlike.rectTransform.Place(UiAnchor.BottomLeft, new Vec2(48, 10), new Vec2(84, 30));
        unlike.label.fontSize = 14;
        var del = ScreenBuilder.Button(tile, "\u2715", () => screen.OnClickButtonDelete(tile), new Vec2(30, 30), ButtonGalleryData.BUTTON_DELETE);
        del.rectTransform.Place(UiAnchor.BottomRight, new Vec2(-8, 10), new Vec2(30, 30));
        del.GetComponent<Panel>().color = DeleteColor;
        del.GetComponent<Panel>().cornerRadius = 15;
        del.label.fontSize = 15;

        var key = UiFactory.Panel(tile, new Rgba(0, 0, 0, 0.6f), ButtonGalleryData.KEY);
        // Created last, so it is drawn over the upper part of the thumbnail, and it lets the
        // pointer through to the tile. The strip stays hidden until something activates it.
        key.raycastTarget = false;
        key.rectTransform.StretchTop(22, 0, 0, 0);
        var keyText = UiFactory.Label(key.gameObject, "", 12, TextAlign.Center, "Text");
        keyText.rectTransform.Stretch();
        key.gameObject.SetActive(false);
        return tile;
    }

    private static RawImageGalleryUpload BuildUpload(GalleryShared shared, (SceneObject shade, SceneObject box) p, DialogWithOkAndCancel confirm)
    {
        var box = p.box;
        FileScreensBuilder.Title(box, "Upload the model to the gallery");
        var preview = UiFactory.Image(box, null, "Preview");
        preview.rectTransform.Place(UiAnchor.TopLeft, new Vec2(Margin, -62), new Vec2(270, 270));
        preview.preserveAspect = true;
        preview.raycastTarget = false;
        float left = Margin + 290;
        UiFactory.Label(box, "Title", TextSize, TextAlign.Left, "TitleLabel").rectTransform.Place(UiAnchor.TopLeft, new Vec2(left, -62), new Vec2(200, 28));
        var title = UiFactory.InputField(box, "What is it?", "", "InputTitle");
        // The 760 repeats the box width that Build passes to ScreenPanel, so both have to change
        // together. The field gets 760 - 314 - 24 = 422.
        title.rectTransform.Place(UiAnchor.TopLeft, new Vec2(left, -92), new Vec2(760 - left - Margin, ButtonHeight));
        // Title and author both stop at 100 characters, the length the entry tiles are prepared to
        // shorten.
        title.maxLength = 100;
        UiFactory.Label(box, "Author", TextSize, TextAlign.Left, "AuthorLabel").rectTransform.Place(UiAnchor.TopLeft, new Vec2(left, -148), new Vec2(200, 28));
        var author = UiFactory.InputField(box, "Your name", "", "InputAuthor");
        author.rectTransform.Place(UiAnchor.TopLeft, new Vec2(left, -178), new Vec2(760 - left - Margin, ButtonHeight));
        author.maxLength = 100;
        foreach (var f in new[] { title, author })
        {
            f.textComponent.fontSize = TextSize;
            ((Label)f.placeholder).fontSize = TextSize;
        }
        var note = UiFactory.Label(box, "Everyone who uses the gallery will see the model, its picture, the title and the author.", 15, TextAlign.Left, "Note");
        note.wrap = true;
        note.color = Muted;
        note.rectTransform.Place(UiAnchor.TopLeft, new Vec2(left, -232), new Vec2(760 - left - Margin, 48));
        var screen = p.shade.AddComponent<RawImageGalleryUpload>();
        // The confirmation dialog is passed to this screen alone, while the notices that several
        // screens raise come in through shared.
        screen.Wire(shared, p.shade, confirm, preview, title, author);
        PlacedButton(box, "Upload", screen.OnClickButtonUpload, UiAnchor.BottomRight, new Vec2(-Margin - ButtonSize.X - 12, 20), "ButtonUpload");
        PlacedButton(box, "Cancel", screen.OnClickButtonCancel, UiAnchor.BottomRight, new Vec2(-Margin, 20), "ButtonCancel");
        return screen;
    }
}

/// <summary>The notices the gallery screens share (for tests: what is showing).</summary>
public sealed record GalleryNotices(DialogWithOkAndCancel ConnectFailed, DialogWithOkAndCancel ErrorInformation, DialogWithOkAndCancel Processing,
    DialogWithOkAndCancel DeleteConfirm, DialogWithOkAndCancel ConfirmUpload, DialogWithOkAndCancel NotSupported, DialogWithOkAndCancel OpenUnsaved);
