// The list's element bookkeeping (marks, dummy, the owning list) is set when elements register; its flow is not annotated yet.
#nullable disable warnings
namespace Brickora.Platform;

/// <summary>Point-in-range and distance-outside-range helpers for numbers and screen rectangles.</summary>
public static class QuorvixUtility
{
    /// <summary>min ≤ p &lt; max.</summary>
    public static bool InArea(float p, float min, float max) => min <= p && p < max;

    public static bool InArea(Vec2 pos, Rect area) =>
        InArea(pos.X, area.x, area.x + area.width) && InArea(pos.Y, area.y, area.y + area.height);

    public static bool InArea(Vec3 pos, Rect area) => InArea(new Vec2(pos.X, pos.Y), area);

    /// <summary>How far p lies outside [min, max]: negative below, positive above, 0 inside.</summary>
    public static float OutArea(float p, float min, float max)
    {
        if (p < min) return p - min;
        if (p > max) return p - max;
        return 0;
    }

    /// <summary>Per axis, how far pos lies outside the rectangle (negative left of / below it).</summary>
    public static Vec2 OutArea(Vec2 pos, Rect area)
    {
        float x = 0, y = 0;
        if (pos.X < area.x) x = pos.X - area.x;
        else if (pos.X > area.x + area.width) x = pos.X - area.x - area.width;
        if (pos.Y < area.y) y = pos.Y - area.y;
        else if (pos.Y > area.y + area.height) y = pos.Y - area.y - area.height;
        return new Vec2(x, y);
    }
}

/// <summary>An event of the reorderable list; listeners run in the order they were added.</summary>
public abstract class ListEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T>? listener) { if (listener != null) _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) { if (listener != null) _listeners.Remove(listener); }
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray()) l(value);
    }
}

/// <summary>Fired with the list's new mode: true orderable, false normal.</summary>
public sealed class OnChangeModeCallback : ListEvent<bool> { }

/// <summary>Fired with an element index or a slot.</summary>
public sealed class OnReOrderCallback : ListEvent<int> { }

/// <summary>The logical index of a list element, set when it is added and kept through reordering.</summary>
public sealed class ElementIndex : Component
{
    public int Index;
}

/// <summary>
/// A vertical list inside a scroll view whose elements are reordered by dragging their handles
/// (<see cref="ButtonSort"/>). In normal mode a drag on a handle scrolls and a tap selects; in orderable mode a
/// drag lifts the element out, a placeholder ("DummyElement") marks the slot it will drop into, and the list
/// scrolls by itself while the element is held beyond the viewport. Holding a handle longer than
/// <see cref="longPress"/> switches to orderable mode, and so does every element that starts up.
/// </summary>
/// <remarks>
/// The content's first children are reference children (markers, not elements); the elements follow in display
/// order. The owner reads the order from the content's children. Positions are screen pixels, y up.
/// Build one with <see cref="Create"/>.
/// </remarks>
public sealed class ReOrderableList : UiBehaviour
{
    public const string DUMMY_NAME = "DummyElement";

    public SceneObject? viewportMinMark, viewportMaxMark;
    public SceneObject? contentMinMark, contentMaxMark;
    /// <summary>Seconds a handle must be held in normal mode to switch to orderable mode.</summary>
    public float longPress = 0.4f;
    /// <summary>Scroll velocity per pixel that the dragged element lies outside the viewport.</summary>
    public Vec2 autoScrollSpeed = new(20, 20);
    public OnChangeModeCallback? onChangeMode;
    public OnReOrderCallback? onSelect, onBeginOrder, onUpdateOrder, onEndOrder;
    public SceneObject? dummy;
    public SceneObject? element;
    public int referencePointsCount;
    public VerticalLayout? contentLayoutGroup;
    public ScrollView? scrollRect;
    public bool interactable = true;
    public bool orderable;
    /// <summary>Fill and outline of the placeholder; clear ones leave an empty gap.</summary>
    public Rgba placeholderColor = Rgba.Clear, placeholderOutlineColor = Rgba.Clear;
    public float placeholderCornerRadius = 6;

    public override void onCreated() => Init();

    public override void onDestroyed()
    {
        foreach (var e in new ListEvent<int>[] { onSelect, onBeginOrder, onUpdateOrder, onEndOrder }) e?.RemoveAllListeners();
        onChangeMode?.RemoveAllListeners();
        onChangeMode = null;
        onSelect = onBeginOrder = onUpdateOrder = onEndOrder = null;
    }

