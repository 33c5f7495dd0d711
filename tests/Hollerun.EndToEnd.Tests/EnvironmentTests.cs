/*
 * Runs the game once per row as a child process with a spoiled environment value, then checks its
 * exit code, its stderr and, for the data folder rows, where files landed. The first switch
 * handles the rows that need no window and returns from each. The draw trace rows fall through to
 * the display check and the second switch. AssertOneLine judges the rows that expect a message,
 * and each row gets its own AppProcess.
 */
using System.Diagnostics;

namespace Hollerun.EndToEnd.Tests;

/// <summary>
/// Environment values the game reads, set to what no desktop would set: each is a clear one-line error or a line
/// and the game goes on; none puts files under the current folder, hangs, or ends in a crash.
/// </summary>
public sealed class EnvironmentTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// These strings are also the case labels, so a renamed or new row must match one exactly. A
    /// row that neither switch knows passes the display check and ends in the ArgumentException.
    /// </summary>
    public static TheoryData<string> Rows => new(
        "HOME names no folder",
        "HOME is a relative path",
        "XDG_DATA_HOME is a relative path",
        "HOLLERUN_DRAW_TRACE is /dev/full",
        "HOLLERUN_DRAW_TRACE is a FIFO",
        "HOLLERUN_DRAW_TRACE fills a 64 KB disk",
        "WAYLAND_DISPLAY names no display and DISPLAY is not set");

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task An_environment_value_no_desktop_sets_is_one_line_or_none(string row)
    {
        using var app = new AppProcess();
        // Made before the switch because the rows with a bad HOME expect it to be the one entry in
        // the data folder: a stray "relative" folder would be a second entry and fail the
        // comparison.
        var home = app.PathInData("home");
        Directory.CreateDirectory(home);
        // The frame count must stay at index 1, since the small disk row replaces it there.
        var args = new List<string> { "--frames", "30", "--mic", "none" };
        switch (row)
        {
            case "HOME names no folder" or "HOME is a relative path":
                app.DefaultDataFolder = true;
                app.Environment["HOME"] = row == "HOME names no folder" ? "/nonexistent/hollerun-home" : "relative/home";
                app.Environment["XDG_DATA_HOME"] = null;
                args.Add("--headless");
                var refused = await app.RunAsync(args, Timeout);
                AssertOneLine(refused, 2, "hollerun: no folder for the records: the home folder '" + app.Environment["HOME"] +
                                          "' does not exist or is not an absolute path (HOME); name one with --data-dir DIR or XDG_DATA_HOME");
                Assert.Equal(["home"], Directory.GetFileSystemEntries(app.DataDir).Select(Path.GetFileName)); // nothing made in the current folder
                Assert.False(Directory.Exists("/nonexistent"));
                return;
            case "XDG_DATA_HOME is a relative path":
                app.DefaultDataFolder = true;
                app.Environment["HOME"] = home;
                // The relative value is passed over, not refused: the run succeeds and the records
                // go to .local/share/hollerun under HOME.
                app.Environment["XDG_DATA_HOME"] = "relative-data";
                args.Add("--headless");
                var run = await app.RunAsync(args, Timeout);
                Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
                Assert.True(File.Exists(Path.Combine(home, ".local", "share", "hollerun", "preferences.json")), run.Describe());
                Assert.False(Directory.Exists(app.PathInData("relative-data")), "the records went under the current folder");
                return;
            case "WAYLAND_DISPLAY names no display and DISPLAY is not set":
                // This row leaves out --headless so that the game does look for a display, and it
                // returns before RequireDisplay, which would otherwise ask for the very thing it
                // takes away.
                app.Environment["DISPLAY"] = null;
                app.Environment["XDG_RUNTIME_DIR"] = null;
                app.Environment["WAYLAND_DISPLAY"] = "no-such-wayland-display";
                AssertOneLine(await app.RunAsync(args, Timeout), 2,
                    "hollerun: no display to open a window on (the Wayland display 'no-such-wayland-display' cannot be found: XDG_RUNTIME_DIR is not set); use --headless to run without one");
                return;
        }

        // The rest open a window.
        WindowTests.RequireDisplay();
        var trace = app.PathInData("draw.trace");
        switch (row)
        {
            case "HOLLERUN_DRAW_TRACE is /dev/full":
                app.Environment["HOLLERUN_DRAW_TRACE"] = "/dev/full";
                // Exit code 0: a trace that fails while being written costs one line and the run
                // continues, whereas the FIFO below is refused with exit code 2.
                AssertOneLine(await app.RunAsync(args, Timeout), 0,
                    "hollerun: The draw trace /dev/full failed (IOException: No space left on device");
                break;
            case "HOLLERUN_DRAW_TRACE is a FIFO":
                MakeFifo(trace);
                app.Environment["HOLLERUN_DRAW_TRACE"] = trace;
                // Opening a FIFO for writing normally blocks until a reader appears, and nothing
                // reads this one. A game that opened it would hang and fail here through TimedOut.
                AssertOneLine(await app.RunAsync(args, TimeSpan.FromSeconds(30)), 2,
                    "hollerun: cannot write draw trace " + trace + ": not a regular file (a FIFO)");
                break;
            case "HOLLERUN_DRAW_TRACE fills a 64 KB disk":
                if (!SmallDisk.Available(out var why)) Assert.Skip(why);
                var disk = app.PathInData("small");
                Directory.CreateDirectory(disk);
                app.Launcher.AddRange(SmallDisk.Launcher(disk, "64k"));
                app.Environment["HOLLERUN_DRAW_TRACE"] = Path.Combine(disk, "draw.trace");
                // 120 frames instead of 30 give the trace more to write, so that it outgrows 64 KB
                // before the run ends.
                args[1] = "120";
                AssertOneLine(await app.RunAsync(args, Timeout), 0,
                    "hollerun: The draw trace " + Path.Combine(disk, "draw.trace") + " failed (IOException: No space left on device");
                break;
            default:
                throw new ArgumentException("no such row: " + row);
        }
    }

    /// <summary>
    /// Assert.Single fails on silence as well as on a second line. Only the start of the line is
    /// compared, so callers can leave out what follows, such as the end of an exception's text.
    /// </summary>
    private static void AssertOneLine(AppResult run, int exitCode, string start)
    {
        Assert.True(run.ExitCode == exitCode && !run.TimedOut, run.Describe());
        Assert.StartsWith(start, Assert.Single(run.StderrLines()), StringComparison.Ordinal);
        if (exitCode == 0) Assert.True(run.Summary().GetProperty("frames").GetInt32() >= 30, run.Describe()); // the run went on to its end
    }

    /// <summary>
    /// .NET has no call of its own that makes a FIFO, so this runs the mkfifo tool and waits, as
    /// the path must exist before the game starts.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
