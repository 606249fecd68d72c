namespace Brickora.Platform;

/// <summary>A node of the scene: name, tag, layer, active flag, transform, components and children.</summary>
public sealed class SceneObject
{
    public readonly World World;
    public readonly Transform transform;
    private string _name;
    private string _tag = "";
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    // Kept small, since a large model is made of hundreds of thousands of objects: no list of children until the
    // first child; the first two components in fields of their own, any more in an array of exactly their number
    // (components are added, never removed), and the list that the public property hands out made when it is asked for.
    private List<SceneObject>? _children;
    private Component? _c0, _c1;
    private Component[]? _cMore;
    private int _componentCount;
    private Component[]? _componentsView;
    /// <summary>The template whose children marked <see cref="MadeOnDemand"/> this clone has not made yet.</summary>
    private SceneObject? _onDemandFrom;
    private bool _hasOnDemandChildren;
    private bool _madeOnDemand;
    internal SceneObject? Parent;
    /// <summary>This object's slot in the list of its tag (kept by the world's tag index), or -1.</summary>
    internal int TagSlot = -1;
    internal bool IsSceneRoot;
    public bool DestroyPending { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Free per-object data for the UI toolkit and backends.</summary>
    public RectTransform? rectTransform { get; internal set; }

    internal SceneObject(World world, string name)
    {
        World = world;
        _name = name ?? "Object";
        transform = new Transform(this);
    }

    public string name { get => _name; set => _name = value; }

    /// <summary>Tag, layer and own active flag of a clone, before it joins the scene.</summary>
    internal void CopyStateFrom(SceneObject src)
    {
        _tag = src._tag;
        _layer = src._layer;
        _activeSelf = src._activeSelf;
    }

    public string tag
    {
        get => _tag;
        set
        {
            value ??= "";
            if (value == _tag) return;
            World.Tags.Remove(this, _tag);
            _tag = value;
            World.Tags.Add(this, _tag);
        }
    }

    public int layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            foreach (var c in ComponentList) if (c is Collider col) World.Physics.OnColliderChanged(col);
        }
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public SceneObject? parent => Parent;
    public IReadOnlyList<SceneObject> children { get { MakeOnDemandChildren(); return ChildList; } }
    public int childCount { get { MakeOnDemandChildren(); return ChildList.Count; } }
    public SceneObject GetChild(int i) { MakeOnDemandChildren(); return ChildList[i]; }
    public IReadOnlyList<Component> components
    {
        get
        {
            if (_componentsView != null) return _componentsView;
            var all = new Component[_componentCount];
            for (int i = 0; i < all.Length; i++) all[i] = ComponentAt(i);
            return _componentsView = all;
        }
    }

    private static readonly List<SceneObject> NoChildren = new(0);

    /// <summary>The children made so far (never added to: see <see cref="AddChildRaw"/>).</summary>
    internal List<SceneObject> ChildList => _children ?? NoChildren;

    /// <summary>The components, in the order they were added (walked without a list being made).</summary>
    internal Components ComponentList => new(this);

    internal int ComponentCount => _componentCount;

    internal Component ComponentAt(int i) => i == 0 ? _c0! : i == 1 ? _c1! : _cMore![i - 2];

    internal readonly struct Components(SceneObject owner)
    {
        public int Count => owner._componentCount;
        public Component this[int i] => owner.ComponentAt(i);
        public Enumerator GetEnumerator() => new(owner);

        public struct Enumerator(SceneObject owner)
        {
            private int _i = -1;
            public readonly Component Current => owner.ComponentAt(_i);
            public bool MoveNext() => ++_i < owner._componentCount;
        }
    }

    private void AppendComponent(Component c)
    {
        int n = _componentCount;
        if (n == 0) _c0 = c;
        else if (n == 1) _c1 = c;
        else
        {
            var more = new Component[n - 1];
            if (_cMore != null) Array.Copy(_cMore, more, n - 2);
            more[^1] = c;
            _cMore = more;
        }
        _componentCount = n + 1;
        _componentsView = null;
    }

