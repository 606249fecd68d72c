namespace Brickora.Platform;

/// <summary>What a field accepts; <see cref="Password"/> takes any text and shows it as dots.</summary>
public enum InputContentType { Standard, Integer, Decimal, Password }

/// <summary>
/// A one-line text field. A press gives it the keyboard (and places the caret); typed text goes in at the caret,
/// Backspace/Delete remove, Left/Right/Home/End move the caret, Enter submits and Escape leaves the field.
/// A press elsewhere also leaves it. The text is drawn left-aligned and scrolls to keep the caret in view.
/// </summary>
public sealed class InputField : Selectable
{
    public Label textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic placeholder;
    public Graphic caret;
    /// <summary>The clipped area holding text, placeholder and caret.</summary>
    public RectTransform textArea;
    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int maxLength;
    public InputContentType contentType;
    /// <summary>Seconds per on/off cycle of the caret.</summary>
    public float caretBlinkRate = 1f;
    /// <summary>Stay focused after Enter (a search box) instead of leaving the field.</summary>
    public bool keepFocusOnSubmit;

    /// <summary>The text after each user edit.</summary>
    public UiEvent<string> onValueChanged { get; private set; } = new();
    /// <summary>Enter was pressed.</summary>
    public UiEvent<string> onSubmit { get; private set; } = new();
    /// <summary>The field lost the keyboard.</summary>
    public UiEvent<string> onEndEdit { get; private set; } = new();

    private string _text = "";
    private int _caret;
    private float _scroll;
    private double _blinkStart;

    /// <summary>The text; setting it (from code) raises no event and puts the caret at the end.</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            if (maxLength > 0 && _text.Length > maxLength) _text = _text.Substring(0, maxLength);
            _caret = _text.Length;
        }
    }

    public int caretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool isFocused => Ui?.focusedInput == this;

    /// <summary>Takes the keyboard.</summary>
    public void Focus()
    {
        var ui = Ui;
        if (ui == null || !interactable || !UiSystem.Alive(gameObject)) return;
        ui.SetFocus(this);
        _blinkStart = World.Time;
    }

    /// <summary>Gives the keyboard back (raising <see cref="onEndEdit"/> when it had it).</summary>
    public void Blur()
    {
        var ui = Ui;
        if (ui == null || !ui.Owns(this)) return;
        ui.ReleaseFocus(this);
        FocusLost();
    }

    internal void FocusLost() => onEndEdit.Invoke(_text);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button != 0 || !interactable) return;
        Focus();
        _caret = IndexAt(e.position);
    }

    public override void onHidden()
    {
        base.onHidden();
        Blur();
    }

    internal void HandleKeyboard(Input input)
    {
        bool changed = false, touched = false;
        foreach (char ch in input.textInput)
        {
            if (char.IsControl(ch) || !Accepts(ch)) continue;
            if (maxLength > 0 && _text.Length >= maxLength) break;
            _text = _text.Insert(_caret, ch.ToString());
            _caret++;
            changed = true;
        }
        foreach (var (key, _) in input.keyPresses)
        {
            touched = true;
            switch (key)
            {
                case Key.Backspace when _caret > 0:
                    int n = _caret > 1 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                    _text = _text.Remove(_caret - n, n);
                    _caret -= n;
                    changed = true;
                    break;
                case Key.Delete when _caret < _text.Length:
                    _text = _text.Remove(_caret, _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1);
                    changed = true;
                    break;
                case Key.Left: _caret = Math.Max(0, _caret - 1); break;
                case Key.Right: _caret = Math.Min(_text.Length, _caret + 1); break;
                case Key.Home: _caret = 0; break;
                case Key.End: _caret = _text.Length; break;
                case Key.Enter:
                    if (changed) { onValueChanged.Invoke(_text); changed = false; }
                    onSubmit.Invoke(_text);
                    if (!keepFocusOnSubmit) { Blur(); return; }
                    break;
                case Key.Escape:
                    if (changed) onValueChanged.Invoke(_text);
                    Blur();
                    return;
            }
        }
        if (changed || touched) _blinkStart = World.Time;
        if (changed) onValueChanged.Invoke(_text);
    }

    private bool Accepts(char ch)
    {
        switch (contentType)
        {
            case InputContentType.Integer:
                return char.IsAsciiDigit(ch) || ch == '-' && _caret == 0 && !_text.StartsWith('-');
            case InputContentType.Decimal:
                return char.IsAsciiDigit(ch) || ch == '-' && _caret == 0 && !_text.StartsWith('-') || ch == '.' && !_text.Contains('.');
            default:
                return true;
        }
    }

    /// <summary>The text as drawn: a password as one dot per character.</summary>
    private string shown => contentType == InputContentType.Password ? new string('\u2022', _text.Length) : _text;

    private float ScaleOf() => textArea?.scaleFactor ?? rectTransform.scaleFactor;

    /// <summary>Caret index nearest to a screen point.</summary>
    private int IndexAt(Vec2 screen)
    {
        if (textComponent == null || textArea == null) return _text.Length;
        float x = (screen.X - textArea.screenRect.x) / ScaleOf() + _scroll;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= _text.Length; i++)
        {
            float d = MathF.Abs(textComponent.MeasureWidth(shown.Substring(0, i)) - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    internal override void OnUiTick(float dt)
    {
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (textComponent != null)
        {
            textComponent.text = shown;
            textComponent.alignment = TextAlign.Left;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
        bool focused = isFocused;
        if (textComponent == null || textArea == null) return;

        float width = textArea.CanvasRect.width;
        float caretX = textComponent.MeasureWidth(shown.Substring(0, _caret));
        float full = textComponent.MeasureWidth(shown);
        if (caretX - _scroll > width) _scroll = caretX - width;
        if (caretX - _scroll < 0) _scroll = caretX;
        _scroll = MathUtil.Clamp(_scroll, 0, MathF.Max(0, full - width + 1));
        var tr = textComponent.rectTransform;
        tr.anchoredPosition = new Vec2(-_scroll, tr.anchoredPosition.Y);

        if (caret != null)
        {
            double phase = caretBlinkRate > 0 ? (World.Time - _blinkStart) % caretBlinkRate : 0;
            caret.enabled = focused && phase < caretBlinkRate / 2;
            var cr = caret.rectTransform;
            cr.anchorMin = new Vec2(0, cr.anchorMin.Y);
            cr.anchorMax = new Vec2(0, cr.anchorMax.Y);
            cr.anchoredPosition = new Vec2(caretX - _scroll + cr.sizeDelta.X * cr.pivot.X, cr.anchoredPosition.Y);
        }
    }

    protected internal override void onCloned(Component source)
    {
        var f = (InputField)source;
        onValueChanged = f.onValueChanged.Copy();
        onSubmit = f.onSubmit.Copy();
        onEndEdit = f.onEndEdit.Copy();
    }
}
