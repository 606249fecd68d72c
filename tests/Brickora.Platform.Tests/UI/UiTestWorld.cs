using Brickora.Platform;

namespace Brickora.Platform.Tests.UI;

/// <summary>A 1280 x 720 world with the UI toolkit attached, one canvas, and helpers that drive the mouse.</summary>
internal sealed class UiTestWorld
{
    public readonly FakeClock Clock = new();
    public readonly MemoryLog Log = new();
    public readonly World World;
    public readonly UiSystem Ui;
    public readonly Canvas Canvas;

    public UiTestWorld(float scale = 1f)
    {
        World = new World(new NullBackend(1280, 720), Clock, new Settings(), Log, "/tmp");
        Ui = new UiSystem(World);
        World.Ui = Ui;
        Canvas = UiFactory.Canvas(World);
        Canvas.scaleMode = CanvasScaleMode.Fixed;
        Canvas.scaleFactor = scale;
    }

    public SceneObject Root => Canvas.gameObject;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { Clock.Advance(1 / 60.0); World.Step(); }
        Assert.Empty(Log.Errors); // handler failures are logged, not thrown
    }

    public void Push(InputEventKind kind, Vec2 at) => World.Input.Push(new InputEvent { Kind = kind, Position = at });
    public void Down(Vec2 at) => Push(InputEventKind.PointerDown, at);
    public void Up(Vec2 at) => Push(InputEventKind.PointerUp, at);
    public void MoveTo(Vec2 at) => Push(InputEventKind.PointerMove, at);
    public void Key(Key key) => World.Input.Push(new InputEvent { Kind = InputEventKind.KeyDown, Key = key });
    public void Type(string text) => World.Input.Push(new InputEvent { Kind = InputEventKind.Text, Text = text });

    /// <summary>Press and release in one frame.</summary>
    public void Click(Vec2 at)
    {
        Down(at); Up(at); Step();
    }

    /// <summary>Press, move in straight steps (one frame each), release.</summary>
    public void Drag(Vec2 from, Vec2 to, int steps = 4)
    {
        Down(from); Step();
        for (int i = 1; i <= steps; i++) { MoveTo(Vec2.Lerp(from, to, i / (float)steps)); Step(); }
        Up(to); Step();
    }

    public static Vec2 Center(Component c) => c.gameObject.rectTransform.screenRect.center;
}

/// <summary>Writes down every pointer event its object receives.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    // The event data is reused by the toolkit, so the interesting parts are copied at the press.
    public int PressPointerId;
    public SceneObject PressTarget, PressRaycast;
    public SceneObject[] PressHovered;

    public void OnPointerDown(PointerEventData e)
    {
        Events.Add("down");
        PressPointerId = e.pointerId;
        PressTarget = e.pointerPress;
        PressRaycast = e.pointerPressRaycast;
        PressHovered = e.hovered.ToArray();
    }

    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}