    public void Init()
    {
        if (scrollRect != null) return;
        scrollRect = gameObject.GetComponentInChildren<ScrollView>();
        var c = content;
        contentLayoutGroup = c?.GetComponent<VerticalLayout>();
        referencePointsCount = c == null ? 0 : c.childCount - c.GetComponentsInChildren<ElementIndex>().Count;
        orderable = false;
        ListElement.ActiveElement = null;
        onChangeMode?.Invoke(false);
    }

    // ---------------------------------------------------------------- properties

    public bool Orderable
    {
        get => orderable;
        set
        {
            orderable = value;
            if (!value) ListElement.ActiveElement = null;
            onChangeMode?.Invoke(value);
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            foreach (var e in gameObject.GetComponentsInChildren<ListElement>()) e.Interactable = value;
        }
    }

    public SceneObject? Dummy
    {
        get => dummy;
        set
        {
            if (dummy != null)
            {
                PutElementBack();
                dummy = null;
            }
            if (value != null)
            {
                element = value;
                CreateDummy();
            }
        }
    }

    public SceneObject? content => scrollRect?.content?.gameObject;

    /// <summary>Elements in the content, the placeholder included (a lifted element is not in the content).</summary>
    public int elementsCount
    {
        get
        {
            var c = content;
            if (c == null) return 0;
            int n = 0;
            foreach (var ch in c.children) if (!ch.DestroyPending) n++;
            return n - referencePointsCount;
        }
    }

    public Rect contentRect => RectOf(contentMinMark, contentMaxMark);
    public Rect viewportRect => RectOf(viewportMinMark, viewportMaxMark);

