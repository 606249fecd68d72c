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

    public void SetToastText(string text) => _s.ToastLabel.text = text;
}
