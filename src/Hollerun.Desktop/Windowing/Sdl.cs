using System.Runtime.InteropServices;

namespace Hollerun.Desktop.Windowing;

/// <summary>
/// The few calls of the window library that MonoGame does not offer: minimising, the minimised flag and the
/// clipboard. The library is already loaded by MonoGame; every call is a no-op when it cannot be found.
/// </summary>
internal static class Sdl
{
    private const uint WindowMinimized = 0x00000040;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void WindowAction(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate uint WindowFlags(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int SetText(IntPtr utf8);

    private static readonly WindowAction? minimize;
    private static readonly WindowFlags? flags;
    private static readonly SetText? setClipboard;

    static Sdl()
    {
        IntPtr lib = IntPtr.Zero;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib" })
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == IntPtr.Zero) return;
        minimize = Get<WindowAction>(lib, "SDL_MinimizeWindow");
        flags = Get<WindowFlags>(lib, "SDL_GetWindowFlags");
        setClipboard = Get<SetText>(lib, "SDL_SetClipboardText");
    }

    private static T? Get<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var p) ? Marshal.GetDelegateForFunctionPointer<T>(p) : null;

    public static void Minimize(IntPtr window)
    {
        if (window != IntPtr.Zero) minimize?.Invoke(window);
    }

    public static bool IsMinimized(IntPtr window) => window != IntPtr.Zero && flags is not null && (flags(window) & WindowMinimized) != 0;

    public static bool SetClipboard(string text)
    {
        if (setClipboard is null) return false;
        var p = Marshal.StringToCoTaskMemUTF8(text);
        try { return setClipboard(p) == 0; }
        finally { Marshal.FreeCoTaskMem(p); }
    }
}
