namespace Brickora.Platform;

/// <summary>What the app needs from the machine: drawing, read-back, pictures, text and the desktop.</summary>
public interface IBackend
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Draws every enabled camera (off-screen targets first, by depth), then the UI, and presents the frame.</summary>
    void RenderFrame(World world);

    /// <summary>Renders one camera into a target right now (used by captures).</summary>
    void RenderCameraInto(World world, Camera camera, RenderTarget target);

    /// <summary>The current content of a render target as a new image of the same size.</summary>
    Image ReadPixels(RenderTarget target);

    /// <summary>Size in pixels of a line of text at a font size (pixels).</summary>
    Vec2 MeasureText(string text, float fontSize);

    /// <summary>Encodes an image as JPEG (quality 1..100) or PNG.</summary>
    byte[] EncodeJpeg(Image image, int quality);
    byte[] EncodePng(Image image);
    /// <summary>Decodes a JPEG or PNG; null when the bytes are not a picture.</summary>
    Image? DecodeImage(byte[] data);

    void SetClipboardText(string text);
    /// <summary>The clipboard's text ("" when it holds none).</summary>
    string GetClipboardText() => "";
    /// <summary>Opens a web address or a file with the desktop's handler; false on failure.</summary>
    bool OpenExternal(string urlOrPath, out string? error);
    /// <summary>Asks the window to close at the end of this frame.</summary>
    void RequestQuit();

    /// <summary>The window's title (nothing where there is no window).</summary>
    void SetWindowTitle(string title) { }

    /// <summary>The picture last presented in the window, or null where there is no window to read.</summary>
    Image? ScreenshotOfWindow() => null;
}
