using System.Numerics;

namespace Brickora.Platform;

/// <summary>A collider seen by ray picking and overlap queries while its object is active.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    public bool enabled { get => _enabled; set { if (_enabled == value) return; _enabled = value; World?.Physics.OnColliderChanged(this); } }

    internal int IndexVersion = -1;
    internal bool Registered;
    internal bool InIndex;
    internal bool Large;
    internal int LastQuery;
    internal int MinCellX, MinCellY, MinCellZ, MaxCellX, MaxCellY, MaxCellZ;
    internal Bounds CachedBounds;
    internal bool Dirty = true;
    /// <summary>In the physics' list of colliders to file again.</summary>
    internal bool Queued;

    public bool IsQueryable => _enabled && !Destroyed && gameObject.activeInHierarchy;

    /// <summary>A copy starts outside the physics' index and lists, whatever its original's state there.</summary>
    protected internal override void onCloned(Component source)
    {
        Registered = InIndex = Large = Queued = false;
        Dirty = true;
        IndexVersion = -1;
        LastQuery = 0;
    }

    public abstract Bounds WorldBounds();
}

/// <summary>An oriented box: <see cref="center"/> and <see cref="size"/> in the object's own frame.</summary>
public sealed class BoxCollider : Collider
{
    protected internal override bool RefersIntoItsTree => false;

    private Vec3 _center;
    private Vec3 _size = Vec3.One;

    public Vec3 center { get => _center; set { _center = value; World?.Physics.OnColliderChanged(this); } }
    public Vec3 size { get => _size; set { _size = value; World?.Physics.OnColliderChanged(this); } }

    public Vec3 LocalMin => _center - _size * 0.5f;
    public Vec3 LocalMax => _center + _size * 0.5f;

    public override Bounds WorldBounds()
    {
        var m = transform.localToWorld;
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        var lo = LocalMin; var hi = LocalMax;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vec3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(p, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return new Bounds(min, max);
    }

    /// <summary>World centre, half extents (world units) and axes of the box.</summary>
    internal void WorldBox(out Vec3 c, out Vec3 half, out Vec3 ax, out Vec3 ay, out Vec3 az)
    {
        var m = transform.localToWorld;
        c = Vector3.Transform(_center, m);
        var ex = new Vec3(m.M11, m.M12, m.M13);
        var ey = new Vec3(m.M21, m.M22, m.M23);
        var ez = new Vec3(m.M31, m.M32, m.M33);
        float lx = ex.Length(), ly = ey.Length(), lz = ez.Length();
        ax = lx > 0 ? ex / lx : Vec3.UnitX;
        ay = ly > 0 ? ey / ly : Vec3.UnitY;
        az = lz > 0 ? ez / lz : Vec3.UnitZ;
        half = new Vec3(MathF.Abs(_size.X) * lx, MathF.Abs(_size.Y) * ly, MathF.Abs(_size.Z) * lz) * 0.5f;
    }
}

/// <summary>The nearest hit of a ray.</summary>
public struct RaycastHit
{
    public Collider collider;
    /// <summary>Hit point in world coordinates.</summary>
    public Vec3 point;
    /// <summary>Hit point in the hit object's own frame (the frame its transform defines).</summary>
    public Vec3 localPoint;
    public float distance;
    public SceneObject? gameObject => collider?.gameObject;
}

/// <summary>Bit masks of named layers (up to 32 names, assigned on first use).</summary>
public static class Layers
{
    private static readonly Dictionary<string, int> Map = new() { ["Default"] = 0 };
    private static readonly object Lock = new();

    public static int NameToLayer(string name)
    {
        lock (Lock)
        {
            if (Map.TryGetValue(name, out var l)) return l;
            if (Map.Count >= 32) throw new InvalidOperationException("too many layers");
            return Map[name] = Map.Count;
        }
    }

    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) m |= 1 << NameToLayer(n);
        return m;
    }

    public const int All = ~0;
}