    private static Rect RectOf(SceneObject min, SceneObject max)
    {
        if (min?.rectTransform == null || max?.rectTransform == null) return default;
        var a = min.rectTransform.GetScreenPosition();
        var b = max.rectTransform.GetScreenPosition();
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    private List<ElementIndex> IndexComponents() =>
        content?.GetComponentsInChildren<ElementIndex>().Where(e => !e.gameObject.DestroyPending).ToList() ?? new List<ElementIndex>();

    /// <summary><see cref="ElementIndex.Index"/> of every element under the content, in hierarchy order.</summary>
    public List<int> Indexes => IndexComponents().Select(e => e.Index).ToList();

    /// <summary>The objects carrying those indexes, same order.</summary>
    public List<SceneObject> Elements => IndexComponents().Select(e => e.gameObject).ToList();

    public SceneObject this[int index]
    {
        get
        {
            if (index < 0 || index >= elementsCount) return null;
            return content.GetChild(index + referencePointsCount);
        }
    }

    // ---------------------------------------------------------------- listeners

    public void AddOnChangeModeListener(Action<bool> action) { if (action != null) (onChangeMode ??= new()).AddListener(action); }
    public void RemoveOnChangeModeListener(Action<bool> action) { if (action != null) onChangeMode?.RemoveListener(action); }
    public void AddOnSelectListener(Action<int> action) => Add(ref onSelect, action);
    public void RemoveOnSelectListener(Action<int> action) => onSelect?.RemoveListener(action);
    public void AddOnBeginOrderListener(Action<int> action) => Add(ref onBeginOrder, action);
    public void RemoveOnBeginOrderListener(Action<int> action) => onBeginOrder?.RemoveListener(action);
    public void AddOnUpdateOrderListener(Action<int> action) => Add(ref onUpdateOrder, action);
    public void RemoveOnUpdateOrderListener(Action<int> action) => onUpdateOrder?.RemoveListener(action);
    public void AddOnEndOrderListener(Action<int> action) => Add(ref onEndOrder, action);
    public void RemoveOnEndOrderListener(Action<int> action) => onEndOrder?.RemoveListener(action);

    private static void Add(ref OnReOrderCallback e, Action<int> action)
    {
        if (action == null) return;
        (e ??= new OnReOrderCallback()).AddListener(action);
    }

    // ---------------------------------------------------------------- elements

    public void AddElement(SceneObject item)
    {
        var c = content;
        if (item == null || c == null) return;
        item.SetParentKeepingRect(c);
        item.SetAsLastSibling();
        var index = item.GetComponentInChildren<ElementIndex>() ?? item.AddComponent<ElementIndex>();
        index.Index = IndexComponents().Count - 1;
        var le = item.GetComponentInChildren<ListElement>() ?? item.AddComponent<ListElement>();
        le.Init();
    }

    public void AddElement(IEnumerable<SceneObject> items)
    {
        if (items == null) return;
        foreach (var item in items.ToArray()) AddElement(item);
    }

    /// <summary>Removes every element (and a placeholder) from the content at once.</summary>
    public void ClearElement()
    {
        foreach (var o in IndexComponents().Select(e => e.gameObject).Distinct().ToArray())
        {
            o.SetActive(false);
            World.Destroy(o);
        }
    }

    public void OnSelect(int index)
    {
        if (onSelect == null) return;
        Interactable = false;
        onSelect.Invoke(index);
    }

    // ---------------------------------------------------------------- dragging

    /// <summary>Moves the placeholder to the slot under <paramref name="pos"/> and scrolls while it is outside the viewport.</summary>
    public void UpdateDraggingPosition(Vec2 pos)
    {
        var c = contentRect;
        int n = elementsCount;
        if (dummy != null && n > 0 && c.height > 0)
        {
            float r = (pos.Y - c.y) / c.height;
            r = MathF.Min(r, 1f);
            r = MathF.Max(r, 0f);
            int k = (int)MathF.Floor(r / (1f / n));
            int slot = Math.Clamp(n - 1 - k, 0, n - 1);
            if (dummy.GetSiblingIndex() != slot + referencePointsCount)
            {
                dummy.SetSiblingIndex(slot + referencePointsCount);
                onUpdateOrder?.Invoke(slot);
            }
        }

        if (scrollRect == null) return;
        var d = QuorvixUtility.OutArea(pos, viewportRect);
        float v = scrollRect.verticalNormalizedPosition;
        if ((d.Y < 0 && v >= 0) || (d.Y > 0 && v <= 1))
        {
            if (d.Y > 0 && v < 0) scrollRect.verticalNormalizedPosition = 0.00001f;
            scrollRect.velocity = new Vec2(-d.X * autoScrollSpeed.X, -d.Y * autoScrollSpeed.Y);
        }
    }

    private void CreateDummy()
    {
        var c = content;
        var ert = element.rectTransform;
        int at = element.GetSiblingIndex();
        var d = World.CreateObject(DUMMY_NAME, c);
        var rt = d.AddComponent<RectTransform>();
        var index = d.AddComponent<ElementIndex>();
        d.SetSiblingIndex(at);
        element.SetParentKeepingRect(gameObject);
        if (ert != null)
        {
            rt.anchorMin = ert.anchorMin;
            rt.anchorMax = ert.anchorMax;
            rt.sizeDelta = ert.sizeDelta;
            rt.pivot = ert.pivot;
        }
        d.transform.localEulerAngles = element.transform.localEulerAngles;
        d.transform.localScale = element.transform.localScale;
        if (element.GetComponent<LayoutElement>() is { } ele)
        {
            var dle = d.AddComponent<LayoutElement>();
            dle.preferredWidth = ele.preferredWidth; dle.preferredHeight = ele.preferredHeight;
            dle.flexibleWidth = ele.flexibleWidth; dle.flexibleHeight = ele.flexibleHeight;
        }
        if (placeholderColor.a > 0 || placeholderOutlineColor.a > 0)
        {
            var p = d.AddComponent<Panel>();
            p.color = placeholderColor;
            p.outlineColor = placeholderOutlineColor;
            p.outlineWidth = placeholderOutlineColor.a > 0 ? 2 : 0;
            p.cornerRadius = placeholderCornerRadius;
            p.raycastTarget = false;
        }
        dummy = d;
        index.Index = element.GetComponentInChildren<ElementIndex>()?.Index ?? -1;
        onBeginOrder?.Invoke(index.Index);
    }

    private void PutElementBack()
    {
        var d = dummy;
        var c = content;
        if (element != null && !element.IsDestroyed && c != null)
        {
            element.SetParentKeepingRect(c);
            int at = d.GetSiblingIndex();
            element.SetSiblingIndex(at);
            onEndOrder?.Invoke(element.GetSiblingIndex());
        }
        d.SetActive(false);
        World.Destroy(d);
    }

    // ---------------------------------------------------------------- building

    /// <summary>
    /// A list filling <paramref name="parent"/>'s rectangle: a vertical scroll view with corner markers of the viewport
    /// and of the content. Add elements with <see cref="AddElement(SceneObject)"/> or as children of
    /// <see cref="content"/> with an <see cref="ElementIndex"/> and a <see cref="ListElement"/>.
    /// </summary>
    public static ReOrderableList Create(SceneObject parent, string name = "ReOrderableList")
    {
        var rt = UiFactory.Element(parent, name);
        var o = rt.gameObject;
        var scroll = UiFactory.ScrollView(o, vertical: true, name: "ScrollView");
        scroll.rectTransform.Stretch();
        var view = scroll.viewport.gameObject;
        var contentObj = scroll.content.gameObject;
        var vMin = Marker(view, "ViewportMin", Vec2.Zero);
        var vMax = Marker(view, "ViewportMax", Vec2.One);
        var cMin = Marker(contentObj, "ContentMin", Vec2.Zero);
        var cMax = Marker(contentObj, "ContentMax", Vec2.One);
        cMin.AddComponent<LayoutElement>().ignoreLayout = true;
        cMax.AddComponent<LayoutElement>().ignoreLayout = true;
        var list = o.AddComponent<ReOrderableList>();
        list.viewportMinMark = vMin; list.viewportMaxMark = vMax;
        list.contentMinMark = cMin; list.contentMaxMark = cMax;
        list.Init();
        return list;
    }

    private static SceneObject Marker(SceneObject parent, string name, Vec2 corner)
    {
        var m = UiFactory.Element(parent, name);
        m.anchorMin = m.anchorMax = m.pivot = corner;
        m.anchoredPosition = Vec2.Zero;
        m.sizeDelta = Vec2.Zero;
        return m.gameObject;
    }
}

/// <summary>
/// One element of a <see cref="ReOrderableList"/>. It is operated only through its handle (<see cref="ButtonSort"/>),
/// which hands it the pointer events; at most one element of all lists is active (pressed or dragged) at a time.
/// </summary>
public sealed class ListElement : Component
{
    // Everything runs on the main thread; one slot per thread keeps independent worlds on other threads apart.
    [ThreadStatic] private static ListElement? activeElement;

