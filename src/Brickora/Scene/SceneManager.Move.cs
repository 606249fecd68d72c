using Brickora.Blocks;
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Scene;

/// <summary>Moving and turning the selection with the handles; the selected blocks follow only to free positions.</summary>
public sealed partial class SceneManager
{
    public const string BUTTON_MOVE_PREFIX = HandleId.MOVE_PREFIX;
    public const string BUTTON_ROTATE_PREFIX = HandleId.ROTATE_PREFIX;

    private static bool IsOdd(float extent) => extent % 2 != 0;
    private static bool IsWhole(float v) => v % 1 == 0;

    internal static (float x, float z) TurnNudge(string handle, Vec3 extents, Vec3 g) =>
        HandleId.Parse(handle) is { } id ? TurnNudge(id, extents, g) : (0, 0);

    /// <summary>x and z nudges of a turn handle that put the turned selection back on the grid.</summary>
    internal static (float x, float z) TurnNudge(HandleId handle, Vec3 extents, Vec3 g)
    {
        // Per handle: (x when ez odd and g.x whole, x when ez even and g.x not whole, z when ex odd and g.z whole, z when ex even and g.z not whole)
        (float a, float b, float c, float d) row = handle.Kind != HandleKind.Rotate ? (0, 0, 0, 0) : (handle.Axis, handle.Sign) switch
        {
            (2, 1) => (-0.5f, 0.5f, 0.5f, -0.5f),
            (2, -1) => (0.5f, -0.5f, -0.5f, 0.5f),
            (0, 1) => (0.5f, -0.5f, 0.5f, -0.5f),
            (0, -1) => (-0.5f, 0.5f, -0.5f, 0.5f),
            _ => (0, 0, 0, 0),
        };
        float x = 0, z = 0;
        if (IsOdd(extents.Z) && IsWhole(g.X)) x = row.a;
        else if (!IsOdd(extents.Z) && !IsWhole(g.X)) x = row.b;
        if (IsOdd(extents.X) && IsWhole(g.Z)) z = row.c;
        else if (!IsOdd(extents.X) && !IsWhole(g.Z)) z = row.d;
        return (x, z);
    }

    public void moveBlock()
    {
        Vec3 point = default;
        var handle = RayHandle(ref point);
        if (handle == null)
        {
            CommitPendingHistory();
            setSelectBlock(null);
            updateDraw();
            return;
        }
        moveByHandle(handle.Value);
    }

    /// <summary>Applies one tap of the named handle: a unit move or a quarter turn, then the position pass.</summary>
    public void moveByHandle(string name)
    {
        if (HandleId.Parse(name) is { } id) moveByHandle(id);
    }

    /// <summary>Applies one tap of a handle: a unit move or a quarter turn, then the position pass.</summary>
    public void moveByHandle(HandleId handle)
    {
        if (m_SelectBlock.Count == 0) return;
        var exceptions = ExceptionList();
        var g = ToModel(m_GroupSelectBlock.transform.position);
        var delta = Vec3.Zero;
        if (handle.Kind == HandleKind.Move) delta = AxisVector(handle.Axis) * handle.Sign;
        else
        {
            var bounds = CopiesBounds();
            var (nx, nz) = TurnNudge(handle, roundVec3(bounds.Max - bounds.Min), g);
            delta = new Vec3(nx, 0, nz);
        }
        m_GroupSelectBlock.transform.position = ToWorld(g + delta);
        if (handle.Kind == HandleKind.Rotate) turnCopies(-90);
        moveBlockPosition(exceptions);
        updateDraw();
    }

    private static Vec3 AxisVector(int axis) => axis switch { 0 => Vec3.UnitX, 1 => Vec3.UnitY, _ => Vec3.UnitZ };

    /// <summary>Turns the copies about the group's vertical by <paramref name="turn"/> degrees, swapping their x and z sizes.</summary>
    private void turnCopies(float turn)
    {
        var group = m_GroupSelectBlock.transform;
        group.localEulerAngles += new Vec3(0, turn, 0);
        foreach (var e in m_SelectBlock)
        {
            e.tmp.SetParent(m_GroupBlock, true);
            var b = e.tmp.GetComponent<Block>();
            var s = b.Size;
            b.SetSize(new Vec3(s.Z, s.Y, s.X));
            e.tmp.transform.Rotate(new Vec3(0, -turn, 0));
        }
        group.localEulerAngles -= new Vec3(0, turn, 0);
        foreach (var e in m_SelectBlock)
        {
            e.tmp.SetParent(m_GroupSelectBlock, true);
            e.tmp.transform.localScale = Vec3.One;
            e.tmp.transform.localPosition = roundVec3(e.tmp.transform.localPosition);
            e.tmp.transform.localEulerAngles = Vec3.Zero;
        }
    }

