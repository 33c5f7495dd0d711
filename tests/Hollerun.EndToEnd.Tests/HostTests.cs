/*
 * Starts the executable headless and judges it from outside, by its exit code, its stderr lines,
 * its summary, its log and the host-events.jsonl it leaves in the data folder. A test creates an
 * AppProcess, writes the input script, preferences or host file it needs into that folder, awaits
 * RunAsync and then reads the results. PlayUnderTheSampleHost is the common start of the two tests
 * that play real rounds; Events and Call turn the recorded host calls into something to assert on.
 * The tests share no mutable state, so their order does not matter.
 */
using System.Globalization;
using System.Text.Json;

namespace Hollerun.EndToEnd.Tests;

/// <summary>The executable under the simulated phone host: what it loads, shows and records.</summary>
public sealed class HostTests
{
    /// <summary>
    /// A limit in wall-clock time, not game time. At 60 frames a second, the rate the background
    /// test counts with, a run of 12000 frames stands for 200 seconds of play, more than this
    /// limit, so headless runs must go faster than real time.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    /// <summary>A file of the repository (the samples), found above the test's build folder.</summary>
    internal static string RepoFile(string relative)
    {
        // Climbs from the build folder towards the root, where Parent is null and the loop ends.
        // The nearest folder holding the relative path wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("not found above " + AppContext.BaseDirectory, relative);
    }

    /// <summary>
    /// Reads one JSON value per line, so it belongs after the run has ended: a half-written or
    /// blank line would make Parse throw and fail the test.
    /// </summary>
    private static List<JsonElement> Events(AppProcess app)
    {
        var path = app.PathInData("host-events.jsonl");
        Assert.True(File.Exists(path), "no host-events.jsonl");
        var list = new List<JsonElement>();
        foreach (var line in File.ReadLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            // The document is disposed at the end of this pass and takes its elements with it; the
            // clone stays readable after that.
            list.Add(doc.RootElement.Clone());
        }
        return list;
    }

    private static string Call(JsonElement e) => e.GetProperty("call").GetString()!;

