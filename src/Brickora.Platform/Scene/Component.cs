using System.Collections;

namespace Brickora.Platform;

/// <summary>Behaviour attached to a scene object. Override the lifecycle hooks as needed.</summary>
public abstract class Component
{
    public SceneObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public World World => gameObject.World;

    internal bool Created;
    internal bool Started;
    internal bool Shown;
    internal bool Destroyed;
    internal bool InFrameLists;
    /// <summary>Which of the per-frame hooks the component's type overrides (<see cref="HooksKnown"/> once looked up).</summary>
    internal byte HookBits;
    internal const int HooksKnown = 1, HasFrame = 2, HasLateFrame = 4, HasStarted = 8;
    internal int Hooks => HookBits != 0 ? HookBits : HookBits = World.HooksOf(GetType());

    /// <summary>Once, when its object first becomes active in the scene.</summary>
    public virtual void onCreated() { }
    /// <summary>Each time its object becomes active.</summary>
    public virtual void onShown() { }
    /// <summary>Once, before the first frame step in which it is active.</summary>
    public virtual void onStarted() { }
    public virtual void onFrame() { }
    public virtual void onLateFrame() { }
    /// <summary>Each time its object becomes inactive.</summary>
    public virtual void onHidden() { }
    public virtual void onDestroyed() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Starts a frame routine owned by this component; it runs until its first wait at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => handle?.Stop();

    public void StopAllRoutines() => World.Routines.StopOwnedBy(this);

    /// <summary>Copy used when a template is cloned; references inside the cloned tree are remapped afterwards.</summary>
    internal Component CloneShallow()
    {
        _ = Hooks; // looked up once on the original (a template), so that every copy has it
        var c = (Component)MemberwiseClone();
        c.Created = c.Started = c.Shown = c.Destroyed = c.InFrameLists = false;
        c.RendererSlot = -1;
        c.gameObject = null!;
        return c;
    }

    /// <summary>
    /// Whether the component's fields may point at objects or components of its own tree, which a clone must point at
    /// its own copies instead (found by reflection over the fields). Components whose references are all shared
    /// (meshes, materials) say false, and cloning them costs no reflection.
    /// </summary>
    protected internal virtual bool RefersIntoItsTree => true;

    /// <summary>Draws something now (an enabled renderer): the world keeps a list of these on active objects for the renderer.</summary>
    internal virtual bool Draws => false;

    /// <summary>A renderer calls this when it is switched on or off, so the world's list of renderers follows.</summary>
    internal void DrawingChanged()
    {
        if (Shown && !Destroyed && gameObject != null) World.RendererChanged(this);
    }
    internal int RendererSlot = -1;

    /// <summary>Called on the clone after cloning, before its lifecycle starts.</summary>
    protected internal virtual void onCloned(Component source) { }
}
