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

    /// <summary>
    /// The toast's text; a long one (such as a file's path) widens the toast up to the window's width, and what is
    /// longer still goes on more lines.
    /// </summary>
    public void SetToastText(string text)
    {
        var label = _s.ToastLabel;
        label.text = text;
        label.wrap = true;
        float scale = _s.Canvas.scaleFactor > 0 ? _s.Canvas.scaleFactor : 1f;
        float room = _s.World.Backend.ScreenWidth / scale - 40;
        float width = MathF.Max(ToastMinWidth, label.MeasureWidth(text) + 64);
        width = room > ToastMinWidth ? MathF.Min(width, room) : ToastMinWidth;
        float height = MathF.Max(ToastMinHeight, label.GetPreferredSize(width - ToastPadding).Y + 16);
        _s.ToastPanel.rectTransform.sizeDelta = new Vec2(width, height);
    }

    private const float ToastMinWidth = 360, ToastMinHeight = 44;
    /// <summary>Room left and right of the toast's text (its margins inside the panel, and some air).</summary>
    private const float ToastPadding = 24;
}
