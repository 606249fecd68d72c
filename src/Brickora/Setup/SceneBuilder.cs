/*
 * Creates the objects of the editing world and stores them on the EditorScene for the other
 * builders. Build makes the block templates first, then the manager object with its components,
 * the ground and the main camera, and only then wires them together. The thumbnail stage comes
 * last, because it takes its block template from the scene. Layers keep the two views apart: the
 * main camera leaves out the thumbnail layer, and the thumbnail camera draws nothing else.
 */
using Brickora.Blocks;
using Brickora.Cameras;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Scene.Tools;
using Brickora.Shell;

namespace Brickora.Setup;

/// <summary>Builds the 3D side of the editing scene: templates, groups, ground, cameras and the thumbnail stage.</summary>
internal static class SceneBuilder
{
    public const string LAYER_THUMBNAIL = "Thumbnail";
    public const string LAYER_TEMP = "Temp";
    public const int THUMBNAIL_SIZE = 256;

    /// <summary>
    /// The layers are looked up by name on each read, so these names must be known to Layers before
    /// anything here is built.
    /// </summary>
    public static int BlockLayer => Layers.NameToLayer(SceneManager.STR_BLOCK);
    public static int PanelLayer => Layers.NameToLayer(SceneManager.STR_PANEL);
    public static int UiLayer => Layers.NameToLayer(SceneManager.STR_UI);
    public static int ThumbnailLayer => Layers.NameToLayer(LAYER_THUMBNAIL);
    public static int TempLayer => Layers.NameToLayer(LAYER_TEMP);

    /// <summary>A block template: "Shape" (body collider), "Cylinder" (stud model), "Mesh" (what is drawn).</summary>
    public static SceneObject BlockTemplate(World w, string name, string tag, int drawLayer, bool collider,
        Mesh[] bodies, Mesh stud, Material material, Material transparent)
    {
        // The bodies, stud and materials are stored by reference and shared between the templates
        // that Build makes, so changing one of those objects affects them together.
        var t = w.CreateTemplate(name);
        t.tag = tag;
        t.layer = drawLayer;
        var block = t.AddComponent<Block>();
        t.AddComponent<GridMeshRenderer>();
        block.m_Meshs = bodies;
        block.m_MaterialTransparent = transparent;

        var shape = w.CreateChild("Shape", t);
        // With a collider, the shape goes on the block layer whatever the draw layer is, so hit
        // tests can select blocks by layer. Without one it just follows the draw layer.
        shape.layer = collider ? BlockLayer : drawLayer;
        // The first body, the cube, is the starting shape; the full list stays in m_Meshs.
        shape.AddComponent<MeshFilter>().mesh = bodies[0];
        if (collider) shape.AddComponent<BoxCollider>();

        // Neither drawn nor hit, and read from the template: a block makes its own only when something asks for it.
        var cyl = w.CreateChild("Cylinder", t);
        cyl.MadeOnDemand = true;
        cyl.layer = drawLayer;
        cyl.transform.localPosition = BlockMeshes.StudLocalPosition;
        cyl.transform.localScale = BlockMeshes.StudLocalScale;
        cyl.AddComponent<MeshFilter>().mesh = stud;
        cyl.AddComponent<MeshRenderer>().enabled = false;

        var mesh = w.CreateChild("Mesh", t);
        mesh.layer = drawLayer;
        // Left without a mesh here, so nothing is drawn from the bare template until one is
        // assigned.
        mesh.AddComponent<MeshFilter>();
        mesh.AddComponent<MeshRenderer>().sharedMaterial = material;
        return t;
    }

    public static void Build(World w, EditorScene s)
    {
        var bodies = new[] { BlockMeshes.Cube(), BlockMeshes.Cylinder() };
        var stud = BlockMeshes.StudLevels[0];
        var blockMat = Looks.BlockMaterial();
        var transparent = Looks.TransparentMaterial();

        // The three templates differ in layer, collider and material. Placed blocks can be hit,
        // while temporary and thumbnail blocks have no collider. The temporary one uses the
        // transparent material for normal drawing too.
        s.TemplateBlock = BlockTemplate(w, "Block", SceneManager.STR_BLOCK, 0, true, bodies, stud, blockMat, transparent);
        s.TemplateTmpBlock = BlockTemplate(w, "BlockTmp", "", TempLayer, false, bodies, stud, transparent, transparent);
        s.TemplateThumbnailBlock = BlockTemplate(w, "BlockThumbnail", EditBlockManager.STR_BLOCK, ThumbnailLayer, false, bodies, stud, blockMat, transparent);

        // The controller's object stands at the origin: its frame is the model frame.
        var managerObj = w.CreateObject("SceneManager");
        s.Manager = managerObj.AddComponent<SceneManager>();
        s.Ground = managerObj.AddComponent<Ground>();
        s.History = managerObj.AddComponent<BlockHistory>();
        managerObj.AddComponent<HiddenPartsPass>();
        s.Fps = managerObj.AddComponent<FpsControl>();
        // Both groups are children of the manager object, so block positions in them share its
        // frame.
        s.GroupBlock = w.CreateObject("Blocks", managerObj);
        s.GroupSelectBlock = w.CreateObject("Selection", managerObj);

        BuildGround(w);

        var camObj = w.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.fieldOfView = 19f; // frames the same height as the orthographic view at the orbit distance
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1000f;
        cam.backgroundColor = Looks.SkyTop;
        cam.backgroundBottomColor = Looks.SkyBottom;
        // Clears a single bit of the full mask. If the thumbnail layer were number 8, bit 8 (value
        // 256) would be removed and the others kept, so thumbnail blocks never show up in the main
        // view.
        cam.cullingMask = Layers.All & ~(1 << ThumbnailLayer);
        s.CameraAngle = camObj.AddComponent<CameraAngle>();
        camObj.transform.localEulerAngles = new Vec3(CameraAngle.DEFAULT_ANGLE, CameraAngle.DEFAULT_DEGREE, 0);
        OrbitPlacementAtStart(camObj.transform, CameraAngle.DEFAULT_ANGLE, CameraAngle.DEFAULT_DEGREE, CameraAngle.DEFAULT_DISTANCE);
        s.ViewCamera = cam;

        var m = s.Manager;
        // The order matters from here: the manager needs the history, ground and camera angle made
        // above, and the pointer needs the manager, the tools and the camera gestures.
        m.Wire(s.History, s.Ground, s.CameraAngle);
        s.Tools = new ToolBox(m);
        s.CameraGestures = camObj.AddComponent<CameraGestures>();
        s.CameraGestures.Wire(s.CameraAngle);
        s.Pointer = managerObj.AddComponent<EditPointer>();
        s.Pointer.Wire(m, s.Tools, s.CameraGestures);
        m.m_TemplateBlock = s.TemplateBlock;
        m.m_TemplateTmpBlock = s.TemplateTmpBlock;
        m.m_GroupBlock = s.GroupBlock;
        m.m_GroupSelectBlock = s.GroupSelectBlock;
        m.m_Camera = camObj;

        BuildThumbnailStage(w, s);
    }

