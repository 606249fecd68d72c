/*
 * Assembles UI controls from plain objects and components, with colours and sizes taken from one
 * shared, replaceable UiStyle. The composite methods start from Element, add a background where
 * the control has one, create the child graphics, and then wire those children into the control
 * component they return. Style is read while an element is being built, so set it before calling
 * the factory. Children are created in painting order, and initial values such as a toggle's state
 * or a field's text are assigned last, once the parts that show them are connected.
 */
namespace Brickora.Platform;

/// <summary>Colours and sizes the factory gives new elements.</summary>
public sealed class UiStyle
{
    public Rgba panelColor = new(0.16f, 0.17f, 0.19f, 1f);
    public Rgba buttonColor = new(0.27f, 0.29f, 0.33f, 1f);
    public Rgba fieldColor = new(0.10f, 0.11f, 0.12f, 1f);
    public Rgba accentColor = new(0.25f, 0.55f, 0.95f, 1f);
    public Rgba textColor = new(0.93f, 0.94f, 0.96f, 1f);
    public Rgba mutedTextColor = new(0.55f, 0.57f, 0.61f, 1f);
    /// <summary>Behind selected text.</summary>
    public Rgba selectionColor = new(0.25f, 0.5f, 0.9f, 0.75f);
    public Rgba outlineColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>
    /// Used by Label whenever it is given a size of 0 or less, which is how the captions of the
    /// composite controls get their size.
    /// </summary>
    public float fontSize = 16;
    public float cornerRadius = 4;
    /// <summary>
    /// White leaves a graphic as it is, and factors above 1 brighten it, so hovering lightens these
    /// controls where ColorBlock.Default darkens slightly. ColorBlock is a struct, so each control
    /// gets its own copy and later edits here do not reach controls already built.
    /// </summary>
    public ColorBlock controlColors = new()
    {
        normalColor = Rgba.White,
        highlightedColor = new Rgba(1.25f, 1.25f, 1.25f, 1f),
        pressedColor = new Rgba(0.8f, 0.8f, 0.8f, 1f),
        selectedColor = Rgba.White,
        disabledColor = new Rgba(0.7f, 0.7f, 0.7f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };
}

/// <summary>
/// Builds ready-made elements in code. Each method creates a child of <c>parent</c> with a
/// <see cref="RectTransform"/> (place it with <see cref="RectTransform.Place"/>, <see cref="RectTransform.Stretch"/>
/// or its fields) and returns the element's main component.
/// </summary>
public static class UiFactory
{
    public static UiStyle Style = new();

    /// <summary>A screen-covering UI root scaled for a 1280 x 720 design (never below 0.75).</summary>
    public static Canvas Canvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        // Created without a parent, so it is the topmost object of its tree; Tooltip climbs to
        // that object and shows nothing unless it finds a Canvas there.
        var o = world.CreateObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty element (a group, a spacer).</summary>
    public static RectTransform Element(SceneObject parent, string name = "Element")
    {
        // The new object joins the parent's world, so parent must not be null, here and in the
        // methods built on this one.
        var o = parent.World.CreateObject(name, parent);
        return o.AddComponent<RectTransform>();
    }

    public static Panel Panel(SceneObject parent, Rgba? color = null, string name = "Panel")
    {
        var p = Element(parent, name).gameObject.AddComponent<Panel>();
        // Only null selects the style's colour; a transparent colour such as Rgba.Clear is kept,
        // which the toggle row and the scroll viewport rely on.
        p.color = color ?? Style.panelColor;
        return p;
    }

    public static Label Label(SceneObject parent, string text, float fontSize = 0, TextAlign alignment = TextAlign.Left, string name = "Label")
    {
        var rt = Element(parent, name);
        rt.sizeDelta = new Vec2(160, 30);
        var l = rt.gameObject.AddComponent<Label>();
        l.text = text ?? "";
        // Zero, the default, stands for the style's size: 0 gives 16 with the initial style, while
        // 14 stays 14.
        l.fontSize = fontSize > 0 ? fontSize : Style.fontSize;
        l.alignment = alignment;
        l.color = Style.textColor;
        return l;
    }

