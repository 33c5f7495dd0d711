using Hollerun.Game;
using Hollerun.Tests.UI;
using Hollerun.Voice;

namespace Hollerun.Tests.Voice;

/// <summary>A first round without a voice check: the check skipped, and a round started without the menu.</summary>
public class FirstRoundTests
{
    /// <summary>A recording that counts what it has delivered, so a test knows which part of it a frame heard.</summary>
    private sealed class CountedVoice(float[] samples) : IMicrophoneSource
    {
        private readonly WavFileMicrophone file = new(VoiceSet.Data(samples));
        public long Delivered { get; private set; }
        public string Name => "file";
        public string? Problem => null;
        public bool IsRealVoice => true;
        public void Start(int sampleRate) => file.Start(sampleRate);
        public void Stop() => file.Stop();

        public int Read(Span<float> dest, double frameSeconds)
        {
            int n = file.Read(dest, frameSeconds);
            Delivered += n;
            return n;
        }
    }

    private const int Rate = VoiceSet.Rate;

    /// <summary>3 s of a quiet room, a sentence, 2 s of the room.</summary>
    private static (float[] samples, int from, int to) Recording()
    {
        var sentence = VoiceFixtures.Voice("talk_normal.wav");
        int from = 3 * Rate, to = from + sentence.Length;
        var voice = new float[to + 2 * Rate];
        sentence.CopyTo(voice, from);
        return (VoiceFixtures.Mix(voice, 1f, VoiceFixtures.Noise((double)voice.Length / Rate, VoiceFixtures.QuietRoom, 61)), from, to);
    }

    [Fact]
    public void With_the_check_skipped_a_real_voice_plays_with_steady_running_from_the_room_the_check_heard()
    {
        var (samples, from, to) = Recording();
        var t = Screens.Launch("MainMenu", Screens.Returning());
        var voice = new CountedVoice(samples);
        t.World.Microphone.Source = voice;
        t.Click("PlayButton");
        t.Step(Screens.Seconds(1));
        Assert.True(t.Shown("VoiceCheckSkipButton"));
        t.Click("VoiceCheckSkipButton");
        t.Step(3);
        var runner = t.World.FindObjectOfType<SoundSC>(includeInactive: false)!;
        Assert.True(runner.steadyRunning && runner.SteadyApplies);
        Assert.Null(VoiceSettings.Load().steady);
        // The thresholds come from the room the check heard: running a few times above it, leaping as usual.
        float room = RoomHeard.Instance!.Level!.Value;
        Assert.InRange(room, 0.01f, 1f);
        Assert.Equal(MathF.Max(room * RoomHeard.RoomMargin, RoomHeard.MinRun), runner.thresholds.RunAt(runner.sensitivitySlider.value), 3);
        Assert.Equal(SoundSC.MaxValFor(runner.sensitivitySlider.value), runner.thresholds.LeapAt(runner.sensitivitySlider.value), 3);
        // The pause dialog's switch shows what the round does.
        Assert.True(t.Named("SteadyRunningToggle").GetComponent<Toggle>()!.isOn);

        int talking = 0, runs = 0, roomMoved = 0, standAt = -1;
        for (int i = 0; i < Screens.Seconds(7) && voice.Delivered < samples.Length; i++)
        {
            t.Step();
            long heard = voice.Delivered;
            var band = runner.band;
            if (heard < from) { if (band != VoiceBand.Stand) roomMoved++; }
            else if (heard <= to) { talking++; if (band == VoiceBand.Run) runs++; }
            else if (standAt < 0 && band == VoiceBand.Stand) standAt = (int)(heard - to);
        }
        Assert.Equal(0, roomMoved);
        Assert.True(runs >= 0.85 * talking, "the sentence ran " + runs + " of " + talking + " frames");
        Assert.InRange(standAt, 0, Rate / 2);
        Assert.Equal(0, runner.leaps);
    }

    /// <summary>A round started without the menu, and the keyboard voice, keep the usual mode when nobody chose steady running.</summary>
    [Theory]
    [InlineData("GameScene", true)]
    [InlineData("MainMenu", false)]
    public void Without_the_menu_or_without_a_real_voice_the_round_keeps_the_usual_mode(string first, bool realVoice)
    {
        var t = Screens.Launch(first, Screens.Returning());
        t.World.Microphone.Source = realVoice ? new CountedVoice(Recording().samples) : HollerunGame.CreateMicrophone("keyboard", t.World)!;
        if (first == "MainMenu")
        {
            t.Click("PlayButton");
            t.Step(3);
        }
        else
        {
            t.World.LoadSceneNow("GameScene");
            t.Step();
        }
        var runner = t.World.FindObjectOfType<SoundSC>(includeInactive: false)!;
        Assert.False(runner.steadyRunning);
        Assert.False(runner.thresholds.Calibrated);
        t.Step(30);
        Assert.Equal((SoundSC.MinValFor(runner.sensitivitySlider.value), SoundSC.MaxValFor(runner.sensitivitySlider.value)), (runner.minVal, runner.maxVal));
    }
}
