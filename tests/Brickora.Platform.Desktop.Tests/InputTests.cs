/*
 * Feeds made-up SDL events through the real queue and checks what the app sees in world.Input, and
 * how the main loop starts, rests and stops. An event takes three steps: Push puts it in SDL's
 * queue, PumpEvents hands it to the world, and world.Step makes it visible for one frame. Tests of
 * the loop call backend.Run instead, which does this by itself. The work on the backend runs
 * inside _host.Run, and each test returns early when the host reports a reason to skip.
 */
using SDL;
using Xunit.Abstractions;
using static Brickora.Platform.Desktop.Tests.TestScene;
using static SDL.SDL3;

namespace Brickora.Platform.Desktop.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because SDL's event
/// queue is shared by the whole process.
/// </summary>
[Collection(GlCollection.Name)]
public sealed unsafe class InputTests
{
    private readonly GlHost _host;
    private readonly ITestOutputHelper _out;

    public InputTests(GlHost host, ITestOutputHelper output) { _host = host; _out = output; }

    /// <summary>
    /// Returns true after logging the host's reason. The caller then simply returns, so on a
    /// machine that cannot run it the test counts as passed, with the reason in its output.
    /// </summary>
    private bool Skipped()
    {
        if (_host.SkipReason == null) return false;
        _out.WriteLine(_host.SkipReason);
        return true;
    }

    /// <summary>
    /// The event arrives by value, so its address can be taken without pinning. SDL copies the
    /// struct into its queue, but not memory the struct points to; that has to stay alive until the
    /// event is pumped.
    /// </summary>
    private static void Push(SDL_Event e) => Assert.True(SDL_PushEvent(&e), SDL_GetError());

    /// <summary>
    /// Builds a left-button event (SDL button 1) at window coordinates measured from the top-left.
    /// The event type and the down flag are set together so that they agree.
    /// </summary>
    private static SDL_Event Button(bool down, float x, float y)
    {
        var e = new SDL_Event();
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.button = 1;
        e.button.down = down;
        e.button.x = x; e.button.y = y;
        return e;
    }

    /// <summary>
    /// Pumps and steps once so that events left from opening the window are used up before a test
    /// pushes its own. Without this they could mix into the first frame checked.
    /// </summary>
    private static World Settled(DesktopBackend backend)
    {
        var world = NewWorld(backend);
        // Window events from start-up are not part of the test.
        backend.PumpEvents(world);
        world.Step();
        return world;
    }

    [Fact]
    public void PressAndReleaseWithinOneFrame_BothReachTheApp()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = Settled(backend);
            // The release is one point away from the press, so the position check below can tell
            // which of the two was kept.
            Push(Button(true, 100, 40));
            Push(Button(false, 101, 41));
            var wheel = new SDL_Event();
            wheel.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
            wheel.wheel.y = -1; wheel.wheel.mouse_x = 101; wheel.wheel.mouse_y = 41;
            Push(wheel);
            var key = new SDL_Event();
            key.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
            key.key.key = SDL_Keycode.SDLK_Z; key.key.scancode = SDL_Scancode.SDL_SCANCODE_Z;
            key.key.mod = SDL_Keymod.SDL_KMOD_LCTRL; key.key.down = true;
            Push(key);

