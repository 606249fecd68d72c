/*
 * Drives selection in the editor: picking blocks by tap or rectangle, then moving, duplicating,
 * recolouring or deleting them, and finally a whole building session. An entry of m_SelectBlock
 * pairs org, the block in the model, with tmp, its temporary copy. The usual order is to place
 * blocks, switch to a selection mode, run a frame, select and act. Many tests note the history
 * index before the action and compare it afterwards, because some changes are recorded at once and
 * others only in the next frame, so where Step is called is part of what is tested.
 */
using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Tests.Scene;

public class SelectionTests
{
    internal static void AssertVec(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Unlike the helper in PlacementTests this does not call updateDraw, so tests that tap or drag
    /// run a frame first.
    /// </summary>
    internal static SceneObject Place(EditorHost h, Vec3 pos, Vec3 size, Rgba? color = null) =>
        h.Manager.CreateBlock(pos, size, color ?? Rgba.Red, Block.TYPE_CUBE);

    [Fact]
    public void TogglingKeepsTheGroupAtTheCentreOfTheCopies()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        m.SetMode(SceneManager.MODE_POINT);
        var a = Place(h, new Vec3(1, 0.5f, 1), new Vec3(2, 1, 2));
        var b = Place(h, new Vec3(3.5f, 0.5f, 0.5f), Vec3.One);
        m.setSelectBlock(a);
        m.setSelectBlock(b);
        // The centre is that of the common bounds, not the mean of the two positions. The blocks
        // span x 0 to 4 and z 0 to 2, giving (2, 0.5, 1), where the mean would be (2.25, 0.5,
        // 0.75).
        AssertVec(new Vec3(2, 0.5f, 1), m.m_SelectBlockTmpCenter);
        AssertVec(new Vec3(2, 0.5f, 1), m.m_GroupSelectBlock.transform.position);
        var copyA = m.m_SelectBlock[0].tmp;
        AssertVec(new Vec3(1, 0.5f, 1), copyA.transform.position);
        var copy = copyA.GetComponent<Block>();
        Assert.True(copy.m_Temp);

        m.setSelectBlock(b);
        Assert.Single(m.m_SelectBlock);
        // With b gone the bounds are those of a alone, so the group moves from x 2 to x 1. The
        // copy must keep its world position through that shift.
        AssertVec(new Vec3(1, 0.5f, 1), m.m_GroupSelectBlock.transform.position);
        AssertVec(new Vec3(1, 0.5f, 1), copyA.transform.position); // the copy stayed where it was
    }

