using System.Numerics;
using Brickora.Platform;

namespace Brickora.Blocks;

/// <summary>
/// A block: a box of whole grid units with a colour and a shape, drawn as one combined mesh of its body and one
/// stud per top cell. Its "Shape" child carries the body collider; "Cylinder" the stud model; "Mesh" the drawing.
/// Temporary copies (transparent, slightly enlarged) show a selected block.
/// </summary>
public sealed class Block : Component
{
    public const int TYPE_CUBE = 0;
    public const int TYPE_CYLINDER = 1;

    public Vec3 m_Size = Vec3.One;
    public Rgba m_Color = new(1, 0, 0, 1);
    public int m_Type;
    /// <summary>Body meshes by type: [0] unit cube, [1] cylinder of diameter 1 and height 2.</summary>
    public Mesh[] m_Meshs;
    public Material m_MaterialTransparent;
    public float m_TransparentAlpha = 0.5f;
    public bool m_Temp;
    /// <summary>The combined mesh shown; shared by every block with the same size, shape and look (see <see cref="CombinedMeshes"/>).</summary>
    public Mesh m_CombineMesh;

    private SceneObject _shape, _cylinder, _mesh;

    private SceneObject Shape => _shape ??= gameObject.Find("Shape");
    private SceneObject Stud => _cylinder ??= gameObject.Find("Cylinder");
    private SceneObject MeshChild => _mesh ??= gameObject.Find("Mesh");

    protected override void onCloned(Component source) { _shape = _cylinder = _mesh = null; m_CombineMesh = null; }

    /// <summary>Releases the block's own material. The combined mesh is shared with the other blocks of its build.</summary>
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
        var studRenderer = Stud.GetComponent<MeshRenderer>();
        studRenderer.enabled = false;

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

        var shapeScale = shape.transform.localScale;
        var studMesh = Stud.GetComponent<MeshFilter>().mesh;
        var studPos = Stud.transform.localPosition;
        var studScale = Stud.transform.localScale + (temp ? new Vec3(0.2f) : Vec3.Zero);
        var key = new CombinedMeshes.Key(body, studMesh, studPos, studScale, size, shapeScale, temp);
        (m_CombineMesh, CombinedInstanceCount) = CombinedMeshes.Get(key, () => BuildCombined(key));

        var meshChild = MeshChild;
        meshChild.GetComponent<MeshFilter>().mesh = m_CombineMesh;
        var renderer = meshChild.GetComponent<MeshRenderer>();
        if (temp)
        {
            renderer.DestroyOwnMaterial();
            renderer.sharedMaterial = m_MaterialTransparent;
        }
        renderer.material.color = new Rgba(color.r, color.g, color.b, a);
    }

    /// <summary>
    /// Builds the combined mesh of a block: the body scaled to the box (exactly, so that touching blocks leave no
    /// gap for the background to sparkle through; or 0.2 larger for a temporary copy) and one stud per top cell, merged into one mesh. Returns the mesh and how many parts it has.
    /// </summary>
    public static (Mesh mesh, int instances) BuildCombined(CombinedMeshes.Key key)
    {
        float sx = key.size.X, sy = key.size.Y, sz = key.size.Z;
        var studCount = (int)MathF.Floor(sx * sz);
        var instances = new List<Mesh.Instance>(studCount + 1);
        var bodyScale = key.temp ? key.shapeScale + new Vec3(0.2f) : key.shapeScale;
        instances.Add(new Mesh.Instance(key.body, Matrix4x4.CreateScale(bodyScale)));
        var studScaleMatrix = Matrix4x4.CreateScale(key.studScale);
        for (int i = 0; i < sx; i++)
            for (int j = 0; j < sy; j++)
                for (int k = 0; k < sz; k++)
                {
                    if (j + 1 < sy) continue; // studs only on the top layer
                    var p = new Vec3(i + 0.5f - sx / 2f, j + 0.5f - sy / 2f, k + 0.5f - sz / 2f) + key.studPosition;
                    instances.Add(new Mesh.Instance(key.stud, studScaleMatrix * Matrix4x4.CreateTranslation(p)));
                }
        var mesh = new Mesh { Name = "Combined" };
        mesh.Combine(instances);
        return (mesh, instances.Count);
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
    public new int GetType() => m_Type;

    /// <summary>Number of meshes combined by the last build (body plus studs).</summary>
    public int CombinedInstanceCount { get; private set; }
}
