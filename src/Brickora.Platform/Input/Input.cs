using System.Collections.Concurrent;

namespace Brickora.Platform;

public enum Key
{
    None, Escape, Enter, Tab, Backspace, Delete, Space, Left, Right, Up, Down, PageUp, PageDown, Home, End, Insert,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Plus, KeypadPlus, KeypadMinus,
    /// <summary>The mouse's back button (the fourth button), sent as a key.</summary>
    Back,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Ctrl = 2, Alt = 4 }

public enum InputEventKind { PointerDown, PointerUp, PointerMove, Wheel, KeyDown, KeyUp, Text, TouchDown, TouchMove, TouchUp, Resize, Quit, DropFile }

/// <summary>One event from the window system or a test script. Positions are pixels from the bottom-left.</summary>
public struct InputEvent
{
    public InputEventKind Kind;
    public Vec2 Position;
    public float Wheel;
    public Key Key;
    public KeyModifiers Modifiers;
    public bool Repeat;
    /// <summary>Typed text, or the path of a dropped file.</summary>
    public string Text;
    public int TouchId;
    public int Button;
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One piece of typing: a key press (<see cref="Text"/> null) or typed text (<see cref="Key"/> None).</summary>
public readonly record struct TypedInput(Key Key, KeyModifiers Modifiers, string? Text);

public struct Touch
{
    public int fingerId;
    public Vec2 position;
    public TouchPhase phase;
}

/// <summary>
/// Per-frame input state built from queued events. Every press and release is kept: when a press and its
/// release arrive within one frame both are reported in that frame (a tap); a further press waits for the next frame.
/// </summary>
public sealed class Input
{
    private readonly ConcurrentQueue<InputEvent> _queue = new();
    private readonly List<InputEvent> _deferred = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly List<(Key key, KeyModifiers mods)> _keyPresses = new();
    private readonly List<Touch> _touches = new();
    private readonly List<string> _dropped = new();
    private readonly List<TypedInput> _typed = new();