    [Fact]
    public void PointTapsSelectTheBlockNotItsCopyAndAMissReleases()
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        h.Manager.SetMode(SceneManager.MODE_POINT);
        h.Step();
        h.TapWorld(new Vec3(0.5f, 1, 0.5f));
        Assert.Single(h.Manager.m_SelectBlock);
        Assert.Same(a, h.Manager.m_SelectBlock[0].org);
        h.TapWorld(new Vec3(0.5f, 1, 0.5f)); // the copy is not pickable: the tap reaches the block and toggles it off
        Assert.Empty(h.Manager.m_SelectBlock);
        // Selects the block again, so that the following tap on bare ground has something to
        // release.
        h.TapWorld(new Vec3(0.5f, 1, 0.5f));
        h.TapWorld(new Vec3(6.5f, 0, 6.5f));
        Assert.Empty(h.Manager.m_SelectBlock);
    }

    [Fact]
    public void RangeDragSelectsExactlyTheCoveredBlocks()
    {
        using var h = new EditorHost();
        var inside = new[] { Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One), Place(h, new Vec3(2.5f, 0.5f, 0.5f), Vec3.One), Place(h, new Vec3(1.5f, 0.5f, 2.5f), Vec3.One) };
        var outside = Place(h, new Vec3(9.5f, 0.5f, -8.5f), Vec3.One);
        h.Manager.SetMode(SceneManager.MODE_RANGE);
        h.Step(2);
        // The rectangle is built from the blocks' projected centres plus 30 pixels on each side,
        // so it follows the view in use after the mode change instead of fixed coordinates.
        var pts = inside.Select(o => h.ScreenOf(o.transform.position)).ToList();
        var lo = new Vec2(pts.Min(p => p.X) - 30, pts.Min(p => p.Y) - 30);
        var hi = new Vec2(pts.Max(p => p.X) + 30, pts.Max(p => p.Y) + 30);
        float degree = h.CameraAngle.m_Degree;
        h.Drag(lo, hi);
        Assert.Equal(degree, h.CameraAngle.m_Degree); // a range drag does not orbit
        // Both sides are sorted by hash code because the order in which a drag collects blocks is
        // not part of the rule.
        Assert.Equal(inside.OrderBy(o => o.GetHashCode()), h.Manager.m_SelectBlock.Select(e => e.org).OrderBy(o => o.GetHashCode()));
        Assert.DoesNotContain(h.Manager.m_SelectBlock, e => e.org == outside);

        h.Drag(new Vec2(200, 600), new Vec2(260, 560)); // empty sky
        Assert.Empty(h.Manager.m_SelectBlock);
    }

    [Theory]
    [InlineData(1280, 720, 300f, 200f, 500f, 400f)]
    [InlineData(1280, 720, 500f, 400f, 300f, 200f)]
    [InlineData(1280, 720, 500f, 200f, 300f, 400f)]
    [InlineData(2560, 1440, 900f, 300f, 1400f, 1000f)] // a larger UI scale: the rectangle still covers the pixels
    public void TheRangeRectangleCoversTheDraggedPixelsInAnyDirectionUntilTheRelease(int width, int height, float x0, float y0, float x1, float y1)
    {
        using var h = new EditorHost(width: width, height: height);
        h.Manager.SetMode(SceneManager.MODE_RANGE);
        h.Step();
        var area = h.Scene.SelectArea;
        h.DragHeld(new Vec2(x0, y0), new Vec2(x1, y1));
        h.Step();
        var r = area.rectTransform.screenRect;
        // Whichever corner the drag starts from, the rectangle is given by its lowest corner and
        // positive sizes: (500, 200) to (300, 400) becomes (300, 200, 200, 200).
        var expected = (MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        Assert.True(MathF.Abs(r.x - expected.Item1) < 0.5f && MathF.Abs(r.y - expected.Item2) < 0.5f
            && MathF.Abs(r.width - expected.Item3) < 0.5f && MathF.Abs(r.height - expected.Item4) < 0.5f, $"{expected} drawn as ({r.x}, {r.y}, {r.width}, {r.height})");
        Assert.True(area.GetComponent<Panel>().enabled);
        // Until here the button is held, which keeps the rectangle visible; the release must both
        // collapse it and disable its panel.
        h.Release(new Vec2(x1, y1));
        h.Step();
        Assert.Equal(0f, area.rectTransform.screenRect.width);
        Assert.False(area.GetComponent<Panel>().enabled);
    }

    /// <summary>With the perspective view chosen in the settings: which views a range selection is drawn in.</summary>
    [Theory]
    [InlineData(SceneManager.MODE_RANGE, false, false, true)]
    [InlineData(SceneManager.MODE_RANGE, true, false, false)]  // the menu is shown
    [InlineData(SceneManager.MODE_RANGE, false, true, false)]  // the selection is being moved
    [InlineData(SceneManager.MODE_POINT, false, false, false)]
    public void ARangeSelectionIsDrawnOrthographicOnlyWhileItCanBeDragged(int mode, bool menu, bool moving, bool orthographic)
    {
        // The setting asks for perspective, so an orthographic camera can come only from the range
        // selection itself.
        using var h = new EditorHost(seed: s => s.SetInt("CameraMode", 0));
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        h.Manager.SetMode(mode);
        h.Step();
        if (moving)
        {
            h.Manager.setSelectBlock(a);
            h.Manager.SetSelectMode(SceneManager.SELECT_MOVE);
        }
        if (menu) h.Scene.MenuPanel.SetActive(true);
        h.Step();
        Assert.Equal(orthographic, h.Scene.ViewCamera.orthographic);
    }

    [Fact]
    public void DuplicatesThatNeverMovedAreDeletedOnReleaseAndMovedOnesStay()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        m.SetMode(SceneManager.MODE_POINT);
        h.Step();
        m.setSelectBlock(a);
        int index = h.Scene.History.m_BlockHistoryIndex;
        m.SetSelectMode(SceneManager.SELECT_DUPLICATE);
        // Duplicating adds the new block to the model and goes straight on to moving it.
        Assert.Equal(SceneManager.SELECT_MOVE, m.GetSelectMode());
        Assert.Equal(2, h.Blocks().Count);
        m.ReleaseSelectBlock(true);
        h.Step();
        Assert.Single(h.Blocks());
        // The unmoved duplicate leaves no trace in the history either, so undo gets no empty step.
        Assert.Equal(index, h.Scene.History.m_BlockHistoryIndex);

        m.setSelectBlock(a);
        m.SetSelectMode(SceneManager.SELECT_DUPLICATE);
        // Shifts the group by hand and has moveBlockPosition carry this over to the blocks. That
        // raises m_BlockHistoryReq, which makes the release keep the duplicate and record one
        // step.
        m.m_GroupSelectBlock.transform.position += new Vec3(1, 0, 0);
        m.moveBlockPosition(m.m_SelectBlock.SelectMany(e => new[] { e.org, e.tmp }).ToList());
        Assert.True(m.m_BlockHistoryReq);
        m.ReleaseSelectBlock(true);
        h.Step();
        Assert.Equal(2, h.Blocks().Count);
        Assert.Equal(index + 1, h.Scene.History.m_BlockHistoryIndex);
    }

    [Fact]
    public void DeletingTheSelectionSnapshotsInTheNextFrame()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        var blocks = new[] { Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One), Place(h, new Vec3(1.5f, 0.5f, 0.5f), Vec3.One), Place(h, new Vec3(2.5f, 0.5f, 0.5f), Vec3.One) };
        m.SetMode(SceneManager.MODE_POINT);
        h.Step();
        foreach (var b in blocks) m.setSelectBlock(b);
        int index = h.Scene.History.m_BlockHistoryIndex;
        m.SetSelectMode(SceneManager.SELECT_DELETE);
        Assert.Equal(SceneManager.SELECT_NONE, m.GetSelectMode());
        Assert.Empty(h.World.FindWithTag("Block")); // hidden at once
        Assert.Equal(index, h.Scene.History.m_BlockHistoryIndex);
        h.Step();
        // Three blocks deleted together make one history step, and its snapshot is empty.
        Assert.Equal(index + 1, h.Scene.History.m_BlockHistoryIndex);
        Assert.Empty(h.Scene.History.m_BlockHistory[index + 1]);
    }

    [Fact]
    public void RecolouringRecordsOneStepThatUndoRestores()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        // Snapshots the red block first, as the state that the later undo has to return to.
        m.m_BlockHistory.addHistory();
        m.SetMode(SceneManager.MODE_POINT);
        h.Step();
        m.setSelectBlock(a);
        int index = h.Scene.History.m_BlockHistoryIndex;
        var blue = new Rgba(0, 0, 1, 1);
        m.SetSelectBlockColor(blue);
        // No frame has run since the recolouring, so the step must be recorded within the call
        // itself.
        Assert.Equal(index + 1, h.Scene.History.m_BlockHistoryIndex);
        Assert.Equal(blue, a.GetComponent<Block>().m_Color);
        var copy = m.m_SelectBlock[0].tmp.GetComponent<Block>();
        Assert.Equal(blue, copy.m_Color);
        m.ReleaseSelectBlock(true);
        m.OnClickButtonHistory(-1);
        h.Step(3);
        // Reads the block through h.Blocks() and not through a, so the check does not rely on undo
        // keeping the same object.
        Assert.Equal(Rgba.Red, h.Blocks().Single().GetComponent<Block>().m_Color);
    }

    [Fact]
    public void RecolouringAfterPendingMovesRecordsTheMovesFirstSoEveryUndoChangesSomething()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        m.m_BlockHistory.addHistory();
        m.SetMode(SceneManager.MODE_POINT);
        h.Step();
        m.setSelectBlock(a);
        m.SetSelectMode(SceneManager.SELECT_MOVE);
        m.moveByHandle("Button_Move_X_plus");
        // Noted after the move, which is still pending. Recolouring must first record the block at
        // x 1.5 in red and then in green, so a single undo gives back the red and keeps the move.
        int index = h.Scene.History.m_BlockHistoryIndex;
        m.SetSelectBlockColor(new Rgba(0, 1, 0, 1));
        m.SetMode(SceneManager.MODE_ADD);
        h.Step();
        Assert.Equal(index + 2, h.Scene.History.m_BlockHistoryIndex); // the move, then the colour; the release adds nothing
        m.OnClickButtonHistory(-1);
        h.Step(3);
        Assert.Equal(Rgba.Red, h.Blocks().Single().GetComponent<Block>().m_Color);
        AssertVec(new Vec3(1.5f, 0.5f, 0.5f), h.Blocks().Single().transform.localPosition);
    }

    [Fact]
    public void LeavingTheSelectionModesCommitsPendingMovesAndReleases()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        m.SetMode(SceneManager.MODE_POINT);
        h.Step();
        m.setSelectBlock(a);
        m.SetSelectMode(SceneManager.SELECT_MOVE);
        // Sets the request by hand, so the commit is tested without a real move.
        m.m_BlockHistoryReq = true;
        int index = h.Scene.History.m_BlockHistoryIndex;
        m.SetMode(SceneManager.MODE_ADD);
        Assert.Equal(index + 1, h.Scene.History.m_BlockHistoryIndex);
        Assert.Equal(SceneManager.SELECT_NONE, m.GetSelectMode());
        // The mode change records the step and ends the move at once, but the selection itself is
        // let go only in the next frame.
        Assert.Single(m.m_SelectBlock);
        h.Step();
        Assert.Empty(m.m_SelectBlock);
    }
}

/// <summary>
/// Runs the scripted session from EditorScenarios and checks only the state it ends in, so a change
/// to that script can require new numbers here.
/// </summary>
public class ScenarioTests
{
    [Fact]
    public void TheBuildAndSelectSessionLeavesEightBlocksWithTheRowAndTheBrickSelectedAndTheColourEditorOpen()
    {
        using var h = new EditorHost();
        EditorScenarios.BuildSelectAndHandles(h);
        Assert.Equal(8, h.Blocks().Count);
        // The rectangle on screen takes the row and the brick in front of it, not the stack.
        Assert.Equal(4, h.Manager.SelectionCount.Value);
        // The stack is recognised by its x position of 3.5, with a small tolerance for float
        // rounding.
        Assert.DoesNotContain(h.Manager.m_SelectBlock, e => MathF.Abs(e.org.transform.localPosition.X - 3.5f) < 1e-3f);
        Assert.Equal(SceneManager.SELECT_ROTATE, h.Manager.GetSelectMode());
        Assert.True(h.Scene.ColorEditor.gameObject.activeInHierarchy);
        Assert.Null(h.Picture("unused")); // no pictures folder and no window: nothing written
    }
}
