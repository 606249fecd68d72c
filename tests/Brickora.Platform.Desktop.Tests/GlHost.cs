using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Brickora.Platform.Desktop.Tests;

/// <summary>
/// One hidden window shared by all GL tests. The GL context belongs to the thread that made it, so the window
/// lives on a dedicated thread and tests hand their work to it.
/// </summary>
public sealed class GlHost : IDisposable
{
    public const int Width = 320, Height = 240;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private DesktopBackend _backend;

    /// <summary>Why GL tests cannot run here (no display, no GL); null when they can.</summary>
    public string SkipReason { get; private set; }

    public GlHost()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) &&
            OperatingSystem.IsLinux())
        {
            SkipReason = "no DISPLAY: GL tests skipped (run under xvfb-run)";
            return;
        }
        _thread = new Thread(Loop) { IsBackground = true, Name = "gl-tests" };
        _thread.Start();
        Run(() =>
        {
            try { _backend = DesktopBackend.Create("Brickora tests", Width, Height, hidden: true); }
            catch (InvalidOperationException e) { SkipReason = "no window/GL available: " + e.Message; }
        });
    }

    private void Loop()
    {
        foreach (var a in _work.GetConsumingEnumerable()) a();
    }

    public void Run(Action<DesktopBackend> action) => Run(() => action(_backend));

    public T Run<T>(Func<DesktopBackend, T> f)
    {
        T result = default;
        Run(() => { result = f(_backend); });
        return result;
    }

    private void Run(Action action)
    {
        ExceptionDispatchInfo error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { action(); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        error?.Throw();
    }

    public void Dispose()
    {
        if (_thread == null) return;
        Run(() => _backend?.Dispose());
        _work.CompleteAdding();
        _thread.Join();
    }
}

[CollectionDefinition(Name)]
public sealed class GlCollection : ICollectionFixture<GlHost>
{
    public const string Name = "gl";
}
