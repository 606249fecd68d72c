using System.Runtime.CompilerServices;
using Silk.NET.OpenGL;

namespace Brickora.Platform.Desktop.Gl;

/// <summary>
/// Resolves a frame buffer's multisampled picture into its single-sampled colour texture by drawing one full-screen
/// triangle whose fragments average the samples. Under software GL a resolving blit makes and compiles shaders of
/// its own on first use in every process (about 35 ms before the first picture); this program comes from the
/// driver's shader cache like the others and costs the same per frame. The GL state it changes is put back.
/// </summary>
internal sealed class GlResolve
{
    private static readonly ConditionalWeakTable<GL, GlResolve> PerContext = new();

    /// <summary>The resolver of the context this GL binding belongs to (made on first use).</summary>
    public static GlResolve For(GL gl) => PerContext.GetValue(gl, g => new GlResolve(g));

    /// <summary>What the resolve switches off while it draws (and then back on where it was on).</summary>
    private static readonly EnableCap[] SwitchedOff =
        { EnableCap.DepthTest, EnableCap.Blend, EnableCap.CullFace, EnableCap.ScissorTest, EnableCap.StencilTest };

    private readonly GL _gl;
    private readonly Dictionary<int, GlProgram> _programs = new();
    private uint _vao;

    private GlResolve(GL gl) => _gl = gl;

    /// <summary>Writes the average of the samples of <paramref name="fb"/>'s picture into its colour texture; leaves its draw framebuffer bound.</summary>
    public void Resolve(GlFramebuffer fb)
    {
        if (fb.Samples == 0) return;
        if (!_programs.TryGetValue(fb.Samples, out var program))
            _programs[fb.Samples] = program = new GlProgram(_gl, "resolve", Shaders.FullScreenVertex, Shaders.ResolveFragment(fb.Samples));
        if (_vao == 0) _vao = _gl.GenVertexArray();

        int oldProgram = _gl.GetInteger(GetPName.CurrentProgram);
        int oldVao = _gl.GetInteger(GetPName.VertexArrayBinding);
        int oldUnit = _gl.GetInteger(GetPName.ActiveTexture);
        _gl.ActiveTexture(TextureUnit.Texture0);
        int oldTexture = _gl.GetInteger(GetPName.TextureBinding2DMultisample);
        Span<int> viewport = stackalloc int[4];
        _gl.GetInteger(GetPName.Viewport, viewport);
        Span<bool> mask = stackalloc bool[4];
        _gl.GetBoolean(GetPName.ColorWritemask, mask);
        var caps = SwitchedOff;
        Span<bool> enabled = stackalloc bool[caps.Length];
        for (int i = 0; i < caps.Length; i++)
        {
            enabled[i] = _gl.IsEnabled(caps[i]);
            _gl.Disable(caps[i]);
        }

        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fb.ResolveFbo);
        _gl.Viewport(0, 0, (uint)fb.Width, (uint)fb.Height);
        _gl.ColorMask(true, true, true, true);
        program.Use();
        program.Set("uPicture", 0);
        _gl.BindTexture(TextureTarget.Texture2DMultisample, fb.MsColorTexture);
        _gl.BindVertexArray(_vao);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);

        _gl.BindVertexArray((uint)oldVao);
        _gl.BindTexture(TextureTarget.Texture2DMultisample, (uint)oldTexture);
        _gl.ActiveTexture((TextureUnit)oldUnit);
        _gl.UseProgram((uint)oldProgram);
        _gl.Viewport(viewport[0], viewport[1], (uint)viewport[2], (uint)viewport[3]);
        _gl.ColorMask(mask[0], mask[1], mask[2], mask[3]);
        for (int i = 0; i < caps.Length; i++)
            if (enabled[i]) _gl.Enable(caps[i]);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fb.DrawFbo);
    }
}
