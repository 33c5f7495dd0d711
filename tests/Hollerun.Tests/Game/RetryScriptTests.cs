using System.Text.Json;

namespace Hollerun.Tests.Game;

/// <summary>The real executable, headless, driven by a script through retries and the pause dialog after each.</summary>
public class RetryScriptTests
{
    [Fact]
    public async Task Retries_from_the_game_over_panel_and_the_pause_dialog_then_the_pause_dialog_of_each_next_round()
    {
        var data = Directory.CreateTempSubdirectory("hollerun-retries-").FullName;
        try
        {
            var script = Path.Combine(data, "retries.txt");
            File.WriteAllLines(script, new[]
            {
                "# talk without ever shouting: the runner runs off its platform and falls; the rating prompt comes with the panel",
                "180 key Space down",
                "600 key Space up",
                "620 click RetryButton",
                "700 click PauseButton",
                "740 click ResumeButton",
                "760 key Space down",
                "1180 key Space up",
                "1200 click RetryButton",
                "1280 click PauseButton",
                "1320 click RetryPauseButton",
                "1400 click PauseButton",
                "1440 click SoundToggle",
                "1460 click ResumeButton",
            });
            var log = Path.Combine(data, "log.txt");
            var (summary, err) = await DesktopRun.Run("--headless", "--scene", "GameScene", "--mic", "keyboard", "--data-dir", data, "--input", script, "--log", log, "--frames", "1500", "--seed", "3");
            Assert.DoesNotContain("warning", err, StringComparison.Ordinal);

            Assert.Equal("GameScene", summary.GetProperty("scene").GetString());
            Assert.Equal(0, summary.GetProperty("score").GetInt32());
            // Three retries counted, two rounds finished.
            Assert.Equal(3, summary.GetProperty("playTimes").GetInt32());
            Assert.Equal(2, summary.GetProperty("winTimes").GetInt32());

            var lines = File.ReadAllLines(log);
            // Each round's pause dialog paused the clock, and each resume or retry gave it back.
            Assert.Equal(3, lines.Count(l => l.Contains("RoundPause: PauseDialog pauses", StringComparison.Ordinal)));
            Assert.Equal(3, lines.Count(l => l.Contains("RoundPause: PauseDialog ends (the clock runs)", StringComparison.Ordinal)));
            // The sound switch of the fourth round's dialog was on, as stored, and its tap stored it off.
            Assert.Contains(lines, l => l.EndsWith("ToggleSound is False", StringComparison.Ordinal));
            var prefs = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(data, "preferences.json")))!;
            Assert.False(JsonDocument.Parse(prefs["DataSettingSave"]).RootElement.GetProperty("sound").GetBoolean());
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
