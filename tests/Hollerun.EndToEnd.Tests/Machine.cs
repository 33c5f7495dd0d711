/*
 * Probes the machine for an X server and for a PulseAudio microphone fed from a FIFO, so that
 * tests needing them can be skipped with a reason. DisplayProblem parses DISPLAY and really
 * connects to the server it names. PulseMicProblem questions pactl through Run, then looks at the
 * FIFO itself, and lets StaleFifo follow the server's open files under /proc. Nothing is cached: a
 * call sees the machine as it is at that moment.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Hollerun.EndToEnd.Tests;

/// <summary>What this machine offers the window and capture tests; each check says why not when it cannot.</summary>
public static class Machine
{
    /// <summary>
    /// Both values are matched against the arguments of the loaded module. The hint in
    /// PulseMicProblem spells them out as plain text, so a change here needs one there.
    /// </summary>
    public const string MicFifo = "/tmp/mic.fifo";
    public const string MicSource = "mic";

    /// <summary>Null when the X server named by $DISPLAY answers; otherwise the reason to skip.</summary>
    public static string? DisplayProblem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set (start Xvfb, e.g. `Xvfb :99 &` and DISPLAY=:99)";
        // The last colon splits host from number, and what follows a dot is the screen, which is
        // dropped: "localhost:10.0" gives host "localhost" and number 10.
        int colon = display.LastIndexOf(':');
        if (colon < 0) return "DISPLAY '" + display + "' is not of the form [host]:N";
        var host = display[..colon];
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, out var number)) return "DISPLAY '" + display + "' has no display number";
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = "/tmp/.X11-unix/X" + number;
                // A socket file can outlast its server, so its presence is not enough; the Connect
                // below decides. For ":99" the path ends in X99.
                if (!File.Exists(path)) return "no X server socket at " + path + " for DISPLAY " + display;
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(path));
            }
            else
            {
                using var c = new TcpClient();
                // Over TCP, display N listens on port 6000 + N. Wait returns false after three
                // seconds of silence, while a refused connection comes out of it as an
                // AggregateException, hence that type in the filter below.
                if (!c.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)))
                    return "the X server of DISPLAY " + display + " does not answer";
            }
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException)
        {
            return "the X server of DISPLAY " + display + " does not answer: " + e.Message;
        }
        return null;
    }

    /// <summary>Null when PulseAudio runs with the FIFO microphone source; otherwise the reason to skip.</summary>
    public static string? PulseMicProblem()
    {
        var info = Run("pactl", "info");
        if (info is null) return "pactl is not installed";
        if (info.Value.exit != 0) return "PulseAudio is not running (pactl info: " + FirstLine(info.Value.output) + ")";
        var modules = Run("pactl", "list", "short", "modules");
        if (modules is null || modules.Value.exit != 0) return "pactl cannot list modules";
        bool found = false;
        // The three texts must stand on the same line, that is, belong to one loaded module.
        foreach (var line in modules.Value.output.Split('\n'))
            if (line.Contains("module-pipe-source", StringComparison.Ordinal) &&
                line.Contains("source_name=" + MicSource, StringComparison.Ordinal) &&
                line.Contains("file=" + MicFifo, StringComparison.Ordinal))
                found = true;
        if (!found)
            return "no PulseAudio source '" + MicSource + "' of module-pipe-source on " + MicFifo +
                   " (pactl load-module module-pipe-source source_name=mic file=/tmp/mic.fifo format=s16le rate=44100 channels=1)";
        if (!File.Exists(MicFifo)) return MicFifo + " does not exist";
        if (StaleFifo(info.Value.output)) return "the PulseAudio server reads a FIFO that was deleted; " + MicFifo + " now belongs to another server";
        return null;
    }

    /// <summary>
    /// True when the server pactl reaches holds only a deleted FIFO of that name (another server replaced the file).
    /// False whenever it cannot tell.
    /// </summary>
    private static bool StaleFifo(string pactlInfo)
    {
        try
        {
            const string key = "Server String: ";
            var line = pactlInfo.Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
            if (line is null) return false;
            var socket = line[key.Length..].Trim();
            // The pid file is looked for beside the server's socket: /run/user/1000/pulse/native
            // leads to /run/user/1000/pulse/pid.
            var pidFile = Path.Combine(Path.GetDirectoryName(socket) ?? "", "pid");
            if (!File.Exists(pidFile) || !int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid)) return false;
            var fds = "/proc/" + pid + "/fd";
            if (!Directory.Exists(fds)) return false;
            bool live = false, deleted = false;
            foreach (var fd in Directory.EnumerateFileSystemEntries(fds))
            {
                // Linux shows an open descriptor as a link to its file and appends " (deleted)"
                // once that name has been removed.
                var target = new FileInfo(fd).LinkTarget;
                if (target == MicFifo) live = true;
                else if (target == MicFifo + " (deleted)") deleted = true;
            }
            // One descriptor on the existing file is enough to clear the server, even when it also
            // holds a deleted one.
            return deleted && !live;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string FirstLine(string s)
    {
        var t = s.Trim();
        int nl = t.IndexOf('\n');
        return nl < 0 ? t : t[..nl];
    }

    /// <summary>Runs a small tool; null when it is not installed.</summary>
    private static (int exit, string output)? Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            // Both pipes are drained while the tool runs. If it filled an unread one it would
            // block, and the wait below would end in the timeout.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                p.Kill(entireProcessTree: true);
                // Not zero, so callers treat a tool that hangs like one that failed.
                return (-1, "timed out");
            }
            return (p.ExitCode, output.Result + error.Result);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the file cannot be started, for instance because it
            // is not on the path.
            return null;
        }
    }
}
