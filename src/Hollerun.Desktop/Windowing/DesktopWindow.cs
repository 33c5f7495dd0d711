using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Hollerun.Desktop.Host;
using Hollerun.Desktop.Audio;
using Color = Microsoft.Xna.Framework.Color;

namespace Hollerun.Desktop.Windowing;

/// <summary>The window host: MonoGame DesktopGL with the real keyboard, mouse, sound device and microphone.</summary>
public static class DesktopWindow
{
    public const string NoDisplayMessage =
        "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set); use --headless to run without one";

    /// <summary>
    /// Checks that a window can open, keeps the sound library's own error chatter off the terminal, and makes the
    /// capture device available to the host runner; call before constructing it.
    /// </summary>
    public static void Install()
    {
        if (!HasDisplay()) throw new UsageException(NoDisplayMessage);
        // Only a Wayland display named, and it is not there: say so in one line before the window library tries it
        // (the Wayland library would print a complaint of its own first).
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")) && WaylandProblem() is { } wayland)
            throw new UsageException("no display to open a window on (" + wayland + "); use --headless to run without one");
        AlsaQuiet.Install();
        HostRunner.DeviceMicrophone = DeviceMicrophone.Open;
        HostRunner.PrepareCaptureDevices = DeviceMicrophone.Prepare;
        // The window draws pictures, and they decode on worker threads while the first scene is built and it opens.
        HostCapabilities.DrawsPictures = true;
        Assets.DecodeAhead = true;
        // Textures of large pictures come and go: their memory is given back to the system when they go.
        NativeHeap.KeepLargeBlocksMapped();
        // Nothing is collected until the first frame is presented (see FirstFrameHeap).
        FirstFrameHeap.Hold();
    }

    /// <summary><c>--list-mics</c>: the capture devices on stdout, one a line, the default first.</summary>
    public static int ListMicrophones()
    {
        AlsaQuiet.Install();
        var names = DeviceMicrophone.List();
        if (names.Count == 0) Console.Error.WriteLine("hollerun: no capture devices found");
        foreach (var n in names) Console.WriteLine(n);
        return 0;
    }

    /// <summary>On Linux and the BSDs a window needs an X11 or Wayland display; elsewhere the desktop always has one.</summary>
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        // A video driver chosen by hand (a framebuffer console, say) is the user's call.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
               !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Why the Wayland display that WAYLAND_DISPLAY names cannot answer (no socket where it would be), or null when
    /// none is named or its socket is there.
    /// </summary>
    public static string? WaylandProblem()
    {
        var name = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        string socket;
        if (Path.IsPathRooted(name)) socket = name;
        else
        {
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (string.IsNullOrEmpty(runtime) || !Path.IsPathRooted(runtime))
                return "the Wayland display '" + MessageText.OneLine(name) + "' cannot be found: XDG_RUNTIME_DIR is not set";
            socket = Path.Combine(runtime, name);
        }
        try
        {
            if (RegularFile.KindOf(socket) != FileKind.Missing) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return "no Wayland display answers at " + MessageText.OneLine(socket);
    }

    public static void Run(HostRunner runner)
    {
        // The first scene is built on a worker while this thread makes the window and the graphics device (most of a
        // start-up on a software renderer); the window touches the world only once the scene is built (see
        // WindowGame.SceneBuilt). The stored display mode is read before, as the scene may write the preferences.
        bool fullScreen = FullScreen.Stored(runner.World);
        var scene = Task.Run(() =>
        {
            runner.BuildFirstScene();
            StartupTrace.Mark("first scene");
        });
        WindowGame game;
        try
        {
            SdlEvents.PreferX11WhenOnlyX11();
            game = new WindowGame(runner, scene, fullScreen);
            StartupTrace.Mark("window made");
        }
        catch (Exception e)
        {
            // A scene that could not be built says so first, as when it was built before the window.
            WindowGame.WaitFor(scene);
            if (e is UsageException) throw;
            throw NoWindow(e);
        }
        bool ended = false;
        try
        {
            game.Run();
            ended = true;
        }
        catch (Exception e) when (!game.WindowOpen && e is not UsageException && !game.SceneFailed)
        {
            WindowGame.WaitFor(scene);
            throw NoWindow(e);
        }
        finally
        {
            // A run that ends before its first frame was presented.
            FirstFrameHeap.Release();
            WindowGame.WaitQuietly(scene);
            StartupTrace.Mark("run ended");
            game.Close();
            StartupTrace.Mark("window closed");
            if (!ended || !LeaveWindowToTheSystem)
            {
                try { game.Dispose(); }
                catch (Exception) { /* the run is over; a device that fails to close changes nothing */ }
            }
        }
        if (game.Failure is not null) throw game.Failure;
    }

    /// <summary>
    /// A run that ended as it should leaves the window, the graphics device and the window library to the system,
    /// which takes them down with the process: the sound and the microphone are closed and the records written before,
    /// and the process ends right after. Taking them down one by one first (the graphics driver frees every texture
    /// and unloads itself) made the end of a run 6 to 7 ms longer on Linux with Mesa, and nothing of it is seen: the
    /// window goes when the process does, and full screen never changes the display's mode (see FullScreen). Only
    /// measured there: on Windows and macOS, whose drivers this was not tried with, and after a failed run, the
    /// window is closed as before.
    /// </summary>
    private static bool LeaveWindowToTheSystem => OperatingSystem.IsLinux();

    private static UsageException NoWindow(Exception e)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var where = string.IsNullOrEmpty(display) ? "" : " on display " + display;
        return new("cannot open a window" + where + " (" + e.GetType().Name + ": " + FirstLine(e.Message) + "); use --headless to run without one");
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(new[] { '\r', '\n' });
        return nl < 0 ? s : s[..nl];
    }
}
