using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>A one-line hint under the top bar that says what the mouse does in the current mode.</summary>
public sealed class ModeHint : Component
{
    public SceneManager m_SceneManager;
    public Label m_Text;
    private string _shown;

    public static string For(int mode, int selectMode, bool hasSelection)
    {
        if ((mode == SceneManager.MODE_POINT || mode == SceneManager.MODE_RANGE) && hasSelection)
        {
            if (selectMode == SceneManager.SELECT_MOVE) return "Drag an arrow to slide the selection, click it for one step; arrow keys and Page Up / Down move too";
            if (selectMode == SceneManager.SELECT_ROTATE) return "Click a turn handle to turn the selection a quarter turn";
        }
        return mode switch
        {
            SceneManager.MODE_ADD => "Click to place the chosen block \u00B7 drag to orbit \u00B7 wheel to zoom \u00B7 middle button to pan",
            SceneManager.MODE_DELETE => "Click a block to delete it",
            SceneManager.MODE_POINT => "Click blocks to select them, click empty space to let go",
            SceneManager.MODE_RANGE => "Drag a rectangle around the blocks to select",
            _ => "",
        };
    }

    public override void onLateFrame()
    {
        var m = m_SceneManager;
        var text = For(m.GetMode(), m.GetSelectMode(), m.m_SelectBlock.Count > 0);
        if (text == _shown) return;
        _shown = text;
        m_Text.text = text;
    }
}
