namespace Hollerun.EndToEnd.Tests;

/// <summary>The capture device path: PulseAudio source → OpenAL → MonoGame → the game's microphone.</summary>
public sealed class CaptureTests
{
    [Fact]
    public async Task A_tone_played_into_the_pulse_microphone_is_captured_by_the_game()
    {
        WindowTests.RequireDisplay();
        var why = Machine.PulseMicProblem();
        if (why is not null) Assert.Skip(why);

        using var app = new AppProcess();
        // Whatever the default source is, this run records from the FIFO.
        app.Environment["PULSE_SOURCE"] = Machine.MicSource;
        var log = app.PathInData("run.log");
        ToneWriter.Outcome tone = default;

        // The game scene starts capturing on its first frame; 240 frames are four seconds of real time.
        var run = await app.RunAsync(
            ["--scene", "GameScene", "--mic", "device", "--frames", "240", "--log", log],
            TimeSpan.FromSeconds(120),
            async stop => tone = await ToneWriter.WriteAsync(Machine.MicFifo, 440, 12000, stop));

        var details = run.Describe() + "\n--- log ---\n" + (File.Exists(log) ? File.ReadAllText(log) : "(none)") +
                      "\ntone: " + tone;
        Assert.True(run.ExitCode == 0 && !run.TimedOut, details);
        Assert.True(tone.Written > 0, "nothing could be written into " + Machine.MicFifo + "\n" + details);
        var summary = run.Summary();
        Assert.True(summary.GetProperty("mic").GetString() == "device", details);
        Assert.True(summary.GetProperty("mic_samples").GetInt64() > 0, details);
        // 12000 of 32768 is about 0.37; anything well above noise shows the tone arrived.
        Assert.True(summary.GetProperty("mic_peak").GetDouble() > 0.05, details);
    }
}
