namespace Brickora.Platform;

public enum CanvasScaleMode
{
    /// <summary><see cref="Canvas.scaleFactor"/> is used as set.</summary>
    Fixed,
    /// <summary>The scale follows the screen size relative to <see cref="Canvas.referenceResolution"/>, never below <see cref="Canvas.minScale"/>.</summary>
    ScaleWithScreen,
}

/// <summary>
/// Marks a UI root: on a scene root it covers the whole screen and its subtree is laid out, drawn and hit-tested.
/// Nested below another UI element with <see cref="overrideSorting"/> it starts a layer of its own, drawn over
/// the canvases with a lower <see cref="sortOrder"/> and not clipped by the masks above it (popups, menus).
/// </summary>
public sealed class Canvas : Component
{
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreen;
    /// <summary>Pixels per UI unit. Computed every layout in <see cref="CanvasScaleMode.ScaleWithScreen"/> mode.</summary>
    public float scaleFactor = 1f;
    public Vec2 referenceResolution = new(1280, 720);
    public float minScale = 0.75f;
    public float maxScale = 4f;
    /// <summary>Canvases are drawn in increasing order; the later ones are on top and get the pointer first.</summary>
    public int sortOrder;
    /// <summary>For a nested canvas: draw this subtree as its own layer with <see cref="sortOrder"/>.</summary>
    public bool overrideSorting;

    /// <summary>The scale that keeps a UI designed for <paramref name="reference"/> readable on a screen of the given size.</summary>
    public static float ComputeScale(float screenWidth, float screenHeight, Vec2 reference, float minScale = 0.75f, float maxScale = 4f)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return Math.Max(minScale, 1f);
        float s = MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
        return MathUtil.Clamp(s, minScale, Math.Max(minScale, maxScale));
    }

    internal float UpdateScale(float screenWidth, float screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ScaleWithScreen)
            scaleFactor = ComputeScale(screenWidth, screenHeight, referenceResolution, minScale, maxScale);
        if (!(scaleFactor > 0)) scaleFactor = 1f;
        return scaleFactor;
    }

    public override void onCreated()
    {
        if (gameObject.rectTransform == null) gameObject.AddComponent<RectTransform>();
    }
}

/// <summary>Clips the drawing and hit-testing of the element's children to its rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>Base of the toolkit's components: gives quick access to the element's rectangle and the toolkit.</summary>
public abstract class UiBehaviour : Component
{
    /// <summary>The element's rectangle (every element built by the toolkit has one).</summary>
    public RectTransform rectTransform => gameObject.rectTransform!;
    /// <summary>The toolkit running this world's UI, when it is a <see cref="UiSystem"/>.</summary>
    protected UiSystem? Ui => World.Ui as UiSystem;
}

/// <summary>Toolkit components that need a step each frame, run by the layout pass just before their element is laid out.</summary>
internal interface IUiTick
{
    void UiTick(float deltaTime);
}
