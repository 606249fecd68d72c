using System.Runtime.InteropServices;
using System.Text;
using SDL;
using static SDL.SDL3;

namespace Brickora.Platform.Desktop;

/// <summary>
/// Writes the window title as UTF-8 into both title properties of an X11 window. Without a window manager (a
/// virtual screen) SDL leaves the UTF-8 title (_NET_WM_NAME) as it was at creation and writes the legacy one as
/// Latin-1, so tools that read the title saw a stale or garbled name.
/// </summary>
internal static unsafe class X11Title
{
    private const int PropModeReplace = 0;
    private static bool _unavailable;

    public static void Set(SDL_Window* window, string title)
    {
        if (_unavailable || window == null || !OperatingSystem.IsLinux()) return;
        try
        {
            var props = SDL_GetWindowProperties(window);
            var display = (IntPtr)SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, IntPtr.Zero);
            long xwindow = SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
            if (display == IntPtr.Zero || xwindow == 0) return; // not on X11
            var utf8 = XInternAtom(display, "UTF8_STRING", false);
            var bytes = Encoding.UTF8.GetBytes(title ?? "");
            fixed (byte* p = bytes)
            {
                XChangeProperty(display, (IntPtr)xwindow, XInternAtom(display, "_NET_WM_NAME", false), utf8, 8, PropModeReplace, p, bytes.Length);
                XChangeProperty(display, (IntPtr)xwindow, XInternAtom(display, "WM_NAME", false), utf8, 8, PropModeReplace, p, bytes.Length);
            }
            XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, byte* data, int elements);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);
}
