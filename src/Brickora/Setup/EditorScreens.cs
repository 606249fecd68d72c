using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Setup;

/// <summary>The controller's view of the screens: the range rectangle, the toast text and the menu button.</summary>
public sealed class EditorScreens : ISceneUi
{
    private readonly EditorScene _s;
    public EditorScreens(EditorScene s) { _s = s; }

    public void PlaceSelectArea(Vec2 topLeft, Vec2 size)
    {
        var rt = _s.SelectArea.rectTransform;
        float scale = _s.Canvas.scaleFactor > 0 ? _s.Canvas.scaleFactor : 1f;
        rt.anchoredPosition = topLeft / scale;
        rt.sizeDelta = size / scale;
        var panel = _s.SelectArea.GetComponent<Panel>();
        panel.enabled = size.X > 0 || size.Y > 0;
    }

    /// <summary>The toast's text; a long one (such as a file's path) widens the toast up to the window's width.</summary>
    public void SetToastText(string text)
    {
        var label = _s.ToastLabel;
        label.text = text;
        float scale = _s.Canvas.scaleFactor > 0 ? _s.Canvas.scaleFactor : 1f;
        float room = _s.World.Backend.ScreenWidth / scale - 40;
        float width = MathF.Max(ToastMinWidth, label.MeasureWidth(text) + 64);
        var rt = _s.ToastPanel.rectTransform;
        rt.sizeDelta = new Vec2(room > ToastMinWidth ? MathF.Min(width, room) : ToastMinWidth, rt.sizeDelta.Y);
    }

    private const float ToastMinWidth = 360;
}
