namespace Brickora.Platform;

/// <summary>What a field accepts; <see cref="Password"/> takes any text and shows it as dots.</summary>
public enum InputContentType { Standard, Integer, Decimal, Password }

/// <summary>
/// A one-line text field with the usual editing keys. A press gives it the keyboard and places the caret (Shift
/// extends the selection, a drag selects, a double press selects a word); typed or pasted text replaces the
/// selection. Left/Right/Home/End move the caret (Ctrl by words, Shift selects), Ctrl+A selects all, Backspace and
/// Delete remove the selection or a character (Ctrl a word), Ctrl+C / Ctrl+X / Ctrl+V copy, cut and paste through
/// the clipboard, Enter submits and Escape leaves the field. A press elsewhere also leaves it. The text is drawn
/// left-aligned and scrolls to keep the caret in view.
/// </summary>
public sealed class InputField : Selectable, IBeginDragHandler, IDragHandler
{
    public Label? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    public Graphic? caret;
    /// <summary>Drawn behind the selected characters.</summary>
    public Graphic? selectionHighlight;
    /// <summary>The clipped area holding text, placeholder and caret.</summary>
    public RectTransform? textArea;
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
    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    private int _anchor;
    private float _scroll;
    private double _blinkStart;
    private double _lastPressTime = double.NegativeInfinity;
    private Vec2 _lastPressPos;
    /// <summary>Seconds within which a second press counts as a double press.</summary>
    public const double DoublePressSeconds = 0.4;

