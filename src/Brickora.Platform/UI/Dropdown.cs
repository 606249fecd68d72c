namespace Brickora.Platform;

/// <summary>
/// Shows the chosen option; a click opens a list of all options over everything else. Choosing one closes the
/// list and raises <see cref="onValueChanged"/> when it differs; a press anywhere else just closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public List<string> options = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Label? captionLabel;
    /// <summary>Height of one row of the list, UI units.</summary>
    public float itemHeight = 28;
    /// <summary>The list scrolls when taller than this, UI units.</summary>
    public float maxListHeight = 240;
    public float fontSize = 16;
    public Rgba listColor = new(0.13f, 0.14f, 0.16f, 1f);
    public Rgba itemColor = new(0.13f, 0.14f, 0.16f, 1f);
    public Rgba chosenItemColor = new(0.25f, 0.45f, 0.8f, 1f);
    public Rgba itemTextColor = new(0.93f, 0.94f, 0.96f, 1f);
    /// <summary>Raised with the new index when the user chooses a different option.</summary>
    public UiEvent<int> onValueChanged { get; private set; } = new();

    private int _value;
    private SceneObject? _list;
    private readonly List<Button> _items = new();

    /// <summary>Index of the chosen option; setting it from code raises no event.</summary>
    public int value
    {
        get => _value;
        set { _value = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1); RefreshCaption(); }
    }

    /// <summary>The chosen option's text, or "" when there are no options.</summary>
    public string selectedText => _value >= 0 && _value < options.Count ? options[_value] : "";

    public bool isExpanded => _list != null;
    /// <summary>The open list (null when closed).</summary>
    public SceneObject? listObject => _list;
    /// <summary>The rows of the open list, one per option.</summary>
    public IReadOnlyList<Button> items => _items;

    public void SetOptions(IEnumerable<string> newOptions)
    {
        options.Clear();
        options.AddRange(newOptions);
        value = _value;
    }

    public override void onCreated()
    {
        base.onCreated();
        RefreshCaption();
    }

    public override void onHidden()
    {
        base.onHidden();
        Hide();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !interactable) return;
        if (isExpanded) Hide(); else Show();
    }

    private void RefreshCaption()
    {
        if (captionLabel != null) captionLabel.text = selectedText;
    }

    /// <summary>Opens the list below the control (above it when there is no room below).</summary>
    public void Show()
    {
        if (isExpanded || !UiSystem.Alive(gameObject)) return;
        _list = World.CreateObject("List", gameObject);
        var rt = _list.AddComponent<RectTransform>();
        var layer = _list.AddComponent<Canvas>();
        layer.overrideSorting = true;
        layer.sortOrder = 30000;
        var bg = _list.AddComponent<Panel>();
        bg.color = listColor;
        bg.outlineWidth = 1;
        bg.outlineColor = new Rgba(0, 0, 0, 0.6f);

        const float pad = 2;
        float contentHeight = options.Count * itemHeight;
        float height = MathF.Min(contentHeight, MathF.Max(itemHeight, maxListHeight)) + 2 * pad;
        var own = rectTransform;
        float scale = own.scaleFactor;
        bool roomBelow = own.screenRect.y - height * scale >= 0;
        bool roomAbove = own.screenRect.yMax + height * scale <= World.Backend.ScreenHeight;
        if (roomBelow || !roomAbove)
        {
            rt.anchorMin = new Vec2(0, 0); rt.anchorMax = new Vec2(1, 0); rt.pivot = new Vec2(0.5f, 1);
            rt.anchoredPosition = new Vec2(0, -2);
        }
        else
        {
            rt.anchorMin = new Vec2(0, 1); rt.anchorMax = new Vec2(1, 1); rt.pivot = new Vec2(0.5f, 0);
            rt.anchoredPosition = new Vec2(0, 2);
        }
        rt.sizeDelta = new Vec2(0, height);

        var scroll = UiFactory.ScrollView(_list, vertical: true);
        scroll.rectTransform.Stretch(pad, pad, pad, pad);
        scroll.GetComponent<Panel>()!.color = Rgba.Clear;
        scroll.movementType = ScrollMovement.Clamped;
        var content = scroll.content!.gameObject;
        content.GetComponent<VerticalLayout>()!.spacing = 0;
        _items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = UiFactory.Button(content, options[i], () => Choose(index), "Item " + i);
            item.rectTransform.sizeDelta = new Vec2(0, itemHeight);
            var panel = item.GetComponent<Panel>()!;
            panel.color = i == _value ? chosenItemColor : itemColor;
            panel.cornerRadius = 0;
            var label = item.label!;
            label.alignment = TextAlign.Left;
            label.fontSize = fontSize;
            label.color = itemTextColor;
            label.rectTransform.Stretch(8, 8, 0, 0);
            _items.Add(item);
        }
        float hidden = contentHeight - (height - 2 * pad);
        if (hidden > 0) scroll.verticalNormalizedPosition = MathUtil.Clamp01(1 - (_value * itemHeight) / hidden);
        Ui?.ShowPopup(_list, Hide);
    }

    /// <summary>Closes the list without choosing.</summary>
    public void Hide()
    {
        if (_list == null) return;
        var list = _list;
        _list = null;
        _items.Clear();
        Ui?.ClosePopup(list);
        list.SetActive(false);
        World.Destroy(list);
    }

    private void Choose(int index)
    {
        bool changed = index != _value;
        value = index;
        Hide();
        if (changed) onValueChanged.Invoke(_value);
    }

    protected internal override void onCloned(Component source)
    {
        onValueChanged = ((Dropdown)source).onValueChanged.Copy();
        _list = null;
        _items.Clear();
    }
}