    private static void OrbitPlacementAtStart(Transform t, float angle, float degree, float distance)
    {
        // Place takes both angles by ref and may write to them. The copies absorb that, so callers
        // can pass constants or fields and keep their values.
        float a = angle, d = degree;
        OrbitPlacement.Place(t, ref a, ref d, distance, Vec3.Zero);
    }

    private static void BuildGround(World w)
    {
        var panel = w.CreateObject("Ground");
        panel.tag = SceneManager.STR_PANEL;
        panel.layer = PanelLayer;
        // The scale also applies to the child plane, so collider and picture both cover x and z
        // from -10 to 10. The texture repeats 20 times over those 20 units, which makes one grid
        // cell one unit wide.
        panel.transform.localScale = new Vec3(20, 1, 20);
        // A unit box whose top face is the ground plane: hits on it have local y 0.
        panel.AddComponent<BoxCollider>().center = new Vec3(0, -0.5f, 0);

        var plane = w.CreateObject("Plane", panel);
        plane.layer = PanelLayer;
        // Its border is outlined like a block's (its coordinates run 0 to 1 across it).
        var quad = new Mesh { Name = "Plane", Outline = MeshOutline.FaceBorders };
        // Both triangles are wound to agree with the upward normals. For 0, 2, 1 the edges are (1,
        // 0, 1) and (1, 0, 0), whose cross product is (0, 1, 0). Reversing the indices would turn
        // the face downwards.
        quad.Set(
            new[] { new Vec3(-0.5f, 0, -0.5f), new Vec3(0.5f, 0, -0.5f), new Vec3(0.5f, 0, 0.5f), new Vec3(-0.5f, 0, 0.5f) },
            new[] { Vec3.UnitY, Vec3.UnitY, Vec3.UnitY, Vec3.UnitY },
            new[] { new Vec2(0, 0), new Vec2(1, 0), new Vec2(1, 1), new Vec2(0, 1) },
            new[] { 0, 2, 1, 0, 3, 2 });
        plane.AddComponent<MeshFilter>().mesh = quad;
        plane.AddComponent<MeshRenderer>().sharedMaterial = new Material
        {
            Name = "Ground", color = Rgba.White, mainTexture = Looks.GridTexture(), mainTextureScale = new Vec2(20, 20), lit = true, shininess = 0,
            gridTile = Looks.GroundTile, gridLine = Looks.GroundLine, gridLineWidth = Looks.GroundLineWidth,
        };
    }

    /// <summary>
    /// Makes the object the thumbnail camera: orthographic, clear background, seeing only the thumbnail layer, placed
    /// by its orbit. The thumbnail stage and the render command share it, so both draw the same picture.
    /// </summary>
    public static VirtualCamera ThumbnailCamera(SceneObject camObj)
    {
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1000f;
        cam.cullingMask = 1 << ThumbnailLayer;
        cam.backgroundColor = Rgba.Clear;
        cam.depth = -10;
        // Added before the placement because the angle, degree and distance are read from this
        // component's own starting values.
        var vc = camObj.AddComponent<VirtualCamera>();
        camObj.transform.localEulerAngles = new Vec3(vc.m_Angle, vc.m_Degree, 0);
        OrbitPlacementAtStart(camObj.transform, vc.m_Angle, vc.m_Degree, vc.m_Distance);
        return vc;
    }

    private static void BuildThumbnailStage(World w, EditorScene s)
    {
        var stageObj = w.CreateObject("EditBlockManager");
        var stage = stageObj.AddComponent<EditBlockManager>();
        var group = w.CreateObject("ThumbnailBlocks", stageObj);
        var camObj = w.CreateObject("VirtualCamera", stageObj);
        var vc = ThumbnailCamera(camObj);
        // The target is set here and not in ThumbnailCamera, so another user of that method can
        // choose its own. It is square, 256 by 256.
        camObj.GetComponent<Camera>().targetTexture = new RenderTarget(THUMBNAIL_SIZE, THUMBNAIL_SIZE);
        // Build must have made this template already; otherwise the stage would be given nothing
        // to build thumbnails from.
        stage.m_TemplateBlock = s.TemplateThumbnailBlock;
        stage.m_GroupBlock = group;
        stage.m_VirtualCamera = camObj;
        s.Thumbnails = stage;
    }
}
