using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Setup;

/// <summary>
/// Scripted editing sessions shared by the tests (which check what they leave behind, on the null backend) and the
/// bench's picture runs (the same steps on the desktop backend, a picture after each; see <see cref="EditorHost.Picture"/>).
/// </summary>
public static class EditorScenarios
{
    /// <summary>Where the range selection of <see cref="BuildSelectAndHandles"/> begins and ends (world points).</summary>
    public static readonly Vec3 RangeFrom = new(-4, 0, -5), RangeTo = new(4, 1, -2);

    /// <summary>
    /// A brick, three blocks of the next palette types in a row, a stack of four; then a range drag around the row,
    /// the move handles, the turn handles and the colour editor of the selection.
    /// </summary>
    public static void BuildSelectAndHandles(EditorHost h)
    {
        h.Picture("01-start");
        var palette = h.Scene.Palette;
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        for (int i = 1; i <= 3; i++)
        {
            palette.Choose(palette.Entries[i]);
            h.Step();
            h.TapWorld(new Vec3(-2.5f + i * 2.5f, 0, -3.5f));
        }
        palette.Choose(palette.Entries[0]);
        h.Step();
        for (int i = 0; i < 4; i++) h.TapWorld(new Vec3(3.5f, i, 2.5f));
        h.Picture("02-blocks");

        h.KeyPress(Key.D4);
        h.Step(2);
        var a = h.ScreenOf(RangeFrom);
        var b = h.ScreenOf(RangeTo);
        var from = new Vec2(MathF.Min(a.X, b.X) - 40, MathF.Max(a.Y, b.Y) + 40);
        var to = new Vec2(MathF.Max(a.X, b.X) + 40, MathF.Min(a.Y, b.Y) - 40);
        h.DragHeld(from, to, 8);
        h.Picture("03-range");
        h.Release(to);

        h.Scene.SelectModeBar.OnClickButtonSelectMode(SceneManager.SELECT_MOVE);
        h.Step(3);
        h.Picture("04-move-handles");
        h.Scene.SelectModeBar.OnClickButtonSelectMode(SceneManager.SELECT_ROTATE);
        h.Step(3);
        h.Picture("05-rotate-handles");
        h.Scene.SelectModeBar.OnClickButtonSelectModeColor();
        h.Step(4);
        h.Picture("06-colour-editor");
    }
}
