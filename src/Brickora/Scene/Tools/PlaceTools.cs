using Brickora.Platform;

namespace Brickora.Scene.Tools;

/// <summary>Add mode: a tap places the chosen block type where the preview shows it.</summary>
public sealed class AddTool : EditTool
{
    public AddTool(SceneManager manager) : base(manager) { }
    public override EditMode Mode => EditMode.Add;
    public override string Label => "Add";
    public override Key Shortcut => Key.D1;

    public override string Hint(SelectAction action, bool hasSelection) =>
        "Click to place the chosen block \u00B7 drag to orbit \u00B7 wheel to zoom \u00B7 middle button to pan";

    public override void Tap() => Manager.addBlock();
}

/// <summary>Delete mode: a tap removes the block under the pointer.</summary>
public sealed class DeleteTool : EditTool
{
    public DeleteTool(SceneManager manager) : base(manager) { }
    public override EditMode Mode => EditMode.Delete;
    public override string Label => "Delete";
    public override Key Shortcut => Key.D2;
    public override string Hint(SelectAction action, bool hasSelection) => "Click a block to delete it";
    public override void Tap() => Manager.delBlock();
}
