namespace Brickora.Platform;

/// <summary>
/// The UI toolkit: lays out the canvases every frame, builds their draw list, and turns mouse and touch input
/// into pointer events for the elements under the pointer. Attach it with <c>world.Ui = new UiSystem(world)</c>.
/// </summary>
/// <remarks>
/// Canvases are the active scene roots with a <see cref="Canvas"/>; they are drawn by <see cref="Canvas.sortOrder"/>,
/// then in root order. Inside one, elements are drawn depth first in hierarchy order, so later siblings are on top,
/// and the pointer goes to the topmost raycast target under it. Events are looked up from that target upwards:
/// the first object with a handler of the kind receives it.
/// </remarks>
public sealed class UiSystem : IUiSystem, IUiDrawSource
{
    public readonly World World;
    /// <summary>How far (pixels) a pressed pointer must move before a drag begins and the click is off.</summary>
    public float dragThreshold = 6f;

    private readonly List<UiDrawCommand> _commands = new();
    private readonly List<Hit> _hits = new();
    private readonly List<Layer> _layers = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<Popup> _popups = new();
    private InputField? _focused;
    private int _pass;
    private int _typingFrame = -1;

    private readonly struct Hit
    {
        public readonly Graphic Graphic;
        public readonly Rect Rect;
        public Hit(Graphic g, Rect r) { Graphic = g; Rect = r; }
    }

