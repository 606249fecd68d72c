/*
 * Tests moving and turning a selection with the arrow and rotate handles in the 3D view. A
 * selected block exists twice: a copy, tmp, that follows the handles freely, and the real block,
 * which takes a new place only where it is allowed to stand. Select has to run before a handle is
 * used, because it enters point mode, picks the blocks and then shows the handles. Handle actions
 * only raise m_BlockHistoryReq; the history step itself is written when the selection is released.
 */
using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;
using static Brickora.Tests.Scene.SelectionTests;

namespace Brickora.Tests.Scene;

public class MoveTests
{
    /// <summary>Selects the blocks in move (or rotate) mode and lets the handles settle.</summary>
    private static void Select(EditorHost h, int selectMode, params SceneObject[] blocks)
    {
        // Point mode comes first and gets a frame to take effect, since blocks are selected within
        // it; the select mode then decides which set of handles appears.
        h.Manager.SetMode(SceneManager.MODE_POINT);
        h.Step();
        foreach (var b in blocks) h.Manager.setSelectBlock(b);
        h.Manager.SetSelectMode(selectMode);
        h.Step(2);
    }

    /// <summary>
    /// Searches the whole scene from its roots. First throws when nothing matches, so a wrong name
    /// fails the test here and not later.
    /// </summary>
    private static SceneObject HandleNamed(EditorHost h, string name) =>
        h.World.Roots.SelectMany(Descendants).First(o => o.name == name);

    /// <summary>
    /// Gives the object itself, then each child's subtree in turn. It is lazy, so the search above
    /// stops at its first match.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o) => new[] { o }.Concat(o.children.SelectMany(Descendants));

    /// <summary>Taps the middle of a handle's collider.</summary>
    private static void TapHandle(EditorHost h, string name)
    {
        var handle = HandleNamed(h, name);
        var col = handle.GetComponent<BoxCollider>();
        // The collider's centre is in the handle's own space; TransformPoint takes the handle's
        // place, turn and scale into account to give the world point to tap.
        h.TapWorld(handle.transform.TransformPoint(col.center));
    }

