/*
 * Draws the UI commands in list order, so later ones blend over earlier ones. Draw sets the shared
 * GL state, then sets the scissor for each command and passes it to the rectangle, image or text
 * path. Each path selects its program through Use, sets uniforms and ends in Quad. Text textures
 * are cached, stamped with the frame counter and swept on every 60th call to Draw. The GL context
 * must be current from construction through Dispose.
 */
using Silk.NET.OpenGL;

namespace Brickora.Platform.Desktop.Gl;

/// <summary>
/// Paints the UI draw list over the frame: rounded rectangles (distance-field edges), images and text.
/// Text is rasterised with Skia once per (text, size, bold, alignment) and tinted when drawn.
/// A command whose clip rectangle is all zeros is not clipped.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly GL _gl;
    private readonly GlResources _res;
    /// <summary>One program per kind of draw (<see cref="Shaders.UiMode"/>), and the one in use.</summary>
    private readonly GlProgram[] _programs;
    /// <summary>
    /// Lets Use skip binding a program that is already bound. It is only right while binds go
    /// through Use, so Draw resets it after binding programs directly.
    /// </summary>
    private GlProgram _ui;
    /// <summary>
    /// Core-profile GL needs a bound vertex array to draw, even though the quads read no vertex
    /// buffer.
    /// </summary>
    private readonly uint _emptyVao;
    private readonly int _maxTextureSize;

    /// <summary>
    /// Colour is left out because it is a uniform, so the same text in two colours shares one
    /// texture. Sizes compare exactly: 14 and 14.5 get separate textures.
    /// </summary>
    private readonly record struct TextKey(string Text, float Size, bool Bold, TextAlign Align);

    private sealed class TextTexture
    {
        public uint Id;
        public int Width, Height, Pad;
        public int LastUsedFrame;
    }

    private readonly Dictionary<TextKey, TextTexture> _text = new();
    /// <summary>
    /// Counts calls to Draw, including those with no commands, so cached text also ages while no UI
    /// is shown.
    /// </summary>
    private int _frame;
    /// <summary>Text textures unused for this many frames are freed.</summary>
    private const int TextKeepFrames = 180;

    public UiRenderer(GL gl, GlResources res)
    {
        _gl = gl; _res = res;
        // Use indexes this array by the numeric mode, so the UiMode values must run from 0 without
        // gaps.
        _programs = Enum.GetValues<Shaders.UiMode>().Select(m => new GlProgram(gl, "ui", Shaders.UiVertex, Shaders.UiFragment(m))).ToArray();
        _emptyVao = gl.GenVertexArray();
        _maxTextureSize = Math.Max(1024, gl.GetInteger(GetPName.MaxTextureSize));
    }

    public void Draw(IReadOnlyList<UiDrawCommand> commands, int width, int height)
    {
        _frame++;
        if (commands != null && commands.Count > 0)
        {
            _gl.Viewport(0, 0, (uint)width, (uint)height);
            _gl.Disable(EnableCap.DepthTest);
            _gl.Disable(EnableCap.CullFace);
            _gl.DepthMask(false);
            _gl.Enable(EnableCap.Blend);
            // Alpha has its own source factor of One so that an opaque target stays opaque: 0.5
            // over 1 gives 0.5 + 0.5 = 1, where SrcAlpha would give 0.25 + 0.5 = 0.75.
            _gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
            _gl.ActiveTexture(TextureUnit.Texture0);
            foreach (var p in _programs)
            {
                // Uniform values are stored per program, so the screen size and texture unit go to
                // each one here, once per frame instead of once per command.
                p.Use();
                p.Set("uScreen", new Vec2(width, height));
                p.Set("uTex", 0);
            }
            // The loop bound programs without Use, so null forces the first command to bind its
            // own.
            _ui = null;
            _gl.BindVertexArray(_emptyVao);

            for (int i = 0; i < commands.Count; i++)
            {
                var c = commands[i];
                if (!ApplyClip(c.Clip, width, height)) continue;
                switch (c.Kind)
                {
                    case UiDrawKind.Rect: DrawRect(c); break;
                    case UiDrawKind.Image: DrawImage(c); break;
                    case UiDrawKind.Text: DrawText(c); break;
                }
            }

            _gl.Disable(EnableCap.ScissorTest);
            _gl.Disable(EnableCap.Blend);
            // Clearing the depth buffer obeys this mask, so leaving it off would make a later
            // depth clear do nothing.
            _gl.DepthMask(true);
            _gl.BindVertexArray(0);
            _gl.BindTexture(TextureTarget.Texture2D, 0);
        }
        if (_frame % 60 == 0) EvictText();
    }

    /// <summary>Sets the scissor for a command; false when the clip leaves nothing to draw.</summary>
    private bool ApplyClip(Rect clip, int width, int height)
    {
        if (clip.x == 0 && clip.y == 0 && clip.width == 0 && clip.height == 0)
        {
            _gl.Disable(EnableCap.ScissorTest);
            return true;
        }
        // Rounds outwards to keep partly covered pixels: x 10.4 with width 20.2 ends at 30.6 and
        // becomes 10 to 31. Clamping to the screen and the test below keep the unsigned sizes
        // positive.
        int x0 = Math.Max(0, (int)MathF.Floor(clip.x)), y0 = Math.Max(0, (int)MathF.Floor(clip.y));
        int x1 = Math.Min(width, (int)MathF.Ceiling(clip.xMax)), y1 = Math.Min(height, (int)MathF.Ceiling(clip.yMax));
        if (x1 <= x0 || y1 <= y0) return false;
        _gl.Enable(EnableCap.ScissorTest);
        _gl.Scissor(x0, y0, (uint)(x1 - x0), (uint)(y1 - y0));
        return true;
    }

    private void DrawRect(in UiDrawCommand c)
    {
        var r = c.Rect;
        if (r.width <= 0 || r.height <= 0 || c.Color.a <= 0) return;
        Use(Shaders.UiMode.Rect);
        _ui.Set("uColor", c.Color);
        // The shader gets the true rectangle apart from the enlarged quad: for 100 by 20 at (10,
        // 10), the quad is 102 by 22 at (9, 9).
        _ui.Set("uShape", new System.Numerics.Vector4(r.x, r.y, r.width, r.height));
        _ui.Set("uRadius", Math.Max(0, c.CornerRadius));
        _ui.Set("uOutline", Math.Max(0, c.Outline));
        // One pixel of margin so the anti-aliased edge is not cut off.
        Quad(r.x - 1, r.y - 1, r.width + 2, r.height + 2, 0, 0, 1, 1);
    }

    private void DrawImage(in UiDrawCommand c)
    {
        var r = c.Rect;
        if (r.width <= 0 || r.height <= 0 || c.Image == null) return;
        uint tex = _res.Texture(c.Image);
        if (tex == 0) return;
        _gl.BindTexture(TextureTarget.Texture2D, tex);
        Use(Shaders.UiMode.Image);
        _ui.Set("uColor", c.Color);
        var uv = c.Uv;
        // A command without a UV size shows the whole image. If just one side is zero, the UV is
        // used as given.
        if (uv.width == 0 && uv.height == 0) uv = new Rect(0, 0, 1, 1);
        Quad(r.x, r.y, r.width, r.height, uv.x, uv.y, uv.width, uv.height);
    }

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || c.Color.a <= 0) return;
        var t = TextTextureFor(c.Text, c.FontSize, c.Bold, c.Align);
        if (t == null) return;
        var r = c.Rect;
        // The texture includes padding on both sides, so alignment uses the ink alone. With width
        // 104 and pad 2 the ink is 100; centred in a rectangle at x 50, width 200, it starts at
        // 100 and the texture at 98.
        float inkW = t.Width - 2 * t.Pad;
        float x = c.Align switch
        {
            TextAlign.Center => r.x + (r.width - inkW) * 0.5f,
            TextAlign.Right => r.xMax - inkW,
            _ => r.x,
        } - t.Pad;
        // The block is centred vertically in the rectangle; whole pixels keep glyphs sharp.
        float y = r.y + (r.height - t.Height) * 0.5f;
        x = MathF.Round(x); y = MathF.Round(y);
        _gl.BindTexture(TextureTarget.Texture2D, t.Id);
        Use(Shaders.UiMode.Text);
        _ui.Set("uColor", c.Color);
        Quad(x, y, t.Width, t.Height, 0, 0, 1, 1);
    }

    private void Use(Shaders.UiMode mode)
    {
        var p = _programs[(int)mode];
        if (p == _ui) return;
        p.Use();
        _ui = p;
    }

    private void Quad(float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        _ui.Set("uRect", new System.Numerics.Vector4(x, y, w, h));
        _ui.Set("uUv", new System.Numerics.Vector4(u, v, uw, vh));
        _gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
    }

    private unsafe TextTexture TextTextureFor(string text, float size, bool bold, TextAlign align)
    {
        var key = new TextKey(text, size, bold, align);
        if (_text.TryGetValue(key, out var t)) { t.LastUsedFrame = _frame; return t; }
        var bmp = SkiaText.Rasterize(text, size, bold, align, _maxTextureSize);
        // Text without width, such as a lone line break, has no bitmap. Nothing is cached for it
        // and DrawText skips it.
        if (bmp == null) return null;
        t = new TextTexture { Id = _gl.GenTexture(), Width = bmp.Width, Height = bmp.Height, Pad = bmp.Pad, LastUsedFrame = _frame };
        _gl.BindTexture(TextureTarget.Texture2D, t.Id);
        // Rows are packed at one byte per pixel. With the default alignment of 4, GL would step 8
        // bytes for a row 5 wide, skewing the text and reading past the array.
        _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        fixed (byte* p = bmp.Coverage)
            _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.R8, (uint)bmp.Width, (uint)bmp.Height, 0,
                PixelFormat.Red, PixelType.UnsignedByte, p);
        _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        // Only level 0 is uploaded, and GL's default minifying filter expects mipmaps, without
        // which the texture would be incomplete.
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        _text[key] = t;
        return t;
    }

    /// <summary>
    /// An age of exactly 180 is kept. Text last used in frame 1 has age 179 at the sweep in frame
    /// 180, so it goes at frame 240.
    /// </summary>
    private void EvictText()
    {
        List<TextKey> stale = null;
        foreach (var (k, t) in _text)
            if (_frame - t.LastUsedFrame > TextKeepFrames) (stale ??= new()).Add(k);
        if (stale == null) return;
        foreach (var k in stale)
        {
            _gl.DeleteTexture(_text[k].Id);
            _text.Remove(k);
        }
    }

    /// <summary>
    /// Image textures come from the shared GlResources, which is not disposed here.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _text.Values) _gl.DeleteTexture(t.Id);
        _text.Clear();
        foreach (var p in _programs) p.Dispose();
        _gl.DeleteVertexArray(_emptyVao);
    }
}
