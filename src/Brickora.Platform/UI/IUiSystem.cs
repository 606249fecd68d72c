namespace Brickora.Platform;

/// <summary>The UI toolkit as the frame loop sees it.</summary>
public interface IUiSystem
{
    /// <summary>Turns this frame's pointer input into UI events (before any onFrame hook).</summary>
    void ProcessInput(World world);
    /// <summary>Lays out every UI element for this frame (after onLateFrame, before drawing).</summary>
    void Layout(World world);
    /// <summary>Whether the pointer (mouse or the touch with this id; -1 for the mouse) is over an interactive UI element.</summary>
    bool IsPointerOverUI(int pointerId);
    /// <summary>Whether the mouse press in progress (or released this frame) began over the UI, so the scene should ignore it.</summary>
    bool PointerCapturedByUI => false;
    /// <summary>Whether a text field has the keyboard, so app shortcuts should stay quiet.</summary>
    bool HasKeyboardFocus => false;
}