    public ReOrderableList? orderableList;
    public ScrollView? scrollRect;
    public ElementIndex? elementIndex;
    public bool isPointerDown;
    public int pointerId = int.MinValue;
    public float pointerDownTime;
    /// <summary>
    /// The frame of the press. It counts towards the held time as any frame does, but at most a tenth of a second:
    /// the first frame after the editor rested spans the rest, which came before the press.
    /// </summary>
    private int _pressFrame = -1;
    private const float PressFrameMaxSeconds = 0.1f;
    public bool isDragging;
    public Button[]? buttons;
    public bool interactable = true;
    public PointerEventData? lastEventData;

    /// <summary>The element pressed or dragged now. Setting another one first ends the current one on its behalf.</summary>
    public static ListElement? ActiveElement
    {
        get => activeElement;
        set
        {
            var current = activeElement;
            if (current != null && current != value)
            {
                if (current.isPointerDown) current.OnPointerUp(current.lastEventData);
                if (current.isDragging) current.OnEndDrag(current.lastEventData);
                activeElement = null;
            }
            activeElement = value;
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (!value && Lifted) orderableList.Dummy = null;
            isDragging = false;
            isPointerDown = false;
            interactable = value;
            if (buttons != null) foreach (var b in buttons) if (b != null) b.interactable = value;
        }
    }

    /// <summary>Whether this element is out of the content, with a placeholder in its slot.</summary>
    private bool Lifted => orderableList != null && orderableList.dummy != null && orderableList.element == gameObject;

    public override void onStarted() => Init();

    public override void onHidden()
    {
        // A hidden element can no longer be released by the pointer: drop it now.
        if (activeElement == this) release();
    }

    public void Init()
    {
        if (orderableList != null) return;
        orderableList = gameObject.GetComponentInParent<ReOrderableList>();
        scrollRect = gameObject.GetComponentInParent<ScrollView>();
        elementIndex = gameObject.GetComponentInChildren<ElementIndex>();
        buttons = gameObject.GetComponentsInChildren<Button>().ToArray();
        if (orderableList == null) return;
        orderableList.orderable = true;
        orderableList.onChangeMode?.Invoke(true);
    }

