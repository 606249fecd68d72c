using Brickora.Platform;

namespace Brickora.Scene;

/// <summary>The capture of the view camera's picture as JPEG, whole or cropped to a requested size.</summary>
public sealed class ViewCapture
{
    public const int CAPTURE_JPEG_QUALITY = 75;

    private readonly World _world;
    private readonly Camera _camera;

    public ViewCapture(World world, Camera camera)
    {
        _world = world;
        _camera = camera;
    }

    /// <summary>
    /// The view camera's picture as JPEG: the whole screen when both sizes are 0 or less, else a centred crop of the
    /// requested proportions scaled to exactly <paramref name="orderWidth"/> x <paramref name="orderHeight"/>
    /// (a size of 0 or less stands for the screen's size in that direction).
    /// </summary>
    public byte[] CaptchaScreen(int orderWidth, int orderHeight)
    {
        var backend = _world.Backend;
        int w = Math.Max(1, backend.ScreenWidth), h = Math.Max(1, backend.ScreenHeight);
        var target = new RenderTarget(w, h, true);
        Image screen = null, crop = null, scaled = null;
        try
        {
            backend.RenderCameraInto(_world, _camera, target);
            screen = backend.ReadPixels(target);
            for (int i = 3; i < screen.Pixels.Length; i += 4) screen.Pixels[i] = 255;
            if (orderWidth <= 0 && orderHeight <= 0) return backend.EncodeJpeg(screen, CAPTURE_JPEG_QUALITY);
            int ow = orderWidth > 0 ? orderWidth : screen.Width;
            int oh = orderHeight > 0 ? orderHeight : screen.Height;
            var r = CaptureCrop(screen.Width, screen.Height, ow, oh);
            crop = screen.Crop(r.x, r.y, r.width, r.height);
            scaled = crop.Width == ow && crop.Height == oh ? crop : crop.Scaled(ow, oh);
            return backend.EncodeJpeg(scaled, CAPTURE_JPEG_QUALITY);
        }
        finally
        {
            target.Destroy();
            screen?.Destroy();
            crop?.Destroy();
            scaled?.Destroy();
        }
    }

    /// <summary>
    /// The part of a <paramref name="width"/> x <paramref name="height"/> picture that a capture of the requested size
    /// takes, lower-left corner first. A request at least as tall as wide takes the full width, any other the full
    /// height; a crop that would reach outside the picture (a portrait request on a landscape picture, one wider than
    /// the picture) becomes the largest centred crop of the requested proportions that fits.
    /// </summary>
    internal static (int x, int y, int width, int height) CaptureCrop(int width, int height, int orderWidth, int orderHeight)
    {
        long W = Math.Max(1, width), H = Math.Max(1, height);
        long ow = orderWidth > 0 ? orderWidth : W, oh = orderHeight > 0 ? orderHeight : H;
        long cw, ch;
        if (oh > ow) { cw = W; ch = oh * W / ow; }
        else { cw = ow * H / oh; ch = H; }
        if (cw > W || ch > H)
        {
            if (ow * H > oh * W) { cw = W; ch = oh * W / ow; }
            else { ch = H; cw = ow * H / oh; }
        }
        cw = Math.Clamp(cw, 1, W);
        ch = Math.Clamp(ch, 1, H);
        return ((int)((W - cw) / 2), (int)((H - ch) / 2), (int)cw, (int)ch);
    }
}
