/*
 * Runs the built game as a separate process through AppProcess.RunAsync and judges it by its exit
 * code, closing JSON summary, stderr, log and stored preferences. Tests skip when a needed
 * display, tool or sound source is missing, prepare the data folder, run, and assert once the
 * process has ended. Input comes from a script counted in frames, or from xdotool, driven by the
 * clock in a callback beside the game. Those delays must fit inside the --frames budget, at 60
 * frames to the second. Disposing an AppProcess deletes its data folder, so files are read inside
 * the test.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Hollerun.EndToEnd.Tests;

/// <summary>Desktop habits of the real executable: quick taps, full screen, no display, quiet sound libraries, choosing a microphone.</summary>
public sealed class DesktopTests
{
    /// <summary>
    /// Only a bound on hangs: the longest run here, 780 frames, takes about 13 seconds. RunAsync
    /// kills a run that outlives it and sets TimedOut.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>A data folder of a player who has seen the tutorial.</summary>
    private static void Returning(AppProcess app) =>
        File.WriteAllText(app.PathInData("preferences.json"),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["DataGameUserSave"] = "{\"BestScore\":0,\"isFirstTime\":false}" }));

    /// <summary>
    /// Runs a helper program to its end and returns its exit code with stdout followed by stderr,
    /// so a window id printed by xdotool comes before any message. A non-zero exit does not throw;
    /// the callers here look only at the text.
    /// </summary>
    private static async Task<(int exit, string output)> Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        // "xdotool search --sync" waits for a window to appear, so it needs a limit of its own.
        // Past 30 seconds the wait throws OperationCanceledException, which RunAsync swallows when
        // it comes from its callback; the test then fails on its assertions about the game.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(limit.Token);
        return (p.ExitCode, await o + await e);
    }

    /// <summary>
    /// Looks for a file of that name in the PATH folders, without starting it, so that a test can
    /// skip instead of failing in Process.Start.
    /// </summary>
    private static bool Installed(string tool)
    {
        // Split at the Unix separator. An unset PATH becomes one empty entry, which is passed
        // over, and the answer is false.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    /// <summary>
    /// Covers clicks too short to be seen by sampling the button once a frame, and also that the
    /// extra clicks do not start further rounds.
    /// </summary>
    [Fact]
    public async Task Three_quick_clicks_on_play_start_a_round()
    {
        WindowTests.RequireDisplay();
        if (!Installed("xdotool")) Assert.Skip("xdotool is not installed (apt-get install xdotool)");
        using var app = new AppProcess();
        // Without this record the player would count as a first-time one, and the tutorial could
        // come between the click and the round.
        Returning(app);
        var log = app.PathInData("run.log");

        // 420 frames are about seven seconds. The callback uses 2.8 of them in fixed delays, which
        // leaves time for the scene to change before the summary is taken.
        var run = await app.RunAsync(["--frames", "420", "--mic", "none", "--log", log], Timeout, async stop =>
        {
            // Wait for the window and the menu, then press and release three times with no pause: every press and
            // its release fall between two frames.
            var (_, found) = await Tool("xdotool", "search", "--sync", "--name", "^Hollerun$");
            // The first line is the window's id. With no id the callback sends nothing, and the
            // test fails below because the scene never became GameScene.
            var id = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            if (id is null) return;
            await Task.Delay(2500, stop);
            await Tool("xdotool", "mousemove", "--window", id, "710", "390");
            // Gives the game some frames with the pointer resting on the button before the clicks
            // arrive.
            await Task.Delay(300, stop);
            await Tool("xdotool", "click", "--repeat", "3", "--delay", "1", "1");
        });

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var summary = run.Summary();
        Assert.True(summary.GetProperty("scene").GetString() == "GameScene", run.Describe() + "\n" + File.ReadAllText(log));
        // Three clicks, one round: a count of 2 or 3 would mean that later clicks had started it
        // again.
        Assert.Equal(1, summary.GetProperty("playTimes").GetInt32());
    }

    /// <summary>The sensitivity slider's track in a 1280×720 window: from x 190 to 560, at y 193 (the knob starts in its middle).</summary>
    private const int TrackLeft = 190, TrackWidth = 370, TrackY = 193;

    /// <summary>
    /// The expected value is the pointer's share of the track, (toX - TrackLeft) / TrackWidth: (520
    /// - 190) / 370 is 0.89 and (264 - 190) / 370 is 0.2. If the slider moves or changes size on
    /// the screen, the three track constants and both rows have to change together.
    /// </summary>
    [Theory]
    [InlineData("drag the knob", 520, 0.89)]
    [InlineData("click the track", 264, 0.2)]
    public async Task The_sensitivity_slider_follows_the_real_mouse(string how, int toX, double expected)
    {
        WindowTests.RequireDisplay();
        if (!Installed("xdotool")) Assert.Skip("xdotool is not installed (apt-get install xdotool)");
        using var app = new AppProcess();
        Returning(app);
        var y = TrackY.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var run = await app.RunAsync(["--scene", "GameScene", "--frames", "480", "--mic", "keyboard"], Timeout, async stop =>
        {
            var (_, found) = await Tool("xdotool", "search", "--sync", "--name", "^Hollerun$");
            var id = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            if (id is null) return;
            await Task.Delay(2500, stop);
            if (how == "click the track")
            {
                // Places the pointer first, because the click that follows names no window and
                // lands wherever the pointer is.
                await Tool("xdotool", "mousemove", "--window", id, toX.ToString(System.Globalization.CultureInfo.InvariantCulture), y);
                await Task.Delay(200, stop);
                await Tool("xdotool", "click", "1");
                return;
            }
            // The middle of the track, 190 + 185 = 375, is where the knob must be for the press to
            // take hold of it.
            await Tool("xdotool", "mousemove", "--window", id, (TrackLeft + TrackWidth / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), y);
            await Task.Delay(200, stop);
            await Tool("xdotool", "mousedown", "1");
            // Moves between frames and within them, the button held all along.
            for (int x = TrackLeft + TrackWidth / 2; x <= toX; x += 15)
            {
                await Tool("xdotool", "mousemove", "--window", id, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y);
                await Task.Delay(20, stop);
            }
            // The loop goes 375, 390 and so on up to 510, since 525 would pass 520. This last move
            // puts the pointer exactly on the target.
            await Tool("xdotool", "mousemove", "--window", id, toX.ToString(System.Globalization.CultureInfo.InvariantCulture), y);
            // About twelve frames with the button still down, so the final position is seen before
            // the release ends the drag.
            await Task.Delay(200, stop);
            await Tool("xdotool", "mouseup", "1");
        });

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        // The file maps record names to strings, and each of these records is itself JSON text,
        // hence the second parse below.
        var prefs = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(app.PathInData("preferences.json")))!;
        Assert.True(prefs.TryGetValue("DataVoiceSave", out var voice), "the slider stored nothing\n" + run.Describe());
        double value = JsonDocument.Parse(voice).RootElement.GetProperty("sliderValue").GetDouble();
        // A tolerance of 0.03 is about 11 pixels of the 370 pixel track, narrow enough to tell
        // both targets from the middle value of 0.5.
        Assert.InRange(value, expected - 0.03, expected + 0.03);
    }

    /// <summary>
    /// The press begins in the round, where there is no panel, and ends when the prompt lies over
    /// Retry. Neither that release nor a later tap at the same place may act on what is beneath or
    /// on a star.
    /// </summary>
    [Fact]
    public async Task A_finger_on_its_way_to_Retry_when_the_rating_prompt_opens_neither_rates_nor_retries()
    {
        WindowTests.RequireDisplay();
        if (!Installed("xdotool")) Assert.Skip("xdotool is not installed (apt-get install xdotool)");
        using var app = new AppProcess();
        // Four rounds played: the next game over brings the rating prompt with the game-over panel.
        File.WriteAllText(app.PathInData("preferences.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["DataGameUserSave"] = "{\"BestScore\":0,\"isFirstTime\":false}",
            ["DataStatistics"] = "{\"isRated\":false,\"playtimes\":4,\"wintimes\":4}",
        }));
        var script = app.PathInData("run.txt");
        // The talk key held from frame 60: the runner runs off the course a few seconds later.
        File.WriteAllLines(script, ["30 click PlayButton", "60 key Space down"]);
        var log = app.PathInData("run.log");

        // Two clocks have to agree here. The script starts the round at frame 30 and the run at
        // frame 60, about one second in, while the callback counts real time from finding the
        // window. 780 frames, about 13 seconds, leave room for its nine seconds of delays.
        var run = await app.RunAsync(["--frames", "780", "--mic", "keyboard", "--seed", "7", "--input", script, "--log", log], Timeout, async stop =>
        {
            var (_, found) = await Tool("xdotool", "search", "--sync", "--name", "^Hollerun$");
            var id = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            if (id is null) return;
            // Where Retry is on the game-over panel, pressed during the round and held through the game over.
            await Tool("xdotool", "mousemove", "--window", id, "768", "488");
            await Task.Delay(2500, stop);
            // Held for 5.5 seconds, so that the game over and the opening of the prompt both fall
            // between press and release. If the round came to last longer, this hold would have to
            // grow with it.
            await Tool("xdotool", "mousedown", "1");
            await Task.Delay(5500, stop);
            await Tool("xdotool", "mouseup", "1");
            // And a fresh tap there once the prompt is open: it lands on the prompt, not on a star.
            await Task.Delay(1000, stop);
            await Tool("xdotool", "click", "1");
        });

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var lines = File.ReadAllLines(log);
        // Proves that the prompt really opened; without it the checks below could pass with
        // nothing on the screen to rate. The log is an array of lines, so the whole line has to
        // match.
        Assert.Contains("I RateController IsShowRate show = True, winTimes = 5", lines);
        var prefs = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(app.PathInData("preferences.json")))!;
        var stats = JsonDocument.Parse(prefs["DataStatistics"]).RootElement;
        // On failure the message shows just the log lines about rating and input, which tell which
        // press was taken for a vote.
        Assert.False(stats.GetProperty("isRated").GetBoolean(), string.Join("\n", lines.Where(l => l.Contains("Rate", StringComparison.Ordinal) || l.Contains("input", StringComparison.Ordinal))));
        // One more than the four stored, so the run counted a single round.
        Assert.Equal(5, stats.GetProperty("playtimes").GetInt32());
        Assert.Equal("GameScene", run.Summary().GetProperty("scene").GetString());
    }

    /// <summary>
    /// The key counterpart of the quick clicks: down and up can both arrive between two frames, and
    /// the game must still act on the press.
    /// </summary>
    [Fact]
    public async Task A_key_tap_shorter_than_a_frame_pauses_the_round()
    {
        WindowTests.RequireDisplay();
        if (!Installed("xdotool")) Assert.Skip("xdotool is not installed (apt-get install xdotool)");
        using var app = new AppProcess();
        Returning(app);
        var log = app.PathInData("run.log");

        var run = await app.RunAsync(["--scene", "GameScene", "--frames", "360", "--mic", "keyboard", "--log", log], Timeout, async stop =>
        {
            var (_, found) = await Tool("xdotool", "search", "--sync", "--name", "^Hollerun$");
            var id = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            if (id is null) return;
            // Lets the scene load and the round get under way, with about half of the six second
            // run left for the pause to be logged.
            await Task.Delay(2500, stop);
            // Press and release with no time between them.
            await Tool("xdotool", "key", "--window", id, "--delay", "0", "p");
        });

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        // Matches a whole log line, so rewording that message in the game breaks this test.
        Assert.Contains("I RoundPause: PauseDialog pauses (PauseDialog)", File.ReadAllLines(log));
    }

    /// <summary>
    /// Both launches use one AppProcess and so one data folder, which is how the second finds what
    /// the first stored. Keys come from the script, so xdotool is not needed.
    /// </summary>
    [Fact]
    public async Task F11_turns_full_screen_on_the_next_launch_remembers_it_and_Alt_Enter_turns_it_off()
    {
        WindowTests.RequireDisplay();
        using var app = new AppProcess();
        var script = app.PathInData("f11.txt");
        // The quit at frame 40 ends the run; the 200 frames are only an upper bound.
        File.WriteAllLines(script, ["10 key F11 down", "12 key F11 up", "40 quit"]);
        var log = app.PathInData("first.log");
        var run = await app.RunAsync(["--frames", "200", "--mic", "none", "--input", script, "--log", log], Timeout);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("I Full screen on", File.ReadAllLines(log));
        Assert.Contains("\"fullScreen\":true", Stored(app));

        // The next launch starts full screen before any key; Alt+Enter goes back to a window.
        File.WriteAllLines(script, ["10 key Alt down", "11 key Enter down", "12 key Enter up", "13 key Alt up", "40 quit"]);
        log = app.PathInData("second.log");
        run = await app.RunAsync(["--frames", "200", "--mic", "none", "--input", script, "--log", log], Timeout);
        Assert.True(run.ExitCode == 0, run.Describe());
        var lines = File.ReadAllLines(log);
        // The second script never presses F11, so the "on" line can only come from the stored
        // setting. IndexOf gives -1 for a missing line, and the check below then fails for either
        // one.
        int on = Array.IndexOf(lines, "I Full screen on"), off = Array.IndexOf(lines, "I Full screen off");
        Assert.True(on >= 0 && off > on, string.Join("\n", lines));
        Assert.Contains("\"fullScreen\":false", Stored(app));
    }

    /// <summary>
    /// The preferences file itself is valid JSON and only the text inside DisplaySave is cut short,
    /// so this tests the recovery of one record, not of the file.
    /// </summary>
    [Fact]
    public async Task An_unreadable_full_screen_record_is_kept_aside_before_F11_replaces_it()
    {
        WindowTests.RequireDisplay();
        using var app = new AppProcess();
        File.WriteAllText(app.PathInData("preferences.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["DisplaySave"] = "{\"fullScreen\":tru" }));
        var script = app.PathInData("f11.txt");
        // Two presses: the first turns full screen on from the default of off, the second turns it
        // off again. The final value is therefore false, stored by the game over the broken text.
        File.WriteAllLines(script, ["10 key F11 down", "12 key F11 up", "20 key F11 down", "22 key F11 up", "40 quit"]);

        var run = await app.RunAsync(["--frames", "200", "--mic", "none", "--input", script], Timeout);

        Assert.True(run.ExitCode == 0, run.Describe());
        // Exactly one copy, although F11 was pressed twice: by the second press the record is
        // readable again.
        var kept = Assert.Single(Directory.GetFiles(app.DataDir, "preferences.json.DisplaySave.unreadable-*"));
        Assert.Equal("{\"fullScreen\":tru", File.ReadAllText(kept));
        Assert.Contains("hollerun: The record DisplaySave was unreadable; its text was kept as " + kept, run.Stderr, StringComparison.Ordinal);
        Assert.Contains("\"fullScreen\":false", Stored(app));
    }

    /// <summary>
    /// Returns the raw JSON text of the record. The text for a missing record contains no
    /// "fullScreen", so a Contains check fails and shows that nothing was stored.
    /// </summary>
    private static string Stored(AppProcess app)
    {
        var prefs = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(app.PathInData("preferences.json")))!;
        return prefs.TryGetValue("DisplaySave", out var v) ? v : "(no DisplaySave)";
    }

    /// <summary>
    /// A null display removes DISPLAY from the child's environment; ":57" names a display that does
    /// not answer. The two give different messages but the same exit code.
    /// </summary>
    [Theory]
    [InlineData(null, "no display to open a window on")]
    [InlineData(":57", "cannot open a window on display :57")]
    public async Task A_window_run_without_a_display_says_so_in_one_line_and_exits_2(string? display, string expected)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("displays are named by DISPLAY on Linux");
        // An X server for display 57 has its socket at this path. If one is there, the window
        // could open and the row would prove nothing.
        if (display is not null && File.Exists("/tmp/.X11-unix/X57")) Assert.Skip("display :57 exists here");
        using var app = new AppProcess();
        app.Environment["DISPLAY"] = display;
        // With these two inherited, SDL could reach a Wayland session or use another video driver,
        // and the run would not be without a display.
        app.Environment["WAYLAND_DISPLAY"] = null;
        app.Environment["SDL_VIDEODRIVER"] = null;

        var run = await app.RunAsync(["--frames", "60", "--mic", "none"], TimeSpan.FromSeconds(60));

        Assert.False(run.TimedOut, run.Describe());
        Assert.True(run.ExitCode == 2, run.Describe());
        var lines = run.StderrLines();
        Assert.True(lines.Length == 1, "expected one line on stderr\n" + run.Describe());
        Assert.StartsWith("hollerun: " + expected, lines[0], StringComparison.Ordinal);
        Assert.Contains("--headless", lines[0], StringComparison.Ordinal);
        // Stdout is for the summary, and a run that never started must not print one.
        Assert.Equal("", run.Stdout.Trim());
    }

    /// <summary>
    /// The lack of sound is no error: the run ends with 0, falls back to the keyboard voice
    /// although a device was asked for, and reports both in the log instead of on stderr.
    /// </summary>
    [Fact]
    public async Task Without_a_sound_server_the_sound_library_prints_nothing_and_the_game_says_what_matters()
    {
        WindowTests.RequireDisplay();
        using var app = new AppProcess();
        // No sound server: the sound library falls back on ALSA, which finds no card either.
        app.Environment["PULSE_SERVER"] = "unix:/nonexistent/hollerun-no-sound";
        // Removes a driver list inherited from the test's own environment, which could keep OpenAL
        // from trying PulseAudio and then ALSA.
        app.Environment["ALSOFT_DRIVERS"] = null;
        var log = app.PathInData("run.log");

        var run = await app.RunAsync(["--frames", "60", "--mic", "device", "--log", log], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        Assert.DoesNotContain("ALSA lib", run.Stderr, StringComparison.Ordinal);
        Assert.Equal("", run.Stderr.Trim());
        var lines = File.ReadAllText(log);
        Assert.Contains("Sound output off", lines, StringComparison.Ordinal);
        Assert.Contains("using the keyboard voice", lines, StringComparison.Ordinal);
    }

    /// <summary>
    /// Listing opens no window, so this test asks for the sound source but not for a display.
    /// </summary>
    [Fact]
    public async Task List_mics_prints_the_pulse_sources_one_a_line()
    {
        var why = Machine.PulseMicProblem();
        if (why is not null) Assert.Skip(why);
        using var app = new AppProcess();

        var run = await app.RunAsync(["--list-mics"], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.Describe());
        var names = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The FIFO's path is part of its source's name, which tells it from other sources on the
        // server. "Monitor of" is how PulseAudio names the capture side of an output.
        Assert.Contains(names, n => n.Contains(Machine.MicFifo, StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith("Monitor of", StringComparison.Ordinal));
        Assert.Equal(names.Length, names.Distinct().Count());
    }

    [Theory]
    // Part of the FIFO source's name: the tone is heard. The null output's monitor is captured instead of the FIFO
    // (what it hears is whatever other programs play into the null output, so its level proves nothing).
    // (the FIFO's path, not just "fifo": other FIFO sources may be loaded on a shared sound server).
    [InlineData(Machine.MicFifo, true)]
    [InlineData("Monitor of", false)]
    public async Task Mic_device_NAME_captures_from_the_device_so_named(string part, bool hearsTheTone)
    {
        WindowTests.RequireDisplay();
        var why = Machine.PulseMicProblem();
        if (why is not null) Assert.Skip(why);
        using var app = new AppProcess();
        // This variable would steer the default source; removed, it leaves the name given to --mic
        // as the only choice.
        app.Environment["PULSE_SOURCE"] = null;
        var log = app.PathInData("run.log");
        ToneWriter.Outcome tone = default;

        // The tone is written while the game captures. RunAsync waits for the callback after the
        // game has ended, which is why the outcome can be read below.
        var run = await app.RunAsync(["--scene", "GameScene", "--mic", "device:" + part, "--frames", "240", "--log", log], Timeout,
            async stop => tone = await ToneWriter.WriteAsync(Machine.MicFifo, 440, 12000, stop));

        var details = run.Describe() + "\n--- log ---\n" + (File.Exists(log) ? File.ReadAllText(log) : "(none)") + "\ntone: " + tone;
        Assert.True(run.ExitCode == 0 && !run.TimedOut, details);
        var lines = File.ReadAllLines(log);
        var chosen = lines.FirstOrDefault(l => l.StartsWith("I Capture device: ", StringComparison.Ordinal));
        Assert.True(chosen is not null && chosen.Contains(part, StringComparison.OrdinalIgnoreCase), details);
        // The capture that ran is the named device's, and no other device was started.
        var started = lines.Where(l => l.StartsWith("I Capture started: ", StringComparison.Ordinal)).ToList();
        // The count is needed because All is true for an empty list, and a run that started no
        // capture would pass.
        Assert.True(started.Count >= 1 && started.All(l => l.Contains(part, StringComparison.OrdinalIgnoreCase)), details);
        var summary = run.Summary();
        Assert.Equal("device", summary.GetProperty("mic").GetString());
        if (hearsTheTone) Assert.True(summary.GetProperty("mic_samples").GetInt64() > 0, details);
        if (hearsTheTone)
        {
            Assert.True(tone.Written > 0, details);
            // The tone's peak is near 0.37, so 0.05 leaves room for a quieter path while still
            // demanding a real signal.
            Assert.True(summary.GetProperty("mic_peak").GetDouble() > 0.05, details);
        }
    }

    /// <summary>
    /// Needs no microphone: the devices are made up in configuration files inside the data folder,
    /// and HOME and ALSOFT_CONF point the child at them.
    /// </summary>
    [Fact]
    public async Task Microphones_named_outside_ASCII_are_listed_whole_and_the_one_asked_for_captures()
    {
        WindowTests.RequireDisplay();
        if (!File.Exists("/usr/share/alsa/alsa.conf")) Assert.Skip("no ALSA configuration (apt-get install libasound2)");
        using var app = new AppProcess();
        // Two capture devices of the sound library's ALSA backend, named by its configuration: the first name's
        // letters take two bytes each in UTF-8, so a list read by characters cuts it short or loses the one after it.
        // Both capture silence from ALSA's null device.
        var home = Directory.CreateDirectory(app.PathInData("home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var conf = app.PathInData("alsoft.conf");
        // The first name has 18 characters but 20 bytes, because ä and ® take two each. It comes
        // first so that a wrong length also spoils the name after it.
        File.WriteAllText(conf, "[general]\ndrivers = alsa\n[alsa]\ncustom-captures = Mikrofon (Gerät ®)=null;Headset Mic=null\n");
        app.Environment["HOME"] = home;
        app.Environment["ALSOFT_CONF"] = conf;
        app.Environment["ALSOFT_DRIVERS"] = null;

        var list = await app.RunAsync(["--list-mics"], TimeSpan.FromSeconds(60));

        Assert.True(list.ExitCode == 0, list.Describe());
        var names = list.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // ALSA's default device may be listed as well and is left out; the two others must be
        // there whole and in order.
        Assert.Equal(["Mikrofon (Gerät ®)", "Headset Mic"], names.Where(n => n != "ALSA Default"));

        var log = app.PathInData("run.log");
        // Asked for in lower case, part of the name and with the ä, so the match has to ignore
        // case beyond ASCII.
        var run = await app.RunAsync(["--scene", "GameScene", "--mic", "device:gerät", "--frames", "60", "--log", log], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var lines = File.ReadAllLines(log);
        Assert.Contains("I Capture started: Mikrofon (Gerät ®) at 44100 Hz", lines);
        var summary = run.Summary();
        Assert.Equal("device", summary.GetProperty("mic").GetString());
        // Silence still arrives as samples, so the count proves the capture while the peak would
        // say nothing.
        Assert.True(summary.GetProperty("mic_samples").GetInt64() > 0, run.Describe());
    }

    /// <summary>
    /// A wrong name must end the run with code 2, not fall back on another microphone.
    /// </summary>
    [Theory]
    [InlineData("device:no-such-microphone", "no capture device matches 'no-such-microphone'")]
    [InlineData("device:", "--mic device:NAME needs")]
    public async Task A_microphone_name_that_matches_nothing_is_a_one_line_error(string mic, string expected)
    {
        // The empty name is refused from the command line alone, so that row also runs on a
        // machine without a display.
        if (mic != "device:") WindowTests.RequireDisplay();
        using var app = new AppProcess();

        var run = await app.RunAsync(["--mic", mic, "--frames", "30"], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 2, run.Describe());
        var lines = run.StderrLines();
        Assert.True(lines.Length == 1, run.Describe());
        Assert.StartsWith("hollerun: " + expected, lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// A mistaken script step is a warning, not an error: all 120 frames are played and the exit
    /// code stays 0. Headless, so it runs anywhere.
    /// </summary>
    [Fact]
    public async Task A_click_on_a_name_no_active_object_has_warns_with_the_script_line_and_the_run_goes_on()
    {
        using var app = new AppProcess();
        Returning(app);
        var script = app.PathInData("steps.txt");
        // The pause button exists only in a round; the resume button only while paused.
        File.WriteAllLines(script, ["# on the menu", "10 click PauseButton", "20 click PlayButton", "40 click ResumeButton", "50 click PauseButton"]);

        var run = await app.RunAsync(["--headless", "--frames", "120", "--input", script], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(120, run.Summary().GetProperty("frames").GetInt32());
        var lines = run.StderrLines();
        // Of the four clicks, Play at frame 20 and Pause at frame 50 find their buttons and say
        // nothing; the other two give one warning each.
        Assert.Equal(2, lines.Length);
        Assert.Equal("hollerun: warning: " + script + ":2: no active object named PauseButton can be clicked at frame 10 ('10 click PauseButton')", lines[0]);
        Assert.StartsWith("hollerun: warning: " + script + ":4: no active object named ResumeButton", lines[1], StringComparison.Ordinal);
        Assert.Equal("GameScene", run.Summary().GetProperty("scene").GetString());
    }
}
