using System.Reflection;

namespace Brickora.Platform;

/// <summary>
/// The running scene: object hierarchy, lifecycle, frame loop, routines, physics, input, services and the backend port.
/// One frame: input; onStarted for new components; onFrame; routines; onLateFrame; main-thread actions;
/// rendering; end-of-frame routines; deferred destructions.
/// </summary>
public sealed class World
{
    internal readonly List<SceneObject> RootList = new();
    internal readonly TagIndex Tags = new();
    public readonly RoutineScheduler Routines;
    public readonly Physics Physics;
    public readonly Input Input;
    public readonly MainThreadDispatcher Dispatcher = new();
    public IBackend Backend { get; }
    public IClock Clock { get; }
    public IDevLog Log { get; }
    public Settings Settings { get; }
    /// <summary>The app's private data folder.</summary>
    public string DataFolder { get; }

    /// <summary>Frame counter, increased at the start of every step.</summary>
    public int FrameCount { get; private set; }
    /// <summary>Seconds since start, sampled at the start of every step.</summary>
    public double Time { get; private set; }
    /// <summary>
    /// Duration of the last frame in seconds, including any rest before it: after the editor rested, the first frame
    /// is long (a countdown over frames stays in real time; something pressed in that frame was pressed at its end).
    /// </summary>
    public float DeltaTime { get; private set; }
    /// <summary>The same, in double precision.</summary>
    public double FrameDuration { get; private set; }

    /// <summary>Frames drawn so far; a frame in which nothing on screen changed is not drawn.</summary>
    public int FramesDrawn { get; private set; }
    /// <summary>Whether the last step drew its frame.</summary>
    public bool FrameDrawn { get; private set; }
    /// <summary>
    /// How long the loop waits at most without any reason to step, so frame rules that poll still run: a second, or
    /// longer for a scene so big that a step costs more than 2 % of that (at most <see cref="MaxHeartbeatSeconds"/>).
    /// </summary>
    public double HeartbeatSeconds => Math.Clamp(_stepCost * 50, 1.0, MaxHeartbeatSeconds);
    public const double MaxHeartbeatSeconds = 10.0;
    /// <summary>Processor seconds the last step took (measured, not from the world's clock).</summary>
    private double _stepCost;

    private readonly List<Component> _frameList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<Component> _startList = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Camera> _cameras = new();
    private double _lastTime;
    private bool _loading;
    private readonly List<Component> _loadQueue = new();
    private bool _frameRequested = true;
    private double _wakeAt = double.PositiveInfinity;
    private ulong _lastState, _drawnState;
    private bool _stateChanged, _fingerprintDue;

    /// <summary>UI roots drawn over the scene, if a UI toolkit is attached.</summary>
    public IUiSystem? Ui { get; set; }

    public World(IBackend backend, IClock clock, Settings settings, IDevLog log, string dataFolder)
    {
        Backend = backend;
        Clock = clock;
        Settings = settings;
        Log = log;
        DataFolder = dataFolder;
        Routines = new RoutineScheduler(this);
        Physics = new Physics(this);
        Input = new Input();
        _lastTime = clock.Now;
        Time = 0;
    }

    public IReadOnlyList<SceneObject> Roots => RootList;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>While loading, lifecycle hooks wait until <see cref="EndLoad"/>, so references can be wired first.</summary>
    public void BeginLoad() => _loading = true;

    public void EndLoad()
    {
        _loading = false;
        var queue = _loadQueue.ToArray();
        _loadQueue.Clear();
        foreach (var c in queue)
            if (!c.Destroyed && c.gameObject.activeInHierarchy) ActivateComponent(c);
    }