    public static ImageView Image(SceneObject parent, Image? texture, string name = "Image")
    {
        var v = Element(parent, name).gameObject.AddComponent<ImageView>();
        // Null is accepted; the colour picker creates both of its areas that way.
        v.texture = texture;
        return v;
    }

    /// <summary>A rounded button with a centred caption (<see cref="Button.label"/>).</summary>
    public static Button Button(SceneObject parent, string text, Action? onClick = null, string name = "Button")
    {
        var rt = Element(parent, name);
        rt.sizeDelta = new Vec2(160, 36);
        var o = rt.gameObject;
        var bg = o.AddComponent<Panel>();
        bg.color = Style.buttonColor;
        bg.cornerRadius = Style.cornerRadius;
        var b = o.AddComponent<Button>();
        b.targetGraphic = bg;
        b.colors = Style.controlColors;
        // Besides showing the text, this link lets Button.OnUiTick fade the caption while the
        // button is not interactable.
        b.label = Label(o, text, 0, TextAlign.Center, "Text");
        b.label.rectTransform.Stretch(6, 6, 2, 2);
        // AddListener ignores null, so a button can be made without a handler and given one later.
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A check box with a caption; pass a group for radio buttons.</summary>
    public static Toggle Toggle(SceneObject parent, string text, bool isOn = false, ToggleGroup? group = null, string name = "Toggle")
    {
        var rt = Element(parent, name);
        rt.sizeDelta = new Vec2(160, 28);
        var o = rt.gameObject;
        o.AddComponent<Panel>().color = Rgba.Clear; // the whole row takes the pointer
        var box = Panel(o, Style.fieldColor, "Box");
        box.cornerRadius = Style.cornerRadius;
        box.outlineWidth = 1;
        box.outlineColor = Style.outlineColor;
        box.rectTransform.Place(UiAnchor.Left, new Vec2(2, 0), new Vec2(20, 20));
        var check = Panel(box.gameObject, Style.accentColor, "Check");
        check.cornerRadius = 2;
        // The mark covers the middle of the box, so it is kept from taking the pointer itself.
        check.raycastTarget = false;
        check.rectTransform.Stretch(4, 4, 4, 4);
        var t = o.AddComponent<Toggle>();
        // Must be set explicitly: the default would be the graphic on the row itself, the clear
        // panel, and the state tints would not show on the box.
        t.targetGraphic = box;
        t.colors = Style.controlColors;
        t.graphic = check;
        t.label = Label(o, text, 0, TextAlign.Left, "Text");
        // The box ends at 2 + 20 = 22 units, so a left margin of 30 leaves a gap of 8 before the
        // caption.
        t.label.rectTransform.Stretch(30, 0, 0, 0);
        t.group = group;
        // Needed even for false: Set refreshes the graphic when the state is unchanged, which
        // hides the check mark. With true, it silently switches off the other toggles of the
        // group, so the last one created as on wins.
        t.isOn = isOn;
        return t;
    }

    public static Dropdown Dropdown(SceneObject parent, IEnumerable<string> options, int value = 0, string name = "Dropdown")
    {
        var rt = Element(parent, name);
        rt.sizeDelta = new Vec2(180, 32);
        var o = rt.gameObject;
        var bg = o.AddComponent<Panel>();
        bg.color = Style.buttonColor;
        bg.cornerRadius = Style.cornerRadius;
        var d = o.AddComponent<Dropdown>();
        d.targetGraphic = bg;
        d.colors = Style.controlColors;
        d.fontSize = Style.fontSize;
        // The alpha is forced to 1 so that a translucent panel colour does not let the controls
        // underneath show through the open list.
        d.listColor = Style.panelColor.WithAlpha(1f);
        d.itemColor = Style.panelColor.WithAlpha(1f);
        d.chosenItemColor = Style.accentColor;
        d.itemTextColor = Style.textColor;
        d.captionLabel = Label(o, "", 0, TextAlign.Left, "Caption");
        // The right margin of 30 keeps the caption clear of the arrow, which takes 20 units
        // starting 6 from the edge.
        d.captionLabel.rectTransform.Stretch(10, 30, 0, 0);
        // The arrow says that a list opens here.
        var arrow = Label(o, "\u25BE", 0, TextAlign.Center, "Arrow");
        arrow.color = Style.mutedTextColor;
        arrow.rectTransform.Place(UiAnchor.Right, new Vec2(-6, 0), new Vec2(20, 24));
        if (options != null) d.options.AddRange(options);
        // Assigned after the options are in place, so the index already has its entry to refer to.
        d.value = value;
        return d;
    }

    public static InputField InputField(SceneObject parent, string placeholder = "", string text = "", string name = "InputField")
    {
        var rt = Element(parent, name);
        rt.sizeDelta = new Vec2(200, 32);
        var o = rt.gameObject;
        var bg = o.AddComponent<Panel>();
        bg.color = Style.fieldColor;
        bg.cornerRadius = Style.cornerRadius;
        bg.outlineWidth = 1;
        bg.outlineColor = Style.outlineColor;
        var f = o.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.colors = Style.controlColors;
        f.textArea = Element(o, "Text Area").Stretch(8, 8, 2, 2);
        // Cuts off text, selection and caret at the text area's edges when the content is longer
        // than the field.
        f.textArea.gameObject.AddComponent<RectMask>();
        var area = f.textArea.gameObject;
        var ph = Label(area, placeholder, 0, TextAlign.Left, "Placeholder");
        ph.color = Style.mutedTextColor;
        ph.rectTransform.Stretch();
        f.placeholder = ph;
        f.selectionHighlight = TextMark(area, Style.selectionColor, "Selection", new Vec2(0, -6)); // behind the text
        f.textComponent = Label(area, "", 0, TextAlign.Left, "Text");
        f.textComponent.rectTransform.Stretch();
        // Created after the text, so it is painted over it, unlike the selection.
        f.caret = TextMark(area, Style.textColor, "Caret", new Vec2(2, -8));
        f.text = text;
        return f;
    }

    /// <summary>A bar of a text field's area (caret, selection) that the field places along the text; hidden at first.</summary>
    private static Panel TextMark(SceneObject area, Rgba color, string name, Vec2 size)
    {
        var mark = Panel(area, color, name);
        mark.raycastTarget = false;
        var rt = mark.rectTransform;
        // The anchors span the area's height but no width, so size.X is the real width and size.Y
        // is added to the height. In the default field the area is 32 - 4 = 28 high, making the
        // caret 20 high and the selection 22. The pivot on the left edge lets a bar widen to the
        // right from its position.
        rt.anchorMin = new Vec2(0, 0); rt.anchorMax = new Vec2(0, 1); rt.pivot = new Vec2(0, 0.5f);
        rt.sizeDelta = size;
        mark.enabled = false;
        return mark;
    }

    /// <summary>
    /// A scroll view: background, masked "Viewport" and "Content". A vertical one gets a top-anchored content with a
    /// <see cref="VerticalLayout"/> that grows with its children (a horizontal-only one a <see cref="HorizontalLayout"/>);
    /// add the rows under <c>scroll.content.gameObject</c>.
    /// </summary>
    public static ScrollView ScrollView(SceneObject parent, bool vertical = true, bool horizontal = false, string name = "ScrollView")
    {
        var rt = Element(parent, name);
        rt.sizeDelta = new Vec2(300, 200);
        var o = rt.gameObject;
        o.AddComponent<Panel>().color = Style.fieldColor;
        var view = Element(o, "Viewport").Stretch();
        view.gameObject.AddComponent<RectMask>();
        view.gameObject.AddComponent<Panel>().color = Rgba.Clear; // lets empty parts start a drag
        // Placed under the viewport rather than beside it, because the viewport's mask is what
        // clips the rows.
        var content = Element(view.gameObject, "Content");
        var s = o.AddComponent<ScrollView>();
        s.vertical = vertical;
        s.horizontal = horizontal;
        s.viewport = view;
        // The property setter also records this scroll view as the content's ScrollOwner, so
        // assign content through it.
        s.content = content;
        if (vertical && !horizontal)
        {
            // Anchored along the top edge, the content takes the viewport's width and grows
            // downwards from its top-left pivot, so the first row is visible at the start. Ten
            // rows of 30 need 300 + 9 * 4 + 2 * 4 = 344 units, which leaves 144 to scroll in a
            // view 200 high.
            content.anchorMin = new Vec2(0, 1); content.anchorMax = Vec2.One; content.pivot = new Vec2(0, 1);
            content.sizeDelta = Vec2.Zero;
            var layout = content.gameObject.AddComponent<VerticalLayout>();
            layout.spacing = 4;
            layout.padding = new Padding(4);
            layout.fitHeight = true;
        }
        else if (horizontal && !vertical)
        {
            // The same idea turned sideways: the content takes the viewport's height and grows to
            // the right from its left edge.
            content.anchorMin = Vec2.Zero; content.anchorMax = new Vec2(0, 1); content.pivot = new Vec2(0, 1);
            content.sizeDelta = Vec2.Zero;
            var layout = content.gameObject.AddComponent<HorizontalLayout>();
            layout.spacing = 4;
            layout.padding = new Padding(4);
            layout.fitWidth = true;
        }
        else
        {
            // With both directions, or neither, no layout component is added: the content starts
            // at a fixed 600 x 600 and the caller sizes it and places its children.
            content.Place(UiAnchor.TopLeft, Vec2.Zero, new Vec2(600, 600));
        }
        return s;
    }

    /// <summary>An element stacking its children top to bottom.</summary>
    public static VerticalLayout VerticalLayout(SceneObject parent, float spacing = 4, Padding padding = default, string name = "Vertical")
    {
        var l = Element(parent, name).gameObject.AddComponent<VerticalLayout>();
        l.spacing = spacing;
        l.padding = padding;
        return l;
    }

    /// <summary>An element placing its children left to right.</summary>
    public static HorizontalLayout HorizontalLayout(SceneObject parent, float spacing = 4, Padding padding = default, string name = "Horizontal")
    {
        var l = Element(parent, name).gameObject.AddComponent<HorizontalLayout>();
        l.spacing = spacing;
        l.padding = padding;
        return l;
    }

    /// <summary>An HSV colour picker: square on the left, hue bar on the right, swatch along the bottom.</summary>
    public static ColorPicker ColorPicker(SceneObject parent, Rgba color, string name = "ColorPicker")
    {
        const float pad = 8, bar = 24;
        var rt = Element(parent, name);
        rt.sizeDelta = new Vec2(240, 200);
        var o = rt.gameObject;
        var bg = o.AddComponent<Panel>();
        bg.color = Style.panelColor;
        bg.cornerRadius = Style.cornerRadius;
        var sv = Image(o, null, "Saturation Value");
        // The margins leave room for the hue bar on the right and the swatch below, each 24 thick
        // with 8 on both sides. At 240 x 200 the square is 240 - 8 - 40 = 192 wide and 200 - 8 -
        // 40 = 152 high.
        sv.rectTransform.Stretch(pad, pad + bar + pad, pad, pad + bar + pad);
        var hue = Image(o, null, "Hue");
        hue.rectTransform.StretchRight(bar, pad, pad, pad + bar + pad);
        var swatch = Panel(o, color, "Swatch");
        swatch.cornerRadius = Style.cornerRadius;
        swatch.raycastTarget = false;
        swatch.rectTransform.StretchBottom(bar, pad, pad, pad);
        var svHandle = Panel(sv.gameObject, Rgba.White, "Handle");
        // Without a fill only the outline is drawn, so the colour under the handle stays visible.
        svHandle.fill = false;
        svHandle.outlineWidth = 2;
        svHandle.outlineColor = Rgba.White;
        svHandle.cornerRadius = 5;
        // The handle lies over the area, so it must let a press through for the area to receive
        // it.
        svHandle.raycastTarget = false;
        svHandle.rectTransform.sizeDelta = new Vec2(10, 10);
        var hueHandle = Panel(hue.gameObject, Rgba.White, "Handle");
        hueHandle.fill = false;
        hueHandle.outlineWidth = 2;
        hueHandle.outlineColor = Rgba.White;
        hueHandle.raycastTarget = false;
        hueHandle.rectTransform.sizeDelta = new Vec2(4, 6);
        var p = o.AddComponent<ColorPicker>();
        p.svArea = sv;
        p.hueArea = hue;
        p.svHandle = svHandle.rectTransform;
        p.hueHandle = hueHandle.rectTransform;
        p.swatch = swatch;
        // Set last, when the areas, handles and swatch are all connected to the picker.
        p.color = color;
        return p;
    }
}
