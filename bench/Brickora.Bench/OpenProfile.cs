/*
 * Builds a model of n blocks in an EditorHost, saves it once as profile.vb, then reopens that file
 * in each run and measures the steps. Run hands each step to Phase, which compares the runtime's
 * counters before and after the action, prints a row and adds the times to the shared sums
 * dictionary, from which the medians come at the end. Order matters within a run: the editor is
 * blanked and the heap measured first, the frames follow the open, and the memory kept is taken
 * last.
 */
using System.Diagnostics;
using Brickora.Blocks;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>
/// `open-profile [N] [RUNS]`: where opening an N-block model into an empty editor spends its time and memory, phase by
/// phase (reading the file, building the blocks, the first frame, the second; then the model written to memory), with
/// the bytes allocated, the collections run, the processor time of the thread, the memory the model keeps per block
/// and the process's peak working set.
/// </summary>
public static class OpenProfile
{
    public static int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        int runs = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
        using var h = new EditorHost();
        for (int i = 0; i < n; i++)
        {
            // A layer is 20 rows of 20: block 399 sits at (9.5, 0.5, 9.5) and block 400 starts the
            // next layer at (-9.5, 1.5, -9.5).
            int layer = i / 400, k = i % 400;
            h.Manager.CreateBlock(new Vec3(-9.5f + k % 20, 0.5f + layer, -9.5f + k / 20), Vec3.One, Rgba.Red, Block.TYPE_CUBE);
        }
        h.Step(2);
        if (!h.Manager.SaveBlockFile("profile")) throw new InvalidOperationException("save failed");
        string path = Path.Combine(h.DataDir, "profile.vb");
        Console.WriteLine($"open-profile: {n:N0} blocks, file {new FileInfo(path).Length / 1048576.0:F1} MB");
        Console.WriteLine($"{"phase",-12}{"ms",9}{"MB alloc",10}{"gen0",6}{"gen1",6}{"gen2",6}{"GC ms",10}{"cpu ms",10}");
        var sums = new Dictionary<string, List<double>>();
        for (int run = 0; run < runs; run++)
        {
            h.Manager.BlankBlock();
            h.Step(2);
            // The second collection frees what the finalizers let go of, so that `empty` does not
            // count garbage left by the previous run.
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long empty = GC.GetTotalMemory(true);
            Phase(sums, "read only", () =>
            {
                using var fs = File.OpenRead(path);
                using var r = ModelReader.Open(fs);
                ModelReader.ReadDocument(r);
            });
            // Walks the XML and keeps nothing, so the gap to the "read only" row shows what
            // ReadDocument adds.
            Phase(sums, "bare xml", () =>
            {
                using var fs = File.OpenRead(path);
                using var r = ModelReader.Open(fs);
                while (r.Read()) { }
            });
            Phase(sums, "xml+values", () =>
            {
                using var fs = File.OpenRead(path);
                using var r = ModelReader.Open(fs);
                while (r.Read()) if (r.NodeType == System.Xml.XmlNodeType.Text) _ = r.Value;
            });
            Phase(sums, "open", () => { if (!h.Manager.OpenBlockFile("profile")) throw new InvalidOperationException("open failed"); });
            Phase(sums, "frame 1", () => h.Step());
            Phase(sums, "frame 2", () => h.Step());
            Phase(sums, "save to memory", () =>
            {
                using var ms = new MemoryStream();
                BlockFileXml.WriteFile(ms, h.Manager.block2data());
            });
            // Passing true collects first, so the stream of the save phase is not counted as
            // memory kept by the model.
            long full = GC.GetTotalMemory(true);
            Console.WriteLine($"  kept by the model: {(full - empty) / (double)n:F0} bytes per block; heap {full >> 20} MB");
        }
        foreach (var (name, list) in sums)
        {
            // Count / 2 picks the middle of the sorted times: index 2 of the default five runs,
            // the upper middle one when the count is even.
            list.Sort();
            Console.WriteLine($"median {name,-12}{list[list.Count / 2],9:F1}");
        }
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine($"peak working set {self.PeakWorkingSet64 >> 20} MB");
        return 0;
    }

    /// <summary>
    /// The layout must match the C timespec that clock_gettime fills, seconds first.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>Processor time of the calling thread in milliseconds (Linux), or 0: steadier than wall time on a busy machine.</summary>
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        const int CLOCK_THREAD_CPUTIME_ID = 3;
        return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
    }

    private static void Phase(Dictionary<string, List<double>> sums, string name, Action a)
    {
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        // Counts this thread alone, as ThreadCpuMs does; work that an action hands to other
        // threads shows in the wall time but not here.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var pause = GC.GetTotalPauseDuration();
        double cpu = ThreadCpuMs();
        // Started last and read first, so that reading the other counters stays out of the wall
        // time.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        a();
        double ms = sw.Elapsed.TotalMilliseconds;
        cpu = ThreadCpuMs() - cpu;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double paused = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
        Console.WriteLine($"{name,-12}{ms,9:F1}{bytes / 1048576.0,10:F1}{GC.CollectionCount(0) - g0,6}{GC.CollectionCount(1) - g1,6}{GC.CollectionCount(2) - g2,6}{paused,10:F1}{cpu,10:F1}");
        if (!sums.TryGetValue(name, out var list)) sums[name] = list = new List<double>();
        list.Add(ms);
        // Processor times get a key of their own, such as "open cpu", and so a median line of
        // their own.
        if (!sums.TryGetValue(name + " cpu", out list)) sums[name + " cpu"] = list = new List<double>();
        list.Add(cpu);
    }
}
