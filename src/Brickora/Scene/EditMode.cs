namespace Brickora.Scene;

/// <summary>The editing modes; the numbers are those of <see cref="SceneManager"/>'s MODE_ constants.</summary>
public enum EditMode { None = 0, Add = 1, Delete = 2, Point = 3, Range = 4, Gallery = 5 }

/// <summary>What a selection does with the next tap; the numbers are those of the SELECT_ constants.</summary>
public enum SelectAction { None = 0, Delete = 1, Move = 2, Rotate = 3, Duplicate = 4 }

public static class EditModes
{
    /// <summary>The modes that keep a selection.</summary>
    public static bool Selects(this EditMode mode) => mode is EditMode.Point or EditMode.Range;
}
