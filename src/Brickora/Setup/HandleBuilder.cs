/*
 * Puts together the handles for moving and turning a selection and leaves them hidden. Build makes
 * a root for each kind, hangs the coloured arrows under a Buttons object, and gives that object to
 * the UiMoveBlock or UiRotateBlock on the root. Handle makes a single arrow with its collider,
 * using the pair of materials that Blinking supplies. The scene's Manager and CameraAngle must be
 * set before Build runs, because both controllers are wired to them.
 */
using Brickora.Cameras;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Setup;

/// <summary>Builds the move arrows (three colours, two per axis) and the four turn handles.</summary>
internal static class HandleBuilder
{
    private static readonly Rgba AxisX = new(0.93f, 0.22f, 0.2f, 1f);
    private static readonly Rgba AxisY = new(0.25f, 0.8f, 0.3f, 1f);
    private static readonly Rgba AxisZ = new(0.2f, 0.45f, 0.95f, 1f);
    private static readonly Rgba Turn = new(1f, 0.72f, 0.1f, 1f);

    /// <summary>
    /// Returns the plain colour first and a copy moved 45% towards white second. The order matters,
    /// because Handle draws with index 0 at the start. For AxisX, green goes from 0.22 to 0.22 +
    /// 0.78 * 0.45 = 0.571.
    /// </summary>
    private static Material[] Blinking(Rgba c) => new[]
    {
        new Material { Name = "Handle", color = c, overlay = true, lit = true, shininess = 0.5f },
        new Material { Name = "HandleLight", color = Rgba.Lerp(c, Rgba.White, 0.45f), overlay = true, lit = true, shininess = 0.5f },
    };

    private static SceneObject Handle(World w, SceneObject parent, string name, Mesh mesh, Material[] mats, Vec3 euler, Vec3 colliderCenter, Vec3 colliderSize)
    {
        var o = w.CreateObject(name, parent);
        o.layer = SceneBuilder.UiLayer;
        o.transform.localEulerAngles = euler;
        o.AddComponent<MeshFilter>().mesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = mats[0];
        var col = o.AddComponent<BoxCollider>();
        col.center = colliderCenter; col.size = colliderSize;
        HandleTag.On(o);
        var arrow = o.AddComponent<Arrow>();
        arrow.m_Materials = mats;
        arrow.m_Interval = 0.5f;
        return o;
    }

    public static void Build(World w, EditorScene s)
    {
        var arrow = HandleMeshes.Arrow();
        // The box is 1.5 long and centred at x = 1.35, so it covers x from 0.6 to 2.1 and leaves
        // the middle free. It lies in the handle's own frame, so the handle's rotation carries it
        // along.
        var arrowCenter = new Vec3(0.6f + 0.75f, 0, 0);
        var arrowBox = new Vec3(1.5f, 0.55f, 0.55f);

        var moveRoot = w.CreateObject("MoveHandles");
        var move = moveRoot.AddComponent<UiMoveBlock>();
        var moveButtons = w.CreateObject("Buttons", moveRoot);
        var gx = w.CreateObject("GroupX", moveButtons);
        var gy = w.CreateObject("GroupY", moveButtons);
        var gz = w.CreateObject("GroupZ", moveButtons);
        gz.transform.localEulerAngles = new Vec3(0, 90, 0);
        var mx = Blinking(AxisX); var my = Blinking(AxisY); var mz = Blinking(AxisZ);
        Handle(w, gx, "Button_Move_X_plus", arrow, mx, Vec3.Zero, arrowCenter, arrowBox);
        Handle(w, gx, "Button_Move_X_minus", arrow, mx, new Vec3(0, 180, 0), arrowCenter, arrowBox);
        Handle(w, gy, "Button_Move_Y_plus", arrow, my, new Vec3(0, 0, 90), arrowCenter, arrowBox);
        Handle(w, gy, "Button_Move_Y_minus", arrow, my, new Vec3(0, 0, -90), arrowCenter, arrowBox);
        // The group is turned a quarter about y, so local -x points along +z.
        Handle(w, gz, "Button_Move_Z_plus", arrow, mz, new Vec3(0, 180, 0), arrowCenter, arrowBox);
        Handle(w, gz, "Button_Move_Z_minus", arrow, mz, Vec3.Zero, arrowCenter, arrowBox);
        move.m_Buttons = moveButtons;
        move.m_ButtonGroups = new[] { gx, gy, gz };

        var rotRoot = w.CreateObject("RotateHandles");
        var rot = rotRoot.AddComponent<UiRotateBlock>();
        var rotButtons = w.CreateObject("Buttons", rotRoot);
        var mt = Blinking(Turn);
        var turnBox = new Vec3(0.6f, 0.5f, 1.9f);
        // Each handle is an arc on one side of the selection; all of them turn the same way.
        var turnMesh = HandleMeshes.TurnArrow(1.8f, -32f, 64f);
        // Yaw 90 takes local +x to -z, as in GroupZ above, so the second handle is Z_minus; 180
        // gives -x and 270 gives +z.
        foreach (var (name, yaw) in new[] { ("Button_Rotate_X_plus", 0f), ("Button_Rotate_Z_minus", 90f), ("Button_Rotate_X_minus", 180f), ("Button_Rotate_Z_plus", 270f) })
            Handle(w, rotButtons, name, turnMesh, mt, new Vec3(0, yaw, 0), new Vec3(1.8f, 0, 0), turnBox);
        rot.m_Buttons = rotButtons;

        move.Wire(s.Manager, s.CameraAngle);
        rot.Wire(s.Manager, s.CameraAngle);
        // Only the Buttons child is switched off, so the root that carries the controller stays
        // active.
        moveButtons.SetActive(false);
        rotButtons.SetActive(false);
        s.MoveHandles = move;
        s.RotateHandles = rot;
    }
}
