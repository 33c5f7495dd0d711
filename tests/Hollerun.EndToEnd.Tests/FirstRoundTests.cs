/*
 * Plays the game headless from scripted clicks and reads the scene it ended in and its count of
 * plays from the closing summary. Returning seeds the preferences, then Play writes the script and
 * runs the game. Runs on one AppProcess share its data folder, so each starts from what the last
 * one saved; the three runs of the first test depend on that order.
 */
using System.Text.Json;

namespace Hollerun.EndToEnd.Tests;

/// <summary>The voice check a player with a microphone meets before the first round, driven by a script.</summary>
public sealed class FirstRoundTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// The saved value is itself JSON held in a string, hence the escaped quotes. This replaces the
    /// whole file, so call it before the first run only: later it would wipe the DataVoiceSave
    /// entry.
    /// </summary>
    private static void Returning(AppProcess app) =>
        File.WriteAllText(app.PathInData("preferences.json"),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["DataGameUserSave"] = "{\"BestScore\":0,\"isFirstTime\":false}" }));

    /// <summary>
    /// A step starts with the frame it happens on, which has to fall within the 120 frames of the
    /// run. The exit code is left to the caller to check.
    /// </summary>
    private static async Task<AppResult> Play(AppProcess app, string mic, params string[] steps)
    {
        var script = app.PathInData("steps.txt");
        File.WriteAllLines(script, steps);
        return await app.RunAsync(["--headless", "--frames", "120", "--mic", mic, "--input", script], Timeout);
    }

    [Fact]
    public async Task With_a_recording_as_the_microphone_play_opens_the_check_and_its_skip_button_plays_then_the_next_play_goes_straight_in()
    {
        using var app = new AppProcess();
        Returning(app);
        var wav = app.PathInData("room.wav");
        File.WriteAllBytes(wav, WavFixture.Pcm16(44100, 1, 44100 * 4, level: 0.002f));

        // Without the skip the round does not start: the menu stays, with the check open.
        var opened = await Play(app, "file:" + wav, "30 click PlayButton");
        Assert.True(opened.ExitCode == 0, opened.Describe());
        Assert.Equal("MainMenu", opened.Summary().GetProperty("scene").GetString());
        Assert.Equal(0, opened.Summary().GetProperty("playTimes").GetInt32());

        // The skip click has to come after the play click, because its button belongs to the check
        // that play opens.
        var skipped = await Play(app, "file:" + wav, "30 click PlayButton", "60 click VoiceCheckSkipButton");
        Assert.True(skipped.ExitCode == 0 && skipped.Stderr.Trim() == "", skipped.Describe());
        Assert.Equal("GameScene", skipped.Summary().GetProperty("scene").GetString());
        Assert.Equal(1, skipped.Summary().GetProperty("playTimes").GetInt32());
        Assert.Contains("DataVoiceSave", File.ReadAllText(app.PathInData("preferences.json")), StringComparison.Ordinal);

        // The same script as the first run, which stayed in the menu: only the saved preferences
        // differ. The count reaches 2 because it carries over the 1 from the run before.
        var again = await Play(app, "file:" + wav, "30 click PlayButton");
        Assert.Equal("GameScene", again.Summary().GetProperty("scene").GetString());
        Assert.Equal(2, again.Summary().GetProperty("playTimes").GetInt32());
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("none")]
    public async Task Without_a_microphone_play_goes_straight_into_the_round(string mic)
    {
        using var app = new AppProcess();
        Returning(app);
        // No skip click is scripted, so a check that opened here would leave the run in the menu
        // with no play counted.
        var run = await Play(app, mic, "30 click PlayButton");
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal("GameScene", run.Summary().GetProperty("scene").GetString());
        Assert.Equal(1, run.Summary().GetProperty("playTimes").GetInt32());
    }
}
