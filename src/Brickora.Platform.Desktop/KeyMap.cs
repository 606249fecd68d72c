/*
 * Translates SDL key, modifier and mouse button values into the app's own, without keeping state.
 * For a key, the two-argument FromSdl asks for the keycode's meaning first and falls back to the
 * physical position when that gives Key.None. Modifiers and mouse buttons are mapped independently
 * of this path.
 */
using SDL;

namespace Brickora.Platform.Desktop;

/// <summary>SDL keys and modifiers to the app's <see cref="Key"/> and <see cref="KeyModifiers"/>.</summary>
internal static class KeyMap
{
    public static Key FromSdl(SDL_Keycode key, SDL_Scancode scancode)
    {
        var k = FromKeycode(key);
        // The order matters: on a French layout the key in the Q position types A, and the keycode
        // rightly gives Key.A where the scancode would give Key.Q. A key neither table knows stays
        // Key.None.
        return k != Key.None ? k : FromScancode(scancode);
    }

    /// <summary>Layout-aware mapping (what the key types).</summary>
    public static Key FromKeycode(SDL_Keycode key)
    {
        uint v = (uint)key;
        // SDL's letter keycodes are consecutive, so the offset carries over: SDLK_C is 2 past
        // SDLK_A and gives Key.A + 2. This needs Key to declare its letters consecutively in the
        // same order, and likewise D0 to D9 for the next line.
        if (v >= (uint)SDL_Keycode.SDLK_A && v <= (uint)SDL_Keycode.SDLK_Z) return Key.A + (int)(v - (uint)SDL_Keycode.SDLK_A);
        if (v >= (uint)SDL_Keycode.SDLK_0 && v <= (uint)SDL_Keycode.SDLK_9) return Key.D0 + (int)(v - (uint)SDL_Keycode.SDLK_0);
        // The keypad's Enter merges with the main one, while its plus and minus keep their own
        // values, so shortcuts on those must check both forms.
        return key switch
        {
            SDL_Keycode.SDLK_ESCAPE => Key.Escape,
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_RETURN2 or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
            SDL_Keycode.SDLK_TAB => Key.Tab,
            SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
            SDL_Keycode.SDLK_DELETE => Key.Delete,
            SDL_Keycode.SDLK_SPACE => Key.Space,
            SDL_Keycode.SDLK_LEFT => Key.Left,
            SDL_Keycode.SDLK_RIGHT => Key.Right,
            SDL_Keycode.SDLK_UP => Key.Up,
            SDL_Keycode.SDLK_DOWN => Key.Down,
            SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
            SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
            SDL_Keycode.SDLK_HOME => Key.Home,
            SDL_Keycode.SDLK_END => Key.End,
            SDL_Keycode.SDLK_INSERT => Key.Insert,
            SDL_Keycode.SDLK_F1 => Key.F1,
            SDL_Keycode.SDLK_F2 => Key.F2,
            SDL_Keycode.SDLK_F3 => Key.F3,
            SDL_Keycode.SDLK_F4 => Key.F4,
            SDL_Keycode.SDLK_F5 => Key.F5,
            SDL_Keycode.SDLK_F6 => Key.F6,
            SDL_Keycode.SDLK_F7 => Key.F7,
            SDL_Keycode.SDLK_F8 => Key.F8,
            SDL_Keycode.SDLK_F9 => Key.F9,
            SDL_Keycode.SDLK_F10 => Key.F10,
            SDL_Keycode.SDLK_F11 => Key.F11,
            SDL_Keycode.SDLK_F12 => Key.F12,
            SDL_Keycode.SDLK_MINUS => Key.Minus,
            SDL_Keycode.SDLK_EQUALS => Key.Equals,
            SDL_Keycode.SDLK_PLUS => Key.Plus,
            SDL_Keycode.SDLK_KP_PLUS => Key.KeypadPlus,
            SDL_Keycode.SDLK_KP_MINUS => Key.KeypadMinus,
            _ => Key.None,
        };
    }

    /// <summary>Physical position, for layouts whose letter keys type no Latin letter.</summary>
    public static Key FromScancode(SDL_Scancode sc)
    {
        int v = (int)sc;
        if (v >= (int)SDL_Scancode.SDL_SCANCODE_A && v <= (int)SDL_Scancode.SDL_SCANCODE_Z) return Key.A + (v - (int)SDL_Scancode.SDL_SCANCODE_A);
        // Scancodes follow the keyboard row, with 0 after 9, so 0 needs its own test below.
        // Scancode 3 is 2 past scancode 1 and gives Key.D1 + 2, which is D3.
        if (v >= (int)SDL_Scancode.SDL_SCANCODE_1 && v <= (int)SDL_Scancode.SDL_SCANCODE_9) return Key.D1 + (v - (int)SDL_Scancode.SDL_SCANCODE_1);
        if (sc == SDL_Scancode.SDL_SCANCODE_0) return Key.D0;
        return Key.None;
    }

    /// <summary>Shift, Ctrl and Alt; on macOS the Command key counts as Ctrl so the usual shortcuts work.</summary>
    public static KeyModifiers FromSdl(SDL_Keymod mod)
    {
        var m = KeyModifiers.None;
        // Each SDL mask joins the left and right key's bits, so a non-zero test accepts either
        // one; comparing for equality would demand both.
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) m |= KeyModifiers.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0) m |= KeyModifiers.Ctrl;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0) m |= KeyModifiers.Alt;
        // Control and Command set the same flag here, so callers cannot tell them apart. On other
        // systems the GUI key adds no modifier.
        if (OperatingSystem.IsMacOS() && (mod & SDL_Keymod.SDL_KMOD_GUI) != 0) m |= KeyModifiers.Ctrl;
        return m;
    }

    /// <summary>SDL mouse button (1 left, 2 middle, 3 right) to 0 / 1 / 2; -1 for others.</summary>
    public static int FromSdlButton(byte button) => button switch { 1 => 0, 2 => 1, 3 => 2, _ => -1 };

    /// <summary>SDL's first extra mouse button (4), the back button of most mice.</summary>
    public static bool IsBackButton(byte button) => button == 4;
}
