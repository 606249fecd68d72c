using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Tests.Blocks;

/// <summary>Faces against opaque cubes and buried studs are left out, and come back when the cover goes.</summary>
public class HiddenPartsTests
{
    private const int X = BlockMeshes.FacePosX, NX = BlockMeshes.FaceNegX, Y = BlockMeshes.FacePosY, NY = BlockMeshes.FaceNegY;

    private static Block B(SceneObject o) => o.GetComponent<Block>();

    [Fact]
    public void TouchingAndStackedCubesHideTheFacesBetweenThemAndTheBuriedStud()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        var a = B(m.CreateBlock(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE));
        var right = B(m.CreateBlock(new Vec3(1.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE));
        var top = B(m.CreateBlock(new Vec3(0.5f, 1.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE));
        var apart = B(m.CreateBlock(new Vec3(5.5f, 0.5f, 5.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE));
        h.Step();

        // Bottoms on the ground are never seen either (the view stays above it).
        Assert.Equal(X | Y | NY, a.m_HiddenFaces);
        Assert.False(a.Studs.enabled);
        Assert.Equal(NX | NY, right.m_HiddenFaces);
        Assert.True(right.Studs.enabled);
        Assert.Equal(NY, top.m_HiddenFaces);
        Assert.True(top.Studs.enabled);
        Assert.Equal(NY, apart.m_HiddenFaces);
        // The hidden faces' triangles are gone from what is drawn: six of the cube's twelve.
        Assert.Equal(6, a.m_CombineMesh.TriangleCount);
        Assert.Same(a.m_CombineMesh, a.gameObject.Find("Mesh").GetComponent<MeshFilter>().mesh);
    }

    [Fact]
    public void OnlyWhatIsWhollyCoveredByOpaqueCubesGoes()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        var wide = B(m.CreateBlock(new Vec3(1, 0.5f, 1), new Vec3(2, 1, 2), Rgba.Red, Block.TYPE_CUBE));
        m.CreateBlock(new Vec3(0.5f, 1.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE);          // one of its four studs
        m.CreateBlock(new Vec3(2.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE);          // half of its +x side
        m.CreateBlock(new Vec3(2.5f, 0.5f, 1.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE);          // ... and the other half
        var glass = B(m.CreateBlock(new Vec3(10.5f, 0.5f, 0.5f), Vec3.One, new Rgba(0, 0, 1, 0.5f), Block.TYPE_CUBE));
        m.CreateBlock(new Vec3(10.5f, 1.5f, 0.5f), Vec3.One, new Rgba(0, 0, 1, 0.5f), Block.TYPE_CUBE);
        var underRound = B(m.CreateBlock(new Vec3(20.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE));
        var round = B(m.CreateBlock(new Vec3(20.5f, 1.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CYLINDER));
        h.Step();

        Assert.Equal(X | NY, wide.m_HiddenFaces); // two blocks together cover the side; one cell of the top does not
        Assert.True(wide.Studs.enabled);
        Assert.True(wide.Studs.IsHidden(0));
        Assert.False(wide.Studs.IsHidden(1) || wide.Studs.IsHidden(2) || wide.Studs.IsHidden(3));
        // A see-through block hides nothing, and a cylinder leaves its box's corners open.
        Assert.Equal(NY, glass.m_HiddenFaces);
        Assert.True(glass.Studs.enabled);
        Assert.Equal(NY, underRound.m_HiddenFaces);
        Assert.Equal(NY, round.m_HiddenFaces); // its bottom cap lies on the cube below
    }

    [Fact]
    public void ARoundBlockBuriesTheStudsInsideItsDiscButHidesNoFace()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        // 1 x 1 on 1 x 1: the stud stands inside the disc.
        var small = B(m.CreateBlock(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE));
        m.CreateBlock(new Vec3(0.5f, 1.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CYLINDER);
        // 2 x 2 round on 2 x 2 round: the four studs reach a hair past the disc above, which would show them through it.
        var lower = B(m.CreateBlock(new Vec3(11, 0.5f, 1), new Vec3(2, 1, 2), Rgba.Red, Block.TYPE_CYLINDER));
        m.CreateBlock(new Vec3(11, 1.5f, 1), new Vec3(2, 1, 2), Rgba.White, Block.TYPE_CYLINDER);
        // 3 x 3 round on a 3 x 3 cube: the corner studs stand half outside the disc and stay; the other five go.
        var wide = B(m.CreateBlock(new Vec3(21.5f, 0.5f, 1.5f), new Vec3(3, 1, 3), Rgba.Red, Block.TYPE_CUBE));
        m.CreateBlock(new Vec3(21.5f, 1.5f, 1.5f), new Vec3(3, 1, 3), Rgba.Red, Block.TYPE_CYLINDER);
        // A see-through round block buries nothing.
        var underGlass = B(m.CreateBlock(new Vec3(30.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE));
        m.CreateBlock(new Vec3(30.5f, 1.5f, 0.5f), Vec3.One, new Rgba(1, 1, 1, 0.5f), Block.TYPE_CYLINDER);
        h.Step();

        Assert.False(small.Studs.enabled);
        Assert.Equal(NY, small.m_HiddenFaces); // its top's corners show round the cylinder
        Assert.False(lower.Studs.enabled);
        Assert.Equal(NY, wide.m_HiddenFaces);
        var kept = Enumerable.Range(0, 9).Where(cell => !wide.Studs.IsHidden(cell)).ToArray();
        Assert.Equal(new[] { 0, 2, 6, 8 }, kept);
        Assert.True(underGlass.Studs.enabled);
        Assert.False(underGlass.Studs.IsHidden(0));

        // The whole-model pass (opening) agrees with the one that follows edits.
        using var opened = new EditorHost();
        Assert.True(opened.Manager.OpenBlockText(m.SaveBlockText()));
        opened.Step();
        var again = opened.World.FindWithTag(SceneManager.STR_BLOCK).Select(o => o.GetComponent<Block>())
            .Where(b => b.Size == new Vec3(3, 1, 3) && b.GetShape() == BlockShape.Cube).Single();
        Assert.Equal(new[] { 0, 2, 6, 8 }, Enumerable.Range(0, 9).Where(cell => !again.Studs.IsHidden(cell)).ToArray());
    }

    [Fact]
    public void HiddenFacesComeBackWhenTheCoverIsDeletedAndGoAgainOnUndo()
    {
        using var h = new EditorHost();
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        h.TapWorld(new Vec3(0.5f, 1, 0.5f)); // on top of the first
        h.Step();
        var below = B(h.Blocks().Single(o => o.transform.localPosition.Y < 1));
        Assert.Equal(Y | NY, below.m_HiddenFaces);
        Assert.False(below.Studs.enabled);

        h.Manager.SetMode(SceneManager.MODE_DELETE);
        h.TapWorld(new Vec3(0.5f, 2f, 0.5f));
        h.Step();
        Assert.Single(h.Blocks());
        Assert.Equal(NY, below.m_HiddenFaces);
        Assert.True(below.Studs.enabled);

        h.Manager.OnClickButtonHistory(-1);
        h.Step(3);
        Assert.Equal(2, h.Blocks().Count);
        Assert.Equal(Y | NY, below.m_HiddenFaces); // the same block: undo rebuilt only the one that differed
        Assert.False(below.Studs.enabled);
    }

    [Fact]
    public void MovingACoverAwayShowsWhatItHid()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        var below = B(m.CreateBlock(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE));
        var cover = m.CreateBlock(new Vec3(0.5f, 1.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE);
        h.Step();
        Assert.Equal(Y | NY, below.m_HiddenFaces);
        cover.transform.localPosition = new Vec3(3.5f, 0.5f, 0.5f);
        h.Step();
        Assert.Equal(NY, below.m_HiddenFaces);
        Assert.True(below.Studs.enabled);
    }

    /// <summary>What a host shows of its model: each block in the model's order, with what of it is left out.</summary>
    private static List<string> Shown(EditorHost h) => h.Blocks().Select(o =>
    {
        var b = B(o);
        string studs = b.Studs.enabled ? string.Concat(Enumerable.Range(0, b.Studs.CellCount).Select(i => b.Studs.IsHidden(i) ? 'h' : 's')) : "none";
        return $"{o.transform.localPosition} {b.Size} {b.Color} {b.ShapeNumber} faces {b.m_HiddenFaces} studs {studs}";
    }).ToList();

    private static string ModelText(params (Vec3 pos, Vec3 size, Rgba color, int type)[] blocks)
    {
        using var h = new EditorHost();
        foreach (var b in blocks) h.Manager.CreateBlock(b.pos, b.size, b.color, b.type);
        h.Step();
        return h.Manager.SaveBlockText();
    }

    [Fact]
    public void OpeningAModelOverAnotherShowsExactlyWhatOpeningItAloneShows()
    {
        var red = Rgba.Red;
        var blue = new Rgba(0, 0, 1, 1);
        var glass = new Rgba(0, 0, 1, 0.5f);
        // A tower, a wall with a wide block on it, and a lone see-through block: each opened over each other one,
        // so the model grows, shrinks, and keeps its number of blocks while they change.
        string tower = ModelText((new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, red, Block.TYPE_CUBE),
            (new Vec3(0.5f, 1.5f, 0.5f), Vec3.One, red, Block.TYPE_CUBE), (new Vec3(0.5f, 2.5f, 0.5f), Vec3.One, red, Block.TYPE_CYLINDER));
        string wall = ModelText((new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, blue, Block.TYPE_CUBE),
            (new Vec3(1.5f, 0.5f, 0.5f), Vec3.One, red, Block.TYPE_CUBE), (new Vec3(2.5f, 0.5f, 0.5f), Vec3.One, red, Block.TYPE_CUBE),
            (new Vec3(1, 1.5f, 1), new Vec3(2, 1, 2), red, Block.TYPE_CUBE));
        string lone = ModelText((new Vec3(0.5f, 1.5f, 0.5f), Vec3.One, glass, Block.TYPE_CUBE));
        string[] models = { tower, wall, lone };
        foreach (var first in models)
            foreach (var second in models)
            {
                using var alone = new EditorHost();
                Assert.True(alone.Manager.OpenBlockText(second));
                alone.Step(2);
                using var over = new EditorHost();
                Assert.True(over.Manager.OpenBlockText(first));
                over.Step(2);
                Assert.True(over.Manager.OpenBlockText(second));
                over.Step(2);
                Assert.Equal(Shown(alone), Shown(over));
                Assert.Equal(second, over.Manager.SaveBlockText());
            }
    }
}
