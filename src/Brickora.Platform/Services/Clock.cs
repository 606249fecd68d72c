using System.Collections.Concurrent;

namespace Brickora.Platform;

/// <summary>Monotonic seconds.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told; tests step it frame by frame.</summary>
public sealed class FakeClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>A stopwatch on a clock.</summary>
public sealed class Stopwatch
{
    private readonly IClock _clock;
    private double _start;
    private double _accumulated;
    public bool IsRunning { get; private set; }

    public Stopwatch(IClock clock) { _clock = clock; }

    public static Stopwatch StartNew(IClock clock) { var s = new Stopwatch(clock); s.Start(); return s; }

    public void Start() { if (IsRunning) return; IsRunning = true; _start = _clock.Now; }
    public void Stop() { if (!IsRunning) return; _accumulated += _clock.Now - _start; IsRunning = false; }
    public void Reset() { IsRunning = false; _accumulated = 0; }
    public void Restart() { _accumulated = 0; IsRunning = true; _start = _clock.Now; }

    public double ElapsedSeconds => _accumulated + (IsRunning ? _clock.Now - _start : 0);
}

/// <summary>Actions posted by background work, run on the main thread during the frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Called (on the posting thread) after each post, so a resting frame loop wakes up.</summary>
    public Action? Posted;

    public void Post(Action a)
    {
        if (a == null) return;
        _queue.Enqueue(a);
        Posted?.Invoke();
    }

    public bool HasPending => !_queue.IsEmpty;

    /// <summary>Runs the actions posted so far; returns how many ran.</summary>
    internal int RunPending()
    {
        int n = _queue.Count, ran = 0;
        while (n-- > 0 && _queue.TryDequeue(out var a)) { a(); ran++; }
        return ran;
    }
}
