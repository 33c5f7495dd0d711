using System.Globalization;
using System.Text.Json;

namespace Hollerun.EndToEnd.Tests;

/// <summary>
/// One layer at a time, in the executable under the simulated phone host: a full-screen ad pauses the round, one
/// Esc closes the top layer only, and an ad waits for the dialog on screen.
/// </summary>
public sealed class LayerTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>"admob" banners and interstitials at every game over whose play count is a multiple of <paramref name="times"/>.</summary>
    private static string Host(int times) => JsonSerializer.Serialize(new
    {
        @params = new Dictionary<string, string>
        {
            ["ad_provider"] = "admob=1",
            ["ad_opts"] = "banner_on=1;full_on=1;video_on=0;rewardedvideo_on=0",
            ["full_opts_extra"] = "times=" + times + ";full_seq=f",
            ["admob_ids"] = "admob_b=test-banner-admob;admob_f=test-interstitial-admob",
            ["banner_opts"] = "admob_b=10",
            ["full_opts"] = "admob_f=100",
        },
        networks = new { admob = new { load_seconds = 0.5, auto_close_seconds = 3 } },
    });

    private const string Returning = "{\"DataGameUserSave\":\"{\\\"BestScore\\\":0,\\\"isFirstTime\\\":false}\"}";

    /// <summary>A log line written with HOLLERUN_LOG_CLOCK=1: its frame and its text.</summary>
    private sealed record Line(int Frame, string Text);

    private static List<Line> Log(string path)
    {
        var lines = new List<Line>();
        foreach (var l in File.ReadLines(path))
        {
            // A text with a line break goes on, unstamped, on the next line.
            var parts = l.Split(' ', 4);
            if (parts.Length == 4 && long.TryParse(parts[0], out _) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int frame))
                lines.Add(new Line(frame, parts[3]));
        }
        return lines;
    }

    private static int FrameOf(List<Line> log, string text) => log.FirstOrDefault(l => l.Text == text)?.Frame ?? -1;

    private static List<string> Calls(AppProcess app) => File.ReadLines(app.PathInData("host-events.jsonl"))
        .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("call").GetString()!).ToList();

    private static async Task<(AppResult run, List<Line> log)> Run(AppProcess app, string host, string[] script, int seed, string? preferences = Returning)
    {
        if (preferences is not null) File.WriteAllText(app.PathInData("preferences.json"), preferences);
        File.WriteAllText(app.PathInData("host.json"), host);
        File.WriteAllLines(app.PathInData("script.txt"), script);
        app.Environment["HOLLERUN_LOG_CLOCK"] = "1";
        var run = await app.RunAsync(["--headless", "--host", app.PathInData("host.json"), "--mic", "keyboard", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--input", app.PathInData("script.txt"), "--frames", "3000", "--log", app.PathInData("run.log")], Timeout);
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        return (run, Log(app.PathInData("run.log")));
    }

    [Fact]
    public async Task A_quick_retry_puts_the_delayed_interstitial_over_the_new_round_and_the_round_waits_under_it()
    {
        using var app = new AppProcess();
        // With the talk key held the runner runs off the course about 3.7 s into a round (seed 7: the first game over
        // at frame 280, its interstitial due 2 s later). Retry at once; a stay in the background while the ad is up.
        var (_, log) = await Run(app, Host(1), ["30 click PlayButton", "60 key Space down", "300 click RetryButton", "450 background 70", "1100 quit"], seed: 7);

        int firstOver = FrameOf(log, "RateController IsShowRate show = False, winTimes = 1");
        int retry = FrameOf(log, "input: click RetryButton");
        int opened = FrameOf(log, "host: admob interstitial in front of the game: focus lost, pause");
        int closed = FrameOf(log, "host: back to the game: resume, focus");
        int secondOver = FrameOf(log, "RateController IsShowRate show = False, winTimes = 2");
        Assert.True(firstOver > 0 && retry > firstOver && opened > retry, $"game over {firstOver}, retry {retry}, ad {opened}");
        Assert.Equal(opened + 180, closed); // closed by the simulated user after 3 s, whatever the clock jump did
        // The runner, running off the course, fell only after the ad: the round stood still under it.
        Assert.True(secondOver > closed, $"the second round ended at frame {secondOver}, under the ad open from {opened} to {closed}");
        int roundOne = firstOver - 60, roundTwo = (opened - retry) + (secondOver - closed);
        Assert.InRange(roundTwo, roundOne - 40, roundOne + 40);
        Assert.Contains(log, l => l.Text == "OnResume: back from a full-screen ad");

        // Each ad: pause before it and resume after it, like a stay in the background; the stay behind the ad added none.
        var calls = Calls(app).Where(c => c.StartsWith("UMGameAgent.on", StringComparison.Ordinal) || c.StartsWith("admob.", StringComparison.Ordinal) && c.Contains("Interstitial", StringComparison.Ordinal)).ToList();
        Assert.Equal(["admob.showInterstitial", "UMGameAgent.onPause", "admob.closeInterstitial", "UMGameAgent.onResume"], calls.Take(4));
        Assert.Equal(calls.Count(c => c == "admob.showInterstitial"), calls.Count(c => c == "UMGameAgent.onPause"));
        Assert.Contains(log, l => l.Text == "host: to the background" && l.Frame > opened && l.Frame < closed);
    }

    [Fact]
    public async Task An_interstitial_waiting_for_the_quit_window_does_not_open_after_quit_but_after_the_return()
    {
        using var app = new AppProcess();
        // Seed 7: the first game over at frame 280, its interstitial due 2 s later. Home at once, the quit window open
        // before the ad is due, Quit while it waits; back from the background 10 s later.
        var (_, log) = await Run(app, Host(1),
            ["30 click PlayButton", "60 key Space down", "285 key Escape down", "286 key Escape up", "287 key Space up",
             "340 key Escape down", "341 key Escape up", "450 click QuitExitButton", "1050 background 1", "1500 quit"], seed: 7);

        int gameOver = FrameOf(log, "RateController IsShowRate show = False, winTimes = 1");
        int quit = FrameOf(log, "input: click QuitExitButton");
        int opened = FrameOf(log, "host: admob interstitial in front of the game: focus lost, pause");
        int back = FrameOf(log, "host: back from the background");
        Assert.True(gameOver > 0 && quit > gameOver && back > quit, $"game over {gameOver}, quit {quit}, back {back}");
        Assert.True(opened > back, $"the ad opened at frame {opened}, in the background from {quit} to {back}");
        Assert.Contains(log, l => l.Text == "DelayShowInterstitial admob waits for the dialog on screen" && l.Frame < quit);

        // Away: one pause for the background, no ad; back: the resume, then the ad with its own pause.
        var calls = Calls(app).Where(c => c.StartsWith("UMGameAgent.on", StringComparison.Ordinal) || c is "admob.showInterstitial" or "activity.moveTaskToBack").ToList();
        Assert.Equal(["activity.moveTaskToBack", "UMGameAgent.onPause", "UMGameAgent.onResume", "admob.showInterstitial", "UMGameAgent.onPause"], calls.Take(5));
    }

    [Fact]
    public async Task Each_escape_acts_on_the_top_layer_only_from_the_tutorial_to_the_quit_window()
    {
        using var app = new AppProcess();
        // A first launch: the tutorial is open on the menu.
        var (run, log) = await Run(app, "{\"params\": {}}",
            ["60 key Escape down", "61 key Escape up", "120 key Escape down", "121 key Escape up",
             "180 key Escape down", "181 key Escape up", "240 key Escape down", "241 key Escape up", "300 click QuitCloseButton", "400 quit"],
            seed: 1, preferences: null);

        Assert.Equal("MainMenu", run.Summary().GetProperty("scene").GetString());
        // The first press closes the tutorial only; the second opens the quit window, the third closes it (as Stay
        // does), the fourth opens it again.
        Assert.Equal([120, 240], log.Where(l => l.Text == "Escape").Select(l => l.Frame));
        Assert.Equal([60], log.Where(l => l.Text.StartsWith("UIDialog OnClose UIGuide", StringComparison.Ordinal)).Select(l => l.Frame));
        Assert.Equal([120, 240], log.Where(l => l.Text.StartsWith("UIDialog OnShow UIQuitWindow", StringComparison.Ordinal)).Select(l => l.Frame));
        Assert.Equal([180, FrameOf(log, "input: click QuitCloseButton")], log.Where(l => l.Text.StartsWith("UIDialog OnClose UIQuitWindow", StringComparison.Ordinal)).Select(l => l.Frame));
        Assert.DoesNotContain("activity.moveTaskToBack", Calls(app));
    }

    [Fact]
    public async Task At_the_fifth_game_over_the_interstitial_waits_until_the_rating_prompt_is_answered()
    {
        using var app = new AppProcess();
        // Seed 3: a game over about every 250 frames; the fifth (play count 5) brings the prompt and the ad, 3 s later.
        var (_, log) = await Run(app, Host(5),
            ["30 click PlayButton", "60 key Space down", "300 click RetryButton", "550 click RetryButton", "800 click RetryButton",
             "1050 click RetryButton", "1600 click Star3", "1850 quit"], seed: 3);

        int prompt = FrameOf(log, "RateController IsShowRate show = True, winTimes = 5");
        int waits = FrameOf(log, "DelayShowInterstitial admob waits for the dialog on screen");
        int rated = FrameOf(log, "RateController Rate star = 3");
        int opened = FrameOf(log, "host: admob interstitial in front of the game: focus lost, pause");
        Assert.True(prompt > 0 && waits > prompt && rated > waits && opened > rated, $"prompt {prompt}, ad due {waits}, rated {rated}, ad {opened}");
        // Only this game over's play count is on the ad interval, and its ad was shown once the prompt had gone.
        Assert.Single(Calls(app), c => c == "admob.showInterstitial");
        Assert.InRange(opened - rated, 0, 3);
    }
}
