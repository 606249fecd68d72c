namespace Brickora.Platform;

public enum ScrollMovement
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its limits and springs back.</summary>
    Elastic,
    /// <summary>The content stays within its limits.</summary>
    Clamped,
}

/// <summary>
/// Shows a part of <see cref="content"/> through <see cref="viewport"/> (which should carry a <see cref="RectMask"/>).
/// The content is dragged with the pointer, keeps moving with inertia and follows the mouse wheel. Positions and
/// velocities are in UI units. Other controls can forward their drags to <see cref="OnBeginDrag"/>,
/// <see cref="OnDrag"/> and <see cref="OnEndDrag"/>.
/// </summary>
public sealed class ScrollView : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>Seconds an elastic overshoot takes to settle.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>UI units per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    /// <summary>Current movement of the content, UI units per second.</summary>
    public Vec2 velocity;

    private bool _dragging;
    private Vec2 _pointerStart, _contentStart, _prevPosition;
    private bool _havePrev;
    // The last layout: view and content rectangles (canvas units) and the content position they belong to.
    private Rect _view, _contentRect;
    private Vec2 _laidPosition;
    private bool _haveLayout;
    private float? _pendingH, _pendingV;

    /// <summary>The moving part; its anchored position is the scroll position.</summary>
    public RectTransform? content
    {
        get => _content;
        set
        {
            if (_content != null && _content.ScrollOwner == this) _content.ScrollOwner = null;
            _content = value;
            if (value != null) value.ScrollOwner = this;
        }
    }

    public bool isDragging => _dragging;

    /// <summary>0 shows the content's left end, 1 its right end.</summary>
    public float horizontalNormalizedPosition
    {
        get => _pendingH ?? Normalized(0);
        set { _pendingH = value; velocity.X = 0; }
    }

    /// <summary>0 shows the content's bottom, 1 its top.</summary>
    public float verticalNormalizedPosition
    {
        get => _pendingV ?? Normalized(1);
        set { _pendingV = value; velocity.Y = 0; }
    }

    public Vec2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public void StopMovement() => velocity = Vec2.Zero;

    public override void onHidden()
    {
        _dragging = false;
        _havePrev = false;
    }

    // ---------------------------------------------------------------- pointer

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.button == 0) velocity = Vec2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != 0 || _content == null) return;
        _dragging = true;
        _pointerStart = e.position;
        _contentStart = _content.anchoredPosition;
        velocity = Vec2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.button != 0 || _content == null) return;
        float s = ScaleOf();
        var delta = (e.position - _pointerStart) / s;
        var pos = _content.anchoredPosition;
        if (horizontal) pos.X = _contentStart.X + delta.X;
        if (vertical) pos.Y = _contentStart.Y + delta.Y;
        var offset = Offset(pos);
        pos += offset;
        if (movementType == ScrollMovement.Elastic)
        {
            // Past the limits the content follows the pointer less and less.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, _view.width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, _view.height);
        }
        _content.anchoredPosition = pos;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.button == 0) _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (_content == null) return;
        float wheel = e.scrollDelta.Y;
        var pos = _content.anchoredPosition;
        if (vertical) pos.Y -= wheel * scrollSensitivity;
        else if (horizontal) pos.X += wheel * scrollSensitivity; // turning the wheel down moves on to the right
        else return;
        if (movementType != ScrollMovement.Unrestricted) pos += Offset(pos);
        _content.anchoredPosition = pos;
        velocity = Vec2.Zero;
    }

    // ---------------------------------------------------------------- layout

    private float ScaleOf()
    {
        float s = (viewport ?? rectTransform)?.scaleFactor ?? 1f;
        return s > 0 ? s : 1f;
    }

    private Rect ViewRect() => (viewport ?? rectTransform).CanvasRect;

    /// <summary>
    /// Called by the layout right after the content's rectangle is computed: applies a requested normalized
    /// position, runs inertia and elastic return when <paramref name="step"/>, and keeps clamped content in its
    /// limits. True when the content moved.
    /// </summary>
    internal bool HoldContent(bool step, float dt)
    {
        if (_content == null) return false; // the layout calls this only for a scroll view's content
        var start = _content.anchoredPosition;
        _view = ViewRect();
        _contentRect = _content.CanvasRect;
        _laidPosition = start;
        _haveLayout = true;
        var pos = start;

        if (_pendingH.HasValue) { pos.X += NormalizedShift(0, _pendingH.Value, pos); _pendingH = null; }
        if (_pendingV.HasValue) { pos.Y += NormalizedShift(1, _pendingV.Value, pos); _pendingV = null; }

        if (step && dt > 0)
        {
            var offset = Offset(pos);
            for (int axis = 0; axis < 2; axis++)
            {
                if (!(axis == 0 ? horizontal : vertical)) continue;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                if (_dragging) continue; // the pointer places the content; its velocity is measured below
                if (movementType == ScrollMovement.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { velocity.X = v; pos.X = p; } else { velocity.Y = v; pos.Y = p; }
            }
            if (_dragging && inertia && _havePrev)
                velocity = Vec2.Lerp(velocity, (pos - _prevPosition) / dt, MathF.Min(1, dt * 10));
            _prevPosition = pos;
            _havePrev = true;
        }

        if (movementType == ScrollMovement.Clamped)
        {
            var o = Offset(pos);
            pos += o;
            if (o.X != 0) velocity.X = 0;
            if (o.Y != 0) velocity.Y = 0;
        }

        if (pos == start) return false;
        _content.anchoredPosition = pos;
        _contentRect = Shift(_contentRect, pos - start);
        _laidPosition = pos;
        return true;
    }

    private static Rect Shift(Rect r, Vec2 d) => new(r.x + d.X, r.y + d.Y, r.width, r.height);

    /// <summary>Content bounds for a content position, widened to the view when smaller (from the content's pivot side).</summary>
    private Rect Bounds(Vec2 pos)
    {
        var c = Shift(_contentRect, pos - _laidPosition);
        var pivot = _content?.pivot ?? Vec2.Zero;
        if (c.width < _view.width) { float d = _view.width - c.width; c.x -= d * pivot.X; c.width = _view.width; }
        if (c.height < _view.height) { float d = _view.height - c.height; c.y -= d * pivot.Y; c.height = _view.height; }
        return c;
    }

    /// <summary>The move that brings the content at <paramref name="pos"/> back within its limits.</summary>
    private Vec2 Offset(Vec2 pos)
    {
        if (movementType == ScrollMovement.Unrestricted || !_haveLayout) return Vec2.Zero;
        var c = Bounds(pos);
        var o = Vec2.Zero;
        if (horizontal)
        {
            if (c.x > _view.x) o.X = _view.x - c.x;
            else if (c.xMax < _view.xMax) o.X = _view.xMax - c.xMax;
        }
        if (vertical)
        {
            if (c.yMax < _view.yMax) o.Y = _view.yMax - c.yMax;
            else if (c.y > _view.y) o.Y = _view.y - c.y;
        }
        return o;
    }

    private float Normalized(int axis)
    {
        if (!_haveLayout || _content == null) return axis == 1 ? 1 : 0;
        var c = Shift(_contentRect, _content.anchoredPosition - _laidPosition);
        float hidden = axis == 0 ? c.width - _view.width : c.height - _view.height;
        if (hidden <= 1e-3f) return axis == 1 ? 1 : 0;
        return axis == 0 ? (_view.x - c.x) / hidden : (_view.y - c.y) / hidden;
    }

    private float NormalizedShift(int axis, float value, Vec2 pos)
    {
        var c = Shift(_contentRect, pos - _laidPosition);
        float hidden = axis == 0 ? c.width - _view.width : c.height - _view.height;
        if (hidden <= 0) return 0;
        float viewMin = axis == 0 ? _view.x : _view.y, contentMin = axis == 0 ? c.x : c.y;
        return viewMin - hidden * value - contentMin;
    }

    private static float RubberDelta(float overStretch, float viewSize)
    {
        if (viewSize <= 0) return overStretch;
        return (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);
    }

    /// <summary>Critically damped spring towards <paramref name="target"/>; <paramref name="velocity"/> is carried between calls.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(1e-4f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
