using System.Collections;

namespace Brickora.Platform;

/// <summary>Yield this from a routine to resume after rendering, in the same frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this from a routine to resume once the given seconds have passed.</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Handle of a running routine.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly Component Owner;
    internal readonly RoutineScheduler Scheduler;
    internal int ReadyFrame;
    internal double ReadyTime;
    internal bool EndOfFrame;
    public bool IsDone { get; internal set; }

    internal RoutineHandle(RoutineScheduler scheduler, Component owner, IEnumerator routine)
    {
        Scheduler = scheduler; Owner = owner; Stack.Push(routine);
    }

    public void Stop() => IsDone = true;
}

/// <summary>Runs cooperative frame routines: each waits one frame, until the end of the frame, or some seconds.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private List<RoutineHandle> _waiting = new();
    private List<RoutineHandle> _endOfFrame = new();

    internal RoutineScheduler(World world) { _world = world; }

    public int Count => _waiting.Count + _endOfFrame.Count;

    /// <summary>Routines resumed in the current frame so far (a routine that resumes usually changes what is shown).</summary>
    internal int ResumedThisFrame { get; private set; }

    /// <summary>
    /// The world time at which the next routine wants to run: now (<see cref="World.Time"/>) when one waits for the
    /// next frame or the end of a frame, the earliest wake-up of those waiting for seconds, or infinity when none runs.
    /// </summary>
    internal double NextDue()
    {
        double due = double.PositiveInfinity;
        foreach (var h in _endOfFrame) if (!h.IsDone && OwnerAlive(h)) return _world.Time;
        foreach (var h in _waiting)
        {
            if (h.IsDone || !OwnerAlive(h)) continue;
            if (h.ReadyTime <= _world.Time) return _world.Time;
            due = Math.Min(due, h.ReadyTime);
        }
        return due;
    }

    internal void BeginFrame() => ResumedThisFrame = 0;

    /// <summary>Whether a routine will resume in the frame now starting (one waits for it or its time has come).</summary>
    internal bool AnyDueThisFrame()
    {
        foreach (var h in _waiting)
            if (!h.IsDone && OwnerAlive(h) && h.ReadyFrame <= _world.FrameCount && _world.Time >= h.ReadyTime - 1e-9) return true;
        return false;
    }

    internal RoutineHandle Start(Component owner, IEnumerator routine)
    {
        var h = new RoutineHandle(this, owner, routine);
        if (owner != null && (owner.Destroyed || !owner.gameObject.activeInHierarchy))
        {
            h.IsDone = true;
            return h;
        }
        Advance(h);
        return h;
    }

    internal void StopOwnedBy(Component owner)
    {
        foreach (var h in _waiting) if (h.Owner == owner) h.IsDone = true;
        foreach (var h in _endOfFrame) if (h.Owner == owner) h.IsDone = true;
    }

    internal void StopOwnedByObject(SceneObject obj)
    {
        foreach (var h in _waiting) if (h.Owner != null && h.Owner.gameObject == obj) h.IsDone = true;
        foreach (var h in _endOfFrame) if (h.Owner != null && h.Owner.gameObject == obj) h.IsDone = true;
    }

    private bool OwnerAlive(RoutineHandle h) =>
        h.Owner == null || (!h.Owner.Destroyed && h.Owner.gameObject.activeInHierarchy);

    /// <summary>Runs the routine until its next wait and files it under that wait.</summary>
    private void Advance(RoutineHandle h)
    {
        while (!h.IsDone)
        {
            if (!OwnerAlive(h)) { h.IsDone = true; return; }
            var top = h.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                h.IsDone = true;
                _world.Log.Error("Routine Error :" + e);
                return;
            }
            if (!moved)
            {
                h.Stack.Pop();
                if (h.Stack.Count == 0) { h.IsDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    h.EndOfFrame = false; h.ReadyFrame = _world.FrameCount + 1; h.ReadyTime = 0;
                    _waiting.Add(h);
                    return;
                case WaitForEndOfFrame:
                    h.EndOfFrame = true;
                    _endOfFrame.Add(h);
                    return;
                case WaitSeconds w:
                    h.EndOfFrame = false; h.ReadyFrame = _world.FrameCount + 1; h.ReadyTime = _world.Time + w.Seconds;
                    _waiting.Add(h);
                    return;
                case IEnumerator nested:
                    h.Stack.Push(nested);
                    continue;
                case RoutineHandle other:
                    h.Stack.Push(WaitFor(other));
                    continue;
                default:
                    h.EndOfFrame = false; h.ReadyFrame = _world.FrameCount + 1; h.ReadyTime = 0;
                    _waiting.Add(h);
                    return;
            }
        }
    }

    private static IEnumerator WaitFor(RoutineHandle other)
    {
        while (!other.IsDone) yield return null;
    }

    /// <summary>Resumes routines waiting for this frame or for elapsed seconds.</summary>
    internal void RunFrame()
    {
        if (_waiting.Count == 0) return;
        var list = _waiting;
        _waiting = new List<RoutineHandle>(list.Count);
        foreach (var h in list)
        {
            if (h.IsDone) continue;
            if (h.ReadyFrame > _world.FrameCount || _world.Time < h.ReadyTime - 1e-9) { _waiting.Add(h); continue; }
            ResumedThisFrame++;
            Advance(h);
        }
    }

    internal void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var list = _endOfFrame;
        _endOfFrame = new List<RoutineHandle>();
        foreach (var h in list)
        {
            if (h.IsDone) continue;
            ResumedThisFrame++;
            Advance(h);
        }
    }
}
