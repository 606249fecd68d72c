using System.Numerics;
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Blocks;

/// <summary>
/// A block: a box of whole grid units with a colour and a shape, drawn as its body and one stud per top cell. Its
/// "Shape" child carries the body collider; "Cylinder" the stud model; "Mesh" draws the body (a mesh shared by every
/// block, placed and scaled to the box), and the block's <see cref="GridMeshRenderer"/> draws the studs as copies of
/// one stud mesh, so geometry never grows with the block's size. Faces that lie against opaque cubes and studs
/// buried in one are left out (<see cref="SetHiddenParts"/>). Temporary copies (transparent, slightly enlarged)
/// show a selected block.
/// </summary>
/// <summary>The shapes of a block; the numbers are what model files and the palette store.</summary>
public enum BlockShape { Cube = 0, Cylinder = 1 }

public sealed class Block : Component
{
    public const int TYPE_CUBE = (int)BlockShape.Cube;
    public const int TYPE_CYLINDER = (int)BlockShape.Cylinder;

    public Vec3 m_Size = Vec3.One;
    public Rgba m_Color = new(1, 0, 0, 1);
    public int m_Type;
    /// <summary>Body meshes by type: [0] unit cube, [1] cylinder of diameter 1 and height 2.</summary>
    public Mesh[] m_Meshs;
    public Material m_MaterialTransparent;
    public float m_TransparentAlpha = 0.5f;
    public bool m_Temp;
    /// <summary>The body mesh shown: shared by every block of its shape with the same faces left out.</summary>
    public Mesh m_CombineMesh;
    /// <summary>The box faces left out because neighbours cover them (<see cref="BlockMeshes.FacePosX"/> ...).</summary>
    public int m_HiddenFaces;

    private SceneObject _shape, _cylinder, _mesh;
    private GridMeshRenderer _studs;

    // Found among the children made so far, so that looking for them does not make the stud model.
    private SceneObject Shape => _shape ??= gameObject.FindMade("Shape");
    /// <summary>
    /// The stud model: the "Cylinder" child, or, while nothing has asked for that child yet (it is made on demand,
    /// see <see cref="SceneObject.MadeOnDemand"/>), the template's child it will be copied from, read but never changed.
    /// </summary>
    private SceneObject Stud
    {
        get
        {
            if (_cylinder != null) return _cylinder;
            var c = gameObject.FindForReading("Cylinder");
            return c != null && c.parent == gameObject ? _cylinder = c : c;
        }
    }
    private SceneObject MeshChild => _mesh ??= gameObject.FindMade("Mesh");
    /// <summary>The renderer of the studs.</summary>
    public GridMeshRenderer Studs => _studs ??= GetComponent<GridMeshRenderer>() ?? gameObject.AddComponent<GridMeshRenderer>();

    /// <summary>Meshes and materials are shared; the children and the stud renderer are looked up again.</summary>
    protected override bool RefersIntoItsTree => false;

    protected override void onCloned(Component source) { _shape = _cylinder = _mesh = null; _studs = null; m_CombineMesh = null; }

    /// <summary>Releases the block's own material. The meshes are shared with the other blocks.</summary>
    public override void onDestroyed()
    {
        var r = MeshChild?.GetComponent<MeshRenderer>();
        r?.DestroyOwnMaterial();
        m_CombineMesh = null;
    }

    public void Create(Vec3 size, Rgba color, int type, bool temp)
    {
        m_Temp = temp;
        m_Size = size;
        m_Color = color;
        m_Type = type;
        updateBlock(size, color, type, temp);
    }

    public void updateBlock(Vec3 size, Rgba color, int type, bool temp)
    {
        float sx = size.X, sy = size.Y, sz = size.Z;
        // The stud model is never drawn itself (a template's stud model, still to be made for this block, is off already).
        var studModel = Stud;
        if (studModel.parent == gameObject) studModel.GetComponent<MeshRenderer>().enabled = false;

        var shape = Shape;
        var body = m_Meshs[Math.Clamp(type, 0, m_Meshs.Length - 1)];
        shape.transform.localScale = new Vec3(sx, sy, sz);
        shape.GetComponent<MeshFilter>().mesh = body;
        var collider = shape.GetComponent<BoxCollider>();
        if (collider != null) collider.size = Vec3.One;

        float a = temp ? m_TransparentAlpha : color.a;
        if (type == TYPE_CYLINDER)
        {
            shape.transform.localScale = new Vec3(sx, sy * 0.5f, sz);
            if (collider != null) collider.size = new Vec3(1, 2, 1);
        }

        // A rebuilt block starts whole; the neighbour pass takes out what is covered again.
        m_HiddenFaces = 0;
        PlaceBody(body, size, type, temp, 0);
        PlaceStuds(size, temp);
        // Shape, colour and size decide what this block hides of its neighbours.
        if (collider != null) World.Physics.MarkChanged(collider);

        var meshChild = MeshChild;
        var renderer = meshChild.GetComponent<MeshRenderer>();
        if (temp)
        {
            renderer.DestroyOwnMaterial();
            renderer.sharedMaterial = m_MaterialTransparent;
        }
        renderer.material.color = new Rgba(color.r, color.g, color.b, a);
        Studs.materialFrom = renderer;
    }

