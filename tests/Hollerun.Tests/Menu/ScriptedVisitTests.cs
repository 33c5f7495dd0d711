/*
 * Starts the game as a separate process without a window, feeds it a timed input script and judges
 * the visit by what it leaves behind: the run's summary, its log and its saved preferences.
 */
using System.Text.Json;

namespace Hollerun.Tests.Menu;

/// <summary>The real executable driven by an automation script through a whole visit.</summary>
public class ScriptedVisitTests
{
    [Fact]
    public async Task Menu_play_pause_resume_game_over_retry_home_and_quit_through_the_quit_window()
    {
        // A new folder for each run, so the game finds no saved data and opens with the tutorial.
        var data = Directory.CreateTempSubdirectory("hollerun-visit-").FullName;
        var script = Path.Combine(data, "visit.txt");
        // Each line starts with the frame at which its input is given. The gaps leave time for
        // windows and scenes, so an earlier click could find nothing to press.
        File.WriteAllLines(script, new[]
        {
            "# first launch: the tutorial is up",
            "10 click TutorialOkButton",
            "40 click PlayButton",
            "100 click PauseButton",
            "140 click ResumeButton",
            "# talk without ever shouting: the runner runs off its platform and falls",
            "180 key Space down",
            "600 key Space up",
            "620 click RetryButton",
            "700 click PauseButton",
            "740 click HomeButton",
            "800 key Escape down",
            "802 key Escape up",
            "840 click QuitExitButton",
        });
        var log = Path.Combine(data, "log.txt");
        var (summary, _) = await DesktopRun.Run("--headless", "--mic", "keyboard", "--data-dir", data, "--input", script, "--log", log, "--frames", "2000", "--seed", "3");
        // The exit button ended the run before the frame limit.
        Assert.InRange(summary.GetProperty("frames").GetInt32(), 840, 845);
        Assert.Equal("MainMenu", summary.GetProperty("scene").GetString());

        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.EndsWith("Escape", StringComparison.Ordinal));
        foreach (var name in new[] { "TutorialOkButton", "PlayButton", "PauseButton", "ResumeButton", "RetryButton", "HomeButton", "QuitExitButton" })
            Assert.Contains(lines, l => l.EndsWith("input: click " + name, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("nothing to click", StringComparison.Ordinal));

        // The preferences map names to strings that themselves hold JSON, so the values are parsed
        // a second time.
        var prefs = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(data, "preferences.json")))!;
        var stats = JsonDocument.Parse(prefs["DataStatistics"]).RootElement;
        Assert.Equal(2, stats.GetProperty("playtimes").GetInt32()); // "play" from the menu and one "retry"
        // The round that ended in the fall counts as finished; the retried one, left through Home,
        // does not.
        Assert.Equal(1, stats.GetProperty("wintimes").GetInt32());
        Assert.False(JsonDocument.Parse(prefs["DataGameUserSave"]).RootElement.GetProperty("isFirstTime").GetBoolean());
    }
}