    /// <summary>
    /// A returning player under the sample host with seed 4: Play is clicked at frame 30 and the autopilot talks for
    /// <paramref name="frames"/> frames. Returns the run and the path of its log.
    /// </summary>
    private static async Task<(AppResult run, string log)> PlayUnderTheSampleHost(AppProcess app, int frames)
    {
        // The save is JSON inside JSON: the value is itself a text holding an object, and the
        // serializer escapes its inner quotes. With isFirstTime false the tutorial does not cover
        // the menu, so the click at frame 30 reaches PlayButton.
        File.WriteAllText(app.PathInData("preferences.json"),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["DataGameUserSave"] = "{\"BestScore\":0,\"isFirstTime\":false}" }));
        File.WriteAllLines(app.PathInData("play.txt"), ["30 click PlayButton"]);
        var log = app.PathInData("run.log");

        var run = await app.RunAsync(["--headless", "--host", RepoFile("samples/host/ads.json"), "--mic", "autopilot", "--seed", "4",
            "--input", app.PathInData("play.txt"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--log", log], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        return (run, log);
    }

    [Fact]
    public async Task Two_runs_with_the_same_seed_draw_the_same_ads_and_play_the_same_rounds()
    {
        // Holds the ad draws and the final counters of both runs, to be compared once the second
        // has finished.
        var runs = new List<(string[] draws, string rounds)>();
        for (int i = 0; i < 2; i++)
        {
            // A new AppProcess for each pass, given the same preferences and seed, so the best
            // score and play counts of the first run are not the starting point of the second.
            using var app = new AppProcess();
            var (run, log) = await PlayUnderTheSampleHost(app, 6000);

            var summary = run.Summary();
            // ReadLines is lazy; ToArray reads the log here, while this pass's AppProcess is not
            // yet disposed.
            var draws = File.ReadLines(log).Where(l => l.Contains("rnd = ", StringComparison.Ordinal)).ToArray();
            // Without a minimum, two runs that drew nothing would compare as equal and the test
            // would prove nothing.
            Assert.True(draws.Length >= 3, "too few ad draws to compare: " + string.Join("\n", draws));
            runs.Add((draws, string.Join(",", new[] { "score", "best", "playTimes", "winTimes" }.Select(k => k + "=" + summary.GetProperty(k).GetInt32()))));
        }
        Assert.Equal(runs[0].draws, runs[1].draws);
        Assert.Equal(runs[0].rounds, runs[1].rounds);
    }

    [Fact]
    public async Task The_sample_host_shows_banners_and_an_interstitial_at_every_second_game_over_that_closes_by_itself()
    {
        using var app = new AppProcess();
        var (run, log) = await PlayUnderTheSampleHost(app, 12000);

        var summary = run.Summary();
        Assert.True(summary.GetProperty("winTimes").GetInt32() >= 2, run.Describe());
        var events = Events(app);
        var calls = events.Select(Call).ToList();
        // The order counts here, not just the presence: these must be the first four calls
        // recorded, ahead of any ad call.
        Assert.Equal(["UMGameAgent.init", "UMGameAgent.setDebugMode", "MobclickAgent.updateOnlineConfig", "MobclickAgent.setDebugMode"], calls.Take(4));
        Assert.Contains("admob.loaded", calls);
        Assert.Contains("admob.showBanner", calls);

        // Interstitials only at game overs whose play count is a multiple of 2, each closed by the simulated user.
        var decisions = File.ReadLines(log).Where(l => l.Contains("ShowInterstitial adConfg.showInterstitial = True", StringComparison.Ordinal)).ToList();
        // The loop below would pass on an empty list, so at least one decision has to be there.
        Assert.NotEmpty(decisions);
        // The play count is the text after the last space of the line: a line ending in " 4" gives
        // 4, and 4 % 2 is 0. Should the log line ever end in something else, Parse throws.
        foreach (var d in decisions)
            Assert.Equal(0, int.Parse(d[(d.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture) % 2);
        int shows = calls.Count(c => c.EndsWith(".showInterstitial", StringComparison.Ordinal));
        int closes = events.Count(e => Call(e).EndsWith(".closeInterstitial", StringComparison.Ordinal) && e.GetProperty("args")[1].GetString() == "auto-closed");
        Assert.True(shows >= 1, string.Join("\n", calls));
        Assert.Equal(shows, closes + (calls[^1].EndsWith(".showInterstitial", StringComparison.Ordinal) ? 1 : 0));
        foreach (var e in events)
            Assert.True(DateTimeOffset.TryParse(e.GetProperty("time").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
    }

    [Fact]
    public async Task A_background_step_moves_the_host_clock_and_passes_pause_and_resume_on()
    {
        using var app = new AppProcess();
        // A script line is a frame number followed by an action; here the app goes to the
        // background at frame 120 for 61 seconds.
        File.WriteAllLines(app.PathInData("away.txt"), ["120 background 61"]);

        var run = await app.RunAsync(["--headless", "--host", RepoFile("samples/host/ads.json"), "--mic", "none",
            "--input", app.PathInData("away.txt"), "--frames", "180"], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var events = Events(app);
        // Single is an assertion too: a second pause, or none, throws.
        var pause = events.Single(e => Call(e) == "UMGameAgent.onPause");
        var resume = events.Single(e => Call(e) == "UMGameAgent.onResume");
        var first = DateTimeOffset.Parse(events[0].GetProperty("time").GetString()!, CultureInfo.InvariantCulture);
        var p = DateTimeOffset.Parse(pause.GetProperty("time").GetString()!, CultureInfo.InvariantCulture);
        var r = DateTimeOffset.Parse(resume.GetProperty("time").GetString()!, CultureInfo.InvariantCulture);
        // Compared to three decimals. The whole run is 180 frames, about three seconds, so a gap
        // of 61 seconds can come from nothing but the clock jump of the background step.
        Assert.Equal(61.0, (r - p).TotalSeconds, 3);
        // Headless time is counted from frames: the pause comes two seconds of frames after the start.
        Assert.InRange((p - first).TotalSeconds, 1.9, 2.1);
    }

    [Theory]
    [InlineData("missing", "no such file")]
    [InlineData("{ not json", "not JSON")]
    [InlineData("{\"params\": {\"ad_provider\": 1}}", "member \"params.ad_provider\" must be a text")]
    [InlineData("{\"networks\": {\"admob\": {\"fill\": \"all\"}}}", "member \"networks.admob.fill\" must be a number")]
    public async Task A_host_file_that_cannot_be_used_exits_2_naming_the_file_and_member(string content, string message)
    {
        using var app = new AppProcess();
        var path = app.PathInData("host.json");
        // "missing" is a marker, not content: the file is left unwritten and the path leads
        // nowhere. The other rows are written out as they stand.
        if (content != "missing") File.WriteAllText(path, content);

        var run = await app.RunAsync(["--headless", "--frames", "5", "--host", path], Timeout);

        Assert.Equal(2, run.ExitCode);
        var lines = run.StderrLines();
        // Exactly one line on stderr, so a stack trace or a second message fails the test even
        // when the exit code is right.
        Assert.Single(lines);
        Assert.StartsWith("hollerun: host file " + path + ": ", lines[0]);
        Assert.Contains(message, lines[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("directory")]
    public async Task A_host_path_that_is_not_a_regular_file_exits_2_without_waiting(string kind)
    {
        using var app = new AppProcess();
        // "fifo" and "directory" become paths of this run's data folder; another kind is taken as
        // the path itself, which is how /dev/zero gets through.
        var path = kind switch
        {
            "fifo" => app.PathInData("host.fifo"),
            "directory" => app.DataDir,
            _ => kind,
        };
        if (kind == "fifo")
        {
            // Opening a FIFO that has no writer blocks, and /dev/zero never ends, so a program
            // that simply read its host file would hang on either. The exit code of mkfifo is
            // checked because a FIFO that was not made would be a missing file, which also exits 2
            // with the same beginning of the message.
            using var mk = System.Diagnostics.Process.Start("mkfifo", path);
            mk.WaitForExit();
            Assert.Equal(0, mk.ExitCode);
        }

        var run = await app.RunAsync(["--headless", "--frames", "5", "--host", path], TimeSpan.FromSeconds(60));

        // Asserted before the exit code, so that a hang is reported as a hang.
        Assert.False(run.TimedOut, run.Describe());
        Assert.Equal(2, run.ExitCode);
        Assert.Single(run.StderrLines());
        Assert.StartsWith("hollerun: host file " + path + ": ", run.StderrLines()[0]);
    }

    [Fact]
    public async Task A_plain_launch_has_no_host_and_records_nothing()
    {
        using var app = new AppProcess();
        var log = app.PathInData("run.log");
        var run = await app.RunAsync(["--headless", "--frames", "400", "--log", log], Timeout);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.False(File.Exists(app.PathInData("host-events.jsonl")));
        // The missing events file shows that no host call was recorded; the log must also be free
        // of the ad start-up lines.
        Assert.DoesNotContain(File.ReadLines(log), l => l.Contains("ParseProvider", StringComparison.Ordinal) || l.Contains("InitAds", StringComparison.Ordinal));
    }
}
