using System.Runtime.InteropServices;

namespace Hollerun.Desktop.Host;

/// <summary>
/// On Windows the game is a windowed program, so a double click opens no console window beside the game. Started
/// from a command prompt, it writes what it prints (help, version, the summary, one-line errors) into that prompt's
/// console instead; output sent to a file or a pipe goes there as on any system.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11, StdErrorHandle = -12;

    [DllImport("kernel32.dll")]
    private static extern int AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern nint GetStdHandle(int which);

    /// <summary>Call before anything is written to the console. Does nothing outside Windows or when output is redirected.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            // A windowed program has no standard handles unless its caller gave it some (a redirection).
            if (GetStdHandle(StdOutputHandle) != 0 || GetStdHandle(StdErrorHandle) != 0) return;
            AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No console to reach; the game runs the same without one.
        }
    }
}
