using System.Numerics;

namespace Brickora.Platform;

/// <summary>Placement of a scene object relative to its parent: position, Euler rotation (degrees) and scale.</summary>
public sealed class Transform
{
    public readonly SceneObject Owner;
    private Vec3 _localPosition;
    private Vec3 _localEuler;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vec3 _localScale = Vec3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; used by caches.</summary>
    public int Version { get; private set; }

    internal Transform(SceneObject owner) { Owner = owner; }

    public Transform? parent => Owner.Parent?.transform;

    public Vec3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees, as last written (not normalised).</summary>
    public Vec3 localEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; _localRotation = MathUtil.EulerToQuaternion(value); MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); _localEuler = MathUtil.QuaternionToEuler(_localRotation); MarkDirty(); }
    }

    public Vec3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Scale, then rotation, then translation: the rotation's rows scaled and the position as the last row.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            float sx = _localScale.X, sy = _localScale.Y, sz = _localScale.Z;
            m.M11 *= sx; m.M12 *= sx; m.M13 *= sx;
            m.M21 *= sy; m.M22 *= sy; m.M23 *= sy;
            m.M31 *= sz; m.M32 *= sz; m.M33 *= sz;
            m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
            return m;
        }
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local * matrix).</summary>
    public Matrix4x4 localToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var p = parent;
                _world = p == null ? LocalMatrix : LocalMatrix * p.localToWorld;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 worldToLocal
    {
        get { Matrix4x4.Invert(localToWorld, out var inv); return inv; }
    }

    public Vec3 position
    {
        get { var m = localToWorld; return new Vec3(m.M41, m.M42, m.M43); }
        set
        {
            var p = parent;
            localPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { var p = parent; return p == null ? _localRotation : p.rotation * _localRotation; }
        set { var p = parent; localRotation = p == null ? value : Quaternion.Inverse(p.rotation) * value; }
    }

    public Vec3 eulerAngles
    {
        get => parent == null ? _localEuler : MathUtil.QuaternionToEuler(rotation);
        set { if (parent == null) localEulerAngles = value; else rotation = MathUtil.EulerToQuaternion(value); }
    }

    public Vec3 lossyScale
    {
        get { var p = parent; return p == null ? _localScale : p.lossyScale * _localScale; }
    }

    public Vec3 forward => Vector3.Transform(Vec3.UnitZ, rotation);
    public Vec3 right => Vector3.Transform(Vec3.UnitX, rotation);
    public Vec3 up => Vector3.Transform(Vec3.UnitY, rotation);

    public Vec3 TransformPoint(Vec3 local) => Vector3.Transform(local, localToWorld);
    public Vec3 InverseTransformPoint(Vec3 world) => Vector3.Transform(world, worldToLocal);
    public Vec3 TransformDirection(Vec3 d) => Vector3.Transform(d, rotation);
    public Vec3 InverseTransformDirection(Vec3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Turns by Euler angles (degrees) about the object's own axes.</summary>
    public void Rotate(Vec3 euler) => localRotation = _localRotation * MathUtil.EulerToQuaternion(euler);

    /// <summary>Turns about a world axis through the object's position.</summary>
    public void RotateWorld(Vec3 axis, float degrees) =>
        rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad) * rotation;

    /// <summary>Sets local rotation from Euler angles while keeping the written values readable.</summary>
    internal void SetRaw(Vec3 pos, Vec3 euler, Quaternion rot, Vec3 scale)
    {
        _localPosition = pos; _localEuler = euler; _localRotation = rot; _localScale = scale; MarkDirty();
    }

    internal void MarkDirty()
    {
        _worldDirty = true;
        Version++;
        Owner.OnTransformChanged();
        var children = Owner.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].transform.MarkDirty();
    }
}
