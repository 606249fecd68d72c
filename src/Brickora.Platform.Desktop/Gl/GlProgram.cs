/*
 * Compiles and links a vertex and a fragment shader, then sets uniforms on the result by name. The
 * constructor either yields a linked program or throws with the driver's log. The Set overloads
 * find their location through Loc and write to whichever program is current, so Use must come
 * before Set, as GlResolve does.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Brickora.Platform.Desktop.Gl;

/// <summary>A linked shader program with cached uniform locations.</summary>
internal sealed class GlProgram : IDisposable
{
    private readonly GL _gl;
    public readonly uint Handle;
    private readonly Dictionary<string, int> _locations = new();

    public GlProgram(GL gl, string name, string vertexSource, string fragmentSource)
    {
        _gl = gl;
        uint vs = Compile(ShaderType.VertexShader, name, vertexSource);
        uint fs = Compile(ShaderType.FragmentShader, name, fragmentSource);
        Handle = gl.CreateProgram();
        gl.AttachShader(Handle, vs);
        gl.AttachShader(Handle, fs);
        // Attribute locations take effect only at link time, so these calls must precede
        // LinkProgram. Slots 0, 1 and 2 match the vertex layout that GlResources.Upload sets up.
        gl.BindAttribLocation(Handle, 0, "aPos");
        gl.BindAttribLocation(Handle, 1, "aNormal");
        gl.BindAttribLocation(Handle, 2, "aUv");
        gl.LinkProgram(Handle);
        // A linked program no longer needs its shader objects. Detaching them lets the deletes
        // free them at once, whether or not the link succeeded.
        gl.DetachShader(Handle, vs); gl.DetachShader(Handle, fs);
        gl.DeleteShader(vs); gl.DeleteShader(fs);
        if (gl.GetProgram(Handle, ProgramPropertyARB.LinkStatus) == 0)
        {
            var log = gl.GetProgramInfoLog(Handle);
            gl.DeleteProgram(Handle);
            throw new InvalidOperationException($"shader program '{name}' failed to link: {log}");
        }
    }

    private uint Compile(ShaderType type, string name, string source)
    {
        uint s = _gl.CreateShader(type);
        _gl.ShaderSource(s, source);
        _gl.CompileShader(s);
        if (_gl.GetShader(s, ShaderParameterName.CompileStatus) == 0)
        {
            var log = _gl.GetShaderInfoLog(s);
            _gl.DeleteShader(s);
            throw new InvalidOperationException($"{type} of '{name}' failed to compile: {log}");
        }
        return s;
    }

    public void Use() => _gl.UseProgram(Handle);

    private int Loc(string name)
    {
        // Locations stay fixed after linking, so a name is looked up once. A name the program
        // lacks gives -1, which is cached too, and GL silently ignores uniform writes to -1.
        if (!_locations.TryGetValue(name, out var l)) _locations[name] = l = _gl.GetUniformLocation(Handle, name);
        return l;
    }

    public void Set(string name, int v) => _gl.Uniform1(Loc(name), v);
    public void Set(string name, float v) => _gl.Uniform1(Loc(name), v);
    public void Set(string name, int x, int y) => _gl.Uniform2(Loc(name), x, y);
    public void Set(string name, Vec2 v) => _gl.Uniform2(Loc(name), v.X, v.Y);
    public void Set(string name, Vec3 v) => _gl.Uniform3(Loc(name), v.X, v.Y, v.Z);
    public void Set(string name, Vector4 v) => _gl.Uniform4(Loc(name), v.X, v.Y, v.Z, v.W);
    public void Set(string name, Rgba c) => _gl.Uniform4(Loc(name), c.r, c.g, c.b, c.a);

    /// <summary>
    /// Uploads a row-vector matrix as is: GLSL then reads it as the transpose, so <c>m * v</c> in the shader
    /// equals <c>v * m</c> on the CPU side.
    /// </summary>
    public unsafe void Set(string name, Matrix4x4 m) => _gl.UniformMatrix4(Loc(name), 1, false, (float*)&m);

    public void Dispose() => _gl.DeleteProgram(Handle);
}
