using System.Text.Json;

namespace Hollerun.EndToEnd.Tests;

/// <summary>The drawing and frame-time figures of the closing summary, and the last frame of a window run.</summary>
public sealed class FrameFigureTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private static readonly string[] DrawFields = ["frames_presented", "draw_ms_mean", "draw_ms_max", "present_gaps_25ms", "labels_baked", "large_textures", "pictures_scaled"];

    private static double Number(JsonElement summary, string name)
    {
        Assert.True(summary.TryGetProperty(name, out var v), "no " + name + " in " + summary);
        return v.GetDouble();
    }

    /// <summary>
    /// A mean and a maximum of <paramref name="count"/> timings against the run's wall time: all of them together hold
    /// the slowest one and fit in the run (a mean over the wrong count, or in the wrong unit, fails one of the two).
    /// </summary>
    private static void AssertTimings(JsonElement s, string mean, string max, double count, AppResult run)
    {
        double total = count * Number(s, mean), slowest = Number(s, max);
        // Both figures are rounded to 4 decimals.
        Assert.True(total >= slowest - count * 0.0001, count + " × " + mean + " = " + total + " ms, less than " + max + " " + slowest + " ms");
        Assert.True(total <= run.Duration.TotalMilliseconds, count + " × " + mean + " = " + total + " ms, more than the run's " + run.Duration.TotalMilliseconds + " ms");
    }

    [Fact]
    public async Task A_window_run_of_one_frame_presents_that_frame_whole_and_times_its_drawing()
    {
        WindowTests.RequireDisplay();
        using var app = new AppProcess();
        var shot = app.PathInData("first.png");

        var run = await app.RunAsync(["--frames", "1", "--mic", "none", "--screenshot", shot], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var s = run.Summary();
        Assert.Equal(1, s.GetProperty("frames").GetInt32());
        Assert.Equal(1, s.GetProperty("frames_presented").GetInt32());
        Assert.True(Number(s, "draw_ms_max") > 0, s.ToString());
        Assert.Equal(Number(s, "draw_ms_max"), Number(s, "draw_ms_mean"), 3);
        // One present has no interval before it.
        Assert.Equal(0, Number(s, "present_gaps_25ms"));
        // Nothing of the first frame waits for a later one: every picture is on it.
        var stats = PictureStats.Of(File.ReadAllBytes(shot));
        Assert.True(stats.DistinctColours > 1000, "only " + stats.DistinctColours + " colours in the first frame");
    }

    [Fact]
    public async Task The_first_frame_is_rehearsed_before_it_is_drawn_and_the_rehearsal_is_not_a_frame()
    {
        WindowTests.RequireDisplay();
        using var app = new AppProcess();
        var trace = app.PathInData("draw-trace.txt");
        app.Environment["HOLLERUN_STARTUP_TRACE"] = "1";
        app.Environment["HOLLERUN_DRAW_TRACE"] = trace;

        // One frame: the one presented is the one rehearsed (a longer run may update again before its first draw).
        var run = await app.RunAsync(["--frames", "1", "--mic", "none"], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var marks = run.StderrLines().Where(l => l.StartsWith("startup ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(" ms  ", StringComparison.Ordinal) + 5)..]).ToList();
        int Index(string prefix)
        {
            int i = marks.FindIndex(m => m.StartsWith(prefix, StringComparison.Ordinal));
            Assert.True(i >= 0, "no mark '" + prefix + "' in " + string.Join(" | ", marks));
            return i;
        }
        static int New(string mark) => int.Parse(mark[(mark.IndexOf('(') + 1)..mark.IndexOf(' ', mark.IndexOf('('))], System.Globalization.CultureInfo.InvariantCulture);
        int rehearsal = Index("rehearsal: pictures uploaded"), first = Index("first frame: pictures uploaded");
        Assert.True(rehearsal < Index("first frame rehearsed") && Index("first frame rehearsed") < first && first < Index("presented frame"),
            string.Join(" | ", marks));
        // The menu's pictures go up in the rehearsal; the first frame finds them all there.
        Assert.True(New(marks[rehearsal]) >= 10, marks[rehearsal]);
        Assert.Equal(0, New(marks[first]));
        // Only presented frames are in the draw trace, and the rehearsal draws what the first frame draws.
        var frames = File.ReadAllLines(trace).Count(l => l == "F");
        Assert.Equal(run.Summary().GetProperty("frames_presented").GetInt32(), frames);
    }

    [Fact]
    public async Task A_longer_window_run_presents_its_frames_and_reports_draw_times_and_gaps()
    {
        WindowTests.RequireDisplay();
        using var app = new AppProcess();

        var run = await app.RunAsync(["--frames", "120", "--scene", "GameScene", "--mic", "autopilot"], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var s = run.Summary();
        // MonoGame draws after its first update; it may skip draws to keep time, never add them.
        Assert.InRange(s.GetProperty("frames_presented").GetInt32(), 2, 120);
        int presented = s.GetProperty("frames_presented").GetInt32();
        Assert.True(Number(s, "draw_ms_max") > 0, s.ToString());
        AssertTimings(s, "draw_ms_mean", "draw_ms_max", presented, run);
        AssertTimings(s, "update_ms_mean", "update_ms_max", 120, run);
        // Each gap is an interval of more than 25 ms between two presents, all within the run.
        Assert.True(Number(s, "present_gaps_25ms") * 25 < run.Duration.TotalMilliseconds, s.ToString());
    }

    [Fact]
    public async Task A_round_holds_only_the_large_pictures_it_draws()
    {
        WindowTests.RequireDisplay();
        using var app = new AppProcess();

        // Five seconds: the read-ahead has long been through every picture of the game by then.
        var run = await app.RunAsync(["--frames", "300", "--scene", "GameScene", "--mic", "autopilot"], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        // The background and the two pictures of the sensitivity slider; not the menu's title and tutorial pictures,
        // which the round never shows.
        Assert.Equal(3, Number(run.Summary(), "large_textures"));
    }

    [Fact]
    public async Task A_dialog_that_fades_in_bakes_each_of_its_labels_once()
    {
        WindowTests.RequireDisplay();
        using var plain = new AppProcess();
        using var paused = new AppProcess();
        var script = paused.PathInData("pause.txt");
        File.WriteAllText(script, "60 click PauseButton\n");
        string[] run = ["--frames", "150", "--scene", "GameScene", "--mic", "none"];

        var without = await plain.RunAsync(run, Timeout);
        var with = await paused.RunAsync([.. run, "--input", script], Timeout);

        Assert.True(without.ExitCode == 0 && !without.TimedOut, without.Describe());
        Assert.True(with.ExitCode == 0 && !with.TimedOut, with.Describe());
        double hud = Number(without.Summary(), "labels_baked"), both = Number(with.Summary(), "labels_baked");
        Assert.True(hud > 0, "the round's outlined labels were never baked: " + without.Summary());
        // The pause dialog has two outlined labels. Its fade lasts 18 frames: a label baked again for every opacity of
        // the fade would add two a frame.
        Assert.InRange(both - hud, 1, 4);
    }

    [Fact]
    public async Task An_outlined_label_drawn_from_its_baked_texture_looks_as_it_did_drawn_glyph_by_glyph()
    {
        WindowTests.RequireDisplay();
        using var early = new AppProcess();
        using var late = new AppProcess();
        var before = early.PathInData("glyphs.png");
        var after = late.PathInData("baked.png");
        string[] round = ["--scene", "GameScene", "--mic", "none"];

        // Nothing is baked in the first 30 frames; by frame 60 the round's outlined labels are.
        var glyphs = await early.RunAsync([.. round, "--frames", "20", "--screenshot", before], Timeout);
        var baked = await late.RunAsync([.. round, "--frames", "60", "--screenshot", after], Timeout);

        Assert.True(glyphs.ExitCode == 0 && !glyphs.TimedOut, glyphs.Describe());
        Assert.True(baked.ExitCode == 0 && !baked.TimedOut, baked.Describe());
        Assert.True(Number(baked.Summary(), "labels_baked") > 0, baked.Summary().ToString());
        var a = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(before), StbImageSharp.ColorComponents.RedGreenBlue);
        var b = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(after), StbImageSharp.ColorComponents.RedGreenBlue);
        // The "Sensitivity" caption of the round's voice panel (white, outlined, on the panel's still background): a
        // baked copy that came out blank, upside down or not premultiplied differs by far more than rounding.
        int worst = 0;
        var colours = new HashSet<int>();
        for (int y = 180; y < 212; y++)
            for (int x = 30; x < 140; x++)
            {
                int i = 3 * (y * a.Width + x);
                for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(a.Data[i + c] - b.Data[i + c]));
                colours.Add((b.Data[i] << 16) | (b.Data[i + 1] << 8) | b.Data[i + 2]);
            }
        Assert.True(colours.Count > 20, "no label in the caption's place: " + colours.Count + " colours");
        Assert.InRange(worst, 0, 2);
    }

    [Fact]
    public async Task Drawing_a_round_allocates_next_to_nothing_once_it_has_started()
    {
        WindowTests.RequireDisplay();
        using var window = new AppProcess();
        using var headless = new AppProcess();
        // Long enough for labels to be baked again as the score changes, new platforms to go up and copies to be made.
        string[] round = ["--frames", "1500", "--scene", "GameScene", "--mic", "autopilot", "--seed", "1"];

        var drawn = await window.RunAsync(round, Timeout);
        var updated = await headless.RunAsync([.. round, "--headless"], Timeout);

        Assert.True(drawn.ExitCode == 0 && !drawn.TimedOut, drawn.Describe());
        Assert.True(updated.ExitCode == 0 && !updated.TimedOut, updated.Describe());
        Assert.True(Number(drawn.Summary(), "labels_baked") > 0, drawn.Summary().ToString());
        // The same frames with and without the window: what the window adds is the drawing's (labels baked from the
        // card, glyphs rasterised ahead, pictures decoded on the workers, buffers kept). Baking a label through a
        // read-back of its pixels alone added hundreds of bytes a frame.
        double shown = Number(drawn.Summary(), "allocated_bytes_per_frame_after_start");
        double unshown = Number(updated.Summary(), "allocated_bytes_per_frame_after_start");
        Assert.True(shown - unshown <= 64, "drawing allocated " + (shown - unshown) + " bytes a frame (" + shown + " with the window, " + unshown + " without)");
        Assert.Equal(0, Number(drawn.Summary(), "gc_after_start"));
    }

    [Theory]
    [InlineData("0", @"^[IWE] \S")]
    [InlineData("1", @"^\d{13} \d+ [IWE] \S")] // wall clock and frame first, for the latency tools
    public async Task Writing_the_log_file_adds_nothing_to_a_rounds_allocation(string clock, string shape)
    {
        using var logged = new AppProcess();
        using var quiet = new AppProcess();
        // Four rounds of talking without a shout: the runner runs off the course, logging each frame it runs.
        var script = new List<string>();
        for (int t = 0; t < 2880; t += 720)
            script.AddRange([$"{t + 40} key Space down", $"{t + 700} key Space up", $"{t + 720} click RetryButton"]);
        string Script(AppProcess app)
        {
            var path = app.PathInData("talk.txt");
            File.WriteAllLines(path, script);
            return path;
        }
        string[] round = ["--headless", "--frames", "3000", "--scene", "GameScene", "--mic", "keyboard", "--seed", "1"];
        logged.Environment["HOLLERUN_LOG_CLOCK"] = clock;
        quiet.Environment["HOLLERUN_LOG_CLOCK"] = clock;
        var log = logged.PathInData("log.txt");

        var with = await logged.RunAsync([.. round, "--input", Script(logged), "--log", log], Timeout);
        var without = await quiet.RunAsync([.. round, "--input", Script(quiet)], Timeout);

        Assert.True(with.ExitCode == 0 && !with.TimedOut, with.Describe());
        Assert.True(without.ExitCode == 0 && !without.TimedOut, without.Describe());
        var lines = File.ReadAllLines(log);
        Assert.All(lines, l => Assert.Matches(shape, l));
        int running = lines.Count(l => l.EndsWith("I (loudness > minVal && loudness < maxVal", StringComparison.Ordinal));
        Assert.True(running > 300, running + " lines of running in " + lines.Length);
        // A line put together as a string of its own (clock, level, text) cost 30 to 90 bytes a frame of this run.
        double added = Number(with.Summary(), "allocated_bytes_per_frame_after_start") - Number(without.Summary(), "allocated_bytes_per_frame_after_start");
        Assert.True(added <= 12, "the log file added " + added + " bytes a frame");
    }

    [Theory]
    [InlineData(30, false)] // no frame after the start frames: nothing to report yet
    [InlineData(300, true)]
    public async Task A_headless_summary_has_the_slowest_update_after_the_start_frames_and_no_drawing(int frames, bool afterStart)
    {
        using var app = new AppProcess();

        var run = await app.RunAsync(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--scene", "GameScene", "--mic", "autopilot"], Timeout);

        Assert.True(run.ExitCode == 0, run.Describe());
        var s = run.Summary();
        double slowest = Number(s, "update_ms_max_after_start");
        if (afterStart) Assert.True(slowest > 0, s.ToString());
        else Assert.Equal(0, slowest);
        AssertTimings(s, "update_ms_mean", "update_ms_max", frames, run);
        // Allocation and collections after the start frames: none to report before them; a round's frames allocate
        // little (the physics library's contacts) and set off no collection.
        double bytes = Number(s, "allocated_bytes_per_frame_after_start"), collections = Number(s, "gc_after_start");
        if (afterStart) Assert.InRange(bytes, 0, 1024);
        else Assert.Equal(0, bytes);
        Assert.Equal(0, collections);
        foreach (var f in DrawFields) Assert.False(s.TryGetProperty(f, out _), f + " in a headless summary: " + s);
    }
}