    /// <summary>The text; setting it (from code) raises no event and puts the caret at the end.</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            if (maxLength > 0 && _text.Length > maxLength) _text = _text.Substring(0, maxLength);
            _caret = _anchor = _text.Length;
        }
    }

    /// <summary>The caret; setting it clears the selection.</summary>
    public int caretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int selectionStart => Math.Min(Math.Clamp(_anchor, 0, _text.Length), _caret);
    public int selectionEnd => Math.Max(Math.Clamp(_anchor, 0, _text.Length), _caret);
    public bool hasSelection => selectionStart != selectionEnd;
    public string selectedText => _text.Substring(selectionStart, selectionEnd - selectionStart);

    /// <summary>Selects the characters from <paramref name="anchor"/> to <paramref name="caret"/> (the caret's end).</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(caret, 0, _text.Length);
    }

    public void SelectAll() => Select(0, _text.Length);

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
        bool wasFocused = isFocused;
        Focus();
        int at = IndexAt(e.position);
        bool again = World.Time - _lastPressTime <= DoublePressSeconds && Vec2.Distance(e.position, _lastPressPos) < 6;
        _lastPressTime = again ? double.NegativeInfinity : World.Time;
        _lastPressPos = e.position;
        if (again) { var (ws, we) = WordAt(at); Select(ws, we); return; }
        bool extend = wasFocused && (World.Input.modifiers & KeyModifiers.Shift) != 0;
        _caret = at;
        if (!extend) _anchor = at;
    }

    public void OnBeginDrag(PointerEventData e) { }

    /// <summary>Dragging across the text selects from where the press began.</summary>
    public void OnDrag(PointerEventData e)
    {
        if (e.button != 0 || !isFocused) return;
        _caret = IndexAt(e.position);
        _blinkStart = World.Time;
    }

    public override void onHidden()
    {
        base.onHidden();
        Blur();
    }

    /// <summary>
    /// Applies this frame's typing and editing keys. Returns true when the field let go of a key for the screen
    /// around it: Escape (the field leaves the keyboard and the screen cancels), and Enter when nothing listens to
    /// <see cref="onSubmit"/> (the screen confirms).
    /// </summary>
    internal bool HandleKeyboard(Input input, int from = 0)
    {
        bool changed = false, touched = false;
        var typed = input.typed;
        for (int i = from; i < typed.Count; i++)
        {
            var (key, mods, typedText) = typed[i];
            if (typedText != null) { changed |= InsertTyped(typedText); continue; }
            touched = true;
            bool ctrl = (mods & KeyModifiers.Ctrl) != 0, shift = (mods & KeyModifiers.Shift) != 0;
            switch (key)
            {
                case Key.A when ctrl: SelectAll(); break;
                case Key.C when ctrl: Copy(); break;
                case Key.X when ctrl:
                    if (hasSelection) { Copy(); changed |= DeleteSelection(); }
                    break;
                case Key.V when ctrl: changed |= InsertTyped(SingleLine(World.Backend.GetClipboardText())); break;
                case Key.Insert when shift: changed |= InsertTyped(SingleLine(World.Backend.GetClipboardText())); break;
                case Key.Insert when ctrl: Copy(); break;
                case Key.Backspace:
                    if (!hasSelection) _anchor = ctrl ? WordLeft(_caret) : CharLeft(_caret);
                    changed |= DeleteSelection();
                    break;
                case Key.Delete:
                    if (!hasSelection) _anchor = ctrl ? WordRight(_caret) : CharRight(_caret);
                    changed |= DeleteSelection();
                    break;
                case Key.Left or Key.Right:
                    // The arrows move on screen: in a line that runs right to left, Left goes on through the text.
                    bool back = key == Key.Left != TextDirection.IsRightToLeft(shown);
                    if (back) MoveCaret(hasSelection && !shift ? selectionStart : ctrl ? WordLeft(_caret) : CharLeft(_caret), shift);
                    else MoveCaret(hasSelection && !shift ? selectionEnd : ctrl ? WordRight(_caret) : CharRight(_caret), shift);
                    break;
                case Key.Home: MoveCaret(0, shift); break;
                case Key.End: MoveCaret(_text.Length, shift); break;
                case Key.Enter:
                    if (changed) { onValueChanged.Invoke(_text); changed = false; }
                    bool heard = onSubmit.ListenerCount > 0;
                    onSubmit.Invoke(_text);
                    if (!keepFocusOnSubmit) { Blur(); return !heard; }
                    break;
                case Key.Escape:
                    if (changed) onValueChanged.Invoke(_text);
                    Blur();
                    return true;
                case Key.Tab when !ctrl && (mods & KeyModifiers.Alt) == 0:
                    // Tab and Shift+Tab go on to the next or previous field shown; what was typed after it goes there.
                    if (Ui?.NextField(this, backwards: shift) is not { } next) break;
                    if (changed) onValueChanged.Invoke(_text);
                    Blur();
                    next.Focus();
                    next.SelectAll();
                    return next.HandleKeyboard(input, i + 1);
            }
        }
        if (changed || touched) _blinkStart = World.Time;
        if (changed) onValueChanged.Invoke(_text);
        return false;
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    /// <summary>Puts the selection on the clipboard; a password never goes there.</summary>
    private void Copy()
    {
        if (hasSelection && contentType != InputContentType.Password) World.Backend.SetClipboardText(selectedText);
    }

    private bool DeleteSelection()
    {
        if (!hasSelection) { _anchor = _caret; return false; }
        int start = selectionStart;
        _text = _text.Remove(start, selectionEnd - start);
        _caret = _anchor = start;
        return true;
    }

    /// <summary>Puts text in place of the selection, keeping only what the field accepts and what fits.</summary>
    private bool InsertTyped(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return false;
        bool changed = DeleteSelection();
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            if (char.IsControl(ch)) continue;
            bool pair = char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            if (!pair && char.IsSurrogate(ch)) continue;
            int len = pair ? 2 : 1;
            if (maxLength > 0 && _text.Length + sb.Length + len > maxLength) break;
            if (!AcceptsAt(ch, _caret + sb.Length, sb)) { if (pair) i++; continue; }
            sb.Append(typed, i, len);
            if (pair) i++;
        }
        if (sb.Length == 0) return changed;
        _text = _text.Insert(_caret, sb.ToString());
        _caret = _anchor = _caret + sb.Length;
        return true;
    }

    /// <summary>Clipboard text for a one-line field: line breaks and tabs become spaces.</summary>
    private static string SingleLine(string s) =>
        string.IsNullOrEmpty(s) ? s : s.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ');

    private int CharLeft(int i) => i > 1 && char.IsSurrogatePair(_text[i - 2], _text[i - 1]) ? i - 2 : Math.Max(0, i - 1);
    private int CharRight(int i) => i + 1 < _text.Length && char.IsSurrogatePair(_text[i], _text[i + 1]) ? i + 2 : Math.Min(_text.Length, i + 1);

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c);

    /// <summary>Start of the word before <paramref name="i"/> (separators first, then the word).</summary>
    private int WordLeft(int i)
    {
        while (i > 0 && !IsWordChar(_text[i - 1])) i--;
        while (i > 0 && IsWordChar(_text[i - 1])) i--;
        return i;
    }

    /// <summary>End of the word after <paramref name="i"/>, and the separators after it.</summary>
    private int WordRight(int i)
    {
        while (i < _text.Length && IsWordChar(_text[i])) i++;
        while (i < _text.Length && !IsWordChar(_text[i])) i++;
        return i;
    }

    /// <summary>The word at a caret index (or the one character there when it is no word's).</summary>
    private (int start, int end) WordAt(int i)
    {
        int start = i, end = i;
        bool inWord = i < _text.Length && IsWordChar(_text[i]) || i > 0 && IsWordChar(_text[i - 1]);
        if (!inWord) return (i, Math.Min(_text.Length, i + 1));
        while (start > 0 && IsWordChar(_text[start - 1])) start--;
        while (end < _text.Length && IsWordChar(_text[end])) end++;
        return (start, end);
    }

    /// <summary>Whether the field takes <paramref name="ch"/> at <paramref name="at"/>, after <paramref name="pending"/> (text about to go in there).</summary>
    private bool AcceptsAt(char ch, int at, System.Text.StringBuilder pending)
    {
        string before = _text.Substring(0, Math.Min(_caret, _text.Length)) + pending + _text.Substring(Math.Min(_caret, _text.Length));
        switch (contentType)
        {
            case InputContentType.Integer:
                return char.IsAsciiDigit(ch) || ch == '-' && at == 0 && !before.StartsWith('-');
            case InputContentType.Decimal:
                return char.IsAsciiDigit(ch) || ch == '-' && at == 0 && !before.StartsWith('-') || ch == '.' && !before.Contains('.');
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
            float d = MathF.Abs(XOf(i) - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Where the caret at a text index stands, from the text's left end (UI units): after the characters before it,
    /// or, in a line that runs right to left, that far from the right end.
    /// </summary>
    private float XOf(int index)
    {
        var label = textComponent;
        if (label == null) return 0;
        var s = shown;
        float before = label.MeasureWidth(s.Substring(0, Math.Clamp(index, 0, s.Length)));
        return TextDirection.IsRightToLeft(s) ? label.MeasureWidth(s) - before : before;
    }

    internal override void OnUiTick(float dt)
    {
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        if (textComponent != null)
        {
            textComponent.text = shown;
            textComponent.alignment = TextAlign.Left;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
        bool focused = isFocused;
        if (textComponent == null || textArea == null) return;

        float width = textArea.CanvasRect.width;
        float caretX = XOf(_caret);
        float full = textComponent.MeasureWidth(shown);
        if (caretX - _scroll > width) _scroll = caretX - width;
        if (caretX - _scroll < 0) _scroll = caretX;
        _scroll = MathUtil.Clamp(_scroll, 0, MathF.Max(0, full - width + 1));
        var tr = textComponent.rectTransform;
        tr.anchoredPosition = new Vec2(-_scroll, tr.anchoredPosition.Y);

        if (selectionHighlight != null)
        {
            bool show = focused && hasSelection;
            selectionHighlight.enabled = show;
            if (show)
            {
                float a = XOf(selectionStart), b = XOf(selectionEnd);
                float x0 = MathF.Min(a, b) - _scroll, x1 = MathF.Max(a, b) - _scroll;
                var hr = selectionHighlight.rectTransform;
                hr.anchorMin = new Vec2(0, hr.anchorMin.Y);
                hr.anchorMax = new Vec2(0, hr.anchorMax.Y);
                hr.pivot = new Vec2(0, hr.pivot.Y);
                hr.sizeDelta = new Vec2(x1 - x0, hr.sizeDelta.Y);
                hr.anchoredPosition = new Vec2(x0, hr.anchoredPosition.Y);
            }
        }

        if (caret != null)
        {
            double phase = caretBlinkRate > 0 ? (World.Time - _blinkStart) % caretBlinkRate : 0;
            caret.enabled = focused && phase < caretBlinkRate / 2;
            // A resting editor still blinks the caret: wake up at the next switch.
            if (focused && caretBlinkRate > 0)
                World.WakeAt(World.Time + (phase < caretBlinkRate / 2 ? caretBlinkRate / 2 - phase : caretBlinkRate - phase));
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
