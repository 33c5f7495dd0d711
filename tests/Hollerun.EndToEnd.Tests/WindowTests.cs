/*
 * Starts the built game with a real window and judges it from outside, by its exit code, summary,
 * log, last-frame screenshot and the icon property that X11 tools read. Each test calls
 * RequireDisplay before anything else, so a machine without a usable display skips instead of
 * failing. A fresh AppProcess then holds the run's script, log and picture in its own data folder,
 * and RunAsync returns once the game has ended. A check that needs the living window goes into
 * RunAsync's callback.
 */
namespace Hollerun.EndToEnd.Tests;

/// <summary>The executable with its real window, on the display named by $DISPLAY.</summary>
public sealed class WindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// The video and Wine tests call this too. Assert.Skip throws, so nothing after the call runs,
    /// and the skip carries the reason that DisplayProblem gave.
    /// </summary>
    internal static void RequireDisplay()
    {
        var why = Machine.DisplayProblem();
        if (why is not null) Assert.Skip(why);
    }

    [Fact]
    public async Task A_window_run_saves_its_last_frame_as_a_full_size_picture()
    {
        RequireDisplay();
        using var app = new AppProcess();
        var shot = app.PathInData("frame.png");

        var run = await app.RunAsync(["--frames", "90", "--screenshot", shot, "--mic", "none"], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        Assert.Equal(90, run.Summary().GetProperty("frames").GetInt32());
        Assert.True(File.Exists(shot), "no screenshot at " + shot + "\n" + run.Describe());
        var stats = PictureStats.Of(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (stats.Width, stats.Height));
        // A drawn title screen has gradients, anti-aliased edges and text: thousands of colours, clear contrast.
        Assert.True(stats.DistinctColours > 1000, "only " + stats.DistinctColours + " colours in the frame");
        Assert.True(stats.LumaStdDev > 12, "brightness hardly varies (standard deviation " + stats.LumaStdDev.ToString("0.0") + ")");
    }

    [Fact]
    public async Task The_window_carries_the_games_icon()
    {
        RequireDisplay();
        if (Tool.Find("xprop") is null || Tool.Find("xdotool") is null) Assert.Skip("xprop and xdotool are needed (apt-get install x11-utils xdotool)");
        using var app = new AppProcess();
        string? icon = null;

        // The window exists only while the game runs, so its property is read inside the callback
        // and carried out in the captured variable icon.
        var run = await app.RunAsync(["--frames", "240", "--mic", "none"], Timeout, async stop =>
        {
            // With --sync, xdotool waits until a matching window appears, so a slow start does no
            // harm. The anchors demand the exact title.
            var (_, found) = await Tool.Run("xdotool", "search", "--sync", "--name", "^Hollerun$");
            var id = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            // The format 32c makes xprop print plain 32-bit decimal numbers, which the uint
            // parsing below relies on. If no window was found, icon stays null and the assertion
            // after the run fails.
            if (id is not null) (_, icon) = await Tool.Run("xprop", "-id", id, "-notype", "32c", "_NET_WM_ICON");
        });

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        Assert.True(icon is not null && icon.Contains('='), "no icon read from the window: " + icon);
        // Width, height, then one ARGB value a pixel, row by row: the game's 128-pixel icon, not the library's logo.
        var values = icon[(icon.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => uint.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal((128u, 128u), (values[0], values[1]));
        var expected = File.ReadAllBytes(Path.Combine(Release.RepositoryRoot(), "packaging", "icons", "hollerun-window.bmp"));
        // The middle pixel of the picture the game embeds (a BMP stores its bottom row first, blue, green, red, alpha).
        int at = 14 + 108 + ((127 - 64) * 128 + 64) * 4;
        uint middle = (uint)(expected[at + 3] << 24 | expected[at + 2] << 16 | expected[at + 1] << 8 | expected[at]);
        // The property runs from the top row down, so no flip is needed here: 2 size values + 64 *
        // 128 + 64 gives index 8258.
        Assert.Equal(middle, values[2 + 64 * 128 + 64]);
    }

    [Fact]
    public async Task A_quit_in_the_input_script_ends_the_window_run_cleanly()
    {
        RequireDisplay();
        using var app = new AppProcess();
        var script = app.PathInData("quit.txt");
        File.WriteAllLines(script, ["# leave after a short look at the menu", "45 quit"]);
        var shot = app.PathInData("last.png");

        var run = await app.RunAsync(["--frames", "3000", "--input", script, "--mic", "none", "--screenshot", shot], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        // The limit of 3000 frames is far off, so a count of 44 shows that the script ended the
        // run: a quit scripted for frame 45 leaves 44 counted frames.
        Assert.Equal(44, run.Summary().GetProperty("frames").GetInt32());
        Assert.True(File.Exists(shot), run.Describe());
        Assert.DoesNotContain("Exception", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_sound_server_the_window_run_goes_on_silently_with_the_keyboard_voice()
    {
        RequireDisplay();
        using var app = new AppProcess();
        // OpenAL may only use PulseAudio, and PulseAudio is nowhere: no output and no capture device.
        app.Environment["ALSOFT_DRIVERS"] = "pulse";
        app.Environment["PULSE_SERVER"] = "unix:/nonexistent/hollerun-no-sound";
        var log = app.PathInData("run.log");
        var shot = app.PathInData("silent.png");

        // The run asks for a real capture device, so "keyboard" in the summary shows the fallback
        // at work and not a setting the test chose.
        var run = await app.RunAsync(["--frames", "60", "--mic", "device", "--log", log, "--screenshot", shot], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        Assert.Equal("keyboard", run.Summary().GetProperty("mic").GetString());
        var lines = File.ReadAllText(log);
        Assert.Contains("Sound output off", lines, StringComparison.Ordinal);
        Assert.Contains("using the keyboard voice", lines, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), run.Describe());
    }
}
