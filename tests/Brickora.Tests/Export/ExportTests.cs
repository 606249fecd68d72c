using System.Diagnostics;
using System.Numerics;
using Brickora.Export;
using Brickora.Files;
using Brickora.Platform;
using SharpGLTF.Schema2;

namespace Brickora.Tests.Export;

/// <summary>
/// The fixture several.vb holds five blocks: a red 2 x 4 (x 0..2, z 0..4), a blue 1 x 1 at (3.5, 0.5, 0.5), a
/// transparent green 2 x 2 round (x -2..0, z -2..0), a yellow 3 x 3 two high (x 4..7, z 3..6) and a white 1 x 1 round
/// standing on the red brick (y 1..2). Editor bounds: x -2..7, y 0..2 (+0.18 of studs), z -2..6.
/// </summary>
public class ExportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickora-export-" + Guid.NewGuid().ToString("N")[..8]);
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Export", "Fixtures", "several.vb");

    public ExportTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static readonly Rgba[] FixtureColours =
    {
        new(1, 0, 0, 1), new(0, 0.4f, 1, 1), new(0, 0.8f, 0.2f, 0.5f), new(1, 0.8f, 0, 1), new(1, 1, 1, 1),
    };

    private string Export(string extension)
    {
        string path = Path.Combine(_dir, "several" + extension);
        var err = new StringWriter();
        Assert.Equal(0, ExportCommand.Run(Fixture, path, stderr: err));
        Assert.Equal("", err.ToString());
        return path;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Gltf_holds_a_node_per_block_one_material_per_colour_and_the_bounds_in_metres()
    {
        var model = ModelRoot.Load(Export(".glb"));

        Assert.Equal(5, model.LogicalMeshes.Count);
        Assert.Equal(5, model.DefaultScene.VisualChildren.Count());
        Assert.Equal(5, model.LogicalMaterials.Count);

        var colours = model.LogicalMaterials.Select(m =>
        {
            var c = m.FindChannel("BaseColor").Value.Parameters.First(p => p.Name == "RGBA").Value is Vector4 v ? v : default;
            return (c: new Rgba(GltfExport.LinearToSrgb(c.X), GltfExport.LinearToSrgb(c.Y), GltfExport.LinearToSrgb(c.Z), c.W), alpha: m.Alpha);
        }).ToList();
        foreach (var expected in FixtureColours)
        {
            var found = colours.Where(x => Rgba.SqrDistance(x.c, expected) < 1e-6f).ToList();
            Assert.Single(found);
            Assert.Equal(expected.a < 1 ? AlphaMode.BLEND : AlphaMode.OPAQUE, found[0].alpha);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var node in model.DefaultScene.VisualChildren)
        {
            var world = node.WorldMatrix;
            foreach (var prim in node.Mesh.Primitives)
            {
                Assert.Equal(PrimitiveType.TRIANGLES, prim.DrawPrimitiveType);
                foreach (var p in prim.GetVertexAccessor("POSITION").AsVector3Array())
                {
                    var w = Vector3.Transform(p, world);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
            }
        }
        // The editor's x is mirrored (x -2..7 becomes -7..2); y is up; one unit is 8 mm.
        AssertNear(new Vector3(-7, 0, -2) * 0.008f, min, 1e-5f);
        AssertNear(new Vector3(2, 2.18f, 6) * 0.008f, max, 1e-5f);
    }

    [Fact]
    public void Gltf_blocks_of_one_kind_share_their_mesh_and_of_one_size_their_geometry()
    {
        var red = new Rgba(1, 0, 0, 1);
        var brick = new Vec3(2, 1, 4);
        var blocks = new List<ThumbnailBlock>
        {
            new(new Vec3(1, 0.5f, 2), brick, red, 0), new(new Vec3(5, 0.5f, 2), brick, red, 0), new(new Vec3(1, 1.5f, 2), brick, red, 0),
            new(new Vec3(9, 0.5f, 2), brick, new Rgba(0, 0, 1, 1), 0), new(new Vec3(0.5f, 0.5f, 8.5f), Vec3.One, red, 0),
        };
        var model = ModelRoot.ParseGLB(GltfExport.Build(blocks, "kinds").WriteGLB());

        Assert.Equal(5, model.DefaultScene.VisualChildren.Count());
        Assert.Equal(3, model.LogicalMeshes.Count);
        Assert.Equal(2 * 3, model.LogicalAccessors.Count);
        Assert.Equal(2, model.LogicalMaterials.Count);
        var placed = model.DefaultScene.VisualChildren.Select(n => n.LocalTransform.Translation / 0.008f).ToList();
        AssertNear(new Vector3(-5, 0.5f, 2), placed[1], 1e-4f);
    }

    private readonly record struct Facet(Vector3 N, Vector3 A, Vector3 B, Vector3 C);

    private static List<Facet> ReadStl(byte[] bytes)
    {
        Assert.False(System.Text.Encoding.ASCII.GetString(bytes, 0, 5) == "solid", "a binary STL must not start with 'solid'");
        uint count = BitConverter.ToUInt32(bytes, 80);
        Assert.Equal(84 + 50 * (long)count, bytes.LongLength);
        var facets = new List<Facet>();
        for (int t = 0; t < count; t++)
        {
            int o = 84 + 50 * t;
            Vector3 V(int k) => new(BitConverter.ToSingle(bytes, o + 12 * k), BitConverter.ToSingle(bytes, o + 12 * k + 4), BitConverter.ToSingle(bytes, o + 12 * k + 8));
            facets.Add(new Facet(V(0), V(1), V(2), V(3)));
        }
        return facets;
    }

    /// <summary>
    /// Checks that the facets are closed and consistently wound (every edge met by exactly two of them, once in
    /// each direction), that each facet's normal is its winding's, and returns the enclosed volume (positive when
    /// the facets face outwards).
    /// </summary>
    private static double AssertClosed(IEnumerable<Facet> facets)
    {
        var directed = new Dictionary<(Vector3, Vector3), int>();
        double volume = 0;
        foreach (var (n, a, b, c) in facets)
        {
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
                directed[e] = directed.GetValueOrDefault(e) + 1;
            AssertNear(Vector3.Normalize(Vector3.Cross(b - a, c - a)), n, 1e-4f);
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        foreach (var (e, k) in directed)
        {
            Assert.True(k == 1, $"edge {e} is met {k} times in one direction");
            Assert.True(directed.ContainsKey((e.Item2, e.Item1)), $"edge {e} has no triangle on its other side");
        }
        return volume;
    }

    // STL triangles: a box on the grid is one shell of cell faces, 2 triangles each, and 84 on an open top (24 around
    // the stud's hole, 40 of its wall, 20 of its cap); a round block is its body (4 x 32) and 80 a stud.
    private static readonly int[] StlTriangles =
    {
        8 * 84 + 8 * 2 + 12 * 2, 84 + 2 + 4 * 2, 128 + 4 * 80, 9 * 84 + 9 * 2 + 24 * 2, 128 + 80,
    };

    // A stud in mm³: a 20-sided prism of radius 0.3 and height 0.18 grid units.
    private static readonly double StudVolume = 10 * 0.09 * Math.Sin(Math.Tau / 20) * 0.18 * 512;

    [Fact]
    public void Stl_blocks_are_closed_outward_solids_in_millimetres()
    {
        var facets = ReadStl(File.ReadAllBytes(Export(".stl")));
        Assert.Equal(StlTriangles.Sum(), facets.Count);

        int at = 0;
        var volumes = new List<double>();
        foreach (int n in StlTriangles)
        {
            volumes.Add(AssertClosed(facets.GetRange(at, n)));
            at += n;
        }
        // The boxes are single shells: their volume is the box and the studs exactly.
        Assert.Equal(8 * 512 + 8 * StudVolume, volumes[0], 1);
        Assert.Equal(512 + StudVolume, volumes[1], 1);
        Assert.Equal(18 * 512 + 9 * StudVolume, volumes[3], 1);
        Assert.True(volumes[2] > 0 && volumes[4] > 0, "a round block's triangles face inwards");

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var f in facets)
            foreach (var p in new[] { f.A, f.B, f.C }) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Millimetres, Z up, right-handed: STL (x, y, z) = 8 x (-editor x, -editor z, editor y).
        AssertNear(new Vector3(-56, -48, 0), min, 1e-3f);
        AssertNear(new Vector3(16, 16, 2.18f * 8), max, 1e-3f);
    }

    [Fact]
    public void Stl_as_one_shell_merges_touching_boxes_and_leaves_out_covered_studs()
    {
        var red = new Rgba(1, 0, 0, 1);
        var blocks = new List<ThumbnailBlock>
        {
            new(new Vec3(1, 0.5f, 1), new Vec3(2, 1, 2), red, 0),          // A
            new(new Vec3(1, 1.5f, 1), new Vec3(2, 1, 2), red, 0),          // B, on A
            new(new Vec3(2.5f, 0.5f, 0.5f), new Vec3(1, 1, 1), red, 0),    // beside A, touching it
            new(new Vec3(6.5f, 0.5f, 6.5f), new Vec3(1, 1, 1), red, 1),    // round, apart: a solid of its own
        };
        string path = Path.Combine(_dir, "shell.stl");
        ModelExport.Write(blocks, ExportFormat.Stl, path, "shell", oneShell: true);
        var facets = ReadStl(File.ReadAllBytes(path));

        // The boxes' shell: five open tops with studs, five bottoms, ten sides below and eight above.
        int shell = 5 * 84 + 5 * 2 + 18 * 2;
        Assert.Equal(shell + 128 + 80, facets.Count);
        Assert.Equal(9 * 512 + 5 * StudVolume, AssertClosed(facets.GetRange(0, shell)), 1);
        Assert.True(AssertClosed(facets.GetRange(shell, facets.Count - shell)) > 0);

        // Without the option every block is a closed solid of its own, touching faces and covered studs included.
        ModelExport.Write(blocks, ExportFormat.Stl, path, "shell");
        Assert.Equal(2 * (4 * 84 + 4 * 2 + 8 * 2) + (84 + 2 + 4 * 2) + 128 + 80, ReadStl(File.ReadAllBytes(path)).Count);
    }

    [Fact]
    public void LDraw_writes_the_part_lines_of_the_hand_written_fixture()
    {
        string expected = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Export", "Fixtures", "several.ldr"))
            .Replace("Brickora 1.0.0", ExportInfo.ProgramLine);
        Assert.Equal(expected, File.ReadAllText(Export(".ldr")));
    }

    [Theory]
    [InlineData(0, 1, 1, "3005")]
    [InlineData(0, 2, 4, "3001")]
    [InlineData(0, 4, 2, "3001")]
    [InlineData(0, 1, 8, "3008")]
    [InlineData(0, 6, 2, "2456")]
    [InlineData(0, 5, 1, "3010 3005")]
    [InlineData(0, 3, 3, "3002 3622")]
    [InlineData(0, 2, 5, "3001 3004")]
    [InlineData(0, 10, 4, "3007 3003 3007 3003")]
    [InlineData(1, 1, 1, "3062b")]
    [InlineData(1, 2, 2, "3941")]
    [InlineData(1, 3, 1, "3622")]
    public void LDraw_footprints_become_standard_bricks(int shape, int wx, int dz, string parts)
    {
        Assert.Equal(parts, string.Join(' ', LDrawExport.Footprint(shape, wx, dz).Select(b => b.Part)));
    }

    [Fact]
    public void LDraw_splits_every_box_footprint_into_standard_bricks_covering_each_cell_once()
    {
        var sizes = new Dictionary<string, (int, int)>
        {
            ["3005"] = (1, 1), ["3004"] = (1, 2), ["3622"] = (1, 3), ["3010"] = (1, 4), ["3009"] = (1, 6), ["3008"] = (1, 8),
            ["3003"] = (2, 2), ["3002"] = (2, 3), ["3001"] = (2, 4), ["2456"] = (2, 6), ["3007"] = (2, 8),
        };
        for (int wx = 1; wx <= 13; wx++)
            for (int dz = 1; dz <= 13; dz++)
            {
                var cells = new int[wx, dz];
                foreach (var b in LDrawExport.Footprint(0, wx, dz))
                {
                    Assert.True(sizes.TryGetValue(b.Part, out var s), $"{b.Part} is not a standard brick");
                    Assert.Equal(s, (Math.Min(b.W, b.D), Math.Max(b.W, b.D)));
                    for (int i = b.X; i < b.X + b.W; i++)
                        for (int k = b.Z; k < b.Z + b.D; k++) cells[i, k]++;
                }
                foreach (int c in cells) Assert.Equal(1, c);
            }
    }

    [Fact]
    public void Bad_input_and_failed_writes_leave_no_file_behind()
    {
        // An unreadable model: one line naming it, exit 1, nothing written.
        string bad = Path.Combine(_dir, "bad.vb");
        File.WriteAllText(bad, "<root><blocks><block>");
        var err = new StringWriter();
        string glb = Path.Combine(_dir, "out.glb");
        Assert.Equal(1, ExportCommand.Run(bad, glb, stderr: err));
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(bad, lines[0]);
        Assert.False(File.Exists(glb));

        // A missing model is refused the same way.
        err = new StringWriter();
        Assert.Equal(1, ExportCommand.Run(Path.Combine(_dir, "missing.vb"), glb, stderr: err));
        Assert.Contains("missing.vb", err.ToString());

        // An output of no export format, or one shell asked of another format than STL.
        err = new StringWriter();
        Assert.Equal(2, ExportCommand.Run(Fixture, Path.Combine(_dir, "out.obj"), stderr: err));
        Assert.Contains("out.obj", err.ToString());
        Assert.Equal(2, ExportCommand.Run(Fixture, Path.Combine(_dir, "out.glb"), oneShell: true, stderr: new StringWriter()));

        // A write that fails at the end (the target is a folder): exit 1, the temporary file removed.
        string taken = Path.Combine(_dir, "taken.stl");
        Directory.CreateDirectory(taken);
        err = new StringWriter();
        Assert.Equal(1, ExportCommand.Run(Fixture, taken, stderr: err));
        Assert.Contains(taken, err.ToString());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
        Assert.Equal(new[] { bad }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void Export_replaces_an_earlier_file_whole()
    {
        string path = Path.Combine(_dir, "model.ldr");
        File.WriteAllText(path, "old");
        Assert.Equal(0, ExportCommand.Run(Fixture, path, stderr: new StringWriter()));
        Assert.StartsWith("0 several", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [GltfValidatorFact]
    public void Gltf_passes_the_Khronos_validator()
    {
        var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(GltfValidatorFactAttribute.ToolDir, "validate.js"));
        psi.ArgumentList.Add(Export(".glb"));
        using var p = Process.Start(psi);
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the validator did not finish");
        Assert.True(p.ExitCode == 0, "glTF validator: " + output);
        Assert.Contains("errors: 0", output);
    }
}

/// <summary>
/// A test that needs the Khronos glTF validator (tests/gltf-validator, installed by .ci/run with npm); skipped with
/// the reason when node or the installed package is missing.
/// </summary>
public sealed class GltfValidatorFactAttribute : FactAttribute
{
    public static readonly string ToolDir = FindToolDir();

    public GltfValidatorFactAttribute()
    {
        if (ToolDir == null) Skip = "tests/gltf-validator not found beside the test build";
        else if (!Directory.Exists(Path.Combine(ToolDir, "node_modules", "gltf-validator")))
            Skip = $"gltf-validator is not installed: run 'npm ci' in {ToolDir} (.ci/run does)";
        else if (!OnPath("node")) Skip = "node is not installed";
    }

    private static string FindToolDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "tests", "gltf-validator");
            if (File.Exists(Path.Combine(candidate, "validate.js"))) return candidate;
        }
        return null;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));
}
