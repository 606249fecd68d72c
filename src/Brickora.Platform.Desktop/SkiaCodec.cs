using System.Runtime.InteropServices;
using SkiaSharp;

namespace Brickora.Platform.Desktop;

/// <summary>
/// JPEG / PNG encoding and decoding through Skia. Needs no window or GL context, so headless
/// commands can use it directly.
/// </summary>
public static class SkiaCodec
{
    /// <summary>Pictures above this many pixels are refused when decoding (guards against decompression bombs).</summary>
    public const long MaxDecodedPixels = 64L * 1024 * 1024;

    public static byte[] EncodeJpeg(Image image, int quality) =>
        Encode(image, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    public static byte[] EncodePng(Image image) => Encode(image, SKEncodedImageFormat.Png, 100);

    private static byte[] Encode(Image image, SKEncodedImageFormat format, int quality)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Pixels == null || image.Pixels.Length < image.Width * image.Height * 4)
            throw new ArgumentException("image pixel buffer is smaller than its size", nameof(image));
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), image.Width * 4);
            using var data = pixmap.Encode(format, quality);
            if (data == null) throw new InvalidOperationException($"Skia could not encode a {format} picture");
            return data.ToArray();
        }
        finally { handle.Free(); }
    }

    /// <summary>Decodes a JPEG, PNG (or any format Skia knows) into RGBA rows from the top; null when the bytes are not a complete picture.</summary>
    public static Image Decode(byte[] bytes)
    {
        if (bytes == null || bytes.Length < 8) return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null) return null;
            var size = codec.Info;
            if (size.Width <= 0 || size.Height <= 0 || (long)size.Width * size.Height > MaxDecodedPixels) return null;
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[info.BytesSize];
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
                if (result != SKCodecResult.Success) return null;
            }
            finally { handle.Free(); }
            return new Image(size.Width, size.Height, pixels);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
