/*
 * Turns the program's arguments into one object that tells the caller whether to edit, render,
 * export or print help. Parse takes the options common to all forms out first, wherever they
 * stand, then lets the first remaining word choose the form. Failures are returned in Error, not
 * thrown. ResolveDataDir and CheckDataDir then pick the data folder and test it.
 */
namespace Brickora.Shell;

/// <summary>What the command line asks for.</summary>
public sealed class CommandLine
{
    public string DataDir;
    /// <summary>A model to open in the editor.</summary>
    public string ModelPath;
    public bool Render;
    public string RenderModel;
    public string RenderOut;
    /// <summary>
    /// Edge length limit is 1 to 8192; the default holds only when --size is absent, since a failed
    /// parse overwrites it with 0.
    /// </summary>
    public int RenderSize = 512;
    /// <summary>`export MODEL.vb -o OUT.glb|.stl|.ldr`.</summary>
    public bool Export;
    public string ExportModel;
    public string ExportOut;
    /// <summary>`--one-shell`: an STL export merges its boxes into one surface.</summary>
    public bool ExportOneShell;
    /// <summary>
    /// Null after a successful parse. When it is set, the other fields may be half filled, so test
    /// it before using them.
    /// </summary>
    public string Error;
    /// <summary>Seconds between two interstitials for this run (--ad-interval), or null for the usual interval.</summary>
    public double? AdInterval;
    /// <summary>`--help` / `-h`: print the usage and stop.</summary>
    public bool Help;
    /// <summary>`--version`: print the version and stop.</summary>
    public bool ShowVersion;

    /// <summary>The program's version, from the assembly ("1.0.0").</summary>
    public static string Version
    {
        get
        {
            var asm = typeof(CommandLine).Assembly;
            var info = (System.Reflection.AssemblyInformationalVersionAttribute)Attribute.GetCustomAttribute(asm,
                typeof(System.Reflection.AssemblyInformationalVersionAttribute));
            // Falls back from the informational version to the first three parts of the assembly
            // version, then to "0". An informational "1.2.0+abc" is returned as "1.2.0".
            var v = info?.InformationalVersion ?? asm.GetName().Version?.ToString(3) ?? "0";
            int plus = v.IndexOf('+'); // build metadata (the commit) is not part of the version
            return plus >= 0 ? v[..plus] : v;
        }
    }

    public const string Usage =
        "usage: Brickora [--data-dir DIR] [--ad-interval SECONDS] [MODEL.vb]\n" +
        "       Brickora [--data-dir DIR] render MODEL.vb -o OUT.png --size N\n" +
        "       Brickora [--data-dir DIR] export MODEL.vb -o OUT.glb|OUT.stl|OUT.ldr [--one-shell]\n" +
        "       Brickora --help | --version";

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Returns at once, so later arguments go unchecked, but an error in an earlier
            // argument is reported instead of the help.
            if (a is "--help" or "-h") { c.Help = true; return c; }
            if (a == "--version") { c.ShowVersion = true; return c; }
            if (a == "--data-dir")
            {
                if (i + 1 >= args.Length) return c.Fail("--data-dir needs a folder");
                // The next argument is taken whatever it looks like, and the increment keeps the
                // loop from reading it again.
                c.DataDir = args[++i];
            }
            else if (a.StartsWith("--data-dir=")) c.DataDir = a["--data-dir=".Length..];
            else if (a == "--ad-interval")
            {
                // The invariant culture makes "2.5" parse alike in every locale. The range test is
                // negated so that NaN, for which both comparisons are false, is refused too.
                if (i + 1 >= args.Length || !double.TryParse(args[++i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
                    || !(seconds >= 1 && seconds <= Scene.SceneManager.AD_INTERVAL))
                    return c.Fail($"--ad-interval needs a number of seconds from 1 to {Scene.SceneManager.AD_INTERVAL}");
                c.AdInterval = seconds;
            }
            else rest.Add(a);
        }
        // Only the first remaining word selects a form, so "--data-dir d render m.vb -o a.png"
        // still renders: the option and its value never reach this list.
        if (rest.Count > 0 && rest[0] == "render")
        {
            c.Render = true;
            for (int i = 1; i < rest.Count; i++)
            {
                var a = rest[i];
                // A repeated -o replaces the earlier value.
                if (a == "-o") { if (++i >= rest.Count) return c.Fail("-o needs a file"); c.RenderOut = rest[i]; }
                else if (a == "--size")
                {
                    // Short-circuiting matters here: the index is advanced and checked before the
                    // value is read.
                    if (++i >= rest.Count || !int.TryParse(rest[i], out c.RenderSize) || c.RenderSize < 1 || c.RenderSize > 8192)
                        return c.Fail("--size needs a number from 1 to 8192");
                }
                else if (c.RenderModel == null && !a.StartsWith("-")) c.RenderModel = a;
                else return c.Fail("unknown argument: " + a);
            }
            if (c.RenderModel == null) return c.Fail("render needs a model file");
            if (c.RenderOut == null) return c.Fail("render needs -o OUT.png");
            return c;
        }
        if (rest.Count > 0 && rest[0] == "export")
        {
            c.Export = true;
            for (int i = 1; i < rest.Count; i++)
            {
                var a = rest[i];
                if (a == "-o") { if (++i >= rest.Count) return c.Fail("-o needs a file"); c.ExportOut = rest[i]; }
                else if (a == "--one-shell") c.ExportOneShell = true;
                else if (c.ExportModel == null && !a.StartsWith("-")) c.ExportModel = a;
                else return c.Fail("unknown argument: " + a);
            }
            if (c.ExportModel == null) return c.Fail("export needs a model file");
            if (c.ExportOut == null) return c.Fail("export needs -o OUT.glb, OUT.stl or OUT.ldr");
            return c;
        }
        // Without a subcommand at most one word may remain: "a.vb b.vb" fails naming b.vb, and
        // none at all leaves ModelPath null without an error.
        if (rest.Count > 1) return c.Fail("unknown argument: " + rest[1]);
        if (rest.Count == 1)
        {
            if (rest[0].StartsWith("-")) return c.Fail("unknown option: " + rest[0]);
            c.ModelPath = rest[0];
        }
        return c;
    }

    /// <summary>
    /// Returns this object so that Parse can record the message and leave in one statement.
    /// </summary>
    private CommandLine Fail(string message) { Error = message; return this; }

    /// <summary>The data folder to use: the option, else BRICKORA_DATA_DIR, else the local application data folder.</summary>
    public string ResolveDataDir()
    {
        // An empty value, as from "--data-dir=", counts as not given. Relative paths are resolved
        // against the current directory.
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        var env = Environment.GetEnvironmentVariable("BRICKORA_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        // Create makes a missing folder; without it the call would return an empty string for one
        // that does not exist yet.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, "Brickora");
    }

    /// <summary>Creates the folder and checks that files can be written there; null when usable, else the reason.</summary>
    public static string CheckDataDir(string dir)
    {
        try
        {
            // Tested first to give a plain reason, because creating a directory over an existing
            // file throws.
            if (File.Exists(dir)) return "it is a file, not a folder";
            Directory.CreateDirectory(dir);
            // A fixed name that the start's clearing of temporary files removes should this be cut short.
            var probe = Path.Combine(dir, ".write-check" + Platform.DataFiles.TEMP_SUFFIX);
            // Creating the folder does not prove that files can be written in an existing one, so
            // a real write is tried.
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the listed exception types become a reason; others reach the caller.
            return e.Message;
        }
    }
}