    private sealed class Layer
    {
        public int SortOrder, Seq;
        public readonly List<UiDrawCommand> Commands = new();
        public readonly List<Hit> Hits = new();
    }

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Pressed, Consumed, Captured;
    }

    private sealed class Popup
    {
        public SceneObject? Root;
        public Action? OnDismiss;
    }

    public UiSystem(World world) { World = world; }

    public IReadOnlyList<UiDrawCommand> DrawCommands => _commands;

    /// <summary>The control last pressed (a <see cref="Selectable"/>), cleared by a press elsewhere.</summary>
    public SceneObject? selectedObject { get; private set; }

    /// <summary>The text field that has the keyboard, if any.</summary>
    public InputField? focusedInput => _focused != null && Alive(_focused.gameObject) ? _focused : null;

    /// <summary>
    /// Whether a text field has the keyboard, so app shortcuts should stay quiet. Also true for the rest of the
    /// frame in which a field took keys and let go after a submitted Enter, so that Enter does not reach the app as
    /// well; an Escape, or an Enter that nothing submits on, does go on (the screen around the field cancels or confirms).
    /// </summary>
    public bool HasKeyboardFocus => focusedInput != null || _typingFrame == World.FrameCount;

    /// <summary>Whether the mouse press in progress, or released this frame, began over a raycast target of the UI
    /// (or closed a popup). Scene tools ignore such presses.</summary>
    public bool PointerCapturedByUI => IsPointerCaptured(-1);

    /// <summary>Like <see cref="PointerCapturedByUI"/> for any pointer (-1 the mouse, else a finger id).</summary>
    public bool IsPointerCaptured(int pointerId) => _pointers.TryGetValue(pointerId, out var p) && p.Captured;

    public bool IsPointerOverUI(int pointerId)
    {
        var input = World.Input;
        if (pointerId == -1) return Raycast(input.mousePosition) != null;
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.fingerId == pointerId) return Raycast(t.position) != null;
        }
        return false;
    }

    // ---------------------------------------------------------------- frame entry points

    public void ProcessInput(World world)
    {
        RunPass(tick: false, emit: false);
        var input = World.Input;

        foreach (var id in _pointers.Keys.ToArray())
        {
            var st = _pointers[id];
            if (st.Pressed) continue;
            st.Captured = false;
            if (id != -1) _pointers.Remove(id);
        }

        var mouse = State(-1);
        if (input.pointerDown && !mouse.Pressed) Press(mouse, input.mousePosition, input.pointerButton);
        else Move(mouse, input.mousePosition, hover: true);
        if (input.pointerUp && mouse.Pressed) Release(mouse);

        ProcessTouches(input);

        if (input.wheelDelta != 0) Scroll(mouse, input.mousePosition, input.wheelDelta);
        MarkHandled(input);

        if (_focused != null && (!Alive(_focused.gameObject) || !_focused.interactable)) _focused.Blur();
        var f = focusedInput;
        if (f != null)
        {
            _typingFrame = World.FrameCount;
            try
            {
                // A key the field let go of (Escape, an Enter nobody submits on) goes on to the app.
                if (f.HandleKeyboard(input)) _typingFrame = -1;
            }
            catch (Exception e) { World.Log.Error($"{nameof(InputField)} Error :{e}"); }
        }
    }

    /// <summary>
    /// Marks the pointers the UI took this frame, so scene tools see only the rest: the mouse when it is over a
    /// control or its press began on one (also when that press's click closed the panel under it), a touch when it
    /// is over a control.
    /// </summary>
    private void MarkHandled(Input input)
    {
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (Raycast(t.position) != null) input.MarkHandled(t.fingerId);
        }
        if (Raycast(input.mousePosition) != null || IsPointerCaptured(-1)) input.MarkHandled(-1);
    }

    public void Layout(World world) => RunPass(tick: true, emit: true);

    /// <summary>Lays the UI out now, without stepping animations, so sizes and positions are current (e.g. right after building a screen).</summary>
    public void UpdateLayout() => RunPass(tick: false, emit: false);

    // ---------------------------------------------------------------- hit testing

    /// <summary>The topmost raycast target at a screen point (pixels), or null.</summary>
    public SceneObject? Raycast(Vec2 screen)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (h.Rect.Contains(screen) && Usable(h.Graphic)) return h.Graphic.gameObject;
        }
        return null;
    }

    /// <summary>Every raycast target at a screen point, topmost first.</summary>
    public List<SceneObject> RaycastAll(Vec2 screen)
    {
        var list = new List<SceneObject>();
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (h.Rect.Contains(screen) && Usable(h.Graphic)) list.Add(h.Graphic.gameObject);
        }
        return list;
    }

    private static bool Usable(Graphic g) => g.enabled && g.raycastTarget && Alive(g.gameObject);

    internal static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SceneObject? o) => o != null && !o.IsDestroyed && o.activeInHierarchy;

    /// <summary>Whether <paramref name="o"/> is <paramref name="ancestor"/> or below it.</summary>
    public static bool IsUnder(SceneObject? o, SceneObject? ancestor)
    {
        for (; o != null; o = o.parent) if (o == ancestor) return true;
        return false;
    }

    // ---------------------------------------------------------------- popups and focus

    /// <summary>
    /// Registers an open popup (a list, a menu). While one is open, a press outside it closes every popup
    /// (calling <paramref name="onDismiss"/>) and does nothing else.
    /// </summary>
    public void ShowPopup(SceneObject root, Action onDismiss)
    {
        ClosePopup(root);
        _popups.Add(new Popup { Root = root, OnDismiss = onDismiss });
    }

    /// <summary>Forgets a popup without calling its dismiss action (it closed itself).</summary>
    public void ClosePopup(SceneObject root) => _popups.RemoveAll(p => p.Root == root);

    public bool HasOpenPopup => _popups.Count > 0;

    /// <summary>Closes every open popup, the last opened first.</summary>
    public void DismissPopups() => DismissAbove(-1);

    private void DismissAbove(int keep)
    {
        while (_popups.Count > keep + 1)
        {
            var p = _popups[^1];
            _popups.RemoveAt(_popups.Count - 1);
            if (p.OnDismiss != null)
            {
                try { p.OnDismiss(); }
                catch (Exception e) { World.Log.Error("Popup Error :" + e); }
            }
        }
    }

    internal void SetFocus(InputField field)
    {
        if (_focused == field) return;
        var old = _focused;
        _focused = field;
        if (old != null) Guard(old, old.FocusLost);
    }

    /// <summary>
    /// The shown, usable text field after <paramref name="from"/> (before it when <paramref name="backwards"/>) in the
    /// order of the hierarchy, going round; null when no other one is shown.
    /// </summary>
    internal InputField? NextField(InputField from, bool backwards)
    {
        var fields = new List<InputField>();
        foreach (var root in World.Roots)
        {
            if (!root.activeInHierarchy || root.GetComponent<Canvas>() == null) continue;
            foreach (var f in root.GetComponentsInChildren<InputField>(includeInactive: false))
                if (f.interactable) fields.Add(f);
        }
        int at = fields.IndexOf(from);
        if (at < 0 || fields.Count < 2) return null;
        return fields[(at + (backwards ? fields.Count - 1 : 1)) % fields.Count];
    }

    internal bool Owns(InputField field) => field != null && _focused == field;

    internal void ReleaseFocus(InputField field)
    {
        if (_focused == field) _focused = null;
    }

    // ---------------------------------------------------------------- pointers

    private PointerState State(int id)
    {
        if (!_pointers.TryGetValue(id, out var st))
        {
            st = new PointerState();
            st.Data.pointerId = id;
            st.Data.ui = this;
            _pointers[id] = st;
        }
        return st;
    }

    private void ProcessTouches(Input input)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            seen.Add(t.fingerId);
            var st = State(t.fingerId);
            if (!st.Pressed)
            {
                // A touch that began and ended within one frame shows up already ended: it still presses first.
                Press(st, t.position, 0);
                if (t.phase == TouchPhase.Ended) Release(st);
                continue;
            }
            Move(st, t.position, hover: true);
            if (t.phase == TouchPhase.Ended) Release(st);
        }
        foreach (var st in _pointers.Values.ToArray())
            if (st.Data.pointerId != -1 && st.Pressed && !seen.Contains(st.Data.pointerId)) Release(st);
    }

    private void Press(PointerState p, Vec2 pos, int button)
    {
        var d = p.Data;
        d.delta = pos - d.position;
        d.position = d.pressPosition = pos;
        d.button = button;
        d.scrollDelta = Vec2.Zero;
        d.dragging = false;
        d.eligibleForClick = true;
        d.useDragThreshold = true;
        d.pointerPress = d.pointerPressRaycast = d.pointerDrag = null;
        UpdateHover(p, pos);
        var hit = d.pointerCurrentRaycast;
        p.Pressed = true;
        p.Consumed = false;
        p.Captured = hit != null;

        if (_popups.Count > 0)
        {
            int inside = -1;
            for (int i = _popups.Count - 1; i >= 0 && inside < 0; i--)
                if (hit != null && IsUnder(hit, _popups[i].Root)) inside = i;
            if (inside < 0)
            {
                DismissPopups();
                p.Consumed = true;
                p.Captured = true;
                return;
            }
            DismissAbove(inside);
        }

        var focused = focusedInput;
        if (focused != null && (hit == null || !IsUnder(hit, focused.gameObject))) Guard(focused, focused.Blur);

        d.pointerPressRaycast = hit;
        var press = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
        selectedObject = press != null && press.GetComponent<Selectable>() != null ? press : null;
        d.pointerPress = press;
        Send<IPointerDownHandler>(press, d, static (h, e) => h.OnPointerDown(e));
        d.pointerDrag = FindHandler<IDragHandler>(hit);
        Send<IInitializePotentialDragHandler>(d.pointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Move(PointerState p, Vec2 pos, bool hover)
    {
        var d = p.Data;
        d.delta = pos - d.position;
        d.position = pos;
        if (hover) UpdateHover(p, pos);
        if (!p.Pressed || p.Consumed || d.pointerDrag == null || d.delta == Vec2.Zero) return;
        if (!Alive(d.pointerDrag)) { d.pointerDrag = null; return; }
        if (!d.dragging && (!d.useDragThreshold || Vec2.Distance(pos, d.pressPosition) > dragThreshold))
        {
            d.dragging = true;
            d.eligibleForClick = false;
            Send<IBeginDragHandler>(d.pointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
            {
                // The drag takes the pointer from the pressed control (a button inside a scroll view lets go).
                Send<IPointerUpHandler>(d.pointerPress, d, static (h, e) => h.OnPointerUp(e));
                d.pointerPress = null;
            }
        }
        if (d.dragging && d.pointerDrag != null) Send<IDragHandler>(d.pointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerState p)
    {
        var d = p.Data;
        p.Pressed = false;
        if (p.Consumed)
        {
            p.Consumed = false;
        }
        else
        {
            var press = d.pointerPress;
            Send<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
            var clickTarget = FindHandler<IPointerClickHandler>(d.pointerCurrentRaycast);
            if (press != null && d.eligibleForClick && clickTarget == press)
                Send<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e));
            if (d.dragging && d.pointerDrag != null)
                Send<IEndDragHandler>(d.pointerDrag, d, static (h, e) => h.OnEndDrag(e));
        }
        d.dragging = false;
        d.eligibleForClick = false;
        d.pointerPress = d.pointerPressRaycast = d.pointerDrag = null;
        if (d.pointerId != -1) ClearHover(p);
    }

    private void Scroll(PointerState p, Vec2 pos, float wheel)
    {
        var target = FindHandler<IScrollHandler>(Raycast(pos));
        if (target == null) return;
        var d = p.Data;
        d.position = pos;
        d.scrollDelta = new Vec2(0, wheel);
        Send<IScrollHandler>(target, d, static (h, e) => h.OnScroll(e));
        d.scrollDelta = Vec2.Zero;
    }

    private void UpdateHover(PointerState p, Vec2 pos)
    {
        var d = p.Data;
        var hit = Raycast(pos);
        d.pointerCurrentRaycast = hit;
        var now = new List<SceneObject>();
        for (var o = hit; o != null; o = o.parent) now.Add(o);
        if (now.SequenceEqual(d.hovered)) return;
        var old = d.hovered.ToArray();
        d.hovered.Clear();
        d.hovered.AddRange(now);
        foreach (var o in old)
            if (!now.Contains(o)) Send<IPointerExitHandler>(o, d, static (h, e) => h.OnPointerExit(e));
        foreach (var o in now)
            if (!old.Contains(o)) Send<IPointerEnterHandler>(o, d, static (h, e) => h.OnPointerEnter(e));
    }

    private void ClearHover(PointerState p)
    {
        var d = p.Data;
        var old = d.hovered.ToArray();
        d.hovered.Clear();
        d.pointerCurrentRaycast = null;
        foreach (var o in old) Send<IPointerExitHandler>(o, d, static (h, e) => h.OnPointerExit(e));
    }

    /// <summary>The first object from <paramref name="from"/> up through its parents with a component implementing <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var o = from; o != null; o = o.parent)
            if (Alive(o) && o.GetComponent<T>() != null) return o;
        return null;
    }

    private void Send<T>(SceneObject? target, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        if (!Alive(target)) return;
        foreach (var c in target.components.ToArray())
        {
            if (c is not T h || c.gameObject != target) continue;
            try { call(h, d); }
            catch (Exception e) { World.Log.Error($"{c.GetType().Name} Error :{e}"); }
        }
    }

    private void Guard(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { World.Log.Error($"{c.GetType().Name} Error :{e}"); }
    }

    // ---------------------------------------------------------------- layout and drawing

    private void RunPass(bool tick, bool emit)
    {
        _pass++;
        _layers.Clear();
        float w = World.Backend.ScreenWidth, h = World.Backend.ScreenHeight;
        var screen = new Rect(0, 0, w, h);
        float dt = World.DeltaTime;
        foreach (var root in World.Roots.ToArray())
        {
            if (!root.activeInHierarchy) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas == null) continue;
            float s = canvas.UpdateScale(w, h);
            if (root.rectTransform == null) root.AddComponent<RectTransform>();
            Visit(root, new Rect(0, 0, w / s, h / s), s, screen, screen, NewLayer(canvas.sortOrder), tick, emit, dt, true);
        }
        _hits.Clear();
        if (emit) _commands.Clear();
        foreach (var layer in _layers.OrderBy(l => l.SortOrder).ThenBy(l => l.Seq))
        {
            _hits.AddRange(layer.Hits);
            if (emit) _commands.AddRange(layer.Commands);
        }
    }

    private Layer NewLayer(int sortOrder)
    {
        var l = new Layer { SortOrder = sortOrder, Seq = _layers.Count };
        _layers.Add(l);
        return l;
    }

    private void Visit(SceneObject o, Rect parentRect, float s, Rect clip, Rect screen, Layer layer, bool tick, bool emit, float dt, bool isRoot)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        if (tick)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IUiTick t) continue;
                try { t.UiTick(dt); }
                catch (Exception e) { World.Log.Error($"{comps[i].GetType().Name} Error :{e}"); }
            }

        var rt = o.rectTransform;
        var group = o.GetComponent<LayoutGroup>();
        Rect r = parentRect;
        if (rt != null)
        {
            if (!isRoot)
            {
                group?.FitOwnSize(parentRect, _pass);
                r = rt.ComputeIn(parentRect);
            }
            rt.SetLayout(r, s, _pass);
            var owner = rt.ScrollOwner;
            if (!isRoot && owner != null && owner.content == rt && Alive(owner.gameObject))
            {
                bool moved = false;
                Guard(owner, () => moved = owner.HoldContent(tick, dt));
                if (moved) { r = rt.ComputeIn(parentRect); rt.SetLayout(r, s, _pass); }
            }
        }

        if (!isRoot && o.GetComponent<Canvas>() is { overrideSorting: true } nested)
        {
            layer = NewLayer(nested.sortOrder);
            clip = screen;
        }

        var px = new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
        var visible = Rect.Intersect(px, clip);
        if (rt != null) rt.VisibleRect = visible;
        bool shown = visible.width > 0 && visible.height > 0;
        if (shown)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.enabled) continue;
                if (emit)
                {
                    try { g.Emit(layer.Commands, px, clip, s); }
                    catch (Exception e) { World.Log.Error($"{g.GetType().Name} Error :{e}"); }
                }
                if (g.raycastTarget) layer.Hits.Add(new Hit(g, visible));
            }
        }

        if (group != null)
        {
            try { group.Arrange(r, _pass); }
            catch (Exception e) { World.Log.Error($"{group.GetType().Name} Error :{e}"); }
        }
        if (o.GetComponent<RectMask>() != null) clip = visible;
        var children = o.children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], r, s, clip, screen, layer, tick, emit, dt, false);
    }
}