    /// <summary>
    /// One step of dragging a move arrow: the group follows the pointer a whole unit at a time, and never further in
    /// one step than the pointer's travel in pixels (<paramref name="pointerTravel"/>) spans along the arrow's axis on
    /// screen, plus the unit that rounding down may add. An axis that points (nearly) along the view moves nothing.
    /// </summary>
    internal void dragHandleStep(float pointerTravel)
    {
        var exceptions = ExceptionList();
        var c = m_GroupSelectBlock.transform.position;
        var P = new Vec3(In.mousePosition, 0);
        var o = m_UiButtonPoint;
        var v = Vec3.Zero;
        int axis = _grabbed is { Kind: HandleKind.Move } h ? h.Axis : -1;
        var cam = CameraAngle;
        switch (axis)
        {
            case 0: v.X = transform.InverseTransformDirection(cam.ScreenToWorldPointYZ(P, c.Y, c.Z) - c - o).X; break;
            case 1: v.Y = transform.InverseTransformDirection(cam.ScreenToWorldPointXZ(P, c.X, c.Z) - c - o).Y; break;
            case 2: v.Z = transform.InverseTransformDirection(cam.ScreenToWorldPointXY(P, c.X, c.Y) - c - o).Z; break;
        }
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) v = Vec3.Zero;
        var g = ToModel(c);
        var t = new Vec3(MathF.Floor(v.X), MathF.Floor(v.Y), MathF.Floor(v.Z)) + g;
        var s = Vec3.Zero;
        if (axis >= 0)
        {
            var unit = AxisVector(axis);
            float reach = UnitsInReach(c, transform.TransformDirection(unit), pointerTravel);
            float moved = MathUtil.Clamp(Vec3.Dot(t - g, unit), -reach, reach);
            t = g + unit * moved;
            s = unit * MathF.Sign(moved);
        }
        float D = Vec3.Distance(g, t);
        for (int k = 0; ; )
        {
            g += s;
            m_GroupSelectBlock.transform.position = ToWorld(g);
            moveBlockPosition(exceptions);
            if (D < k) break;
            k++;
            if ((g - t).LengthSquared() < 1e-10f || k > 10000) break;
        }
        updateDraw();
    }

    /// <summary>
    /// Whole units along the world direction from the point that the pointer's travel can mean: the travel over the
    /// on-screen length of one unit there, plus one for rounding down; none when a unit has no length on screen.
    /// </summary>
    private float UnitsInReach(Vec3 point, Vec3 direction, float pointerTravel)
    {
        var a = ViewCamera.WorldToScreenPoint(point);
        var b = ViewCamera.WorldToScreenPoint(point + direction);
        float unitOnScreen = new Vec2(b.X - a.X, b.Y - a.Y).Length();
        if (!(unitOnScreen > 1e-3f)) return 0;
        return MathF.Floor(pointerTravel / unitOnScreen) + 1;
    }

    /// <summary>The position pass: the blocks follow their copies when every copy stands on a free position.</summary>
    public void moveBlockPosition(ICollection<SceneObject> exceptionObj)
    {
        var targets = new List<(SelectBlock e, Vec3 p)>(m_SelectBlock.Count);
        foreach (var e in m_SelectBlock)
        {
            if (e.tmp == null || e.tmp.IsDestroyed) continue;
            var p = ToModel(e.tmp.transform.position);
            if (!enablePosition(p, SizeOf(e.tmp), exceptionObj)) return;
            targets.Add((e, p));
        }
        foreach (var (e, p) in targets)
        {
            if (e.org == null || e.org.IsDestroyed) continue;
            e.org.transform.localPosition = p;
            e.org.GetComponent<Block>().SetSize(SizeOf(e.tmp));
        }
        m_BlockHistoryReq = true;
    }
}
