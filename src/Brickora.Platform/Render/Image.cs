/*
 * Keeps pictures as plain byte arrays and describes the off-screen buffers cameras draw into.
 * GetPixel, SetPixel and Crop count y from the bottom and flip it to reach the top-first rows,
 * while Scaled works directly in stored row order. SetPixel and Fill change the picture in place
 * and then call MarkChanged; Crop and Scaled only read it and fill a new image. A RenderTarget
 * carries no pixels here: IBackend.ReadPixels turns its content into an Image.
 */
namespace Brickora.Platform;

/// <summary>An RGBA picture in memory, 8 bits per channel, rows from the top.</summary>
public sealed class Image : GpuResource
{
    public readonly int Width;
    public readonly int Height;
    public readonly byte[] Pixels;
    /// <summary>Texture filtering: false for crisp grids and pixel art.</summary>
    public bool Smooth = true;

    public Image(int width, int height)
    {
        // Sizes below 1 become 1, so the array always holds at least one pixel.
        Width = Math.Max(1, width); Height = Math.Max(1, height);
        Pixels = new byte[Width * Height * 4];
    }

    /// <summary>
    /// Keeps the caller's array without copying, so later writes to it show in this image. The
    /// caller supplies width × height × 4 bytes, top row first.
    /// </summary>
    public Image(int width, int height, byte[] rgba)
    {
        Width = width; Height = height; Pixels = rgba;
    }

    /// <summary>Pixel at (x, y) with y counted from the bottom row.</summary>
    public Rgba GetPixel(int x, int y)
    {
        int row = Height - 1 - y;
        // In a 4×3 image, (1, 0) lies in stored row 2, so its bytes start at (2 × 4 + 1) × 4 = 36.
        int i = (row * Width + x) * 4;
        return new Rgba(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        int row = Height - 1 - y;
        int i = (row * Width + x) * 4;
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b); Pixels[i + 3] = ToByte(c.a);
        MarkChanged();
    }

    public void Fill(Rgba c)
    {
        byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b), a = ToByte(c.a);
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
        MarkChanged();
    }

    /// <summary>
    /// Clamping after rounding keeps out-of-range colours from wrapping: 1.2 gives 306, stored as
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A copy of the rectangle (x, y from the bottom-left).</summary>
    public Image Crop(int x, int y, int w, int h)
    {
        var img = new Image(w, h);
        for (int row = 0; row < h; row++)
        {
            int srcY = y + row; // from bottom
            int srcRow = Height - 1 - srcY;
            int dstRow = h - 1 - row;
            for (int col = 0; col < w; col++)
            {
                int sx = x + col;
                int di = (dstRow * w + col) * 4;
                // Cells outside the source come out opaque black: the new array is already zero,
                // so only alpha is set.
                if (sx < 0 || sx >= Width || srcRow < 0 || srcRow >= Height) { img.Pixels[di + 3] = 255; continue; }
                int si = (srcRow * Width + sx) * 4;
                Buffer.BlockCopy(Pixels, si, img.Pixels, di, 4);
            }
        }
        return img;
    }

    /// <summary>Bilinear scaling to the given size.</summary>
    public Image Scaled(int w, int h)
    {
        var img = new Image(w, h);
        for (int y = 0; y < h; y++)
        {
            // Maps pixel centres, not corners. Shrinking 4 rows to 2 puts row 0 at 0.5, an equal
            // mix of source rows 0 and 1.
            float sy = (y + 0.5f) * Height / h - 0.5f;
            int y0 = Math.Clamp((int)MathF.Floor(sy), 0, Height - 1), y1 = Math.Min(y0 + 1, Height - 1);
            // Enlarging 2 rows to 4 puts row 0 at -0.25; the clamp makes the weight 0, so the edge
            // row repeats.
            float fy = Math.Clamp(sy - y0, 0, 1);
            for (int x = 0; x < w; x++)
            {
                float sx = (x + 0.5f) * Width / w - 0.5f;
                int x0 = Math.Clamp((int)MathF.Floor(sx), 0, Width - 1), x1 = Math.Min(x0 + 1, Width - 1);
                float fx = Math.Clamp(sx - x0, 0, 1);
                int di = (y * w + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float a = Pixels[(y0 * Width + x0) * 4 + c], b = Pixels[(y0 * Width + x1) * 4 + c];
                    float cc = Pixels[(y1 * Width + x0) * 4 + c], d = Pixels[(y1 * Width + x1) * 4 + c];
                    float top = a + (b - a) * fx, bot = cc + (d - cc) * fx;
                    img.Pixels[di + c] = (byte)Math.Clamp((int)MathF.Round(top + (bot - top) * fy), 0, 255);
                }
            }
        }
        return img;
    }
}

/// <summary>An off-screen colour (and depth) buffer that a camera renders into.</summary>
public sealed class RenderTarget : GpuResource
{
    public readonly int Width;
    public readonly int Height;
    public readonly bool HasDepth;
    /// <summary>Colour the target is cleared to when no camera has drawn into it yet.</summary>
    public Rgba ClearColor = Rgba.Clear;

    public RenderTarget(int width, int height, bool hasDepth = true)
    {
        // A minimum of 1×1 keeps Camera.aspect from being zero for a camera drawing here.
        Width = Math.Max(1, width); Height = Math.Max(1, height); HasDepth = hasDepth;
    }
}
