using Brickora.Platform;

namespace Brickora.Scene.Tools;

/// <summary>The two select modes: with a select action chosen, a tap applies it; without one, each selects its own way.</summary>
public abstract class SelectTool : EditTool
{
    protected SelectTool(SceneManager manager) : base(manager) { }

    public override string Hint(SelectAction action, bool hasSelection)
    {
        if (hasSelection && action == SelectAction.Move) return "Drag an arrow to slide the selection, click it for one step; arrow keys and Page Up / Down move too";
        if (hasSelection && action == SelectAction.Rotate) return "Click a turn handle to turn the selection a quarter turn";
        return SelectHint;
    }

    protected abstract string SelectHint { get; }

    /// <summary>A tap with no select action chosen.</summary>
    protected abstract void Select();

    public override void Tap()
    {
        switch (Manager.CurrentSelectAction.Value)
        {
            case SelectAction.None: Select(); break;
            case SelectAction.Delete: Manager.delBlock(); break;
            case SelectAction.Move or SelectAction.Rotate: Manager.moveBlock(); break;
        }
    }
}

/// <summary>Point select: a tap toggles the block under the pointer; a tap on empty space lets the selection go.</summary>
public sealed class PointSelectTool : SelectTool
{
    public PointSelectTool(SceneManager manager) : base(manager) { }
    public override EditMode Mode => EditMode.Point;
    public override string Label => "Select";
    public override Key Shortcut => Key.D3;
    protected override string SelectHint => "Click blocks to select them, click empty space to let go";
    protected override void Select() => Manager.pointBlock();
}

/// <summary>Range select: with no select action chosen, a drag draws the screen rectangle whose blocks it selects.</summary>
public sealed class RangeSelectTool : SelectTool
{
    public RangeSelectTool(SceneManager manager) : base(manager) { }
    public override EditMode Mode => EditMode.Range;
    public override string Label => "Range";
    public override Key Shortcut => Key.D4;
    protected override string SelectHint => "Drag a rectangle around the blocks to select";
    protected override void Select() => Manager.rangeBlock();

    public override bool ClaimPress(Vec2 pointer)
    {
        if (Manager.CurrentSelectAction.Value != SelectAction.None) return false;
        Manager.BeginRange();
        return true;
    }

    public override bool Drag(Vec2 from, Vec2 to)
    {
        Manager.DrawRange(to);
        return false;
    }

    public override void EndPress() => Manager.EndRange();
}

/// <summary>
/// The handles of a selection in move or turn mode: a press on one grabs it, a drag on a move arrow slides the
/// selection along its axis; a tap on a handle goes through the mode's tool (one step).
/// </summary>
public sealed class HandleDragTool
{
    private readonly SceneManager _manager;

    public HandleDragTool(SceneManager manager) { _manager = manager; }

    /// <summary>Grabs the handle under the pointer; false when there is none.</summary>
    public bool ClaimPress() => _manager.GrabHandle();

    /// <summary>The grabbed handle is dragged: one step of the slide. Any movement spoils the tap.</summary>
    public bool Drag(Vec2 from, Vec2 to)
    {
        if (Vec2.Distance(from, to) <= 0) return false;
        _manager.dragHandleStep(Vec2.Distance(from, to));
        return true;
    }

    public void EndPress() => _manager.ReleaseHandle();
}
