/*
 * Turns the command line into a single run and returns its outcome as the process exit code. Main
 * settles help, version and usage errors first, then the data folder, which must pass its check
 * before the log path inside it is used. Render and export return their own command's code;
 * otherwise RunEditor opens the window and runs the scene on that folder and log.
 */
using Brickora.Platform;
using Brickora.Platform.Desktop;
using Brickora.Setup;
using Brickora.Shell;

namespace Brickora;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        // Tested before Error: with both set, usage goes to standard output and the code is 0, not
        // 2.
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.ShowVersion)
        {
            Console.WriteLine("Brickora " + CommandLine.Version);
            return 0;
        }
        if (cl.Error != null)
        {
            Console.Error.WriteLine("Brickora: " + cl.Error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        var dataDir = cl.ResolveDataDir();
        var problem = CommandLine.CheckDataDir(dataDir);
        if (problem != null)
        {
            Console.Error.WriteLine($"Brickora: cannot use the data folder '{dataDir}': {problem}");
            return 2;
        }
        var log = new DevLog(Path.Combine(dataDir, "brickora.log"));
        if (cl.Render) return RenderCommand.Run(cl, dataDir, log, processEndsAfter: true);
        if (cl.Export) return Export.ExportCommand.Run(cl.ExportModel, cl.ExportOut, cl.ExportOneShell);
        return RunEditor(cl, dataDir, log);
    }

    private static int RunEditor(CommandLine cl, string dataDir, IDevLog log)
    {
        DesktopBackend backend;
        // Code 3 sets a window failure apart from the 2 Main returns for bad arguments or an
        // unusable folder.
        try { backend = DesktopBackend.Create("Brickora"); }
        catch (Exception e)
        {
            Console.Error.WriteLine("Brickora: cannot open a window: " + e.Message);
            return 3;
        }
        using (backend)
        {
            // What saves interrupted by a crash or a power cut left behind goes first.
            DataFolderStart.ClearLeftovers(dataDir, log);
            var settings = new Settings(Path.Combine(dataDir, Settings.FileName), log);
            var world = new World(backend, new SystemClock(), settings, log, dataDir);
            var scene = EditorScene.Build(world);
            if (cl.AdInterval is { } interval) scene.Manager.m_AdInterval = interval;
            if (cl.ModelPath != null) scene.OpenModelAtStart(cl.ModelPath);
            // Cloud shutdown follows the return of Run but precedes the backend's disposal.
            backend.Run(world);
            scene.Cloud?.Shutdown();
        }
        return 0;
    }
}