    /// <summary>The body mesh without the hidden faces, placed just inside the box (0.2 larger for a temporary copy).</summary>
    private void PlaceBody(Mesh body, Vec3 size, int type, bool temp, int hidden)
    {
        var t = MeshChild.transform;
        Vec3 center = Vec3.Zero, scale;
        if (temp) scale = (type == TYPE_CYLINDER ? new Vec3(size.X, size.Y * 0.5f, size.Z) : size) + new Vec3(0.2f);
        else (center, scale) = BodyPlacement(size, type == TYPE_CYLINDER, hidden);
        // Only what changes: every change of a placement is passed on to the children and the index.
        if (t.localPosition != center) t.localPosition = center;
        if (t.localScale != scale) t.localScale = scale;
        if (t.localEulerAngles != Vec3.Zero) t.localEulerAngles = Vec3.Zero;
        m_CombineMesh = BlockMeshes.Without(body, hidden);
        MeshChild.GetComponent<MeshFilter>().mesh = m_CombineMesh;
        // A body with every face covered draws nothing: its renderer is off, so drawing never visits it.
        MeshChild.GetComponent<MeshRenderer>().enabled = hidden != BlockMeshes.AllFaces;
    }

    /// <summary>
    /// Where the body of a block of this size sits in the block: just inside the box (0.001 from each face), except on
    /// the faces left out because a neighbour covers them, where it reaches the box so that no seam opens between
    /// touching blocks. Returns the local centre and scale of the body mesh.
    /// </summary>
    public static (Vec3 center, Vec3 scale) BodyPlacement(Vec3 size, bool cylinder, int hidden)
    {
        const float inset = 0.001f;
        float In(int face) => (hidden & face) != 0 ? 0f : inset;
        var lo = -size / 2 + new Vec3(In(BlockMeshes.FaceNegX), In(BlockMeshes.FaceNegY), In(BlockMeshes.FaceNegZ));
        var hi = size / 2 - new Vec3(In(BlockMeshes.FacePosX), In(BlockMeshes.FacePosY), In(BlockMeshes.FacePosZ));
        var scale = hi - lo;
        if (cylinder) scale.Y *= 0.5f; // the cylinder mesh is two units high
        return ((lo + hi) / 2, scale);
    }

    /// <summary>One stud per top cell: the stud model copied on a grid over the top face.</summary>
    private void PlaceStuds(Vec3 size, bool temp)
    {
        var grid = Studs;
        var stud = Stud;
        var studMesh = stud.GetComponent<MeshFilter>().mesh;
        if (studMesh == BlockMeshes.StudLevels[0]) { grid.levels = BlockMeshes.StudLevels; grid.levelMinPixels = BlockMeshes.StudLevelMinPixels; }
        else { grid.levels = studMesh != null ? new[] { studMesh } : Array.Empty<Mesh>(); grid.levelMinPixels = Array.Empty<float>(); }
        int columns = StudCount(size.X), layers = StudCount(size.Y), rows = StudCount(size.Z);
        grid.columns = layers > 0 ? columns : 0;
        grid.rows = layers > 0 ? rows : 0;
        // The top layer's cells, as the stud loop of the block numbers them (i over x, k over z).
        grid.origin = new Vec3(0.5f - size.X / 2, layers - 0.5f - size.Y / 2, 0.5f - size.Z / 2) + stud.transform.localPosition;
        grid.scale = stud.transform.localScale + (temp ? new Vec3(0.2f) : Vec3.Zero);
        grid.width = grid.scale.X;
        grid.hidden = null;
        grid.enabled = true;
        CombinedInstanceCount = 1 + grid.CellCount;
    }

    /// <summary>How many cells the stud loop counts along an axis of this length (i = 0, 1, ... while i &lt; length).</summary>
    private static int StudCount(float length) => length > 0 && length < 1e6f ? (int)MathF.Ceiling(length) : 0;

    /// <summary>
    /// Leaves out the body faces and studs that neighbours cover: <paramref name="faces"/> by bit, <paramref name="studs"/>
    /// one bit per top cell (null: none), <paramref name="allStuds"/> every stud. Temporary copies are always drawn whole.
    /// </summary>
    public void SetHiddenParts(int faces, ulong[] studs, bool allStuds)
    {
        if (m_Temp) return;
        if (faces != m_HiddenFaces)
        {
            m_HiddenFaces = faces;
            var body = m_Meshs[Math.Clamp(m_Type, 0, m_Meshs.Length - 1)];
            PlaceBody(body, m_Size, m_Type, false, faces);
        }
        var grid = Studs;
        grid.enabled = !allStuds;
        grid.hidden = allStuds ? null : studs;
    }

    public void SetSize(Vec3 size)
    {
        if ((size - m_Size).LengthSquared() < 1e-10f) return;
        m_Size = size;
        updateBlock(size, m_Color, m_Type, m_Temp);
    }

    public Vec3 GetSize() => m_Size;

    public void SetColor(Rgba color)
    {
        if (Rgba.SqrDistance(color, m_Color) < 1e-10f) return;
        m_Color = color;
        updateBlock(m_Size, color, m_Type, m_Temp);
    }

    public Rgba GetColor() => m_Color;
    /// <summary>The block's shape (its number is the stored form in model files and the palette).</summary>
    public BlockShape GetShape() => (BlockShape)m_Type;

    /// <summary>Whole-unit size.</summary>
    public Vec3 Size => m_Size;
    public Rgba Color => m_Color;
    /// <summary>The shape's number, as files store it.</summary>
    public int ShapeNumber => m_Type;
    /// <summary>A transparent temporary copy of a selected block (not part of the model).</summary>
    public bool IsTemp => m_Temp;
    /// <summary>Size, colour and shape as one block type.</summary>
    public EditBlock Kind => new(m_Size, m_Color, m_Type);

    /// <summary>Number of parts the block draws when nothing is hidden: the body plus one stud per top cell.</summary>
    public int CombinedInstanceCount { get; private set; }
}
