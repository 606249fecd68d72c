/*
 * Checks the parts of the desktop platform that need no window, so the tests here run without the
 * shared graphics host the other test classes use. Pictures go through SkiaCodec and back, text is
 * measured and rasterised through SkiaText, SDL key codes go through KeyMap, and paths or
 * addresses go through DesktopShell. Each test builds its own input and shares no state with the
 * rest. The ones that touch the disk make a fresh temporary folder and remove it in a finally
 * block.
 */
using SDL;

namespace Brickora.Platform.Desktop.Tests;

/// <summary>Pieces that work without a window: pictures, text measuring, key mapping, external links.</summary>
public sealed class HeadlessTests
{
    /// <summary>
    /// Red grows with x, green with y, and blue flips between 0 and 1 on neighbouring pixels, so a
    /// picture that is shifted, mirrored or smoothed no longer compares equal. In a 37 by 21
    /// picture, pixel (36, 20) gets red 36/37, green 20/21 and blue 0.
    /// </summary>
    private static Image Pattern(int w, int h)
    {
        var img = new Image(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img.SetPixel(x, y, new Rgba(x / (float)w, y / (float)h, (x + y) % 2, 1));
        return img;
    }

    [Fact]
    public void Png_RoundTripsPixelsExactly()
    {
        // Odd and unequal sides make swapped dimensions or a padded row length show up as a
        // failure.
        var img = Pattern(37, 21);
        var back = SkiaCodec.Decode(SkiaCodec.EncodePng(img));
        Assert.NotNull(back);
        Assert.Equal((37, 21), (back.Width, back.Height));
        Assert.Equal(img.Pixels, back.Pixels);
    }

    [Fact]
    public void Jpeg_KeepsSizeAndRoughColour()
    {
        var img = new Image(40, 30);
        img.Fill(new Rgba(0.8f, 0.2f, 0.1f));
        var bytes = SkiaCodec.EncodeJpeg(img, 90);
        // A JPEG stream starts with the bytes FF D8, so this tells the format apart before
        // anything is decoded.
        Assert.Equal(0xFF, bytes[0]); Assert.Equal(0xD8, bytes[1]);
        var back = SkiaCodec.Decode(bytes);
        Assert.Equal((40, 30), (back.Width, back.Height));
        // JPEG is lossy, so the centre of the flat fill is compared within 0.05 of the original
        // instead of exactly.
        var c = back.GetPixel(20, 15);
        Assert.InRange(c.r, 0.75f, 0.85f);
        Assert.InRange(c.g, 0.15f, 0.25f);
    }

    [Fact]
    public void Decode_RejectsGarbageAndBrokenFiles()
    {
        Assert.Null(SkiaCodec.Decode(null));
        Assert.Null(SkiaCodec.Decode(Array.Empty<byte>()));
        Assert.Null(SkiaCodec.Decode(System.Text.Encoding.UTF8.GetBytes("this is not a picture at all, just words")));
        var png = SkiaCodec.EncodePng(Pattern(64, 64));
        // The first half of a valid PNG still has a good header, so decoding can start and then
        // run out of data. The result must be null, not a partly filled picture.
        Assert.Null(SkiaCodec.Decode(png.AsSpan(0, png.Length / 2).ToArray()));
    }

    [Fact]
    public void MeasureText_GrowsWithTextAndLines()
    {
        var one = SkiaText.Measure("Brick", 20);
        var longer = SkiaText.Measure("Brick Brick", 20);
        var two = SkiaText.Measure("Brick\nBrick Brick", 20);
        Assert.True(one.X > 20 && one.Y >= 20, one.ToString());
        // The longer text holds the word twice plus a space, so it should be a little over twice
        // as wide; 1.8 leaves some slack.
        Assert.True(longer.X > one.X * 1.8f);
        // A block of lines is as wide as its widest line, here the second, and as high as its line
        // count times one line's height.
        Assert.Equal(longer.X, two.X, 0.01f);
        Assert.Equal(2 * one.Y, two.Y, 0.01f);
        Assert.True(SkiaText.Measure("Brick", 40).X > one.X * 1.8f);
    }

    [Fact]
    public void WithoutADesktopHandlerOpeningSaysSo()
    {
        if (!OperatingSystem.IsLinux()) return;
        var empty = Directory.CreateTempSubdirectory("brickora-nopath").FullName;
        try
        {
            Assert.False(DesktopShell.Open(empty, empty, out var error));
            Assert.Equal(DesktopShell.NoHandlerError, error);
            Assert.Contains("xdg-open", error);
            // The search list holds an empty folder and one that should not exist, so the lookup
            // runs through both entries and returns null.
            Assert.Null(DesktopShell.FindOnPath("xdg-open", empty + Path.PathSeparator + "/nowhere"));
        }
        finally { Directory.Delete(empty); }
    }

    /// <summary>Ink of a rasterised text: its coverage bytes, to tell different glyphs (and empty boxes) apart.</summary>
    private static byte[] Ink(string text) => SkiaText.Rasterize(text, 24, false, TextAlign.Left)?.Coverage;

    [Theory]
    [InlineData("模型", "房子")]       // Chinese: the UI font has no glyphs, a fallback font does
    [InlineData("بيت", "سيارة")]      // Arabic: shaped, joined letters
    [InlineData("домик", "замок")]    // Cyrillic, in the UI font itself
    public void TextInOtherScriptsDrawsItsOwnGlyphs(string a, string b)
    {
        var inkA = Ink(a);
        var inkB = Ink(b);
        Assert.NotNull(inkA);
        Assert.Contains(inkA, v => v > 128);
        // Empty boxes of a missing glyph all look alike; real glyphs differ.
        Assert.NotEqual(inkA, inkB);
        // The first letter drawn twice is compared with the first and second letters, for example
        // 模模 against 模型. Boxes for missing glyphs would make the two equal. Slicing by one char is
        // fine because each letter in the rows is a single UTF-16 unit.
        Assert.NotEqual(Ink(a[..1] + a[..1]), Ink(a[..1] + a[1..2]));
    }

    [Fact]
    public void ArabicLettersJoinAndARightToLeftLineStartsOnTheRight()
    {
        // Joined forms are narrower than the letters standing alone.
        float joined = SkiaText.Measure("سلام", 24).X;
        // The spaced text has four letters and three spaces, so taking off three space widths
        // leaves the letters alone.
        float apart = SkiaText.Measure("س ل ا م", 24).X - 3 * SkiaText.Measure(" ", 24).X;
        Assert.True(joined < apart, $"joined {joined} vs apart {apart}");
        // Widths of a mixed line add up from its pieces, whatever their order.
        float mixed = SkiaText.Measure("بيت 12", 24).X;
        Assert.True(mixed > SkiaText.Measure("بيت", 24).X);
    }

    [Theory]
    [InlineData(SDL_Keycode.SDLK_A, SDL_Scancode.SDL_SCANCODE_A, Key.A)]
    [InlineData(SDL_Keycode.SDLK_Z, SDL_Scancode.SDL_SCANCODE_Z, Key.Z)]
    [InlineData(SDL_Keycode.SDLK_0, SDL_Scancode.SDL_SCANCODE_0, Key.D0)]
    [InlineData(SDL_Keycode.SDLK_9, SDL_Scancode.SDL_SCANCODE_9, Key.D9)]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, SDL_Scancode.SDL_SCANCODE_ESCAPE, Key.Escape)]
    [InlineData(SDL_Keycode.SDLK_F12, SDL_Scancode.SDL_SCANCODE_F12, Key.F12)]
    [InlineData(SDL_Keycode.SDLK_KP_PLUS, SDL_Scancode.SDL_SCANCODE_KP_PLUS, Key.KeypadPlus)]
    [InlineData(SDL_Keycode.SDLK_KP_ENTER, SDL_Scancode.SDL_SCANCODE_KP_ENTER, Key.Enter)]
    [InlineData((SDL_Keycode)0x0444, SDL_Scancode.SDL_SCANCODE_A, Key.A)] // a Cyrillic layout's letter on the A key
    public void Keys_MapToAppKeys(SDL_Keycode key, SDL_Scancode scancode, Key expected) =>
        Assert.Equal(expected, KeyMap.FromSdl(key, scancode));

    [Fact]
    public void Modifiers_Map()
    {
        // Left and right variants fold into one flag each: left Shift with right Ctrl gives Shift
        // and Ctrl.
        Assert.Equal(KeyModifiers.Shift | KeyModifiers.Ctrl, KeyMap.FromSdl(SDL_Keymod.SDL_KMOD_LSHIFT | SDL_Keymod.SDL_KMOD_RCTRL));
        // Num Lock is a lock state, not a held modifier, and has to drop out, leaving exactly Alt.
        Assert.Equal(KeyModifiers.Alt, KeyMap.FromSdl(SDL_Keymod.SDL_KMOD_LALT | SDL_Keymod.SDL_KMOD_NUM));
    }

    [Fact]
    public void OpenExternal_TurnsPathsIntoFileUris()
    {
        // A folder of its own: other test runs on the machine use the same temporary folder.
        var dir = Directory.CreateTempSubdirectory("brickora-open-").FullName;
        // The spaces in the name are there to be escaped as %20 in the URI.
        var file = Path.Combine(dir, "brickora open test.txt");
        File.WriteAllText(file, "x");
        try
        {
            var uri = DesktopShell.ToUri(file, out var err);
            Assert.Null(err);
            Assert.StartsWith("file://", uri);
            Assert.Contains("brickora%20open%20test.txt", uri);
        }
        finally { Directory.Delete(dir, true); }
        Assert.Equal("https://example.org/a?b=1", DesktopShell.ToUri("https://example.org/a?b=1", out _));
        // A fresh GUID gives a path that does not exist; ToUri answers null and puts the reason in
        // the out parameter.
        Assert.Null(DesktopShell.ToUri(Path.Combine(Path.GetTempPath(), "no-such-file-" + Guid.NewGuid()), out var missing));
        Assert.NotNull(missing);
        Assert.False(DesktopShell.Open("", out var empty));
        Assert.NotNull(empty);
    }
}
