/*
 * Drives the editor with simulated keys and mouse buttons and checks what they do to blocks,
 * selection, mode and camera. Input goes in through KeyPress, TapWorld or the pointer calls, and
 * Step then runs the frames in which the editor reacts, so an assertion placed too early would see
 * the old state. The tests build their own EditorHost and share nothing; Place and AssertVec come
 * from SelectionTests through the static using.
 */
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;
using static Brickora.Tests.Scene.SelectionTests;

namespace Brickora.Tests.Shell;

public class KeyboardShortcutTests
{
    [Fact]
    public void CtrlZUndoesAndCtrlYOrCtrlShiftZRedo()
    {
        using var h = new EditorHost();
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        h.KeyPress(Key.Z, KeyModifiers.Ctrl);
        h.Step(3);
        Assert.Empty(h.Blocks());
        h.KeyPress(Key.Y, KeyModifiers.Ctrl);
        h.Step(3);
        Assert.Single(h.Blocks());
        // A second undo gives Ctrl+Shift+Z something of its own to redo; otherwise the block
        // brought back by Ctrl+Y would satisfy the last assertion.
        h.KeyPress(Key.Z, KeyModifiers.Ctrl);
        h.Step(3);
        h.KeyPress(Key.Z, KeyModifiers.Ctrl | KeyModifiers.Shift);
        h.Step(3);
        Assert.Single(h.Blocks());
    }

    [Fact]
    public void DeleteRemovesTheSelectionAndArrowKeysTapTheMoveArrows()
    {
        using var h = new EditorHost();
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        var b = Place(h, new Vec3(3.5f, 0.5f, 0.5f), Vec3.One);
        h.KeyPress(Key.D3);
        h.Manager.setSelectBlock(a);
        h.Manager.SetSelectMode(SceneManager.SELECT_MOVE);
        h.KeyPress(Key.PageUp);
        AssertVec(new Vec3(0.5f, 1.5f, 0.5f), a.transform.localPosition);
        var before = a.transform.localPosition;
        h.KeyPress(Key.Right);
        // Only the length of the step is checked, so the test does not fix the axis that Right
        // moves along.
        Assert.Equal(1f, Vec3.Distance(before, a.transform.localPosition), 3);
        h.Manager.ReleaseSelectBlock(true);
        h.Manager.setSelectBlock(b);
        h.KeyPress(Key.Delete);
        h.Step();
        Assert.Equal(new[] { a }, h.Blocks());
    }

    [Fact]
    public void ModeKeysStayQuietWhileATextFieldHasTheKeyboard()
    {
        using var h = new EditorHost();
        var field = UiFactory.InputField(h.Scene.Canvas.gameObject, "name");
        field.rectTransform.Place(UiAnchor.Center, Vec2.Zero, new Vec2(200, 40));
        h.Step();
        field.Focus();
        // With no field focused this key changes the mode, so staying in MODE_ADD shows that the
        // field kept it.
        h.KeyPress(Key.D2);
        Assert.Equal(SceneManager.MODE_ADD, h.Manager.GetMode());
    }

    [Fact]
    public void TheRightButtonOnlyOrbitsAndTheMiddleButtonOnlyPans()
    {
        using var h = new EditorHost();
        var p = h.ScreenOf(new Vec3(0.5f, 0, 0.5f));
        // Button 2 is the right one here and button 1 the middle one.
        h.PointerDown(p, 2); h.PointerUp(p, 2); h.Step();
        Assert.Empty(h.Blocks()); // a right click places nothing

        float degree = h.CameraAngle.m_Degree;
        h.PointerDown(p, 2); h.Step();
        h.PointerMove(p + new Vec2(20, 0)); h.Step();
        h.PointerUp(p + new Vec2(20, 0), 2); h.Step();
        // A drag of 20 pixels turns the camera by 4 degrees, or 0.2 degrees a pixel.
        Assert.Equal(degree + 4f, h.CameraAngle.m_Degree, 3);

        h.Step(120); // let the turn settle
        var ground = new Vec3(2, 0, 2);
        var at = h.ScreenOf(ground);
        h.PointerDown(at, 1); h.Step();
        h.PointerMove(at + new Vec2(0, 40)); h.Step();
        h.PointerUp(at + new Vec2(0, 40), 1); h.Step(2);
        Assert.Empty(h.Blocks());
        Assert.True(h.CameraAngle.GetCenter() != Vec3.Zero);
        Assert.Equal(degree + 4f, h.CameraAngle.m_Degree, 3); // panning does not orbit
        // The grabbed ground point followed the pointer.
        var now = h.ScreenOf(ground);
        Assert.True(Vec2.Distance(now, at + new Vec2(0, 40)) < 1f, now.ToString());
    }

    [Fact]
    public void CtrlASelectsEverythingCtrlDDuplicatesAndRTurns()
    {
        using var h = new EditorHost();
        // The centre is at z = 1 so that the depth of 2 covers 0 to 2 on the grid.
        var a = Place(h, new Vec3(0.5f, 0.5f, 1), new Vec3(1, 1, 2));
        var b = Place(h, new Vec3(4.5f, 0.5f, 0.5f), Vec3.One);
        h.KeyPress(Key.A, KeyModifiers.Ctrl);
        Assert.Equal(SceneManager.MODE_POINT, h.Manager.GetMode());
        Assert.Equal(2, h.Manager.m_SelectBlock.Count);

        h.KeyPress(Key.D, KeyModifiers.Ctrl);
        Assert.Equal(SceneManager.SELECT_MOVE, h.Manager.GetSelectMode());
        Assert.Equal(4, h.Blocks().Count); // the copies, waiting to be moved away
        // Lifts the copies off their originals before the release, after which all four blocks
        // must remain.
        h.KeyPress(Key.PageUp);
        h.Manager.ReleaseSelectBlock(true);
        h.Step();
        Assert.Equal(4, h.Blocks().Count);

        h.Manager.setSelectBlock(a);
        h.KeyPress(Key.R);
        // A quarter turn swaps width and depth: (1, 1, 2) becomes (2, 1, 1).
        Assert.Equal(new Vec3(2, 1, 1), a.GetComponent<Brickora.Blocks.Block>().m_Size);
    }
}
