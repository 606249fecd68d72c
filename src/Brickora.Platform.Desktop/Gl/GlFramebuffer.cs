using Silk.NET.OpenGL;

namespace Brickora.Platform.Desktop.Gl;

/// <summary>
/// An off-screen frame buffer for scene drawing. Its draw framebuffer has two colour attachments and a depth
/// buffer: 0 the picture, 1 the selection mask, a texture that the selection outline samples. With multisampling
/// both are multisampled and the picture resolves into a plain colour texture, which the UI draws over and which
/// read-backs and presentation use.
/// </summary>
internal sealed class GlFramebuffer : IDisposable
{
    private readonly GL _gl;
    public readonly object Owner;
    public readonly int Width, Height, Samples;
    /// <summary>Framebuffer drawn into (all attachments).</summary>
    public readonly uint DrawFbo;
    /// <summary>Single-sampled framebuffer with the resolved colour texture.</summary>
    public readonly uint ResolveFbo;
    public readonly uint ColorTexture;
    /// <summary>The selection mask, sampled by the selection outline.</summary>
    public readonly uint MaskTexture;
    /// <summary>The multisampled picture (0 without multisampling).</summary>
    public readonly uint MsColorTexture;
    private readonly uint _depth;

    public TextureTarget SampledTarget => Samples > 0 ? TextureTarget.Texture2DMultisample : TextureTarget.Texture2D;

    public GlFramebuffer(GL gl, object owner, int width, int height, int samples)
    {
        _gl = gl; Owner = owner;
        Width = Math.Max(1, width); Height = Math.Max(1, height);
        Samples = samples > 1 ? samples : 0;

        ColorTexture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, ColorTexture);
        unsafe
        {
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)Width, (uint)Height, 0,
                PixelFormat.Rgba, PixelType.UnsignedByte, null);
        }
        Nearest(TextureTarget.Texture2D, linear: true);
        gl.BindTexture(TextureTarget.Texture2D, 0);

        ResolveFbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, ResolveFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, ColorTexture, 0);

        MaskTexture = NewTexture(InternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte);
        _depth = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depth);
        if (Samples > 0)
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)Samples, InternalFormat.Depth24Stencil8, (uint)Width, (uint)Height);
        else
            gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)Width, (uint)Height);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);

        var target = SampledTarget;
        if (Samples > 0)
        {
            MsColorTexture = NewTexture(InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte);
            DrawFbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, DrawFbo);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, target, MsColorTexture, 0);
        }
        else
        {
            DrawFbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, DrawFbo);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, ColorTexture, 0);
        }
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment1, target, MaskTexture, 0);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, _depth);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        DrawPicture();

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (status != GLEnum.FramebufferComplete)
        {
            Dispose();
            throw new InvalidOperationException($"framebuffer {Width}x{Height} ({Samples} samples) is incomplete: {status}");
        }
    }

    private unsafe uint NewTexture(InternalFormat format, PixelFormat pixelFormat, PixelType type)
    {
        uint t = _gl.GenTexture();
        if (Samples > 0)
        {
            _gl.BindTexture(TextureTarget.Texture2DMultisample, t);
            _gl.TexImage2DMultisample(TextureTarget.Texture2DMultisample, (uint)Samples, format, (uint)Width, (uint)Height, true);
            _gl.BindTexture(TextureTarget.Texture2DMultisample, 0);
        }
        else
        {
            _gl.BindTexture(TextureTarget.Texture2D, t);
            _gl.TexImage2D(TextureTarget.Texture2D, 0, format, (uint)Width, (uint)Height, 0, pixelFormat, type, null);
            Nearest(TextureTarget.Texture2D, linear: false);
            _gl.BindTexture(TextureTarget.Texture2D, 0);
        }
        return t;
    }

    private void Nearest(TextureTarget target, bool linear)
    {
        int filter = linear ? (int)TextureMinFilter.Linear : (int)TextureMinFilter.Nearest;
        _gl.TexParameter(target, TextureParameterName.TextureMinFilter, filter);
        _gl.TexParameter(target, TextureParameterName.TextureMagFilter, filter);
        _gl.TexParameter(target, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        _gl.TexParameter(target, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
    }

    private static readonly GLEnum[] PictureBuffers = { GLEnum.ColorAttachment0 };
    private static readonly GLEnum[] MaskBuffers = { GLEnum.None, GLEnum.ColorAttachment1 };

    /// <summary>On the bound draw framebuffer: draws go to the picture only.</summary>
    public void DrawPicture() => _gl.DrawBuffers(PictureBuffers);

    /// <summary>On the bound draw framebuffer: draws (and clears) go to the selection mask only.</summary>
    public void DrawMask() => _gl.DrawBuffers(MaskBuffers);

    public void BindForDrawing()
    {
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, DrawFbo);
        DrawPicture();
        _gl.Viewport(0, 0, (uint)Width, (uint)Height);
    }

    public void Clear(Rgba c)
    {
        BindForDrawing();
        _gl.Disable(EnableCap.ScissorTest);
        _gl.ColorMask(true, true, true, true);
        _gl.DepthMask(true);
        _gl.ClearColor(c.r, c.g, c.b, c.a);
        _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        if (Samples == 0) return;
        // The resolved picture of a cleared buffer is the clear colour: cleared in place, which costs far less
        // under software GL than resolving (a blit compiles shaders of its own on first use).
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, ResolveFbo);
        _gl.Clear(ClearBufferMask.ColorBufferBit);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, DrawFbo);
    }

    /// <summary>Averages the multisampled colour into the colour texture.</summary>
    public void Resolve()
    {
        if (Samples == 0) return;
        _gl.Disable(EnableCap.ScissorTest);
        // Drawn rather than blitted: see GlResolve.
        GlResolve.For(_gl).Resolve(this);
    }

    /// <summary>The resolved colour as RGBA rows from the top.</summary>
    public unsafe byte[] ReadRgba()
    {
        var raw = new byte[Width * Height * 4];
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, ResolveFbo);
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 4);
        fixed (byte* p = raw)
            _gl.ReadPixels(0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        // GL returns the bottom row first.
        var flipped = new byte[raw.Length];
        int stride = Width * 4;
        for (int y = 0; y < Height; y++)
            System.Buffer.BlockCopy(raw, (Height - 1 - y) * stride, flipped, y * stride, stride);
        return flipped;
    }

    public void Dispose()
    {
        if (DrawFbo != 0) _gl.DeleteFramebuffer(DrawFbo);
        if (ResolveFbo != 0) _gl.DeleteFramebuffer(ResolveFbo);
        if (_depth != 0) _gl.DeleteRenderbuffer(_depth);
        foreach (var t in new[] { MaskTexture, ColorTexture, MsColorTexture })
            if (t != 0) _gl.DeleteTexture(t);
    }
}
