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
        h.Manager.SetMode(SceneManager.MODE_POINT);
        h.Step();
        foreach (var b in blocks) h.Manager.setSelectBlock(b);
        h.Manager.SetSelectMode(selectMode);
        h.Step(2);
    }

    private static SceneObject HandleNamed(EditorHost h, string name) =>
        h.World.Roots.SelectMany(Descendants).First(o => o.name == name);

    private static IEnumerable<SceneObject> Descendants(SceneObject o) => new[] { o }.Concat(o.children.SelectMany(Descendants));

    /// <summary>Taps the middle of a handle's collider.</summary>
    private static void TapHandle(EditorHost h, string name)
    {
        var handle = HandleNamed(h, name);
        var col = handle.GetComponent<BoxCollider>();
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
        Assert.True(h.Manager.m_BlockHistoryReq);
    }

    [Fact]
    public void ACopyMayRunAheadIntoTheGroundWhileTheBlockStays()
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        Select(h, SceneManager.SELECT_MOVE, a);
        TapHandle(h, "Button_Move_Y_minus");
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
        AssertVec(new Vec3(0.5f, 0.5f, -0.5f), a.transform.localPosition);
        AssertVec(new Vec3(0.5f, 0.5f, 0.5f), b.transform.localPosition);
    }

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
        AssertVec(new Vec3(2.5f, 0.5f, 0.5f), a.transform.localPosition);
        // Back by -0.3 from the last unit already steps one unit back.
        h.PointerMove(h.ScreenOf(grab + new Vec3(1.7f, 0, 0)));
        h.Step();
        AssertVec(new Vec3(1.5f, 0.5f, 0.5f), h.Manager.m_GroupSelectBlock.transform.position);
        h.PointerUp(h.ScreenOf(grab + new Vec3(1.7f, 0, 0)));
        h.Step();
        Assert.Single(h.Manager.m_SelectBlock); // a handle drag is not a tap
        AssertVec(new Vec3(2.5f, 0.5f, 0.5f), a.transform.localPosition);
    }

    [Fact]
    public void ATapOffTheHandlesReleasesAndCommitsTheMove()
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        Select(h, SceneManager.SELECT_MOVE, a);
        int index = h.Scene.History.m_BlockHistoryIndex;
        TapHandle(h, "Button_Move_Z_plus");
        h.TapWorld(new Vec3(-7.5f, 0, -7.5f));
        Assert.Empty(h.Manager.m_SelectBlock);
        Assert.Equal(index + 1, h.Scene.History.m_BlockHistoryIndex);
        AssertVec(new Vec3(0.5f, 0.5f, 1.5f), a.transform.localPosition);
        h.Step();
        Assert.False(h.Scene.MoveHandles.m_Buttons.activeSelf);
    }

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
        var a = Place(h, new Vec3(0, 0.5f, 0), new Vec3(6, 1, 6));
        Select(h, SceneManager.SELECT_MOVE, a);
        var handle = HandleNamed(h, name);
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
        h.Wait(0.5f, 0.05f);
        Assert.Same(arrow.m_Materials[1], arrow.Current);
        h.Wait(0.5f, 0.05f);
        Assert.Same(arrow.m_Materials[0], arrow.Current);
    }
}
