/*
 * Checks what a block draws and collides with, through blocks made by the editor's scene manager.
 * A block keeps its body under the "Mesh" child and its collider under "Shape", while the studs
 * are described by Studs as a grid of cells; the tests read these back after creating, resizing,
 * copying or destroying blocks. Meshes are shared between blocks and materials are not, so several
 * tests compare references instead of values. The last test covers a probe object whose studs hide
 * while a block stands over it.
 */
using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Tests.Blocks;

public class BlockTests
{
    /// <summary>The size of the body as drawn: its mesh's bounds under the "Mesh" child's scale.</summary>
    private static Vec3 DrawnBodySize(SceneObject block)
    {
        // The mesh is shared and keeps its own size, so the drawn size comes from multiplying its
        // bounds by the child's scale, axis by axis.
        var mesh = block.Find("Mesh");
        return mesh.GetComponent<MeshFilter>().mesh.LocalBounds().Size * mesh.transform.localScale;
    }

    /// <summary>
    /// The expected count is one body plus one stud for each cell of the top: 2 x 4 + 1 = 9, 1 x 1
    /// + 1 = 2 and 20 x 20 + 1 = 401. Height adds none.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 4, 9)]
    [InlineData(1, 3, 1, 2)]   // a height from a model file: studs only on the top layer
    [InlineData(20, 1, 20, 401)]
    public void OneBodyAndOneStudPerTopCellAreDrawn(float sx, float sy, float sz, int instances)
    {
        using var h = new EditorHost();
        // A centre at half the height stands the block on y = 0.
        var o = h.Manager.CreateBlock(new Vec3(0, sy / 2, 0), new Vec3(sx, sy, sz), Rgba.Red, Block.TYPE_CUBE);
        var b = o.GetComponent<Block>();
        Assert.Equal(instances, b.CombinedInstanceCount);
        Assert.Same(b.m_CombineMesh, o.Find("Mesh").GetComponent<MeshFilter>().mesh);
        Assert.Equal(new Vec3(sx, sy, sz), o.Find("Shape").transform.localScale);
        Assert.False(o.Find("Cylinder").GetComponent<MeshRenderer>().enabled);
        Assert.Equal(instances - 1, b.Studs.CellCount);
        Assert.Equal((int)sx, b.Studs.columns);
        // The studs' top: the block's height plus the stud height (the stud mesh spans -1..1 in y).
        Assert.Equal(sy / 2 + 0.18f, b.Studs.origin.Y + b.Studs.scale.Y, 3);
        // The body is the one shared cube, scaled to sit just inside the box.
        Assert.Same(b.m_Meshs[0], b.m_CombineMesh);
        // The body is 0.002 narrower than the block, so a width of 2 is drawn as 1.998.
        Assert.Equal(sx - 0.002f, DrawnBodySize(o).X, 3);
    }

    [Fact]
    public void TheStudModelIsMadeOnlyWhenAskedForAndStaysOff()
    {
        using var h = new EditorHost();
        var o = h.Manager.CreateBlock(new Vec3(0, 0.5f, 0), new Vec3(2, 1, 2), Rgba.Red, Block.TYPE_CUBE);
        var b = o.GetComponent<Block>();
        // FindMade looks without making anything, so null here proves that creating the block did
        // not make the stud child. It has to come before the lines that list the children or call
        // Find.
        Assert.Null(o.FindMade("Cylinder"));
        Assert.Equal(4, b.Studs.CellCount);
        Assert.Equal(new[] { "Shape", "Cylinder", "Mesh" }, o.children.Select(c => c.name));
        var stud = o.Find("Cylinder");
        Assert.Equal(BlockMeshes.StudLocalScale, stud.transform.localScale);
        Assert.Same(BlockMeshes.StudLevels[0], stud.GetComponent<MeshFilter>().mesh);
        // Switched on by hand, it goes off again with the next rebuild, and the studs follow the block as before.
        stud.GetComponent<MeshRenderer>().enabled = true;
        b.SetSize(new Vec3(3, 1, 1));
        Assert.False(stud.GetComponent<MeshRenderer>().enabled);
        // Columns run along x and rows along z, so a size of 3 x 1 x 1 gives 3 by 1.
        Assert.Equal((3, 1), (b.Studs.columns, b.Studs.rows));
        Assert.Equal(stud.transform.localPosition.Y, b.Studs.origin.Y, 3);
        var copy = h.Manager.copyBlock(o, true);
        Assert.Equal(3, copy.childCount);
    }

    [Fact]
    public void ACylinderDrawsAHeightTwoMeshInsideAFullCollider()
    {
        using var h = new EditorHost();
        var o = h.Manager.CreateBlock(new Vec3(0, 0.5f, 0), new Vec3(2, 1, 3), Rgba.Red, Block.TYPE_CYLINDER);
        var shape = o.Find("Shape");
        // The cylinder mesh is 2 high, so a block of height 1 needs a y scale of 0.5. The
        // collider, under the same scale, is given a height of 2 to come out at 2 x 0.5 = 1.
        Assert.Equal(new Vec3(2, 0.5f, 3), shape.transform.localScale);
        Assert.Equal(new Vec3(1, 2, 1), shape.GetComponent<BoxCollider>().size);
        var bounds = shape.GetComponent<BoxCollider>().WorldBounds();
        Assert.Equal(new Vec3(2, 1, 3), bounds.Size);
    }

