namespace Brickora.Platform;

public enum UiDrawKind { Rect, Image, Text }

public enum TextAlign { Left, Center, Right }

/// <summary>One thing the UI asks the backend to draw, in screen pixels with the origin at the bottom-left.</summary>
/// <remarks>
/// A text command is one line of text (no line breaks): <see cref="Rect"/> is the line's box, the text is placed
/// in it horizontally by <see cref="Align"/> and centred vertically, at <see cref="FontSize"/> pixels.
/// Colours are already tinted; rectangles with a zero alpha are left out of the list.
/// </remarks>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Rect;
    public Rgba Color;
    /// <summary>Picture of an image command.</summary>
    public Image Image;
    /// <summary>Part of the image to show, in 0..1 (x, y from the bottom-left).</summary>
    public Rect Uv;
    public string Text;
    public float FontSize;
    public TextAlign Align;
    public bool Bold;
    /// <summary>Drawing is limited to this rectangle.</summary>
    public Rect Clip;
    /// <summary>Rounded corners for rectangles, in pixels.</summary>
    public float CornerRadius;
    /// <summary>Outline width for rectangles (0 fills).</summary>
    public float Outline;
}

/// <summary>The draw list of the UI, in painting order.</summary>
public interface IUiDrawSource
{
    IReadOnlyList<UiDrawCommand> DrawCommands { get; }
}
