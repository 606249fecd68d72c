using System.Numerics;
using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Cameras;

/// <summary>A set of selection handles: stands at the selection while the select action is its own.</summary>
public abstract class HandleSet : Component, IWired
{
    public SceneObject m_Manager;
    public SceneObject m_Camera;
    public SceneObject m_Buttons;
    public SceneManager m_SceneManager;
    public Vec3 m_DefaultScale;

    protected CameraAngle Camera { get; private set; }

    public void Wire(SceneManager manager, CameraAngle camera)
    {
        m_SceneManager = Wired.Need(manager);
        Camera = Wired.Need(camera);
        m_Manager = manager.gameObject;
        m_Camera = camera.gameObject;
    }

    public bool IsWired => Camera != null;

    public override void onCreated() => m_DefaultScale = transform.localScale;

    /// <summary>The select action that shows this set.</summary>
    protected abstract SelectAction Action { get; }

    /// <summary>Where each handle's shape begins along its own x axis, in the set's units.</summary>
    protected abstract float HandleStart { get; }

    public override void onLateFrame()
    {
        if (!HandleFollow.Follow(this, m_SceneManager, Action, m_Buttons, Camera, m_DefaultScale)) return;
        Arrange();
        HandleFollow.StandOutside(m_SceneManager, transform, m_Buttons, HandleStart);
        m_Buttons.SetActive(true);
    }

    /// <summary>Turns the set's groups for the current view, before the handles move outside the selection.</summary>
    protected virtual void Arrange() { }
}

/// <summary>
/// Shows the move arrows at the selection while the selection is in move mode; they keep their size on screen
/// and the groups turn with the camera so the arrows stay easy to grab.
/// </summary>
public sealed class UiMoveBlock : HandleSet
{
    public SceneObject[] m_ButtonGroups = new SceneObject[3];
    public List<Vec3> m_DefaultAngle = new();

    /// <summary>Where an arrow's shaft begins along its own x axis, in the handle set's units.</summary>
    public const float ArrowStart = 0.6f;

    protected override SelectAction Action => SelectAction.Move;
    protected override float HandleStart => ArrowStart;

    public override void onCreated()
    {
        base.onCreated();
        foreach (var g in m_ButtonGroups) m_DefaultAngle.Add(g.transform.eulerAngles);
    }

    protected override void Arrange()
    {
        var e = Camera.transform.eulerAngles;
        float p = NormalizeSigned(e.X), y = e.Y;
        float ry = y * MathUtil.Deg2Rad;
        var d0 = m_DefaultAngle[0]; var d1 = m_DefaultAngle[1]; var d2 = m_DefaultAngle[2];
        m_ButtonGroups[0].transform.eulerAngles = new Vec3(d0.X + (p - 90) * MathF.Cos(ry), d0.Y, d0.Z);
        m_ButtonGroups[1].transform.eulerAngles = new Vec3(d1.X, d1.Y + y, d1.Z);
        m_ButtonGroups[2].transform.eulerAngles = new Vec3(d2.X + (90 - p) * MathF.Sin(ry), d2.Y, d2.Z);
    }

    /// <summary>Elevation read back from a rotation may come as 0..360; the camera keeps it within 0..90.</summary>
    private static float NormalizeSigned(float deg) => deg > 180 ? deg - 360 : deg;
}

/// <summary>Shows the turn handles at the selection while the selection is in rotate mode.</summary>
public sealed class UiRotateBlock : HandleSet
{
    /// <summary>Radius of the turn arcs around each handle's own origin, in the handle set's units.</summary>
    public const float TurnRadius = 1.8f;

    protected override SelectAction Action => SelectAction.Rotate;
    protected override float HandleStart => TurnRadius - 0.35f;
}

/// <summary>The steps both handle sets share: hide outside their mode, else stand at the selection at a constant screen size.</summary>
internal static class HandleFollow
{
    public static bool Follow(Component handles, SceneManager manager, SelectAction action, SceneObject buttons, CameraAngle camera, Vec3 defaultScale)
    {
        if (manager.CurrentSelectAction.Value != action || manager.SelectionCount.Value == 0)
        {
            buttons.SetActive(false);
            return false;
        }
        handles.transform.position = manager.SelectionCentre;
        handles.transform.localScale = defaultScale * (camera.GetScale() / 10f);
        return true;
    }

    /// <summary>
    /// Moves each handle out along its own direction so that it begins just outside the selection's box, however
    /// large the selection; <paramref name="start"/> is where the handle's shape begins along its own x axis.
    /// </summary>
    public static void StandOutside(SceneManager manager, Transform handles, SceneObject buttons, float start)
    {
        var b = manager.CopiesBounds();
        var half = b.Size * 0.5f;
        float scale = MathF.Max(1e-4f, handles.localScale.X);
        foreach (var group in buttons.children)
            foreach (var h in group.children.Count > 0 && group.GetComponent<MeshFilter>() == null ? group.children : new[] { group })
            {
                // The handle's own +x, seen from the set: which way it points.
                var dir = handles.InverseTransformDirection(h.transform.TransformDirection(Vec3.UnitX));
                var along = MathF.Abs(dir.X) * half.X + MathF.Abs(dir.Y) * half.Y + MathF.Abs(dir.Z) * half.Z;
                float offset = MathF.Max(0, (along + 0.15f) / scale - start);
                var localDir = h.parent.transform.InverseTransformDirection(handles.TransformDirection(dir));
                h.transform.localPosition = Vector3.Normalize(localDir) * offset;
            }
    }
}

/// <summary>Makes a handle blink by cycling its materials.</summary>
public sealed class Arrow : Component
{
    public Material[] m_Materials = Array.Empty<Material>();
    public float m_Interval = 0.5f;

    public override void onShown()
    {
        if (m_Materials.Length > 0) StartRoutine(Blink());
    }

    private System.Collections.IEnumerator Blink()
    {
        int index = 0;
        var renderers = gameObject.GetComponentsInChildren<MeshRenderer>();
        while (true)
        {
            foreach (var r in renderers) r.sharedMaterial = m_Materials[index];
            index = (index + 1) % m_Materials.Length;
            yield return new WaitSeconds(m_Interval);
        }
    }

    /// <summary>The material shown now (the first renderer's).</summary>
    public Material Current => gameObject.GetComponentInChildren<MeshRenderer>()?.sharedMaterial;
}
