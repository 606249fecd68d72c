/*
 * Checks where a new block lands, when it is refused or removed, and how the undo history, the
 * ground and the preview follow. Each test builds its own EditorHost, or a bare World for the
 * minimum ground size, so no state passes between them. The usual path is to set up blocks with
 * Place or a tap, run frames with Step, aim the pointer at a world point and read back blocks,
 * history index or ground. A unit cube standing on the ground has its centre at y 0.5 and its
 * faces on whole numbers, which is where the expected positions come from.
 */
using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Tests.Scene;

public class PlacementTests
{
    private static void AssertVec(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Skips the tap's search for a place: pos is the exact centre, so a test can set up layouts
    /// such as a block hanging in the air.
    /// </summary>
    private static SceneObject Place(EditorHost h, Vec3 pos, Vec3 size)
    {
        var o = h.Manager.CreateBlock(pos, size, Rgba.Red, Block.TYPE_CUBE);
        h.Manager.updateDraw();
        return o;
    }

    [Fact]
    public void TapOnEmptyGroundPlacesTheCurrentTypeOnTheTappedCell()
    {
        using var h = new EditorHost();
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        var blocks = h.Blocks();
        Assert.Single(blocks);
        AssertVec(new Vec3(0.5f, 0.5f, 0.5f), blocks[0].transform.localPosition);
        var b = blocks[0].GetComponent<Block>();
        Assert.Equal(Vec3.One, b.m_Size);
        Assert.Equal(Rgba.Red, b.m_Color);
        Assert.Equal(2, b.CombinedInstanceCount);
        Assert.Equal(1, h.Scene.History.m_BlockHistoryIndex);
    }

    /// <summary>
    /// The new centre lies half a block beyond the tapped face: a hit on the top at y 1 gives 1.5,
    /// and a hit on the side at x 0 gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f, 0.5f, 1.5f, 0.5f)]   // top face
    [InlineData(0f, 0.5f, 0.5f, -0.5f, 0.5f, 0.5f)]  // face towards -x
    [InlineData(0.5f, 0.5f, 1f, 0.5f, 0.5f, 1.5f)]   // face towards +z
    public void TapOnAFacePlacesTheBlockBeyondIt(float hx, float hy, float hz, float ex, float ey, float ez)
    {
        using var h = new EditorHost();
        Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        h.Step();
        h.TapWorld(new Vec3(hx, hy, hz));
        Assert.Equal(2, h.Blocks().Count);
        AssertVec(new Vec3(ex, ey, ez), h.Blocks()[1].transform.localPosition);
    }

    [Theory]
    [InlineData(Block.TYPE_CUBE)]
    [InlineData(Block.TYPE_CYLINDER)]
    public void ATapOnTheUndersideOfAHangingBlockAddsOneBelowItWhateverItsShape(int shape)
    {
        // Seen level from below the block, in perspective and close, so the tap reaches its underside.
        using var h = new EditorHost(seed: s => s.SetInt("CameraMode", 0));
        // The block spans y 3 to 4. The view is centred at y 1, below it, so its underside is in
        // sight, and a block hung from the face at 3 has its centre at 2.5.
        h.Manager.CreateBlock(new Vec3(0.5f, 3.5f, 0.5f), Vec3.One, Rgba.Red, shape);
        h.Manager.updateDraw();
        h.CameraAngle.SetScale(1);
        h.CameraAngle.SetCenter(new Vec3(0.5f, 1, 0.5f));
        h.CameraAngle.m_Angle = 0;
        h.CameraAngle.m_Degree = 0;
        h.Step(300);
        h.TapWorld(new Vec3(0.5f, 3, 0.5f));
        Assert.Equal(2, h.Blocks().Count);
        AssertVec(new Vec3(0.5f, 2.5f, 0.5f), h.Blocks()[1].transform.localPosition);
    }

    [Fact]
    public void EqualCandidatesKeepTheFirstFreeOneInSearchOrder()
    {
        using var h = new EditorHost();
        // A block two units wide has its centre on a whole number. The tapped cell is x 3 to 4 and
        // z 4 to 5, so centres 3 and 4 in x, and 4 and 5 in z, cover it equally well; the lower of
        // each pair must win.
        h.Manager.SetAddBlock(new Vec3(2, 1, 2), Rgba.Red, Block.TYPE_CUBE);
        h.TapWorld(new Vec3(3.2f, 0, 4.7f));
        AssertVec(new Vec3(3, 0.5f, 4), h.Blocks().Single().transform.localPosition);
    }

    [Fact]
    public void SearchSkipsPlacementsOverlappingAnotherBlock()
    {
        using var h = new EditorHost();
        Place(h, new Vec3(0.5f, 0.5f, -0.5f), Vec3.One);
        h.Step();
        // The standing block fills z -1 to 0. A length of 3 centred at z 0.5 would span -1 to 2,
        // and at -0.5 it would span -2 to 1, both overlapping; at 1.5 it spans 0 to 3 and only
        // touches.
        h.Manager.SetAddBlock(new Vec3(1, 1, 3), Rgba.Red, Block.TYPE_CUBE);
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        // Centred (offset 0) and the -1 placement both cover z -0.5's cell; +1 is the only free one.
        AssertVec(new Vec3(0.5f, 0.5f, 1.5f), h.Blocks()[1].transform.localPosition);
    }

    [Fact]
    public void NothingIsAddedWithoutAnAddTypeOrWhenNothingIsHit()
    {
        using var h = new EditorHost();
        // Both SetAddBlock calls pass type 0. Here the zero size leaves nothing to add, while the
        // second call has a real size and the tap misses instead.
        h.Manager.SetAddBlock(Vec3.Zero, Rgba.Red, 0);
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        h.Manager.SetAddBlock(Vec3.One, Rgba.Red, 0);
        h.Tap(new Vec2(5, 715)); // the sky in the top-left corner
        Assert.Empty(h.Blocks());
        Assert.Equal(0, h.Scene.History.m_BlockHistoryIndex);
    }

    /// <summary>
    /// The placed cube spans 0 to 1 on each axis. Touching faces are allowed (x 1.5, or y 1.5 on
    /// top), but x 1.4 starts at 0.9 and overlaps. At y 0.4 the block would reach down to -0.1,
    /// below the ground, and is refused even with no neighbour. The fourth row frees the cube's own
    /// place by passing it as the exception.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f, 0.5f, false, true)]
    [InlineData(1.4f, 0.5f, 0.5f, false, false)]
    [InlineData(0.5f, 0.5f, 0.5f, false, false)]
    [InlineData(0.5f, 0.5f, 0.5f, true, true)]
    [InlineData(3.5f, 0.4f, 0.5f, false, false)]
    [InlineData(1.5f, 1.5f, 0.5f, false, true)]
    public void FreePositionRules(float x, float y, float z, bool exceptTheBlock, bool free)
    {
        using var h = new EditorHost();
        var block = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        var except = exceptTheBlock ? new List<SceneObject> { block } : null;
        Assert.Equal(free, h.Manager.enablePosition(new Vec3(x, y, z), Vec3.One, except));
    }

    [Fact]
    public void DeleteModeRemovesTheTappedBlockAndSnapshotsAFrameLater()
    {
        using var h = new EditorHost();
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        h.Manager.SetMode(SceneManager.MODE_DELETE);
        h.TapWorld(new Vec3(0.5f, 1f, 0.5f));
        Assert.Empty(h.Blocks());
        Assert.Equal(1, h.Scene.History.m_BlockHistoryIndex); // not yet taken
        h.Step();
        Assert.Equal(2, h.Scene.History.m_BlockHistoryIndex);
        Assert.Empty(h.Scene.History.m_BlockHistory[2]);
    }

    [Fact]
    public void MovingThePointerBetweenHeldFramesOrbitsInsteadOfAdding()
    {
        using var h = new EditorHost();
        float before = h.CameraAngle.m_Degree;
        var p = h.ScreenOf(new Vec3(0.5f, 0, 0.5f));
        h.PointerDown(p); h.Step();
        h.PointerMove(p + new Vec2(10, 0)); h.Step();
        h.PointerUp(p + new Vec2(10, 0)); h.Step();
        Assert.Empty(h.Blocks());
        // Ten pixels to the right turn the camera by 2, so 0.2 per pixel, compared to three
        // decimals.
        Assert.Equal(before + 2f, h.CameraAngle.m_Degree, 3);
    }

    [Fact]
    public void WheelZoomsByOneScaleStepPerNotch()
    {
        using var h = new EditorHost();
        h.World.Input.Push(new InputEvent { Kind = InputEventKind.PointerMove, Position = new Vec2(640, 300) });
        h.World.Input.Push(new InputEvent { Kind = InputEventKind.Wheel, Wheel = 2 });
        h.Step();
        // The expected value is absolute, so it depends on the host's starting scale as well as on
        // the two notches.
        Assert.Equal(8f, h.CameraAngle.m_Scale);
    }

    /// <summary>
    /// The ground reaches equally far on both sides, so its size is twice the distance to the
    /// farthest face. A unit block at 12.5 ends at 13 and gives 26; one of width 2 at -15 ends at
    /// -16 and gives 32. Its z face at 4 would need only 8, so the minimum of 20 holds.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 0.5f, 0.5f, 1, 1, 26, 20)]
    [InlineData(-15f, 0.5f, 3f, 2, 2, 32, 20)]
    [InlineData(0.5f, 0.5f, 0.5f, 1, 1, 20, 20)]
    public void GroundGrowsSymmetricallyAroundTheFarthestFace(float x, float y, float z, float sx, float sz, float gx, float gz)
    {
        using var h = new EditorHost();
        var block = Place(h, new Vec3(x, y, z), new Vec3(sx, 1, sz));
        h.Step();
        Assert.Equal(new Vec3(gx, 1, gz), h.Scene.Ground.GetGroundSize());
        var panel = h.World.FindWithTag("Panel")[0];
        Assert.Equal(new Vec3(gx, 1, gz), panel.transform.localScale);
        Assert.Equal(new Vec2(gx, gz), panel.Find("Plane").GetComponent<MeshRenderer>().material.mainTextureScale);
        h.World.Destroy(block);
        h.Manager.updateDraw();
        h.Step(2);
        Assert.Equal(new Vec3(20, 1, 20), h.Scene.Ground.GetGroundSize());
    }

    [Fact]
    public void BlocksTappedOntoSideFacesBeyondTheEdgeGrowTheGroundAndDeletingShrinksIt()
    {
        using var h = new EditorHost();
        h.CameraAngle.m_Degree = -45; // look at the +x faces
        h.Step(120);
        h.TapWorld(new Vec3(9.5f, 0, 0.5f));
        // The order matters: each tap hits the +x face of the block added just before, starting
        // with the one that ends at x 10. The centres become 10.5, 11.5 and 12.5, and the last
        // face at 13 gives a ground of 26.
        for (float x = 10; x <= 12; x++) h.TapWorld(new Vec3(x, 0.5f, 0.5f));
        h.Step();
        Assert.Contains(h.Blocks(), o => o.transform.localPosition == new Vec3(12.5f, 0.5f, 0.5f));
        Assert.Equal(new Vec3(26, 1, 20), h.Scene.Ground.GetGroundSize());
        h.Manager.SetMode(SceneManager.MODE_DELETE);
        h.TapWorld(new Vec3(12.5f, 1, 0.5f));
        Assert.Equal(new Vec3(24, 1, 20), h.Scene.Ground.GetGroundSize()); // the block being deleted no longer counts
    }

    [Fact]
    public void TheGroundIsShadedRoundBlocksStandingOnItOnly()
    {
        using var h = new EditorHost();
        Place(h, new Vec3(-4.5f, 0.5f, 0.5f), Vec3.One);          // on the ground
        Place(h, new Vec3(5.5f, 3.5f, 0.5f), Vec3.One);           // in the air
        h.Step();
        var shade = h.World.FindWithTag("Panel")[0].Find("Plane").GetComponent<MeshRenderer>().material.shadeTexture;
        Assert.NotNull(shade);
        // The red channel at a point of the 20 x 20 ground (x, z), as the ground's texture coordinates read it.
        float At(float x, float z) => shade.GetPixel((int)((x + 10) / 20 * shade.Width), (int)((z + 10) / 20 * shade.Height)).r;
        Assert.True(At(-4.5f + 0.75f, 0.5f) > 0.2f, "beside the block on the ground");
        Assert.True(At(-4.5f, 0.5f - 0.75f) > 0.2f, "in front of it");
        Assert.True(At(-4.5f + 2.5f, 0.5f) < 0.02f, "two units away");
        Assert.True(At(5.5f + 0.75f, 0.5f) < 0.02f, "under the block in the air");

        h.Manager.SetMode(SceneManager.MODE_DELETE);
        h.TapWorld(new Vec3(-4.5f, 1, 0.5f));
        // At still reads the texture fetched before the deletion, so the last check passes only if
        // the ground redraws that same texture.
        h.Step(2);
        Assert.True(At(-4.5f + 0.75f, 0.5f) < 0.02f, "gone with the block");
    }

    [Fact]
    public void OddMinimumGroundSizesAreMadeEven()
    {
        // The world is built by hand because m_MinSize has to be set while loading is still open;
        // the rounded size is read after EndLoad.
        var world = new World(new NullBackend(), new FakeClock(), new Settings(), new MemoryLog(), Path.GetTempPath());
        world.BeginLoad();
        var o = world.CreateObject("Manager");
        var g = o.AddComponent<Ground>();
        g.m_MinSize = new Vec3(21, 1, 19);
        world.EndLoad();
        Assert.Equal(new Vec3(22, 1, 20), g.m_MinSize);
    }

    [Fact]
    public void CopyBlockKeepsSizeColourShapeAndPlacement()
    {
        using var h = new EditorHost();
        var src = h.Manager.CreateBlock(new Vec3(1, 0.5f, 2), new Vec3(2, 1, 4), new Rgba(0, 0, 1, 1), Block.TYPE_CYLINDER);
        var copy = h.Manager.copyBlock(src, false);
        var b = copy.GetComponent<Block>();
        Assert.Equal(src.parent, copy.parent);
        Assert.Equal(src.transform.localPosition, copy.transform.localPosition);
        Assert.Equal((new Vec3(2, 1, 4), new Rgba(0, 0, 1, 1), Block.TYPE_CYLINDER, false), (b.m_Size, b.m_Color, b.m_Type, b.m_Temp));
    }
}

public class PlacementPreviewTests
{
    [Fact]
    public void ThePreviewShowsWhereAClickWouldPlaceAndHidesOutsideAddMode()
    {
        using var h = new EditorHost();
        h.Manager.SetAddBlock(new Vec3(2, 1, 2), Rgba.Red, 0);
        h.PointerMove(h.ScreenOf(new Vec3(3.2f, 0, 4.7f)));
        h.Step();
        var ghost = h.Scene.Preview.Shown;
        Assert.NotNull(ghost);
        Assert.Equal(new Vec3(3, 0.5f, 4), ghost.transform.localPosition);
        Assert.Empty(h.Blocks()); // not part of the model
        Assert.True(h.Manager.enablePosition(new Vec3(3, 0.5f, 4), Vec3.One, null)); // and not in the way

        h.PointerMove(h.Scene.ModeButtons[2].rectTransform.screenRect.center);
        h.Step();
        Assert.Null(h.Scene.Preview.Shown); // over the UI
        // Back over the spot that showed the ghost, so that delete mode, and not the UI, is what
        // hides it now.
        h.PointerMove(h.ScreenOf(new Vec3(3.2f, 0, 4.7f)));
        h.Manager.SetMode(Brickora.Scene.SceneManager.MODE_DELETE);
        h.Step();
        Assert.Null(h.Scene.Preview.Shown);
    }
}