    [Fact]
    public void ATemporaryCopyIsTransparentAndEnlargedWhileTheBlockKeepsItsAlpha()
    {
        using var h = new EditorHost();
        var o = h.Manager.CreateBlock(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE);
        var copy = h.Manager.copyBlock(o, true);
        var r = copy.Find("Mesh").GetComponent<MeshRenderer>();
        Assert.True(r.sharedMaterial.transparent);
        Assert.Equal(0.5f, r.sharedMaterial.color.a);
        // The copy's half alpha must not reach the block it was made from, so the two cannot share
        // a material.
        Assert.Equal(1f, o.Find("Mesh").GetComponent<MeshRenderer>().sharedMaterial.color.a);
        Assert.Equal(1.2f, DrawnBodySize(copy).X, 3);
        Assert.Equal(0.8f, copy.GetComponent<Block>().Studs.scale.X, 3);
        Assert.NotEqual(SceneManager.STR_BLOCK, copy.tag); // copies stay out of the model
    }

    [Fact]
    public void NoOpChangesRebuildNothingAndRealOnesRebuild()
    {
        using var h = new EditorHost();
        var o = h.Manager.CreateBlock(new Vec3(1, 0.5f, 0.5f), new Vec3(2, 1, 1), Rgba.Red, Block.TYPE_CUBE);
        var b = o.GetComponent<Block>();
        var material = o.Find("Mesh").GetComponent<MeshRenderer>().sharedMaterial;
        // Same colour and same size as at creation, so the stud grid has to stay at 2 by 1. The
        // later resize does change it, while the material object stays the same one throughout.
        b.SetColor(Rgba.Red);
        b.SetSize(new Vec3(2, 1, 1));
        Assert.Equal((2, 1), (b.Studs.columns, b.Studs.rows));
        b.SetSize(new Vec3(1, 1, 2));
        Assert.Equal((1, 2), (b.Studs.columns, b.Studs.rows));
        Assert.Same(material, o.Find("Mesh").GetComponent<MeshRenderer>().sharedMaterial);
        Assert.Equal(new Vec3(1, 1, 2), o.Find("Shape").transform.localScale);
        Assert.Equal(0.998f, DrawnBodySize(o).X, 3);
        Assert.Equal(1.998f, DrawnBodySize(o).Z, 3);
    }

    [Fact]
    public void BlocksShareTheirMeshesAndKeepTheirOwnColours()
    {
        using var h = new EditorHost();
        // Same size and shape but another colour for b, and the same size but another shape for c:
        // the mesh depends on the shape, not on the colour.
        var a = h.Manager.CreateBlock(new Vec3(0.5f, 0.5f, 0.5f), new Vec3(2, 1, 4), Rgba.Red, Block.TYPE_CUBE);
        var b = h.Manager.CreateBlock(new Vec3(5.5f, 0.5f, 0.5f), new Vec3(2, 1, 4), new Rgba(0, 0, 1, 1), Block.TYPE_CUBE);
        var c = h.Manager.CreateBlock(new Vec3(9.5f, 0.5f, 0.5f), new Vec3(2, 1, 4), Rgba.Red, Block.TYPE_CYLINDER);
        var copy = h.Manager.copyBlock(a, true);
        Assert.Same(a.GetComponent<Block>().m_CombineMesh, b.GetComponent<Block>().m_CombineMesh);
        Assert.NotSame(a.GetComponent<Block>().m_CombineMesh, c.GetComponent<Block>().m_CombineMesh);
        Assert.Same(a.GetComponent<Block>().Studs.levels, copy.GetComponent<Block>().Studs.levels);
        Assert.Equal(Rgba.Red, a.Find("Mesh").GetComponent<MeshRenderer>().sharedMaterial.color);
        Assert.Equal(new Rgba(0, 0, 1, 1), b.Find("Mesh").GetComponent<MeshRenderer>().sharedMaterial.color);
        // Removing one user of the shared mesh must not destroy it for the others.
        h.World.Destroy(a);
        h.Step();
        Assert.False(b.GetComponent<Block>().m_CombineMesh.IsDestroyed);
    }

    [Fact]
    public void ACoveredProbeHidesItsStudsAndShowsThemAgainWhenUncovered()
    {
        using var h = new EditorHost();
        var probe = h.World.CreateObject("Probe");
        probe.tag = CylinderColider.TAG;
        // The probe and the block made below share one centre, and the probe is scaled to half, so
        // the block covers it.
        probe.transform.localPosition = new Vec3(5.5f, 0.5f, 5.5f);
        probe.transform.localScale = new Vec3(0.5f, 0.5f, 0.5f);
        var studs = h.World.CreateObject("Studs");
        probe.AddComponent<CylinderColider>().m_Cylinders = studs;
        var block = h.Manager.CreateBlock(new Vec3(5.5f, 0.5f, 5.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE);
        h.Manager.updateDraw();
        h.Step(2);
        Assert.False(studs.activeSelf);
        h.World.Destroy(block);
        // The block has to be gone before updateDraw looks again, hence the step between the two
        // calls.
        h.Step();
        h.Manager.updateDraw();
        h.Step(2);
        Assert.True(studs.activeSelf);
    }
}
