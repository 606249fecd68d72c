namespace Brickora.Platform;

/// <summary>A backend that draws nothing: for tests and batch work without a window. Read-backs are blank.</summary>
public sealed class NullBackend : IBackend
{
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int FramesRendered { get; private set; }
    public readonly List<string> Clipboard = new();
    public readonly List<string> Opened = new();
    public bool QuitRequested { get; private set; }

    public NullBackend(int width = 1280, int height = 720) { ScreenWidth = width; ScreenHeight = height; }

    public void RenderFrame(World world) { FramesRendered++; }
    public void RenderCameraInto(World world, Camera camera, RenderTarget target) { }
    public Image ReadPixels(RenderTarget target) => new(target.Width, target.Height);
    public Vec2 MeasureText(string text, float fontSize) => new((text?.Length ?? 0) * fontSize * 0.55f, fontSize * 1.2f);

    public byte[] EncodeJpeg(Image image, int quality) => EncodeRaw(image, "JPG");
    public byte[] EncodePng(Image image) => EncodeRaw(image, "PNG");

    /// <summary>A tiny stand-in format: a tag, the size, then the pixels.</summary>
    private static byte[] EncodeRaw(Image image, string tag)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(System.Text.Encoding.ASCII.GetBytes("NULL" + tag));
        w.Write(image.Width); w.Write(image.Height);
        w.Write(image.Pixels);
        return ms.ToArray();
    }

    public Image? DecodeImage(byte[] data)
    {
        if (data == null || data.Length < 15) return null;
        var r = new BinaryReader(new MemoryStream(data));
        var tag = System.Text.Encoding.ASCII.GetString(r.ReadBytes(7));
        if (!tag.StartsWith("NULL")) return null;
        int w = r.ReadInt32(), h = r.ReadInt32();
        if (w <= 0 || h <= 0 || (long)w * h * 4 != data.Length - 15) return null;
        return new Image(w, h, r.ReadBytes(w * h * 4));
    }

    public void SetClipboardText(string text) => Clipboard.Add(text);
    /// <summary>The last text put on the clipboard (tests add to <see cref="Clipboard"/> to paste from elsewhere).</summary>
    public string GetClipboardText() => Clipboard.Count > 0 ? Clipboard[^1] ?? "" : "";
    /// <summary>When set, opening anything fails with this reason (a desktop without a handler).</summary>
    public string? OpenFailure;

    public bool OpenExternal(string urlOrPath, out string? error)
    {
        error = OpenFailure;
        if (OpenFailure != null) return false;
        Opened.Add(urlOrPath);
        return true;
    }
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The last window title set.</summary>
    public string? WindowTitle { get; private set; }
    public void SetWindowTitle(string title) => WindowTitle = title;
}