            backend.PumpEvents(world);
            world.Step();
            var input = world.Input;
            Assert.True(input.pointerDown, "press seen");
            Assert.True(input.pointerUp, "release seen in the same frame");
            // SDL numbers the left button 1, while the app's input counts from 0.
            Assert.Equal(0, input.pointerButton);
            // Window points map to pixels with the origin at the bottom-left.
            float scale = backend.ScreenHeight / (float)GlHost.Height;
            // The last position wins, and y is flipped. With a screen twice as high as the host's
            // nominal height, the scale is 2 and the point (101, 41) becomes (202, height - 82).
            Assert.Equal(new Vec2(101 * scale, backend.ScreenHeight - 41 * scale), input.mousePosition);
            Assert.Equal(-1f, input.wheelDelta);
            Assert.True(input.GetKeyDown(Key.Z));
            Assert.Equal((Key.Z, KeyModifiers.Ctrl), input.keyPresses[0]);
        });
    }

    [Fact]
    public void TheMouseBackButtonIsTheBackKeyAndNotAPress()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = Settled(backend);
            var back = Button(true, 100, 40);
            // Button 4 is SDL's first side button, the one browsers use for going back.
            back.button.button = 4;
            Push(back);
            backend.PumpEvents(world);
            world.Step();
            Assert.True(world.Input.backKeyDown);
            Assert.False(world.Input.pointerDown);
            // The same event is turned into its release. The second step also shows that
            // backKeyDown lasts for one frame only.
            back.button.type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
            back.button.down = false;
            Push(back);
            backend.PumpEvents(world);
            world.Step();
            Assert.False(world.Input.backKeyDown);
            Assert.False(world.Input.pointerUp);
        });
    }

    [Fact]
    public void Run_StopsAfterTheFrameThatSawTheCloseRequest()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = Settled(backend);
            var quit = new SDL_Event();
            quit.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
            Push(quit);
            int frames = 0;
            // The count above five is a way out: if the close request were ignored, the loop would
            // still end and the test would fail on the count instead of hanging.
            backend.Run(world, w => { if (++frames > 5) backend.RequestQuit(); });
            Assert.Equal(1, frames);
        });
    }

    [Fact]
    public void Run_KeepsGoingWhenTheAppClearsTheCloseRequest()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = Settled(backend);
            var quit = new SDL_Event();
            quit.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
            Push(quit);
            int frames = 0;
            backend.Run(world, w =>
            {
                frames++;
                // Clearing the request inside the frame callback keeps the loop alive, as an app
                // would do to ask about unsaved work. The loop then runs on until frame 3 asks to
                // quit itself.
                if (w.Input.quitRequested) w.Input.ClearQuit();
                if (frames == 3) backend.RequestQuit();
            });
            Assert.Equal(3, frames);
        });
    }

    [Fact]
    public void ADroppedFileReachesTheAppWithItsPath()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = Settled(backend);
            const string path = "/tmp/some folder/tower \u5854.vb";
            var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            // The event carries only a pointer, so the bytes stay pinned until PumpEvents has read
            // them. The step comes after the pin ends, so by then the path must have been turned
            // into a string.
            fixed (byte* p = bytes)
            {
                var e = new SDL_Event();
                e.drop.type = SDL_EventType.SDL_EVENT_DROP_FILE;
                e.drop.data = p;
                Push(e);
                backend.PumpEvents(world);
            }
            world.Step();
            Assert.Equal(new[] { path }, world.Input.droppedFiles);
            // Dropped files belong to a single frame; the next step must empty the list.
            world.Step();
            Assert.Empty(world.Input.droppedFiles);
        });
    }

    [Fact]
    public void Run_RestsUntilWorkIsPostedFromAnotherThread()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = Settled(backend);
            int frames = 0;
            bool ran = false;
            var timer = new Thread(() =>
            {
                Thread.Sleep(300); // well before the loop's heartbeat (a second), so a slow machine does not blur the two
                world.Dispatcher.Post(() => { ran = true; backend.RequestQuit(); });
            });
            var sw = System.Diagnostics.Stopwatch.StartNew();
            timer.Start();
            backend.Run(world, w => frames++);
            timer.Join();
            Assert.True(ran);
            Assert.InRange(sw.Elapsed.TotalSeconds, 0.25, 0.95); // woken by the post, not by the next heartbeat
            // Stepping 60 times a second for 0.3 seconds would give about 18 frames, well over the
            // limit of 8.
            Assert.InRange(frames, 1, 8); // a resting loop does not step 60 times a second
        });
    }

    [Fact]
    public void AShownWindowFitsTheDisplayAndASmallerOneKeepsItsSize()
    {
        if (Skipped()) return;
        _host.Run(_ =>
        {
            SDL_Rect area;
            Assert.True(SDL_GetDisplayUsableBounds(SDL_GetPrimaryDisplay(), &area), SDL_GetError());
            // Both sides are too large, so both are cut to the usable area.
            Assert.Equal((area.w, area.h), DesktopBackend.FitDisplay(area.w + 2000, area.h + 1000));
            // Each side is limited on its own: the width already fits and stays, while a height
            // one over is cut back.
            Assert.Equal((Math.Min(area.w, 640), area.h), DesktopBackend.FitDisplay(Math.Min(area.w, 640), area.h + 1));
            Assert.Equal((area.w / 2, area.h / 2), DesktopBackend.FitDisplay(area.w / 2, area.h / 2));
        });
    }
}