    [Fact]
    public void TappingAnArrowMovesCopyAndBlockOneUnit()
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        Select(h, SceneManager.SELECT_MOVE, a);
        Assert.True(h.Scene.MoveHandles.m_Buttons.activeSelf);
        AssertVec(h.Manager.m_GroupSelectBlock.transform.position, h.Scene.MoveHandles.transform.position);
        TapHandle(h, "Button_Move_Y_plus");
        AssertVec(new Vec3(0.5f, 1.5f, 0.5f), a.transform.localPosition);
        AssertVec(new Vec3(0.5f, 1.5f, 0.5f), h.Manager.m_SelectBlock[0].tmp.transform.position);
        // Only a request so far: the history index rises on release, as
        // ATapOffTheHandlesReleasesAndCommitsTheMove shows.
        Assert.True(h.Manager.m_BlockHistoryReq);
    }

    [Fact]
    public void ACopyMayRunAheadIntoTheGroundWhileTheBlockStays()
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        Select(h, SceneManager.SELECT_MOVE, a);
        TapHandle(h, "Button_Move_Y_minus");
        // At y -0.5 a cube of height 1 fills -1 to 0, below the ground. The copy goes there, the
        // real block refuses, and with nothing changed no step is requested.
        AssertVec(new Vec3(0.5f, -0.5f, 0.5f), h.Manager.m_SelectBlock[0].tmp.transform.position);
        AssertVec(new Vec3(0.5f, 0.5f, 0.5f), a.transform.localPosition);
        Assert.False(h.Manager.m_BlockHistoryReq);
    }

    [Theory]
    [InlineData("Button_Rotate_Z_plus", 1f, 0.5f, 1.5f)]
    [InlineData("Button_Rotate_X_plus", 0f, 0.5f, 1.5f)]
    public void QuarterTurnsSwapSizesAndNudgeBackOntoTheGrid(string handle, float x, float y, float z)
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 1), new Vec3(1, 1, 2));
        h.Manager.SetMode(SceneManager.MODE_POINT);
        h.Step();
        h.Manager.setSelectBlock(a);
        h.Manager.SetSelectMode(SceneManager.SELECT_ROTATE);
        h.Step(2);
        Assert.True(h.Scene.RotateHandles.m_Buttons.activeSelf);
        Assert.False(h.Scene.MoveHandles.m_Buttons.activeSelf);
        TapHandle(h, handle);
        // Turned about its own centre (0.5, 1), the block would cover x -0.5 to 1.5 and z 0.5 to
        // 1.5, off the grid. Z_plus nudges by (0.5, 0.5) to (1, 1.5), X_plus by (-0.5, 0.5) to (0,
        // 1.5).
        AssertVec(new Vec3(x, y, z), a.transform.localPosition);
        Assert.Equal(new Vec3(2, 1, 1), a.GetComponent<Block>().m_Size);
    }

    [Fact]
    public void TwoBlocksInARowTurnIntoARowAlongZ()
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        var b = Place(h, new Vec3(1.5f, 0.5f, 0.5f), Vec3.One);
        Select(h, SceneManager.SELECT_ROTATE, a, b);
        TapHandle(h, "Button_Rotate_Z_plus");
        // The pair's centre (1, 0.5) is nudged by (-0.5, -0.5) to (0.5, 0). The quarter turn takes
        // a's offset (-0.5, 0) to (0, -0.5) and b's (0.5, 0) to (0, 0.5), which gives z -0.5 and
        // 0.5.
        AssertVec(new Vec3(0.5f, 0.5f, -0.5f), a.transform.localPosition);
        AssertVec(new Vec3(0.5f, 0.5f, 0.5f), b.transform.localPosition);
    }

    /// <summary>
    /// A 2 x 1 x 1 block (x 0 to 2) with a cube on its left half: extents 2 and 1 differ in parity, so every handle
    /// nudges by half a unit on both axes, each its own way, and the group turns a quarter about its new centre.
    /// </summary>
    [Theory]
    [InlineData("Button_Rotate_Z_plus", 0.5f, 0f, 0.5f, -0.5f)]
    [InlineData("Button_Rotate_Z_minus", 1.5f, 1f, 1.5f, 0.5f)]
    [InlineData("Button_Rotate_X_plus", 1.5f, 0f, 1.5f, -0.5f)]
    [InlineData("Button_Rotate_X_minus", 0.5f, 1f, 0.5f, 0.5f)]
    public void TurningSeveralBlocksKeepsThemTogetherWithEachHandlesNudge(string handle, float ax, float az, float bx, float bz)
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(1, 0.5f, 0.5f), new Vec3(2, 1, 1));
        var b = Place(h, new Vec3(0.5f, 1.5f, 0.5f), Vec3.One);
        Select(h, SceneManager.SELECT_ROTATE, a, b);
        TapHandle(h, handle);
        // The group's centre starts at (1, 0.5), which is also a's, so a lands on the nudged
        // centre: with Z_plus, (0.5, 0). In all four cases b ends 0.5 lower in z than a, so here
        // the handles differ in their nudge and not in the direction of the turn.
        AssertVec(new Vec3(ax, 0.5f, az), a.transform.localPosition);
        Assert.Equal(new Vec3(1, 1, 2), a.GetComponent<Block>().m_Size);
        AssertVec(new Vec3(bx, 1.5f, bz), b.transform.localPosition);
        Assert.Equal(Vec3.One, b.GetComponent<Block>().m_Size);
        Assert.True(h.Manager.m_BlockHistoryReq);
    }

    /// <summary>
    /// The numbers are the group's extents in x and z, its centre, and the expected nudge. Extents
    /// 2 and 1 swap to 1 and 2, so a centre of (1, 0.5) must shift by half a unit on both axes to
    /// fit the grid again. With 2 and 2 the parity agrees and nothing shifts.
    /// </summary>
    [Theory]
    [InlineData("Button_Rotate_Z_plus", 2, 1, 1f, 0.5f, -0.5f, -0.5f)]
    [InlineData("Button_Rotate_Z_minus", 2, 1, 1f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Button_Rotate_X_plus", 1, 2, 0.5f, 1f, -0.5f, 0.5f)]
    [InlineData("Button_Rotate_X_minus", 2, 1, 1f, 0.5f, -0.5f, 0.5f)]
    [InlineData("Button_Rotate_Z_plus", 2, 2, 1f, 1f, 0f, 0f)]
    public void TurnNudgesFollowTheParityTable(string handle, float ex, float ez, float gx, float gz, float nx, float nz)
    {
        var (x, z) = SceneManager.TurnNudge(handle, new Vec3(ex, 1, ez), new Vec3(gx, 0.5f, gz));
        Assert.Equal((nx, nz), (x, z));
    }

    [Fact]
    public void ATurnOfOneCubeMovesNothingButRecordsAStep()
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        Select(h, SceneManager.SELECT_ROTATE, a);
        TapHandle(h, "Button_Rotate_X_minus");
        // A 1 x 1 footprint covers the same cell after a quarter turn and needs no nudge, yet the
        // turn still counts as an edit.
        AssertVec(new Vec3(0.5f, 0.5f, 0.5f), a.transform.localPosition);
        Assert.True(h.Manager.m_BlockHistoryReq);
    }

    [Fact]
    public void DraggingAnArrowSlidesWholeUnitsWithAPassPerUnitAndSkipsOccupiedCells()
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        Place(h, new Vec3(1.5f, 0.5f, 0.5f), Vec3.One);
        Select(h, SceneManager.SELECT_MOVE, a);
        var handle = HandleNamed(h, "Button_Move_X_plus");
        // Taken once, before anything moves. The later pointer targets are offsets from this fixed
        // point, not from the handle's current place.
        var grab = handle.transform.TransformPoint(handle.GetComponent<BoxCollider>().center);
        h.PointerDown(h.ScreenOf(grab));
        h.Step();
        // Drag the grab point by +1.2: the group moves one unit, into the occupied cell; the block stays.
        h.PointerMove(h.ScreenOf(grab + new Vec3(1.2f, 0, 0)));
        h.Step();
        AssertVec(new Vec3(1.5f, 0.5f, 0.5f), h.Manager.m_GroupSelectBlock.transform.position);
        AssertVec(new Vec3(0.5f, 0.5f, 0.5f), a.transform.localPosition);
        // Then to +2.5: one more unit, free, and the block jumps there.
        h.PointerMove(h.ScreenOf(grab + new Vec3(2.5f, 0, 0)));
        h.Step();
        // The block goes from 0.5 straight to 2.5, because the cell at 1.5 between them is taken.
        AssertVec(new Vec3(2.5f, 0.5f, 0.5f), a.transform.localPosition);
        // Back by -0.3 from the last unit already steps one unit back.
        h.PointerMove(h.ScreenOf(grab + new Vec3(1.7f, 0, 0)));
        h.Step();
        // The group has moved 2 units and the pointer now stands at 1.7, which is -0.3 from there;
        // rounding down makes that -1, so the group returns to 1.5.
        AssertVec(new Vec3(1.5f, 0.5f, 0.5f), h.Manager.m_GroupSelectBlock.transform.position);
        h.PointerUp(h.ScreenOf(grab + new Vec3(1.7f, 0, 0)));
        h.Step();
        Assert.Single(h.Manager.m_SelectBlock); // a handle drag is not a tap
        // The group was let go over the occupied cell, so the block keeps 2.5, the last free place
        // it reached.
        AssertVec(new Vec3(2.5f, 0.5f, 0.5f), a.transform.localPosition);
    }

    /// <summary>Presses the middle of a handle's collider and returns the pixel and the grab point.</summary>
    private static (Vec2 pixel, Vec3 grab) PressHandle(EditorHost h, string name)
    {
        // Leaves the pointer down so that the caller can drag; the caller must end with PointerUp.
        var handle = HandleNamed(h, name);
        var grab = handle.transform.TransformPoint(handle.GetComponent<BoxCollider>().center);
        var pixel = h.ScreenOf(grab);
        h.PointerDown(pixel);
        h.Step();
        return (pixel, grab);
    }

    /// <summary>
    /// Drags are rounded down, not towards zero: 2.3 gives 2 and 1.6 gives 1, but -0.3 gives -1 and
    /// -1.2 gives -2. The arrow's sign does not limit the direction, as the Y_minus arrow is
    /// dragged upwards here.
    /// </summary>
    [Theory]
    [InlineData("Button_Move_Y_plus", 1, 2.3f, 2f)]
    [InlineData("Button_Move_Y_minus", 1, 1.6f, 1f)]
    [InlineData("Button_Move_Z_plus", 2, 2.5f, 2f)]
    [InlineData("Button_Move_Z_minus", 2, -1.2f, -2f)]
    [InlineData("Button_Move_X_minus", 0, -0.3f, -1f)]
    public void DraggingAnArrowAlongEachAxisMovesWholeUnitsAfterThePointer(string name, int axis, float drag, float units)
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        Select(h, SceneManager.SELECT_MOVE, a);
        var along = axis == 0 ? Vec3.UnitX : axis == 1 ? Vec3.UnitY : Vec3.UnitZ;
        var (_, grab) = PressHandle(h, name);
        h.PointerMove(h.ScreenOf(grab + along * drag));
        h.Step();
        // Released at the pixel of the last move, so letting go adds no distance.
        h.PointerUp(h.ScreenOf(grab + along * drag));
        h.Step();
        var end = new Vec3(0.5f, 0.5f, 0.5f) + along * units;
        AssertVec(end, h.Manager.m_GroupSelectBlock.transform.position);
        AssertVec(end, a.transform.localPosition);
    }

    /// <summary>
    /// Views in which an arrow points (nearly) along the view: top-down (the camera eases to just under 90 degrees)
    /// with the up arrow, level from the side with the x and z arrows; and views just outside that.
    /// </summary>
    [Theory]
    [InlineData("Button_Move_Y_plus", 90f, 135f, true)]
    [InlineData("Button_Move_Y_plus", 88f, 135f, true)]
    [InlineData("Button_Move_X_plus", 0f, 90f, true)]
    [InlineData("Button_Move_Z_minus", 0f, 0f, true)]
    [InlineData("Button_Move_Y_plus", 80f, 135f, false)]
    [InlineData("Button_Move_X_plus", 0f, 70f, false)]
    public void ADragAlongAnAxisNearTheViewMovesNoFurtherThanThePointerCanMean(string name, float angle, float degree, bool nearlyAlong)
    {
        using var h = new EditorHost();
        // From height 2.5 the block could sink two units before it met the ground, so the ground
        // cannot hide an unwanted move.
        var start = new Vec3(0.5f, 2.5f, 0.5f);
        var a = Place(h, start, Vec3.One);
        h.CameraAngle.m_Angle = angle;
        h.CameraAngle.m_Degree = degree;
        // The camera eases towards the angles set above; without these frames the handle would be
        // pressed from some view on the way.
        h.Step(300);
        Select(h, SceneManager.SELECT_MOVE, a);
        var (pixel, _) = PressHandle(h, name);
        // The first 13 characters, such as "Button_Move_X", name the axis without the sign, since
        // seen end-on either arrow of the axis may catch the press. Index 12 is the axis letter,
        // and subtracting 'X' gives 0, 1 or 2.
        Assert.Equal(name[..13], h.Manager.m_UiButtonName?[..13]); // the arrow of that axis holds the press
        int axis = name[12] - 'X';
        var along = axis == 0 ? Vec3.UnitX : axis == 1 ? Vec3.UnitY : Vec3.UnitZ;
        // Pixels covered by one unit along the axis. It shrinks towards zero as the axis turns
        // into the view, so a few pixels could stand for many units; it is used as a divisor only
        // for the views outside that range.
        float unitOnScreen = Vec2.Distance(h.ScreenOf(start), h.ScreenOf(start + along));
        foreach (var step in new[] { new Vec2(2, 0), new Vec2(0, 2), new Vec2(-3, -3) })
        {
            var before = h.Manager.m_GroupSelectBlock.transform.position;
            pixel += step;
            h.PointerMove(pixel);
            h.Step();
            float moved = Vec3.Distance(before, h.Manager.m_GroupSelectBlock.transform.position);
            // Near the view axis the group must not move at all. Otherwise the limit is the whole
            // units in the pointer's step plus one for a fraction carried over: 2 pixels at 40 a
            // unit allow 0 + 1.
            if (nearlyAlong) Assert.Equal(0f, moved);
            else Assert.True(moved <= MathF.Floor(step.Length() / unitOnScreen) + 1, $"{moved} units for {step.Length()} pixels at {unitOnScreen} a unit");
        }
        h.PointerUp(pixel);
        h.Step();
        if (nearlyAlong) AssertVec(start, a.transform.localPosition);
        Assert.True(Vec3.Distance(start, a.transform.localPosition) < 3, a.transform.localPosition.ToString());
    }

    [Fact]
    public void ATapOffTheHandlesReleasesAndCommitsTheMove()
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        Select(h, SceneManager.SELECT_MOVE, a);
        int index = h.Scene.History.m_BlockHistoryIndex;
        TapHandle(h, "Button_Move_Z_plus");
        // A spot on the ground well away from the block and its handles, so the tap hits neither.
        h.TapWorld(new Vec3(-7.5f, 0, -7.5f));
        Assert.Empty(h.Manager.m_SelectBlock);
        Assert.Equal(index + 1, h.Scene.History.m_BlockHistoryIndex);
        AssertVec(new Vec3(0.5f, 0.5f, 1.5f), a.transform.localPosition);
        // The handles hide on the next frame, not during the tap.
        h.Step();
        Assert.False(h.Scene.MoveHandles.m_Buttons.activeSelf);
    }

    /// <summary>
    /// The factor is the camera scale divided by 10: 20 gives 2 and 5 gives 0.5. The handles grow
    /// with the visible area and so look the same size.
    /// </summary>
    [Theory]
    [InlineData(20f, 2f)]
    [InlineData(5f, 0.5f)]
    public void HandlesKeepTheirSizeOnScreen(float scale, float factor)
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        Select(h, SceneManager.SELECT_MOVE, a);
        h.CameraAngle.SetScale(scale);
        h.Step();
        Assert.Equal(Vec3.One * factor, h.Scene.MoveHandles.transform.localScale);
    }

    [Theory]
    [InlineData("Button_Move_X_plus", 0)]
    [InlineData("Button_Move_X_minus", 0)]
    [InlineData("Button_Move_Y_plus", 1)]
    [InlineData("Button_Move_Z_minus", 2)]
    public void ArrowsStandOutsideALargeSelection(string name, int axis)
    {
        using var h = new EditorHost();
        // Covers -3 to 3 in x and z and 0 to 1 in y, which gives the half extents 3 and 0.5 used
        // below.
        var a = Place(h, new Vec3(0, 0.5f, 0), new Vec3(6, 1, 6));
        Select(h, SceneManager.SELECT_MOVE, a);
        var handle = HandleNamed(h, name);
        // ArrowStart lies on the handle's own x axis, which runs along the arrow. Taking off the
        // block's centre (0, 0.5, 0) leaves the distance from the middle of the selection,
        // negative for the minus arrows, hence the Abs below.
        var start = handle.transform.TransformPoint(new Vec3(Brickora.Cameras.UiMoveBlock.ArrowStart, 0, 0)) - new Vec3(0, 0.5f, 0);
        float along = axis == 0 ? start.X : axis == 1 ? start.Y : start.Z;
        float half = axis == 1 ? 0.5f : 3f;
        Assert.True(MathF.Abs(along) >= half, $"{name} begins at {start}");
        TapHandle(h, name); // and it still works from there
        Assert.True(h.Manager.m_BlockHistoryReq);
    }

    [Fact]
    public void ArrowsCycleTheirMaterials()
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        Select(h, SceneManager.SELECT_MOVE, a);
        var arrow = HandleNamed(h, "Button_Move_X_plus").GetComponent<Brickora.Cameras.Arrow>();
        var first = arrow.Current;
        Assert.Same(arrow.m_Materials[0], first);
        // Each wait of 0.5 carries the arrow on to its other material: index 0, then 1, then 0
        // again.
        h.Wait(0.5f, 0.05f);
        Assert.Same(arrow.m_Materials[1], arrow.Current);
        h.Wait(0.5f, 0.05f);
        Assert.Same(arrow.m_Materials[0], arrow.Current);
    }
}