    /// <summary>Creates an object in the scene (under <paramref name="parent"/> or as a root).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null) { o.Parent = parent; parent.AddChildRaw(o); }
        else { o.IsSceneRoot = true; RootList.Add(o); }
        o.RefreshActive();
        return o;
    }

    /// <summary>Creates a template: an object outside the scene that is only cloned.</summary>
    public SceneObject CreateTemplate(string name) => new SceneObject(this, name);

    /// <summary>Creates an object under a template (or any object) without activating anything.</summary>
    public SceneObject CreateChild(string name, SceneObject parent)
    {
        var o = new SceneObject(this, name) { Parent = parent };
        parent.AddChildRaw(o);
        o.RefreshActive();
        return o;
    }

    /// <summary>Deep copy of an object, its children and components, placed under <paramref name="parent"/>.</summary>
    public SceneObject Clone(SceneObject source, SceneObject parent, bool keepLocalPlacement = true) => Clone(source, parent, -1);

    /// <summary>A template's child made on demand for a clone of the template, at its place among the clone's children.</summary>
    internal void CloneOnDemand(SceneObject templateChild, SceneObject parent, int index) => Clone(templateChild, parent, index);

    /// <summary>The copy, placed under the parent at the index (at the end when negative).</summary>
    private SceneObject Clone(SceneObject source, SceneObject parent, int index)
    {
        SceneObject copy;
        if (!AnyRefersIntoItsTree(source))
        {
            // Nothing to remap (a block, say): copy the tree in one pass, no look-up table, no reflection.
            // onCloned may clone in turn: such a clone adds its pairs after this one's and takes them away again.
            int first = _clonePairs.Count;
            copy = CloneTree(source, null);
            int end = _clonePairs.Count;
            for (int i = first; i < end; i++) { var (src, c) = _clonePairs[i]; c.onCloned(src); }
            _clonePairs.RemoveRange(first, _clonePairs.Count - first);
        }
        else
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            copy = CloneTree(source, map);
            // Remap references inside the copied tree.
            foreach (var pair in map)
                if (pair.Value is Component c && c.RefersIntoItsTree) Remap(c, map);
            foreach (var pair in map)
                if (pair.Value is Component c) c.onCloned((Component)pair.Key);
        }
        if (parent != null)
        {
            copy.Parent = parent;
            if (index < 0) parent.AddChildRaw(copy); else parent.InsertChildRaw(index, copy);
        }
        else { copy.IsSceneRoot = true; RootList.Add(copy); }
        copy.transform.MarkDirty();
        RegisterTree(copy);
        copy.RefreshActive();
        return copy;
    }

    private readonly List<(Component source, Component copy)> _clonePairs = new();

    private static bool AnyRefersIntoItsTree(SceneObject o)
    {
        foreach (var c in o.ComponentList) if (c.RefersIntoItsTree) return true;
        foreach (var ch in o.ChildList) if (!ch.MadeOnDemand && AnyRefersIntoItsTree(ch)) return true;
        return false;
    }

    /// <summary>Copies the tree; with a map, records every copy in it, else the component pairs in the clone list.</summary>
    private SceneObject CloneTree(SceneObject src, Dictionary<object, object>? map)
    {
        var o = new SceneObject(this, src.name);
        if (map != null) { map[src] = o; map[src.transform] = o.transform; }
        o.transform.SetRaw(src.transform.localPosition, src.transform.localEulerAngles, src.transform.localRotation, src.transform.localScale);
        o.CopyStateFrom(src);
        int count = src.ComponentCount;
        o.ReserveComponents(count);
        for (int i = 0; i < count; i++)
        {
            var c = src.ComponentAt(i);
            var cc = c.CloneShallow();
            cc.gameObject = o;
            o.AddComponentRaw(cc);
            if (cc is RectTransform rt) o.rectTransform = rt;
            if (map != null) map[c] = cc; else _clonePairs.Add((c, cc));
        }
        // Children made on demand are not copied: the copy makes them from the template when it is asked for them.
        var onDemand = src.OnDemandSourceForCopy;
        o.SetOnDemandSource(onDemand);
        var children = src.ChildList;
        o.ReserveChildren(children.Count);
        foreach (var child in children)
        {
            if (onDemand == src && child.MadeOnDemand) continue;
            var cc = CloneTree(child, map);
            cc.Parent = o;
            o.AddChildRaw(cc);
        }
        return o;
    }

    private void RegisterTree(SceneObject o)
    {
        if (!string.IsNullOrEmpty(o.tag)) Tags.Add(o, o.tag);
        foreach (var c in o.ComponentList) if (c is Collider col) Physics.Register(col);
        foreach (var ch in o.ChildList) RegisterTree(ch);
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Fields of a component type that may hold references to remap: objects, components, arrays and lists.</summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = fi.FieldType;
                    if (ft.IsValueType || ft == typeof(string) || ft.IsPrimitive) continue;
                    if (typeof(Delegate).IsAssignableFrom(ft)) continue;
                    list.Add(fi);
                }
            return FieldCache[t] = list.ToArray();
        }
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null || f.IsInitOnly && f.FieldType.IsValueType) continue;
            if (v is SceneObject || v is Component || v is Transform)
            {
                if (map.TryGetValue(v, out var nv)) f.SetValue(c, nv);
            }
            else if (v is Array arr && IsRefElement(arr.GetType().GetElementType()!))
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var ne)) copy.SetValue(ne, i);
                }
                f.SetValue(c, copy);
            }
            else if (v is System.Collections.IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var elem = v.GetType().GetGenericArguments()[0];
                var nl = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) nl.Add(e != null && IsRefElement(elem) && map.TryGetValue(e, out var ne) ? ne : e);
                f.SetValue(c, nl);
            }
        }
    }

    private static bool IsRefElement(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform) || t == typeof(object);

    /// <summary>Removes the object at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o == null || o.IsDestroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Removes the object now (for templates and tear-down; scene code uses <see cref="Destroy"/>).</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o == null || o.IsDestroyed) return;
        if (o.activeInHierarchy) { o.SetActive(false); }
        DestroyTree(o);
        if (o.Parent != null) o.RemoveFrom(o.Parent.ChildList);
        else if (o.IsSceneRoot) o.RemoveFrom(RootList);
        o.Parent = null;
    }

    private void DestroyTree(SceneObject o)
    {
        foreach (var ch in o.ChildList.ToArray()) DestroyTree(ch);
        foreach (var c in o.ComponentList)
        {
            if (c.Destroyed) continue;
            if (c.Created) { try { c.onDestroyed(); } catch (Exception e) { Log.Error("onDestroyed Error :" + e); } }
            c.Destroyed = true;
            RemoveFromFrameLists(c);
            RemoveRenderer(c);
            if (c is Collider col) Physics.Unregister(col);
            if (c is Camera cam) _cameras.Remove(cam);
        }
        Routines.StopOwnedByObject(o);
        Tags.Remove(o, o.tag);
        o.IsDestroyed = true;
    }

    /// <summary>Active scene objects with the tag, in the order they were tagged.</summary>
    public List<SceneObject> FindWithTag(string tag) => Tags.Find(tag);

    /// <summary>
    /// The same objects as <see cref="FindWithTag"/>, walked where they are kept instead of copied into a list (a pass
    /// over every block). The walk may destroy objects or take their tag; it must not tag new ones.
    /// </summary>
    public TaggedObjects EachWithTag(string tag) => new(Tags.EntriesOf(tag));

    /// <summary>Number of objects carrying the tag, active or not (cheap).</summary>
    public int FindWithTagCount(string tag) => Tags.CountAll(tag);

    public T? FindComponent<T>() where T : class
    {
        foreach (var r in RootList)
        {
            var t = r.GetComponentInChildren<T>();
            if (t != null) return t;
        }
        return null;
    }

    // ---- lifecycle ----

    // Looked up once per component type; a component keeps the answer, and its clones copy it with the rest.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> OverrideCache = new();

    /// <summary>Which per-frame hooks the type overrides, as <see cref="Component.HookBits"/> holds them.</summary>
    internal static byte HooksOf(Type type) => OverrideCache.GetOrAdd(type, static t =>
    {
        bool Has(string name) => t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public)?.DeclaringType != typeof(Component);
        return (byte)(Component.HooksKnown | (Has(nameof(Component.onFrame)) ? Component.HasFrame : 0)
            | (Has(nameof(Component.onLateFrame)) ? Component.HasLateFrame : 0) | (Has(nameof(Component.onStarted)) ? Component.HasStarted : 0));
    });

    private static (bool frame, bool late, bool start) Overrides(Component c)
    {
        int bits = c.Hooks;
        return ((bits & Component.HasFrame) != 0, (bits & Component.HasLateFrame) != 0, (bits & Component.HasStarted) != 0);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.Destroyed) return;
        if (_loading) { if (!_loadQueue.Contains(c)) _loadQueue.Add(c); return; }
        if (!c.gameObject.activeInHierarchy) return;
        if (!c.Created)
        {
            c.Created = true;
            if (c is Camera cam0 && !_cameras.Contains(cam0)) _cameras.Add(cam0);
            Safe(c, static x => x.onCreated());
            if (!c.gameObject.activeInHierarchy || c.Destroyed) return;
        }
        if (c.Shown) return;
        c.Shown = true;
        if (c.Draws) AddRenderer(c);
        var ov = Overrides(c);
        if (!c.Started && ov.start) _startList.Add(c); else if (!c.Started && !ov.start) c.Started = true;
        if (!c.InFrameLists)
        {
            c.InFrameLists = true;
            if (ov.frame) _frameList.Add(c);
            if (ov.late) _lateList.Add(c);
        }
        Safe(c, static x => x.onShown());
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.Shown) { _loadQueue.Remove(c); return; }
        c.Shown = false;
        RemoveRenderer(c);
        Safe(c, static x => x.onHidden());
    }

    private readonly List<Component> _renderers = new();

    /// <summary>
    /// The components that draw (enabled mesh, grid and instanced renderers) on active objects, so that drawing goes over
    /// them instead of the whole hierarchy. The order is that of activation, except where removals left gaps.
    /// </summary>
    public IReadOnlyList<Component> Renderers => _renderers;

    internal void RendererChanged(Component c)
    {
        if (c.Draws) AddRenderer(c); else RemoveRenderer(c);
    }

    private void AddRenderer(Component c)
    {
        if (c.RendererSlot >= 0) return;
        c.RendererSlot = _renderers.Count;
        _renderers.Add(c);
    }

    private void RemoveRenderer(Component c)
    {
        int slot = c.RendererSlot;
        if (slot < 0) return;
        c.RendererSlot = -1;
        int last = _renderers.Count - 1;
        if (slot != last)
        {
            var moved = _renderers[last];
            _renderers[slot] = moved;
            moved.RendererSlot = slot;
        }
        _renderers.RemoveAt(last);
    }

    private void RemoveFromFrameLists(Component c)
    {
        if (!c.InFrameLists) return;
        c.InFrameLists = false;
        _frameList.Remove(c);
        _lateList.Remove(c);
        _startList.Remove(c);
    }

    internal void OnObjectActivated(SceneObject o) => Physics.OnObjectActiveChanged(o);
    internal void OnObjectDeactivated(SceneObject o) => Physics.OnObjectActiveChanged(o);

    /// <summary>Calls a hook, logging what it throws. The hook is a static lambda, so a call allocates nothing.</summary>
    private void Safe(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} Error :{e}"); }
    }

    // ---- frame ----

    /// <summary>Asks for the next frame to run and be drawn (an animation that changes what the frame's fingerprint does not see).</summary>
    public void RequestFrame() => _frameRequested = true;

    /// <summary>Asks for a frame no later than the given world time (<see cref="Time"/>), for a rule that is due then.</summary>
    public void WakeAt(double time)
    {
        if (time < _wakeAt) _wakeAt = time;
    }

    /// <summary>
    /// Seconds from now until the next frame is due: 0 when one is due at once (input waiting, a running routine, an
    /// animation, a change still settling), the time to the next timed wake-up, and at most
    /// <see cref="HeartbeatSeconds"/>. The frame loop waits for window events that long.
    /// </summary>
    public double SecondsUntilNextFrame()
    {
        if (_frameRequested || _stateChanged || Input.HasPending || Input.pointerHeld || Input.touchCount > 0 || Dispatcher.HasPending)
            return 0;
        double due = Math.Min(Routines.NextDue(), _wakeAt);
        due = Math.Min(due, Time + HeartbeatSeconds);
        double sinceStep = Math.Max(0, Clock.Now - _lastTime);
        return Math.Max(0, due - Time - sinceStep);
    }

    /// <summary>Runs one frame. The duration comes from the clock.</summary>
    public void Step()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        double now = Clock.Now;
        FrameDuration = Math.Max(0, now - _lastTime);
        DeltaTime = (float)FrameDuration;
        _lastTime = now;
        Time += FrameDuration;
        FrameCount++;
        if (_wakeAt <= Time) _wakeAt = double.PositiveInfinity;
        // The last frame was drawn without its fingerprint: take it now, before this frame changes anything, unless
        // this frame draws anyway (input, a routine due, work from the background).
        if (_fingerprintDue && !_frameRequested && !Input.HasPendingBesidesMoves && !(Input.pointerHeld && Input.HasPending)
            && !Dispatcher.HasPending && !Routines.AnyDueThisFrame())
        {
            _fingerprintDue = false;
            _lastState = _drawnState = VisibleState.Of(this);
        }
        // A step after a change runs (an animation may go on) but draws only what changed.
        bool requested = _frameRequested;
        _frameRequested = false;

        bool hadInput = Input.HasPendingBesidesMoves;
        bool dragging = Input.pointerHeld && Input.HasPending;
        Input.BeginFrame();
        Routines.BeginFrame();
        Ui?.ProcessInput(this);

        if (_startList.Count > 0)
        {
            var starting = _startList.ToArray();
            _startList.Clear();
            foreach (var c in starting)
            {
                if (c.Started || c.Destroyed) continue;
                c.Started = true;
                Safe(c, static x => x.onStarted());
            }
        }

        RunList(_frameList, static c => c.onFrame());
        Routines.RunFrame();
        RunList(_lateList, static c => c.onLateFrame());
        int dispatched = Dispatcher.RunPending();
        Ui?.Layout(this);

        // Draw only what changed: input, a routine, work from the background, a request, or a new picture. The
        // picture's fingerprint walks the whole scene, so it is only taken when nothing else asks for a frame; after
        // a frame drawn for another reason the next one takes it as its first step.
        // A drag (a button held) moves the view or a selection: it draws without the fingerprint.
        bool busy = requested || hadInput || dragging || Routines.ResumedThisFrame > 0 || dispatched > 0;
        ulong state = _drawnState;
        if (busy) _stateChanged = _fingerprintDue = true;
        else
        {
            state = VisibleState.Of(this);
            _stateChanged = state != _lastState;
            _lastState = state;
        }
        // What the last frame showed is not known: draw, and know it from now on.
        bool draw = busy || state != _drawnState || _fingerprintDue;
        if (!busy) _fingerprintDue = false;
        FrameDrawn = draw;
        if (draw)
        {
            Backend.RenderFrame(this);
            _drawnState = state;
            FramesDrawn++;
        }

        int resumed = Routines.ResumedThisFrame;
        Routines.RunEndOfFrame();
        int destroying = _destroyQueue.Count;
        FlushDestroyed();
        // What happens after drawing shows in the next frame.
        if (Routines.ResumedThisFrame > resumed || destroying > 0) _frameRequested = true;
        _stepCost = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    private void RunList(List<Component> list, Action<Component> call)
    {
        var arr = list.ToArray();
        foreach (var c in arr)
        {
            if (c.Destroyed || !c.Shown) continue;
            if (!c.Started) { c.Started = true; Safe(c, static x => x.onStarted()); if (!c.Shown) continue; }
            try { call(c); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} Error :{e}"); }
        }
    }

    private void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        var q = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        if (q.Length < 16)
        {
            foreach (var o in q) if (!o.IsDestroyed) DestroyImmediate(o);
            return;
        }
        // Many at once (clearing a model): take them out of their sibling lists in one pass per parent.
        var parents = new HashSet<SceneObject>();
        bool roots = false;
        foreach (var o in q)
        {
            if (o.IsDestroyed) continue;
            if (o.activeInHierarchy) o.SetActive(false);
            DestroyTree(o);
            if (o.Parent != null) parents.Add(o.Parent); else roots |= o.IsSceneRoot;
        }
        foreach (var p in parents) p.ChildList.RemoveAll(static c => c.IsDestroyed);
        if (roots) RootList.RemoveAll(static c => c.IsDestroyed);
        foreach (var o in q) if (o.IsDestroyed) o.Parent = null;
    }

    /// <summary>Number of objects waiting for destruction at the end of this frame.</summary>
    public int PendingDestroyCount => _destroyQueue.Count;
}