    public Vec2 mousePosition { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerDown { get; private set; }
    public bool pointerUp { get; private set; }
    /// <summary>Button of the current press: 0 left, 1 middle, 2 right.</summary>
    public int pointerButton { get; private set; }
    public float wheelDelta { get; private set; }
    public string textInput { get; private set; } = "";
    public KeyModifiers modifiers { get; private set; }
    public bool quitRequested { get; private set; }
    public bool resized { get; private set; }

    public int touchCount => _touches.Count;

    /// <summary>
    /// Key presses (repeats included) and typed text of this frame in the order they came, for text fields: a
    /// key typed after a shortcut in the same frame goes in after it.
    /// </summary>
    public IReadOnlyList<TypedInput> typed => _typed;

    /// <summary>Paths of the files dropped on the window this frame, in order.</summary>
    public IReadOnlyList<string> droppedFiles => _dropped;
    public Touch GetTouch(int i) => _touches[i];

    /// <summary>Key presses this frame (repeats included), in order, with the modifiers held at the time.</summary>
    public IReadOnlyList<(Key key, KeyModifiers mods)> keyPresses => _keyPresses;

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    /// <summary>
    /// The back key went down this frame: on the desktop the mouse's back button or Alt+Left (Escape means cancel
    /// there, and is left to the screens).
    /// </summary>
    public bool backKeyDown => _down.Contains(Key.Back) || _altLeftDown;

    // ---------------------------------------------------------------- what the UI took

    private bool _pointerHandled;
    private bool _altLeftDown;
    private readonly HashSet<int> _handledTouches = new();

    /// <summary>
    /// The UI took the mouse this frame: it is over a control, or its press began on one. Scene tools leave such
    /// presses, moves, releases and wheel turns alone.
    /// </summary>
    public bool PointerHandled => _pointerHandled;

    /// <summary>The UI took this touch this frame.</summary>
    public bool IsTouchHandled(int fingerId) => _handledTouches.Contains(fingerId);

    /// <summary>The UI took at least one of this frame's touches.</summary>
    public bool AnyTouchHandled => _handledTouches.Count > 0;

    /// <summary>The UI marks the mouse (pointer id -1) or a touch as taken for this frame.</summary>
    public void MarkHandled(int pointerId)
    {
        if (pointerId == -1) _pointerHandled = true;
        else _handledTouches.Add(pointerId);
    }

    public void Push(InputEvent e) => _queue.Enqueue(e);

    /// <summary>Events wait for the next frame.</summary>
    public bool HasPending => !_queue.IsEmpty || _deferred.Count > 0;

    /// <summary>Events other than pointer moves wait for the next frame (a move alone may change nothing on screen).</summary>
    internal bool HasPendingBesidesMoves
    {
        get
        {
            foreach (var e in _deferred) if (e.Kind != InputEventKind.PointerMove) return true;
            foreach (var e in _queue) if (e.Kind != InputEventKind.PointerMove) return true;
            return false;
        }
    }

    internal void BeginFrame()
    {
        pointerDown = pointerUp = false;
        wheelDelta = 0;
        textInput = "";
        resized = false;
        _pointerHandled = false;
        _altLeftDown = false;
        _handledTouches.Clear();
        _down.Clear(); _up.Clear(); _keyPresses.Clear(); _dropped.Clear(); _typed.Clear();
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            if (_touches[i].phase == TouchPhase.Ended) _touches.RemoveAt(i);
            else { var t = _touches[i]; t.phase = TouchPhase.Stationary; _touches[i] = t; }
        }

        var events = new List<InputEvent>(_deferred);
        _deferred.Clear();
        while (_queue.TryDequeue(out var e)) events.Add(e);

        bool sawDown = false, sawUp = false;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    // A second press in one frame waits for the next frame, so each press gets its own frame.
                    if (sawDown || sawUp) { Defer(events, i); return; }
                    if (pointerHeld) break; // another button while one is held
                    sawDown = true; pointerDown = true; pointerHeld = true; pointerButton = e.Button;
                    mousePosition = e.Position; modifiers = e.Modifiers;
                    break;
                case InputEventKind.PointerUp:
                    if (!pointerHeld || e.Button != pointerButton) break;
                    if (sawUp) { Defer(events, i); return; }
                    sawUp = true; pointerUp = true; pointerHeld = false; mousePosition = e.Position;
                    break;
                case InputEventKind.PointerMove:
                    mousePosition = e.Position;
                    break;
                case InputEventKind.Wheel:
                    wheelDelta += e.Wheel; modifiers = e.Modifiers;
                    break;
                case InputEventKind.KeyDown:
                    modifiers = e.Modifiers;
                    if (!e.Repeat) { _held.Add(e.Key); _down.Add(e.Key); }
                    if (!e.Repeat && e.Key == Key.Left && e.Modifiers == KeyModifiers.Alt) _altLeftDown = true;
                    _keyPresses.Add((e.Key, e.Modifiers));
                    _typed.Add(new TypedInput(e.Key, e.Modifiers, null));
                    break;
                case InputEventKind.KeyUp:
                    modifiers = e.Modifiers;
                    _held.Remove(e.Key); _up.Add(e.Key);
                    break;
                case InputEventKind.Text:
                    textInput += e.Text;
                    if (!string.IsNullOrEmpty(e.Text)) _typed.Add(new TypedInput(Key.None, KeyModifiers.None, e.Text));
                    break;
                case InputEventKind.TouchDown:
                    _touches.Add(new Touch { fingerId = e.TouchId, position = e.Position, phase = TouchPhase.Began });
                    break;
                case InputEventKind.TouchMove:
                    for (int t = 0; t < _touches.Count; t++)
                        if (_touches[t].fingerId == e.TouchId)
                        {
                            var tt = _touches[t]; tt.position = e.Position;
                            if (tt.phase != TouchPhase.Began) tt.phase = TouchPhase.Moved;
                            _touches[t] = tt;
                        }
                    break;
                case InputEventKind.TouchUp:
                    for (int t = 0; t < _touches.Count; t++)
                        if (_touches[t].fingerId == e.TouchId)
                        {
                            var tt = _touches[t]; tt.position = e.Position; tt.phase = TouchPhase.Ended; _touches[t] = tt;
                        }
                    break;
                case InputEventKind.Resize:
                    resized = true;
                    break;
                case InputEventKind.Quit:
                    quitRequested = true;
                    break;
                case InputEventKind.DropFile:
                    if (!string.IsNullOrEmpty(e.Text)) _dropped.Add(e.Text);
                    break;
            }
        }
    }

    private void Defer(List<InputEvent> events, int from)
    {
        for (int i = from; i < events.Count; i++) _deferred.Add(events[i]);
    }

    /// <summary>Clears the quit request after the app has handled it.</summary>
    public void ClearQuit() => quitRequested = false;
}
