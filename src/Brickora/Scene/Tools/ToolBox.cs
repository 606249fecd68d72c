using Brickora.Platform;

namespace Brickora.Scene.Tools;

/// <summary>The editing tools, one per mode, in mode bar order; the mode bar, the hint line and the keys read them from here.</summary>
public sealed class ToolBox
{
    private readonly List<EditTool> _tools;
    public readonly HandleDragTool Handles;

    public ToolBox(SceneManager manager)
    {
        _tools = new List<EditTool> { new AddTool(manager), new DeleteTool(manager), new PointSelectTool(manager), new RangeSelectTool(manager) };
        Handles = new HandleDragTool(manager);
    }

    public IReadOnlyList<EditTool> All => _tools;

    /// <summary>The tool of a mode, or null (no mode, the gallery).</summary>
    public EditTool For(EditMode mode) => _tools.FirstOrDefault(t => t.Mode == mode);

    /// <summary>The tool a key chooses, or null.</summary>
    public EditTool ForKey(Key key) => _tools.FirstOrDefault(t => t.Shortcut == key);

    /// <summary>The mode bar's text of a tool: its key's digit and its label.</summary>
    public static string BarText(EditTool tool) => $"{(int)tool.Shortcut - (int)Key.D0}  {tool.Label}";
}
