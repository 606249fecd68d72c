using Silk.NET.OpenGL;

namespace Brickora.Platform.Desktop.Gl;

/// <summary>
/// An off-screen colour + depth buffer. With multisampling it draws into multisampled renderbuffers and
/// resolves into a plain colour texture, which is what read-backs and presentation use.
/// </summary>
internal sealed class GlFramebuffer : IDisposable
{
    private readonly GL _gl;
    public readonly object Owner;
    public readonly int Width, Height, Samples;
    /// <summary>Framebuffer drawn into.</summary>
    public readonly uint DrawFbo;
    /// <summary>Single-sampled framebuffer with the resolved colour texture.</summary>
    public readonly uint ResolveFbo;
    public readonly uint ColorTexture;
    private readonly uint _msColor, _depth;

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
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        gl.BindTexture(TextureTarget.Texture2D, 0);

        ResolveFbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, ResolveFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, ColorTexture, 0);

        _depth = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depth);
        if (Samples > 0)
        {
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)Samples, InternalFormat.Depth24Stencil8, (uint)Width, (uint)Height);
            _msColor = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _msColor);
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)Samples, InternalFormat.Rgba8, (uint)Width, (uint)Height);
            DrawFbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, DrawFbo);
            gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _msColor);
        }
        else
        {
            gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)Width, (uint)Height);
            DrawFbo = ResolveFbo;
        }
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, _depth);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (status != GLEnum.FramebufferComplete)
        {
            Dispose();
            throw new InvalidOperationException($"framebuffer {Width}x{Height} ({Samples} samples) is incomplete: {status}");
        }
    }

    public void BindForDrawing()
    {
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, DrawFbo);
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
        Resolve();
    }

    /// <summary>Copies the multisampled colour into the colour texture.</summary>
    public void Resolve()
    {
        if (Samples == 0) return;
        _gl.Disable(EnableCap.ScissorTest);
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, DrawFbo);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, ResolveFbo);
        _gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, DrawFbo);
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
        if (DrawFbo != ResolveFbo && DrawFbo != 0) _gl.DeleteFramebuffer(DrawFbo);
        if (ResolveFbo != 0) _gl.DeleteFramebuffer(ResolveFbo);
        if (_msColor != 0) _gl.DeleteRenderbuffer(_msColor);
        if (_depth != 0) _gl.DeleteRenderbuffer(_depth);
        if (ColorTexture != 0) _gl.DeleteTexture(ColorTexture);
    }
}
