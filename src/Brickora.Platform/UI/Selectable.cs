namespace Brickora.Platform;

/// <summary>Tints a control's target graphic gets in each state; each is multiplied by <see cref="colorMultiplier"/>.</summary>
public struct ColorBlock
{
    public Rgba normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds a change of tint takes.</summary>
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Rgba.White,
        highlightedColor = new Rgba(0.96f, 0.96f, 0.96f),
        pressedColor = new Rgba(0.78f, 0.78f, 0.78f),
        selectedColor = Rgba.White,
        disabledColor = new Rgba(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the controls: an interactable flag and colour tints of the target graphic following the pointer
/// (hovered, pressed) and the selection. Only the left mouse button (and touches) operate controls.
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IUiTick
{
    public bool interactable = true;
    /// <summary>Graphic tinted by the state colours; defaults to the graphic on the same object.</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;

    private int _hoverCount;
    private bool _pressed;
    private bool _tintStarted;
    private Rgba _fadeFrom, _fadeTo;
    private float _fadeTime;

    public bool isHovered => _hoverCount > 0;
    public bool isPressed => _pressed;

    public SelectionState currentState
    {
        get
        {
            if (!interactable) return SelectionState.Disabled;
            if (_pressed) return SelectionState.Pressed;
            if (_hoverCount > 0) return SelectionState.Highlighted;
            if (Ui?.selectedObject == gameObject) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    public override void onCreated()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    public override void onHidden()
    {
        _hoverCount = 0;
        _pressed = false;
        _tintStarted = false;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button == 0 && interactable) _pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.button == 0) _pressed = false;
    }

    public virtual void OnPointerEnter(PointerEventData e) => _hoverCount++;
    public virtual void OnPointerExit(PointerEventData e) => _hoverCount = Math.Max(0, _hoverCount - 1);

    void IUiTick.UiTick(float deltaTime)
    {
        UpdateTint(deltaTime);
        OnUiTick(deltaTime);
    }

    /// <summary>Per-frame work of a control, run just before its element is laid out.</summary>
    internal virtual void OnUiTick(float deltaTime) { }

    private void UpdateTint(float dt)
    {
        var g = targetGraphic;
        if (g == null) return;
        var c = currentState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Selected => colors.selectedColor,
            _ => colors.normalColor,
        };
        float m = colors.colorMultiplier;
        var target = new Rgba(c.r * m, c.g * m, c.b * m, c.a * m);
        if (!_tintStarted || colors.fadeDuration <= 0)
        {
            _tintStarted = true;
            _fadeFrom = _fadeTo = g.Tint = target;
            _fadeTime = 0;
            return;
        }
        if (target != _fadeTo)
        {
            _fadeFrom = g.Tint;
            _fadeTo = target;
            _fadeTime = 0;
        }
        _fadeTime += dt;
        g.Tint = Rgba.Lerp(_fadeFrom, _fadeTo, MathUtil.Clamp01(_fadeTime / colors.fadeDuration));
    }
}

/// <summary>A push button: <see cref="onClick"/> on a left click while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; private set; } = new();
    /// <summary>Raised on a press of any button while interactable.</summary>
    public UiEvent<PointerEventData> onPointerDown { get; private set; } = new();
    public UiEvent<PointerEventData> onPointerUp { get; private set; } = new();
    /// <summary>The caption, when the button was made by <see cref="UiFactory"/>.</summary>
    public Label? label;
    /// <summary>Whether the caption fades while the button is not interactable (off where "disabled" means "chosen").</summary>
    public bool dimLabelWhenDisabled = true;

    internal override void OnUiTick(float deltaTime)
    {
        if (label != null) label.Tint = interactable || !dimLabelWhenDisabled ? Rgba.White : new Rgba(1, 1, 1, 0.45f);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (interactable) onPointerDown.Invoke(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (interactable) onPointerUp.Invoke(e);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !interactable) return;
        onClick.Invoke();
    }

    protected internal override void onCloned(Component source)
    {
        var b = (Button)source;
        onClick = b.onClick.Copy();
        onPointerDown = b.onPointerDown.Copy();
        onPointerUp = b.onPointerUp.Copy();
    }
}
