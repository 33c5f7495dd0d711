using System.Runtime.InteropServices;

namespace Hollerun.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines ("ALSA lib ... cannot find card") off the terminal: the sound library
/// tries ALSA when there is no sound server, and what matters reaches the player as the game's notice and the log.
/// Nothing happens where ALSA is not installed.
/// </summary>
internal static class AlsaQuiet
{
    // The handler ALSA calls is variadic; one that takes the fixed arguments and ignores the rest is sound on the
    // platforms .NET runs on, since it reads nothing beyond them.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr fmt);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHandler(ErrorHandler? handler);

    private static readonly ErrorHandler quiet = (_, _, _, _, _) => { };
    private static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        // Loaded for good: the sound library opens the same one later, and the handler must stay valid.
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var p)) return;
        Marshal.GetDelegateForFunctionPointer<SetHandler>(p)(quiet);
    }
}
