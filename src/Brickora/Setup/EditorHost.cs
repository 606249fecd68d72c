using Brickora.Cameras;
using Brickora.Platform;

namespace Brickora.Setup;

/// <summary>
/// The editing scene with a fake clock and scripted input: tests, benchmarks and picture sessions drive the real
/// scene through it frame by frame. It runs on the null backend by default, or on any other (the desktop backend for
/// real pixels). <see cref="Picture"/> saves the window's picture when the environment variable
/// <see cref="PICTURES_VARIABLE"/> names a folder and the backend has a window, so any scenario can show what it did.
/// </summary>
public sealed class EditorHost : IDisposable
{
    /// <summary>The environment variable that names the folder <see cref="Picture"/> writes to.</summary>
    public const string PICTURES_VARIABLE = "BRICKORA_PICTURES";

    public readonly World World;
    public readonly FakeClock Clock = new();
    /// <summary>The null backend, with what it recorded (clipboard, opened addresses, quit); null on another backend (see <c>World.Backend</c>).</summary>
    public NullBackend Backend => World.Backend as NullBackend;
    public readonly EditorScene Scene;
    public readonly MemoryLog Log = new();
    public readonly string DataDir;
    private readonly bool _ownsDir;
    private readonly bool _ownsBackend;

    public const float FrameTime = 1f / 60f;

    /// <summary>The scene on the null backend.</summary>
    /// <param name="dataDir">Data folder; a fresh temporary folder when null.</param>
    /// <param name="seed">Writes stored settings before the scene is built.</param>
    /// <param name="gallery">Makes the gallery client (a test's own); by default the one the settings name.</param>
    /// <param name="ads">Makes the advertising service (a test's own); by default the house-ad service.</param>
    public EditorHost(string dataDir = null, Action<Settings> seed = null, int width = 1280, int height = 720, Func<World, Gallery.GalleryClient> gallery = null,
        Func<World, IAdService> ads = null)
        : this(new NullBackend(width, height), dataDir, seed, gallery: gallery, ads: ads) { }

    /// <summary>The scene on the given backend; <paramref name="ownsBackend"/>: disposed with the host when it is disposable.</summary>
    public EditorHost(IBackend backend, string dataDir = null, Action<Settings> seed = null, bool ownsBackend = true, Func<World, Gallery.GalleryClient> gallery = null,
        Func<World, IAdService> ads = null)
    {
        _ownsDir = dataDir == null;
        _ownsBackend = ownsBackend;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "brickora-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataDir);
        DataFolderStart.ClearLeftovers(DataDir, Log);
        var settings = new Settings(Path.Combine(DataDir, Settings.FileName), Log);
        seed?.Invoke(settings);
        World = new World(backend, Clock, settings, Log, DataDir);
        Scene = EditorScene.Build(World, gallery == null ? null : () => gallery(World), ads);
        Step();
    }

    /// <summary>Steps frames until the condition holds or the seconds (real time, for background work) run out; whether it held.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The folder pictures go to, or null when none is asked for.</summary>
    public static string PicturesFolder => Environment.GetEnvironmentVariable(PICTURES_VARIABLE) is { Length: > 0 } d ? d : null;

    /// <summary>
    /// After one more frame, saves the window's picture as NAME.png in the pictures folder (see
    /// <see cref="PICTURES_VARIABLE"/>); does nothing when none is asked for or the backend has no window.
    /// </summary>
    public string Picture(string name) => PicturesFolder is { } folder ? SavePicture(Path.Combine(folder, name + ".png")) : null;

    /// <summary>After one more frame, saves the window's picture as a PNG file; null when the backend has no window.</summary>
    public string SavePicture(string path)
    {
        Step();
        var backend = World.Backend;
        var image = backend.ScreenshotOfWindow();
        if (image == null) return null;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        File.WriteAllBytes(path, backend.EncodePng(image));
        image.Destroy();
        return path;
    }

    public Scene.SceneManager Manager => Scene.Manager;
    public CameraAngle CameraAngle => Scene.CameraAngle;
    public Settings Settings => World.Settings;

