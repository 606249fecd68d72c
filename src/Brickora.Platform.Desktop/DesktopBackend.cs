using Brickora.Platform.Desktop.Gl;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Brickora.Platform.Desktop;

/// <summary>
/// The desktop backend: an SDL3 window with an OpenGL 3.3 core context. Every frame is drawn into a 4x
/// multisampled off-screen buffer of the window's pixel size, then shown; that buffer also serves
/// <see cref="ScreenshotOfWindow"/>. Everything (events, drawing, read-backs) runs on the thread that created it.
/// </summary>
public sealed unsafe class DesktopBackend : IBackend, IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>The smallest window in which every screen fits (the UI stops shrinking at three quarters of its size).</summary>
    public const int MinimumWidth = 800, MinimumHeight = 600;
    private const int WantedSamples = 4;

    private SDL_Window* _window;
    private SDL_GLContextState* _context;
    private readonly GL _gl;
    private readonly GlResources _res;
    private readonly SceneRenderer _scene;
    private UiRenderer _uiRenderer;
    /// <summary>Made on first use: a command that only draws into render targets never needs it.</summary>
    private UiRenderer _ui => _uiRenderer ??= new UiRenderer(_gl, _res);
    private GlFramebuffer _screen;
    private readonly int _samples;
    private readonly bool _vsync;
    private bool _quitRequested;
    private bool _disposed;
    private int _windowW, _windowH;
    private readonly Dictionary<ulong, int> _fingers = new();
    private readonly List<Camera> _offscreen = new(), _onscreen = new();
    private readonly HashSet<RenderTarget> _drawnTargets = new();
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.depth.CompareTo(b.depth);

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    /// <summary>Samples per pixel of the frame buffers (0 when multisampling is unavailable).</summary>
    public int Samples => _samples;
    /// <summary>Whether blocks get outlines and contact shadows (on by default; the bench measures their cost).</summary>
    public bool Outlines { get => _scene.Outlines; set => _scene.Outlines = value; }
    public bool ContactShadows { get => _scene.ContactShadows; set => _scene.ContactShadows = value; }
    /// <summary>The GL renderer string, for logs.</summary>
    public string GpuName { get; }

    private DesktopBackend(SDL_Window* window, SDL_GLContextState* context, bool vsync)
    {
        _window = window; _context = context; _vsync = vsync;
        _gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        GpuName = _gl.GetStringS(StringName.Renderer) + " / " + _gl.GetStringS(StringName.Version);
        _samples = Math.Min(WantedSamples, _gl.GetInteger(GLEnum.MaxSamples));
        if (_samples < 2) _samples = 0;
        _res = new GlResources(_gl, this);
        _scene = new SceneRenderer(_gl, _res);
        UpdateSize();
    }

    /// <summary>
    /// Opens the window (resizable, high-DPI aware) and its GL context. Throws when SDL or GL are unavailable.
    /// <paramref name="offscreenOnly"/>: the caller only draws into render targets (a command-line render); the
    /// window is then a hidden stand-in for the context, with no text input and no frame pacing.
    /// </summary>
    public static DesktopBackend Create(string title, int width = DefaultWidth, int height = DefaultHeight, bool hidden = false,
        bool offscreenOnly = false)
    {
        RuntimeFolder.Ensure();
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        // Drawing only off screen needs no display connection: SDL's off-screen driver gives a context through EGL
        // alone, which starts faster. Where it is missing or gives no context, the usual driver does the job.
        if (offscreenOnly)
        {
            try { return Open(title, width, height, true, true, offscreenDriver: true); }
            catch (InvalidOperationException) { }
        }
        return Open(title, width, height, hidden || offscreenOnly, offscreenOnly, offscreenDriver: false);
    }

    /// <summary>
    /// A window shown on screen is no larger than the main display's usable area (without its panels), so that on a
    /// small screen none of it is out of reach; pictures drawn in hidden windows keep the size asked for.
    /// </summary>
    internal static (int width, int height) FitDisplay(int width, int height)
    {
        var display = SDL_GetPrimaryDisplay();
        SDL_Rect area;
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &area) || area.w <= 0 || area.h <= 0) return (width, height);
        return (Math.Min(width, area.w), Math.Min(height, area.h));
    }

    private static DesktopBackend Open(string title, int width, int height, bool hidden, bool offscreenOnly, bool offscreenDriver)
    {
        bool started;
        if (offscreenDriver)
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
            started = SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
            SDL_ResetHint(SDL_HINT_VIDEO_DRIVER);
        }
        else started = SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
        if (!started)
            throw new InvalidOperationException("SDL could not start: " + SDL_GetError());

        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, (int)SDL_GLContextFlag.SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
        // Depth and multisampling live in the off-screen frame buffer, so the window itself needs neither.
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);

        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (hidden || offscreenOnly) flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        if (offscreenOnly) flags &= ~(SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (!hidden && !offscreenOnly) (width, height) = FitDisplay(width, height);
        var window = SDL_CreateWindow(title ?? "", Math.Max(1, width), Math.Max(1, height), flags);
        if (window == null)
        {
            var err = SDL_GetError();
            SDL_Quit();
            throw new InvalidOperationException("could not open a window: " + err);
        }
        var ctx = SDL_GL_CreateContext(window);
        if (ctx == null)
        {
            var err = SDL_GetError();
            SDL_DestroyWindow(window);
            SDL_Quit();
            throw new InvalidOperationException("could not create an OpenGL 3.3 core context: " + err);
        }
        SDL_GL_MakeCurrent(window, ctx);
        bool vsync = !offscreenOnly && SDL_GL_SetSwapInterval(1);
        if (!offscreenOnly)
        {
            // A window asked for smaller than that (a test's) keeps its size.
            SDL_SetWindowMinimumSize(window, Math.Min(MinimumWidth, width), Math.Min(MinimumHeight, height));
            SDL_StartTextInput(window);
        }
        try
        {
            return new DesktopBackend(window, ctx, vsync);
        }
        catch
        {
            SDL_GL_DestroyContext(ctx);
            SDL_DestroyWindow(window);
            SDL_Quit();
            throw;
        }
    }

    /// <summary>Makes the GL context current on the calling thread (only needed when another thread takes over).</summary>
    public void MakeCurrent() => SDL_GL_MakeCurrent(_window, _context);

    // ---- main loop ----

    /// <summary>
    /// Runs frames until the window is closed or <see cref="RequestQuit"/> is called: events, then
    /// <see cref="World.Step"/> (which draws when something on screen changed), then <paramref name="perFrame"/>.
    /// Between frames the loop rests, waiting for window events, until the world has something due
    /// (<see cref="World.SecondsUntilNextFrame"/>), so an editor at rest uses no processor time. A close request
    /// reaches the app as <see cref="Input.quitRequested"/> first; the loop ends after that frame unless the app clears it.
    /// </summary>
    public void Run(World world, Action<World> perFrame = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        _quitRequested = false;
        world.Dispatcher.Posted = WakeUp;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (!_quitRequested)
            {
                double frameStart = sw.Elapsed.TotalSeconds;
                PumpEvents(world);
                world.Step();
                perFrame?.Invoke(world);
                if (world.Input.quitRequested || _quitRequested) break;

                // At most about 60 frames a second (vsync paces drawn frames where it works; steps that draw
                // nothing, or a display without vsync, would spin).
                double left = 1.0 / 60 - (sw.Elapsed.TotalSeconds - frameStart);
                if (left > 0.001) SDL_Delay((uint)(left * 1000));
                var wf = SDL_GetWindowFlags(_window);
                bool hidden = (wf & (SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_OCCLUDED)) != 0;
                double wait = world.SecondsUntilNextFrame();
                if (hidden) wait = Math.Max(wait, 0.1);
                if (wait > 0.0005) SDL_WaitEventTimeout(null, (int)Math.Min(int.MaxValue, Math.Ceiling(wait * 1000)));
            }
        }
        finally
        {
            world.Dispatcher.Posted = null;
        }
    }

    /// <summary>Wakes a resting loop from any thread (work from the background was posted).</summary>
    private static void WakeUp()
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_USER;
        SDL_PushEvent(&e);
    }

    /// <summary>Moves all pending window events into the world's input queue, in arrival order.</summary>
    public void PumpEvents(World world)
    {
        _world = world;
        SDL_Event e;
        while (SDL_PollEvent(&e)) Translate(world.Input, ref e);
    }

    private World _world;

    private void Translate(Input input, ref SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                _world?.RequestFrame();
                break;
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                input.Push(new InputEvent { Kind = InputEventKind.Quit });
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
            {
                int w = ScreenWidth, h = ScreenHeight;
                UpdateSize();
                if (w != ScreenWidth || h != ScreenHeight) input.Push(new InputEvent { Kind = InputEventKind.Resize });
                break;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                input.Push(new InputEvent { Kind = InputEventKind.PointerMove, Position = ToPixels(e.motion.x, e.motion.y), Modifiers = Mods() });
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                bool down = e.Type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
                if (KeyMap.IsBackButton(e.button.button))
                {
                    // The back button acts as the back key, not as a press in the scene.
                    input.Push(new InputEvent { Kind = down ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key = Key.Back, Modifiers = Mods() });
                    break;
                }
                int button = KeyMap.FromSdlButton(e.button.button);
                if (button < 0) break;
                input.Push(new InputEvent
                {
                    Kind = down ? InputEventKind.PointerDown : InputEventKind.PointerUp,
                    Button = button, Position = ToPixels(e.button.x, e.button.y), Modifiers = Mods(),
                });
                break;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                float y = e.wheel.y;
                if (e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED) y = -y;
                if (y == 0) break;
                input.Push(new InputEvent { Kind = InputEventKind.Wheel, Wheel = y, Position = ToPixels(e.wheel.mouse_x, e.wheel.mouse_y), Modifiers = Mods() });
                break;
            }
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                var key = KeyMap.FromSdl(e.key.key, e.key.scancode);
                if (key == Key.None) break;
                input.Push(new InputEvent
                {
                    Kind = e.Type == SDL_EventType.SDL_EVENT_KEY_DOWN ? InputEventKind.KeyDown : InputEventKind.KeyUp,
                    Key = key, Modifiers = KeyMap.FromSdl(e.key.mod), Repeat = e.key.repeat,
                });
                break;
            }
            case SDL_EventType.SDL_EVENT_DROP_FILE:
            {
                var path = e.drop.GetData();
                if (!string.IsNullOrEmpty(path)) input.Push(new InputEvent { Kind = InputEventKind.DropFile, Text = path });
                break;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                var text = e.text.GetText();
                if (!string.IsNullOrEmpty(text)) input.Push(new InputEvent { Kind = InputEventKind.Text, Text = text });
                break;
            }
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                TranslateFinger(input, ref e);
                break;
        }
    }

    /// <summary>
    /// Fingers on a touch screen become touches with small ids (0, 1, ...). Touchpads report fingers too, but they
    /// already move the mouse, so only direct touch devices count.
    /// </summary>
    private void TranslateFinger(Input input, ref SDL_Event e)
    {
        var f = e.tfinger;
        if (SDL_GetTouchDeviceType(f.touchID) != SDL_TouchDeviceType.SDL_TOUCH_DEVICE_DIRECT) return;
        ulong finger = (ulong)f.fingerID;
        var pos = new Vec2(f.x * ScreenWidth, (1f - f.y) * ScreenHeight);
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            {
                int id = 0;
                while (_fingers.ContainsValue(id)) id++;
                _fingers[finger] = id;
                input.Push(new InputEvent { Kind = InputEventKind.TouchDown, TouchId = id, Position = pos });
                break;
            }
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                if (_fingers.TryGetValue(finger, out var mid))
                    input.Push(new InputEvent { Kind = InputEventKind.TouchMove, TouchId = mid, Position = pos });
                break;
            default:
                if (_fingers.Remove(finger, out var uid))
                    input.Push(new InputEvent { Kind = InputEventKind.TouchUp, TouchId = uid, Position = pos });
                break;
        }
    }

    private static KeyModifiers Mods() => KeyMap.FromSdl(SDL_GetModState());

    /// <summary>Window coordinates (points, origin top-left) to pixels with the origin at the bottom-left.</summary>
    private Vec2 ToPixels(float x, float y)
    {
        float sx = _windowW > 0 ? (float)ScreenWidth / _windowW : 1f;
        float sy = _windowH > 0 ? (float)ScreenHeight / _windowH : 1f;
        return new Vec2(x * sx, ScreenHeight - y * sy);
    }

    private void UpdateSize()
    {
        int pw, ph, ww, wh;
        SDL_GetWindowSizeInPixels(_window, &pw, &ph);
        SDL_GetWindowSize(_window, &ww, &wh);
        ScreenWidth = Math.Max(1, pw); ScreenHeight = Math.Max(1, ph);
        _windowW = Math.Max(1, ww); _windowH = Math.Max(1, wh);
    }

    // ---- drawing ----

    private GlFramebuffer Screen()
    {
        if (_screen == null || _screen.Width != ScreenWidth || _screen.Height != ScreenHeight)
        {
            _screen?.Dispose();
            _screen = new GlFramebuffer(_gl, this, ScreenWidth, ScreenHeight, _samples);
        }
        return _screen;
    }

    public void RenderFrame(World world)
    {
        _res.DrainReleaseQueue();
        _offscreen.Clear(); _onscreen.Clear(); _drawnTargets.Clear();
        foreach (var cam in world.Cameras)
        {
            if (!cam.enabled || cam.gameObject == null || !cam.gameObject.activeInHierarchy) continue;
            if (cam.targetTexture == null) _onscreen.Add(cam);
            else if (!cam.targetTexture.IsDestroyed) _offscreen.Add(cam);
        }
        StableSortByDepth(_offscreen);
        StableSortByDepth(_onscreen);

        foreach (var cam in _offscreen)
        {
            var fb = _res.Target(cam.targetTexture, _samples);
            fb.BindForDrawing();
            bool first = _drawnTargets.Add(cam.targetTexture);
            _scene.Draw(world, cam, fb, ClearsColor(cam, first));
        }

        var screen = Screen();
        screen.BindForDrawing();
        if (_onscreen.Count == 0) { ClearBound(Rgba.Black); screen.Resolve(); }
        for (int i = 0; i < _onscreen.Count; i++)
            _scene.Draw(world, _onscreen[i], screen, ClearsColor(_onscreen[i], i == 0));

        // The scene is resolved already; the UI goes over the single-sampled picture (it smooths its own edges).
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, screen.ResolveFbo);
        if (world.Ui is IUiDrawSource ui) _ui.Draw(ui.DrawCommands, screen.Width, screen.Height);
        else _ui.Draw(null, screen.Width, screen.Height);

        Present(screen);
    }

    /// <summary>
    /// The first camera drawing into a buffer in a frame always clears it; a later one draws over it when its
    /// background is fully transparent.
    /// </summary>
    private static bool ClearsColor(Camera cam, bool first) => first || cam.backgroundColor.a > 0f;

    private static void StableSortByDepth(List<Camera> list)
    {
        // List.Sort is not stable; cameras of equal depth keep their creation order.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && ByDepth(list[j], c) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    private void ClearBound(Rgba c)
    {
        _gl.Disable(EnableCap.ScissorTest);
        _gl.ColorMask(true, true, true, true);
        _gl.DepthMask(true);
        _gl.ClearColor(c.r, c.g, c.b, c.a);
        _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
    }

    private void Present(GlFramebuffer screen)
    {
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, screen.ResolveFbo);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
        _gl.BlitFramebuffer(0, 0, screen.Width, screen.Height, 0, 0, screen.Width, screen.Height,
            ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        SDL_GL_SwapWindow(_window);
    }

    public void RenderCameraInto(World world, Camera camera, RenderTarget target)
    {
        if (camera == null || target == null || target.IsDestroyed) return;
        int drawFb = _gl.GetInteger(GetPName.DrawFramebufferBinding);
        int readFb = _gl.GetInteger(GetPName.ReadFramebufferBinding);
        var vp = new int[4];
        _gl.GetInteger(GetPName.Viewport, vp);
        bool scissor = _gl.IsEnabled(EnableCap.ScissorTest);
        try
        {
            _res.DrainReleaseQueue();
            var fb = _res.Target(target, _samples);
            fb.BindForDrawing();
            _scene.Draw(world, camera, fb, true);
        }
        finally
        {
            _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, (uint)drawFb);
            _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, (uint)readFb);
            _gl.Viewport(vp[0], vp[1], (uint)vp[2], (uint)vp[3]);
            if (scissor) _gl.Enable(EnableCap.ScissorTest); else _gl.Disable(EnableCap.ScissorTest);
        }
    }

    public Image ReadPixels(RenderTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) return new Image(target.Width, target.Height);
        var fb = _res.Target(target, _samples);
        return new Image(fb.Width, fb.Height, fb.ReadRgba());
    }

    /// <summary>The last frame shown in the window (opaque), rows from the top.</summary>
    public Image ScreenshotOfWindow()
    {
        var screen = Screen();
        var px = screen.ReadRgba();
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return new Image(screen.Width, screen.Height, px);
    }

    // ---- text and pictures ----

    public Vec2 MeasureText(string text, float fontSize) => SkiaText.Measure(text, fontSize);

    public byte[] EncodeJpeg(Image image, int quality) => SkiaCodec.EncodeJpeg(image, quality);
    public byte[] EncodePng(Image image) => PngWriter.Encode(image);
    public Image DecodeImage(byte[] data) => SkiaCodec.Decode(data);

    // ---- desktop ----

    public void SetClipboardText(string text)
    {
        SDL_SetClipboardText(text ?? "");
    }

    public string GetClipboardText() => SDL_HasClipboardText() ? SDL_GetClipboardText() ?? "" : "";

    public bool OpenExternal(string urlOrPath, out string error) => DesktopShell.Open(urlOrPath, out error);

    public void RequestQuit() => _quitRequested = true;

    private string _title;

    public void SetWindowTitle(string title)
    {
        if (title == _title || _window == null) return;
        _title = title;
        SDL_SetWindowTitle(_window, title);
        X11Title.Set(_window, title);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        MakeCurrent();
        _screen?.Dispose();
        _uiRenderer?.Dispose();
        _scene.Dispose();
        SDL_StopTextInput(_window);
        SDL_GL_DestroyContext(_context);
        SDL_DestroyWindow(_window);
        _context = null; _window = null;
        SDL_Quit();
    }
}