    internal void AddChildRaw(SceneObject child) => (_children ??= new List<SceneObject>(4)).Add(child);

    internal void InsertChildRaw(int index, SceneObject child)
    {
        _children ??= new List<SceneObject>(4);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
    }

    /// <summary>Room for this many children (a clone knows how many it will get).</summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0 && _children == null) _children = new List<SceneObject>(count);
    }

    /// <summary>Room for this many components (a clone knows how many it will get).</summary>
    internal void ReserveComponents(int count)
    {
        if (count > 2 && _cMore == null) _cMore = new Component[count - 2];
    }

    /// <summary>Adds a component of a clone before it joins the scene: no hooks, no registration.</summary>
    internal void AddComponentRaw(Component c)
    {
        int n = _componentCount;
        if (n >= 2 && _cMore != null && n - 2 < _cMore.Length && _cMore[n - 2] == null)
        {
            _cMore[n - 2] = c;
            _componentCount = n + 1;
            _componentsView = null;
        }
        else AppendComponent(c);
    }

    /// <summary>
    /// Marks a child of a template as made only when something asks for it: a clone of the template does not copy
    /// it, and makes its own copy the first time its children are looked at (<see cref="children"/>, <see cref="Find"/>,
    /// <see cref="GetComponentInChildren{T}"/> ...), in its place among them. For children that are neither drawn nor
    /// hit and are rarely asked for, so that a large model does not carry them. Only for a child of a template
    /// (an object outside the scene), before it is cloned.
    /// </summary>
    public bool MadeOnDemand
    {
        get => _madeOnDemand;
        set
        {
            if (InScene) throw new InvalidOperationException("only a template's children are made on demand");
            _madeOnDemand = value;
            if (value && Parent != null) Parent._hasOnDemandChildren = true;
        }
    }

    /// <summary>Whether the copy of this object skips children made on demand, and from which template it makes them.</summary>
    internal SceneObject? OnDemandSourceForCopy => _onDemandFrom ?? (_hasOnDemandChildren ? this : null);

    internal void SetOnDemandSource(SceneObject? template) => _onDemandFrom = template;

    /// <summary>A direct child of that name among those made so far: makes no child made on demand.</summary>
    public SceneObject? FindMade(string name)
    {
        foreach (var c in ChildList) if (c._name == name) return c;
        return null;
    }

    /// <summary>
    /// The child of that name; or, while it is still to be made on demand, the template's child it will be copied
    /// from, without making it. For reading what the child is set up with (a mesh, a placement); never change it.
    /// </summary>
    public SceneObject? FindForReading(string name)
    {
        var made = FindMade(name);
        if (made != null) return made;
        var t = _onDemandFrom;
        if (t == null) return null;
        foreach (var c in t.ChildList) if (c._madeOnDemand && c._name == name) return c;
        return null;
    }

    /// <summary>Makes the children still to be made on demand, each in its template's place among the children.</summary>
    private void MakeOnDemandChildren()
    {
        var t = _onDemandFrom;
        if (t == null) return;
        _onDemandFrom = null;
        if (IsDestroyed || DestroyPending) return;
        var list = t.ChildList;
        for (int i = 0; i < list.Count; i++)
            if (list[i]._madeOnDemand) World.CloneOnDemand(list[i], this, i);
    }

    /// <summary>True when the object belongs to the running scene (templates do not).</summary>
    public bool InScene
    {
        get
        {
            var o = this;
            while (o.Parent != null) o = o.Parent;
            return o.IsSceneRoot && !o.IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool should = _activeSelf && !IsDestroyed && (Parent == null ? IsSceneRoot : Parent._activeInHierarchy);
        if (should == _activeInHierarchy)
        {
            return;
        }
        if (should) Activate(); else Deactivate();
    }

    private void Activate()
    {
        _activeInHierarchy = true;
        World.OnObjectActivated(this);
        for (int i = 0; i < _componentCount; i++) World.ActivateComponent(ComponentAt(i));
        for (int i = 0; i < ChildList.Count; i++)
        {
            var c = ChildList[i];
            if (c._activeSelf && !c.IsDestroyed) c.RefreshActive();
        }
    }

    private void Deactivate()
    {
        _activeInHierarchy = false;
        for (int i = 0; i < _componentCount; i++) World.DeactivateComponent(ComponentAt(i));
        for (int i = 0; i < ChildList.Count; i++)
        {
            var c = ChildList[i];
            if (c._activeInHierarchy) c.RefreshActive();
        }
        World.Routines.StopOwnedByObject(this);
        World.OnObjectDeactivated(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        c.gameObject = this;
        AppendComponent(c);
        if (c is Collider col) World.Physics.Register(col);
        if (c is RectTransform rt) rectTransform = rt;
        if (_activeInHierarchy) World.ActivateComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        if (_c0 is T t0) return t0;
        if (_c1 is T t1) return t1;
        var more = _cMore;
        if (more != null)
            for (int i = 0; i < _componentCount - 2; i++) if (more[i] is T t) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList) if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or below it (depth first), including inactive ones when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && InScene) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        MakeOnDemandChildren();
        foreach (var c in ChildList)
        {
            var t = c.GetComponentInChildren<T>(includeInactive);
            if (t != null) return t;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in ComponentList) if (c is T t) list.Add(t);
        MakeOnDemandChildren();
        foreach (var c in ChildList) c.CollectComponents(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var t = o.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>Direct child with the given name, or a path "a/b".</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            o.MakeOnDemandChildren();
            foreach (var c in o.ChildList) if (c._name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Makes this object a child of <paramref name="newParent"/> (or a scene root when null).</summary>
    public void SetParent(SceneObject newParent, bool keepWorldPosition = true)
    {
        if (newParent == Parent && !(newParent == null && !IsSceneRoot)) return;
        var worldPos = transform.position;
        var worldRot = transform.rotation;
        var worldScale = transform.lossyScale;
        if (Parent != null) RemoveFrom(Parent.ChildList);
        else if (IsSceneRoot) RemoveFrom(World.RootList);
        IsSceneRoot = false;
        Parent = newParent;
        if (newParent != null) newParent.AddChildRaw(this);
        else { IsSceneRoot = true; World.RootList.Add(this); }
        if (keepWorldPosition)
        {
            var p = transform.parent;
            if (p == null) transform.SetRaw(worldPos, MathUtil.QuaternionToEuler(worldRot), worldRot, worldScale);
            else
            {
                var lrot = System.Numerics.Quaternion.Inverse(p.rotation) * worldRot;
                var ps = p.lossyScale;
                var ls = new Vec3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
                transform.SetRaw(p.InverseTransformPoint(worldPos), MathUtil.QuaternionToEuler(lrot), lrot, ls);
            }
        }
        else transform.MarkDirty();
        RefreshActive();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Removes this object from a sibling list, searching from the end (recent children are moved most).</summary>
    internal void RemoveFrom(List<SceneObject> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], this)) { list.RemoveAt(i); return; }
    }

    public int GetSiblingIndex()
    {
        Parent?.MakeOnDemandChildren();
        return Parent != null ? Parent.ChildList.IndexOf(this) : World.RootList.IndexOf(this);
    }

    public void SetSiblingIndex(int index)
    {
        Parent?.MakeOnDemandChildren();
        var list = Parent != null ? Parent.ChildList : World.RootList;
        list.Remove(this);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void OnTransformChanged()
    {
        for (int i = 0; i < _componentCount; i++)
            if (ComponentAt(i) is Collider col) World.Physics.OnColliderChanged(col);
    }

    public override string ToString() => _name;
}
