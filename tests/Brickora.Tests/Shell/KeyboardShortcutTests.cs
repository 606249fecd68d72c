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
        h.KeyPress(Key.D2);
        Assert.Equal(SceneManager.MODE_ADD, h.Manager.GetMode());
    }
}
