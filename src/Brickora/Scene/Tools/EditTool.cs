using Brickora.Platform;

namespace Brickora.Scene.Tools;

/// <summary>
/// One editing mode as a tool: its mode, its label and shortcut key on the mode bar, its hint line, and what it does
/// with the left-button presses the UI did not take. A tool may claim a press (then the press does not orbit the
/// camera) and then gets its drags; a press released without moving the camera or a handle is a tap.
/// </summary>
public abstract class EditTool
{
    protected readonly SceneManager Manager;

    protected EditTool(SceneManager manager) { Manager = manager; }

    public abstract EditMode Mode { get; }
    /// <summary>The word on the mode bar.</summary>
    public abstract string Label { get; }
    /// <summary>The key that chooses the tool.</summary>
    public abstract Key Shortcut { get; }

    /// <summary>What the mouse does with this tool, for the hint line.</summary>
    public abstract string Hint(SelectAction action, bool hasSelection);

    /// <summary>A left press began at the pointer; true when the tool takes it (the camera does not orbit then).</summary>
    public virtual bool ClaimPress(Vec2 pointer) => false;

    /// <summary>The pointer moved while a press the tool claimed is held; true when that movement spoils the tap.</summary>
    public virtual bool Drag(Vec2 from, Vec2 to) => false;

    /// <summary>The press ended as a tap (a release without a camera or handle drag in between).</summary>
    public abstract void Tap();

    /// <summary>The press the tool claimed is over (released, or cancelled by a second finger).</summary>
    public virtual void EndPress() { }
}