    /// <summary>Ends a press or drag of this element on its own behalf (a drag drops at the placeholder's slot).</summary>
    public void release()
    {
        if (isPointerDown) OnPointerUp(lastEventData);
        if (isDragging) OnEndDrag(lastEventData);
        if (activeElement == this) activeElement = null;
    }

    private bool Operable => interactable && activeElement == this && orderableList != null;

    /// <summary>The primary mouse button (pointer -1, left button) or the first touch (pointer 0).</summary>
    private static bool IsPrimary(PointerEventData e) => e != null && ((e.pointerId == -1 && e.button == 0) || e.pointerId == 0);

    public override void onFrame()
    {
        if (!interactable || orderableList == null) return;
        if (isPointerDown && !orderableList.orderable)
        {
            if (pointerDownTime > orderableList.longPress)
            {
                orderableList.Orderable = true;
                isPointerDown = false;
            }
            pointerDownTime += World.FrameCount == _pressFrame ? MathF.Min(World.DeltaTime, PressFrameMaxSeconds) : World.DeltaTime;
        }
        if (isDragging && orderableList.orderable && Lifted && gameObject.rectTransform != null)
            orderableList.UpdateDraggingPosition(gameObject.rectTransform.GetScreenPosition());
    }

    public void OnPointerDown(PointerEventData e)
    {
        Init();
        if (!interactable || isPointerDown || isDragging || !IsPrimary(e)) return;
        lastEventData = e;
        ActiveElement = this;
        isDragging = false;
        isPointerDown = true;
        pointerId = e.pointerId;
        pointerDownTime = 0;
        _pressFrame = World.FrameCount;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!Operable) return;
        isPointerDown = false;
        if (isDragging) return;
        if (e != null && e.pointerPress != null && e.hovered.Contains(e.pointerPress)) return; // a click follows
        ActiveElement = null;
        lastEventData = e;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Operable) return;
        if (orderableList.orderable || isDragging) return;
        int index = elementIndex != null ? elementIndex.Index : -1;
        orderableList.OnSelect(index);
        ActiveElement = null;
        lastEventData = e;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Operable) return;
        if (orderableList.orderable)
        {
            orderableList.Dummy = gameObject;
            lastEventData = e;
        }
        else
        {
            if (scrollRect != null) { scrollRect.OnBeginDrag(e); lastEventData = e; }
            isPointerDown = false;
        }
        isDragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Operable) return;
        if (Lifted)
        {
            var rt = gameObject.rectTransform;
            if (rt != null && e != null)
            {
                var p = rt.GetScreenPosition();
                rt.SetScreenPosition(new Vec2(p.X, e.position.Y));
            }
        }
        else if (!orderableList.orderable) scrollRect?.OnDrag(e);
        lastEventData = e;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!Operable) return;
        // Decided by the placeholder rather than the mode, so a drag the mode changed under still drops its element.
        if (Lifted)
        {
            orderableList.Dummy = null;
            lastEventData = e;
        }
        else if (scrollRect != null)
        {
            scrollRect.OnEndDrag(e);
            lastEventData = e;
        }
        isDragging = false;
        ActiveElement = null;
    }
}

/// <summary>The drag handle of a list element: passes the toolkit's pointer events on to the element.</summary>
public sealed class ButtonSort : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SceneObject? m_SortElement;
    public ListElement? target;

    public override void onCreated() => Resolve();

    // Looked up again when missing: an element given to AddElement gets its ListElement after the handle is created.
    private ListElement? Resolve() =>
        target ??= m_SortElement?.GetComponent<ListElement>() ?? gameObject.GetComponentInParent<ListElement>();

    public void OnPointerDown(PointerEventData e) => Resolve()?.OnPointerDown(e);
    public void OnPointerUp(PointerEventData e) => Resolve()?.OnPointerUp(e);
    public void OnPointerClick(PointerEventData e) => Resolve()?.OnPointerClick(e);
    public void OnBeginDrag(PointerEventData e) => Resolve()?.OnBeginDrag(e);
    public void OnDrag(PointerEventData e) => Resolve()?.OnDrag(e);
    public void OnEndDrag(PointerEventData e) => Resolve()?.OnEndDrag(e);
}
