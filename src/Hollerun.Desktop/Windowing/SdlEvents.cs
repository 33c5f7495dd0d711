using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Hollerun.Desktop.Windowing;

/// <summary>
/// Left-button presses and releases, pointer moves and key presses and releases as the window library sees them,
/// kept until the next frame. MonoGame only offers the button's and the keys' state at the moment it is asked, so a
/// tap whose press and release fall between two frames (a touchpad tap, a quick click, a quick key) would be lost,
/// and a drag would only be seen where the state was sampled. Also tells which video driver the window library chose.
/// Every call is a no-op when the library cannot be found.
/// </summary>
internal static class SdlEvents
{
    private const uint KeyDown = 0x300, KeyUp = 0x301, MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    /// <summary>A press or release of the left button (<see cref="Move"/> false), or a move of the pointer, in window pixels.</summary>
    public readonly record struct ButtonEvent(bool Down, int X, int Y, bool Move = false);

    /// <summary>A key went down or up; <paramref name="Key"/> is the window library's key code (layout-dependent, as MonoGame's keys are).</summary>
    public readonly record struct KeyEvent(bool Down, int Key);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AddEventWatch(EventFilter filter, IntPtr userdata);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetText();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int SetHint(IntPtr name, IntPtr value);

    private static readonly ConcurrentQueue<ButtonEvent> events = new();
    private static readonly ConcurrentQueue<KeyEvent> keys = new();
    private static readonly AddEventWatch? addWatch;
    private static readonly GetText? videoDriver;
    private static readonly SetHint? setHint;
    // Held for the life of the process: the library calls it from its event pump.
    private static readonly EventFilter filter = OnEvent;
    private static bool watching;

    static SdlEvents()
    {
        var lib = LoadLibrary();
        if (lib == IntPtr.Zero) return;
        if (NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var p)) addWatch = Marshal.GetDelegateForFunctionPointer<AddEventWatch>(p);
        if (NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var q)) videoDriver = Marshal.GetDelegateForFunctionPointer<GetText>(q);
        if (NativeLibrary.TryGetExport(lib, "SDL_SetHint", out var h)) setHint = Marshal.GetDelegateForFunctionPointer<SetHint>(h);
    }

    /// <summary>
    /// With only an X11 display named, asks the window library for X11 alone: an X server that does not answer then
    /// fails plainly, instead of the library probing Wayland (which prints its own complaint) or drawing nowhere.
    /// Call before the window is created. A driver chosen by hand with SDL_VIDEODRIVER is left alone.
    /// </summary>
    public static void PreferX11WhenOnlyX11()
    {
        if (setHint is null || !OperatingSystem.IsLinux()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        var name = Marshal.StringToCoTaskMemUTF8("SDL_VIDEODRIVER");
        var value = Marshal.StringToCoTaskMemUTF8("x11");
        try { setHint(name, value); }
        finally
        {
            Marshal.FreeCoTaskMem(name);
            Marshal.FreeCoTaskMem(value);
        }
    }

    /// <summary>
    /// The copy of the window library that MonoGame uses: the one shipped beside the game (looked up where MonoGame
    /// looks), else the system's. Loading another copy would give a second library that no window lives in.
    /// </summary>
    private static IntPtr LoadLibrary()
    {
        var names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        var rid = (OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux") + "-" +
                  RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        var dirs = new[] { AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native") };
        foreach (var dir in dirs)
            foreach (var name in names)
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path) && NativeLibrary.TryLoad(path, out var lib)) return lib;
            }
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return IntPtr.Zero;
    }

    /// <summary>Starts collecting button events (once the window library runs, that is after the window opened).</summary>
    public static bool Watch()
    {
        if (watching) return true;
        if (addWatch is null) return false;
        addWatch(filter, IntPtr.Zero);
        watching = true;
        return true;
    }

    /// <summary>Events are being collected (after <see cref="Watch"/> worked).</summary>
    public static bool Watching => watching;

    public static bool TryTake(out ButtonEvent e) => events.TryDequeue(out e);

    public static bool TryTakeKey(out KeyEvent e) => keys.TryDequeue(out e);

    /// <summary>The video driver in use ("x11", "wayland", "offscreen", "dummy", ...), or null when unknown.</summary>
    public static string? VideoDriver()
    {
        if (videoDriver is null) return null;
        var p = videoDriver();
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }

    private static int OnEvent(IntPtr userdata, IntPtr e)
    {
        uint type = (uint)Marshal.ReadInt32(e, 0);
        switch (type)
        {
            // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
            case MouseButtonDown or MouseButtonUp when Marshal.ReadByte(e, 16) == LeftButton:
                events.Enqueue(new ButtonEvent(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
                break;
            // SDL_MouseMotionEvent: type, timestamp, windowID, which, state (4 bytes each), x, y.
            case MouseMotion:
                events.Enqueue(new ButtonEvent(false, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24), Move: true));
                break;
            // SDL_KeyboardEvent: type, timestamp, windowID (4 bytes each), state, repeat, 2 padding, then the key
            // symbol: scancode, key code (4 bytes each), ... Repeats of a held key are no new press.
            case KeyDown or KeyUp when Marshal.ReadByte(e, 13) == 0:
                keys.Enqueue(new KeyEvent(type == KeyDown, Marshal.ReadInt32(e, 20)));
                break;
        }
        return 1;
    }
}
