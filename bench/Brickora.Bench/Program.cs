/*
 * Picks a benchmark or screenshot run by the first argument, or else prints the table of editing
 * costs. For the table, Row builds a fresh model of each size with NewModel, passes it to a setup
 * method such as AddTap, and calls the delegate that comes back again and again, keeping the
 * median of the microseconds it returns. Setup work therefore stays out of the figures, while
 * state captured by the delegate lives on from one run to the next. Ratio then compares the
 * largest and smallest sizes, and Breakdown times the single parts of selecting and moving.
 */
using System.Diagnostics;
using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>
/// Editing costs on models of growing size, measured on the real editing scene (null backend, so drawing is
/// not part of the figures). Prints the median of several runs per case.
/// </summary>
public static class Program
{
    /// <summary>
    /// Replaced by the `sizes` command before any row runs. Ratio compares the last entry with the
    /// first, so the sizes should be given in ascending order.
    /// </summary>
    private static int[] Sizes = { 10, 1_000, 10_000 };

    /// <summary>
    /// Tries the commands in order and returns the exit code of the first match. Each test checks
    /// the number of arguments before it reads them, and arguments that match no command fall
    /// through to the table.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "orbit") return OrbitBench.Run(args[1..]);
        if (args.Length >= 1 && args[0] == "kill-trial") return KillTrial.Run(args[1..]);
        if (args.Length >= 2 && args[0] == "kill-trial-child") return KillTrial.Child(args[1]);
        if (args.Length >= 2 && args[0] == "kill-trial-start") return KillTrial.Start(args[1]);
        if (args.Length >= 1 && args[0] == "caps") return CapsBench.Run();
        if (args.Length >= 2 && args[0] == "caps-child") return CapsBench.Child(args[1]);
        if (args.Length >= 1 && args[0] == "fuzz") return KillTrial.Fuzz(args[1..]);
        if (args.Length >= 1 && args[0] == "render-vs-peer") return RenderVsPeer.Run(args[1..]);
        if (args.Length >= 1 && args[0] == "shots-look") return LookShots.Run(args.Length > 1 ? args[1] : "shots");
        if (args.Length >= 1 && args[0] == "shots-perspective") return SelectionShots.Perspective(args.Length > 1 ? args[1] : "shots");
        if (args.Length >= 1 && args[0] == "render-times") return SelectionShots.RenderTimes(flat: args.Length > 1 && args[1] == "flat");
        if (args.Length >= 1 && args[0] == "shots-sizes") return SelectionShots.Sizes(args.Length > 1 ? args[1] : "shots");
        if (args.Length >= 1 && args[0] == "shots-selection") return SelectionShots.Run(args.Length > 1 ? args[1] : "shots");
        if (args.Length >= 1 && args[0] == "idle") return IdleBench.Run();
        if (args.Length >= 1 && args[0] == "shots-desktop") return DesktopShots.Run(args.Length > 1 ? args[1] : "shots");
        if (args.Length >= 1 && args[0] == "open-profile") return OpenProfile.Run(args[1..]);
        if (args.Length >= 1 && args[0] == "breakdown") { Breakdown(); return 0; }
        if (args.Length >= 1 && args[0] == "gallery") return GalleryBench.Run();
        if (args.Length >= 4 && args[0] == "shots-gallery-users") return GalleryTwoUsers.Run(args[1], args[2], args[3]);
        if (args.Length >= 1 && args[0] == "shots-gallery") return GalleryShots.Run(args.Length > 1 ? args[1] : "shots");
        if (args.Length >= 1 && args[0] == "shots-export") { ExportShots.Run(args.Length > 1 ? args[1] : "shots"); return 0; }
        if (args.Length >= 1 && args[0] == "shots-ads") return AdShots.Run(args.Length > 1 ? args[1] : "shots");
        if (args.Length >= 1 && args[0] == "ldraw") return LDrawShots.Run(args.Length > 1 ? args[1] : "ldraw");
        // Main is synchronous, so it blocks here until the task ends; GetResult rethrows a failure
        // as it was, not wrapped in an AggregateException.
        if (args.Length >= 1 && args[0] == "gallery-service") return GalleryServiceBench.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length >= 1 && args[0] == "shots") return Screenshots.Run(args.Length > 1 ? args[1] : "shots");
        if (args.Length >= 2 && args[0] == "sizes")
            Sizes = args[1].Split(',').Select(x => int.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // `sizes SIZES WORDS`: only the rows whose name holds one of the comma-separated words.
        string[] only = args.Length >= 3 && args[0] == "sizes" ? args[2].Split(',') : null;
        Console.WriteLine("Brickora editing benchmarks (median of repeated runs; microseconds)");
        Console.WriteLine($"{"case",-44}" + string.Concat(Sizes.Select(n => $"{n,12:N0}")));
        var results = new Dictionary<string, double[]>();
        void Row(string name, Func<EditorHost, Func<double>> setup, int repeats = 25)
        {
            // A skipped row leaves no entry in results, which Ratio has to allow for. The match is
            // case-sensitive and finds the word anywhere in the name.
            if (only != null && !only.Any(w => name.Contains(w, StringComparison.Ordinal))) return;
            var row = new double[Sizes.Length];
            for (int s = 0; s < Sizes.Length; s++)
            {
                // A new host for each size and row, disposed at the end of the loop body, so that
                // edits made by one case cannot change the cost of another.
                using var h = NewModel(Sizes[s]);
                var run = setup(h);
                // The results are dropped, but the edits stay: the first sample of a row is the
                // third run on its model.
                run(); run(); // warm up
                var samples = new List<double>();
                for (int i = 0; i < repeats; i++) samples.Add(run());
                samples.Sort();
                // With 25 repeats this is index 12, so a few slow runs do not shift the figure as
                // they would a mean.
                row[s] = samples[samples.Count / 2];
            }
            results[name] = row;
            Console.WriteLine($"{name,-44}" + string.Concat(row.Select(v => $"{v,12:F1}")));
        }

        Row("add-mode tap (one block placed)", AddTap);
        Row("enablePosition (occupied cell)", EnablePosition, 50);
        Row("enablePosition (free cell)", EnablePositionFree, 50);
        Row("build a 20 x 1 x 20 block", Build20x20);
        Row("one frame with no edit", IdleFrame, 50);
        Row("select and move 1,000 blocks by one unit (all when fewer)", SelectAndMove, 5);
        Row("one undo (whole rebuild)", Undo, 5);
        Row("save the model to a file", FileBench.Save, 5);
        Row("open the model from a file (+2 frames)", FileBench.Open, 5);
        Row("open another model of the size over it (+2 frames)", FileBench.OpenOther, 5);
        Row("open the model into an empty editor (+2 frames)", FileBench.OpenIntoEmpty, 5);
        Row("thumbnail pass: a page of ten such models", FileBench.ThumbnailPage, 3);
        Row("export to glTF (.glb)", ExportBench.Export(Export.ExportFormat.Gltf), 5);
        Row("export to STL (.stl)", ExportBench.Export(Export.ExportFormat.Stl), 5);
        Row("export to LDraw (.ldr)", ExportBench.Export(Export.ExportFormat.LDraw), 5);
        Ratio(results, "add-mode tap (one block placed)");
        Ratio(results, "enablePosition (occupied cell)");
        Ratio(results, "enablePosition (free cell)");
        return 0;
    }

    /// <summary>
    /// Prints how the cost grows with the model: 50 microseconds at the first size and 60 at the
    /// last give 1.20. Does nothing when the row was filtered out.
    /// </summary>
    private static void Ratio(Dictionary<string, double[]> r, string name)
    {
        if (!r.TryGetValue(name, out var row)) return;
        Console.WriteLine($"{name}: {Sizes[^1]:N0} blocks cost {row[^1] / row[0]:F2} x the cost at {Sizes[0]:N0} blocks");
    }

    /// <summary>A model of n 1 x 1 x 1 blocks on a square of the ground, one layer per 400 blocks.</summary>
    private static EditorHost NewModel(int n)
    {
        var h = new EditorHost();
        for (int i = 0; i < n; i++)
        {
            // Splits the index into a layer and a place in its 20 x 20 square: block 425 is in
            // layer 1 at place 25, column 5 of row 1, so its centre is (-4.5, 1.5, -8.5).
            int layer = i / 400, k = i % 400;
            h.Manager.CreateBlock(new Vec3(-9.5f + k % 20, 0.5f + layer, -9.5f + k / 20), Vec3.One, Rgba.Red, Block.TYPE_CUBE);
        }
        h.Manager.updateDraw();
        // Clearing comes before adding, so that the history starts from the finished model; this
        // is the state that Undo steps back to.
        h.Scene.History.ClearHistory();
        h.Scene.History.addHistory();
        // Lets the frames that follow the build pass here, so that their work is not charged to
        // the first measured run.
        h.Step(2);
        return h;
    }

    /// <summary>
    /// Wall time of one call in microseconds. Where the action loops 1,000 times, as in Breakdown,
    /// the figure also reads as nanoseconds per item.
    /// </summary>
    private static double Micro(Action a)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds * 1000;
    }

    private static Func<double> AddTap(EditorHost h)
    {
        // Tap a free cell far from the model each time: the pick, the free-cell search, the new block and its snapshot.
        int i = 0;
        return () =>
        {
            // Run 0 taps (30.5, 30.5) and run 13 taps (33.5, 31.5). The cells repeat after 100
            // runs, so warm-up and repeats together must stay within 100 for each tap to find a
            // free cell.
            var p = h.ScreenOf(new Vec3(30.5f + (i % 10), 0, 30.5f + (i / 10 % 10)));
            i++;
            h.PointerDown(p); h.PointerUp(p);
            // World.Step is called directly below, so the clock is moved on by hand, outside the
            // timed part.
            h.Clock.Advance(EditorHost.FrameTime);
            double t = Micro(() => { h.World.Input.Push(new InputEvent { Kind = InputEventKind.PointerMove, Position = p }); h.World.Step(); });
            return t;
        };
    }

    /// <summary>One test at a cell the model occupies in every size (the first block's), averaged over a batch of 100.</summary>
    private static Func<double> EnablePosition(EditorHost h) =>
        () => Micro(() => { for (int i = 0; i < 100; i++) h.Manager.enablePosition(new Vec3(-9.5f, 0.5f, -9.5f), Vec3.One, null); }) / 100;

    /// <summary>One test at a free cell next to the model, averaged over a batch of 100.</summary>
    private static Func<double> EnablePositionFree(EditorHost h) =>
        () => Micro(() => { for (int i = 0; i < 100; i++) h.Manager.enablePosition(new Vec3(10.5f, 0.5f, 0.5f), Vec3.One, null); }) / 100;

    /// <summary>Building a 20 x 1 x 20 block's geometry: its body and its grid of 400 studs.</summary>
    private static Func<double> Build20x20(EditorHost h)
    {
        // Covers 30 to 50 on both axes, clear of the model, which ends at 10. It is made once, and
        // each run then rebuilds the same block with the same values.
        var o = h.Manager.CreateBlock(new Vec3(40, 0.5f, 40), new Vec3(20, 1, 20), Rgba.Red, Block.TYPE_CUBE);
        var b = o.GetComponent<Block>();
        return () => Micro(() => b.updateBlock(new Vec3(20, 1, 20), Rgba.Red, Block.TYPE_CUBE, false));
    }

    private static Func<double> IdleFrame(EditorHost h) => () => Micro(() => h.Step());

    private static Func<double> SelectAndMove(EditorHost h)
    {
        // TakeLast returns the whole model when it has fewer than 1,000 blocks. The list is taken
        // once, so each run moves the same blocks.
        var blocks = h.Blocks().TakeLast(1000).ToList(); // the top layers, so one unit up is free
        return () => Micro(() =>
        {
            var m = h.Manager;
            m.SetMode(SceneManager.MODE_POINT);
            m.setSelectBlocks(blocks); // what a range drag over them does
            m.m_GroupSelectBlock.transform.position += new Vec3(0, 1, 0);
            // Both org and tmp of each selected pair are passed, the same set that Breakdown calls
            // `except`.
            m.moveBlockPosition(m.m_SelectBlock.SelectMany(e => new[] { e.org, e.tmp }).ToList());
            m.ReleaseSelectBlock(true);
            h.Step();
        });
    }

    /// <summary>Times the parts of selecting and moving, to see where the time goes.</summary>
    public static void Breakdown()
    {
        // The small model keeps the cost of the scene itself low while single operations are
        // timed. Three passes let the first, which includes warm-up, be told from the later ones.
        using (var e = NewModel(10))
        {
            var mm = e.Manager;
            var objs = new List<SceneObject>();
            for (int k = 0; k < 3; k++)
            {
                objs.Clear();
                Console.WriteLine($"clone x1000  {Micro(() => { for (int i = 0; i < 1000; i++) objs.Add(e.World.Clone(mm.m_TemplateBlock, mm.m_GroupBlock)); }),10:F0}");
                Console.WriteLine($"create x1000 {Micro(() => { foreach (var o in objs) o.GetComponent<Block>().Create(Vec3.One, Rgba.Red, 0, false); }),10:F0}");
                foreach (var o in objs) e.World.Destroy(o);
                // Times the frame after the Destroy calls, not the calls themselves.
                Console.WriteLine($"destroy      {Micro(() => e.Step()),10:F0}");
                var cube = BlockMeshes.Cube(); var stud = BlockMeshes.Stud();
                var inst = new List<Mesh.Instance> { new(cube, System.Numerics.Matrix4x4.CreateScale(0.998f)), new(stud, System.Numerics.Matrix4x4.CreateScale(0.6f, 0.09f, 0.6f) * System.Numerics.Matrix4x4.CreateTranslation(0, 0.59f, 0)) };
                Console.WriteLine($"combine x1000 {Micro(() => { for (int i = 0; i < 1000; i++) new Mesh().Combine(inst); }),10:F0}");
            }
        }
        using var h = NewModel(10_000);
        var m = h.Manager;
        var blocks = h.Blocks().TakeLast(1000).ToList();
        m.SetMode(SceneManager.MODE_POINT);
        h.Step();
        var copies = new List<SceneObject>();
        Console.WriteLine($"copies   {Micro(() => { foreach (var b in blocks) copies.Add(m.copyBlock(b, true)); }),10:F0}");
        Console.WriteLine($"reparent {Micro(() => { foreach (var c in copies) c.SetParent(m.m_GroupSelectBlock, true); }),10:F0}");
        // The copies served only the two timings above; they are removed, and a frame is run,
        // before setSelectBlocks is timed on the same blocks.
        foreach (var c in copies) h.World.Destroy(c);
        h.Step();
        Console.WriteLine($"select   {Micro(() => m.setSelectBlocks(blocks)),10:F0}");
        Console.WriteLine($"group    {Micro(() => m.m_GroupSelectBlock.transform.position += Vec3.UnitY),10:F0}");
        var except = m.m_SelectBlock.SelectMany(e => new[] { e.org, e.tmp }).ToHashSet();
        Console.WriteLine($"pass     {Micro(() => m.moveBlockPosition(except)),10:F0}");
        // The 10,000 blocks make 25 layers with the top centres at 24.5, or 25.5 after the move,
        // so a cell at height 30.5 is free.
        Console.WriteLine($"query    {Micro(() => m.enablePosition(new Vec3(0.5f, 30.5f, 0.5f), Vec3.One, except)),10:F0}");
        Console.WriteLine($"pass     {Micro(() => m.moveBlockPosition(except)),10:F0}");
        Console.WriteLine($"release  {Micro(() => m.ReleaseSelectBlock(true)),10:F0}");
        Console.WriteLine($"frame    {Micro(() => h.Step()),10:F0}");
        // The second frame has no new edit before it, so the difference from the first is the work
        // left over by the release.
        Console.WriteLine($"frame    {Micro(() => h.Step()),10:F0}");
    }

    /// <summary>
    /// Places one block far from the model, to give the history a step to go back over. The runs
    /// then alternate between -1 and 1, back and forward again, so the history never runs out, and
    /// each sample includes the three frames after the click.
    /// </summary>
    private static Func<double> Undo(EditorHost h)
    {
        h.TapWorld(new Vec3(40.5f, 0, 40.5f));
        int dir = -1;
        return () =>
        {
            var t = Micro(() => { h.Manager.OnClickButtonHistory(dir); h.Step(3); });
            dir = -dir;
            return t;
        };
    }
}