    /// <summary>Runs frames of the given duration.</summary>
    public void Step(int frames = 1, float dt = FrameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            World.Step();
        }
    }

    /// <summary>Runs frames until the given seconds have passed.</summary>
    public void Wait(float seconds, float dt = FrameTime)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(Math.Max(1, frames), dt);
    }

    /// <summary>
    /// Runs the scene for the given seconds the way the desktop loop does: a frame whenever one is due (at most one
    /// per <see cref="FrameTime"/>), otherwise a rest until the next wake-up. Returns the frames drawn.
    /// </summary>
    public int RunLikeTheApp(double seconds)
    {
        int drawn = World.FramesDrawn;
        double end = Clock.Now + seconds;
        while (true)
        {
            double wait = Math.Max(World.SecondsUntilNextFrame(), FrameTime);
            if (Clock.Now + wait > end + 1e-9) { Clock.Now = end; break; }
            Clock.Advance(wait);
            World.Step();
        }
        return World.FramesDrawn - drawn;
    }

    public void Push(InputEventKind kind, Vec2 pos = default, Key key = Key.None, KeyModifiers mods = KeyModifiers.None, string text = null) =>
        World.Input.Push(new InputEvent { Kind = kind, Position = pos, Key = key, Modifiers = mods, Text = text });

    /// <summary>A press of a mouse button (0 left, 1 middle, 2 right).</summary>
    public void PointerDown(Vec2 pos, int button = 0)
    {
        Push(InputEventKind.PointerMove, pos);
        World.Input.Push(new InputEvent { Kind = InputEventKind.PointerDown, Position = pos, Button = button });
    }

    public void PointerMove(Vec2 pos) => Push(InputEventKind.PointerMove, pos);
    public void PointerUp(Vec2 pos, int button = 0) =>
        World.Input.Push(new InputEvent { Kind = InputEventKind.PointerUp, Position = pos, Button = button });

    /// <summary>A press and release at the pixel within one frame, then that frame.</summary>
    public void Tap(Vec2 pos)
    {
        PointerDown(pos);
        PointerUp(pos);
        Step();
    }

    /// <summary>Pixel of a world point in the view camera.</summary>
    public Vec2 ScreenOf(Vec3 world)
    {
        var p = Scene.ViewCamera.WorldToScreenPoint(world);
        return new Vec2(p.X, p.Y);
    }

    public void TapWorld(Vec3 world) => Tap(ScreenOf(world));

    /// <summary>Taps the middle of a UI element as last laid out.</summary>
    public void TapUi(SceneObject element) => Tap(element.rectTransform.screenRect.center);

    /// <summary>A drag from one pixel to another over several frames.</summary>
    public void Drag(Vec2 from, Vec2 to, int steps = 5)
    {
        DragHeld(from, to, steps);
        Release(to);
    }

    /// <summary>A press at one pixel moved to another over several frames, still held.</summary>
    public void DragHeld(Vec2 from, Vec2 to, int steps = 5)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(Vec2.Lerp(from, to, i / (float)steps));
            Step();
        }
    }

    /// <summary>Releases the held press at the pixel, then that frame.</summary>
    public void Release(Vec2 at)
    {
        PointerUp(at);
        Step();
    }

    public void KeyPress(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        Push(InputEventKind.KeyDown, key: key, mods: mods);
        Push(InputEventKind.KeyUp, key: key, mods: mods);
        Step();
    }

    /// <summary>The model's blocks (temporary copies excluded).</summary>
    public List<SceneObject> Blocks() =>
        World.FindWithTag(Brickora.Scene.SceneManager.STR_BLOCK).Where(o => !o.GetComponent<Blocks.Block>().m_Temp).ToList();

    public void Dispose()
    {
        Scene.Cloud?.Shutdown();
        if (_ownsBackend && World.Backend is IDisposable d) d.Dispose();
        if (_ownsDir) { try { Directory.Delete(DataDir, true); } catch (Exception) { } }
    }
}
