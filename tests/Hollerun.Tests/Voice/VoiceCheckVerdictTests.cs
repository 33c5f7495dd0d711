using Hollerun.Game;
using Hollerun.Tests.UI;
using Hollerun.Voice;

namespace Hollerun.Tests.Voice;

/// <summary>
/// What the voice check says and stores for what it hears: each verdict on a short recording, the two thresholds it
/// sets apart, phases timed from the player, and the meter live from the moment it opens.
/// </summary>
public class VoiceCheckVerdictTests
{
    private static float[] Seconds(float[] x, double seconds) => x[..Math.Min(x.Length, (int)(seconds * VoiceSet.Rate))];

    private static float[] Repeat(float[] x, double seconds)
    {
        var r = new float[(int)(seconds * VoiceSet.Rate)];
        for (int i = 0; i < r.Length; i++) r[i] = x[i % x.Length];
        return r;
    }

    private static VoiceSet Plain => VoiceFixtures.Set("quiet talk, near, quiet room", "talk_quiet.wav", VoiceFixtures.Near, VoiceFixtures.QuietRoom, 41);

    /// <summary>Pink noise whose level in the speech band is the speech level of <paramref name="voice"/> times <paramref name="times"/>.</summary>
    private static float RoomAsLoudAs(float[] voice, float times)
    {
        float level = new SpeechLevel(VoiceSet.Rate).Measure(voice);
        float inBand = new SpeechLevel(VoiceSet.Rate).Measure(VoiceFixtures.Noise(1, 0.01f, seed: 21)) / 0.01f;
        return level * times / inBand;
    }

    private static readonly Dictionary<VoiceCheckOutcome, Func<VoiceSet>> Heard = new()
    {
        [VoiceCheckOutcome.Good] = () => Plain,
        // Talking where the shout should be.
        [VoiceCheckOutcome.ShoutLouder] = () =>
        {
            var set = VoiceFixtures.Set("weak shout", "talk_loud.wav", VoiceFixtures.Near, VoiceFixtures.QuietRoom, 3);
            return set with { Shout = VoiceFixtures.Mix(Seconds(VoiceFixtures.Voice("talk_quiet.wav"), 2), 1f, set.Noise) };
        },
        // A whisper across a silent room.
        [VoiceCheckOutcome.TalkLouder] = () =>
        {
            var set = VoiceFixtures.Set("whisper", "talk_quiet.wav", VoiceFixtures.Distant / 16, VoiceFixtures.QuietRoom / 20, 19);
            return set with { Shout = VoiceFixtures.Mix(VoiceFixtures.Voice("shout.wav"), VoiceFixtures.Distant, set.Noise) };
        },
        [VoiceCheckOutcome.TooLoud] = () =>
            VoiceFixtures.Set("loud room", "talk_quiet.wav", VoiceFixtures.Near, RoomAsLoudAs(VoiceFixtures.Voice("talk_quiet.wav"), 1.5f), 21),
        [VoiceCheckOutcome.Silent] = () => new VoiceSet("silence", new float[VoiceSet.Rate * 2], new float[VoiceSet.Rate * 3], new float[VoiceSet.Rate * 2]),
        // The player talks through the quiet part.
        [VoiceCheckOutcome.TalkInQuiet] = () => Plain with { Noise = VoiceFixtures.Mix(Seconds(VoiceFixtures.Voice("talk_normal.wav"), 2), 1f, Plain.Noise) },
        // The room, and nobody talks.
        [VoiceCheckOutcome.NoTalk] = () => Plain with { Talk = VoiceFixtures.Noise(3, VoiceFixtures.QuietRoom, 43), Shout = VoiceFixtures.Noise(2, VoiceFixtures.QuietRoom, 44) },
        // A shout from the first prompt on.
        [VoiceCheckOutcome.ShoutedTalk] = () => Plain with { Talk = VoiceFixtures.Mix(Repeat(VoiceFixtures.Voice("shout.wav"), 3), 1f, VoiceFixtures.Noise(3, VoiceFixtures.QuietRoom, 45)) },
        // A microphone set so loud that the talking hits full scale.
        [VoiceCheckOutcome.Clipping] = () => Plain with { Talk = VoiceFixtures.Mix(VoiceFixtures.Voice("talk_loud.wav"), 8f, VoiceFixtures.Noise(3, VoiceFixtures.QuietRoom, 46)) },
    };

    public static TheoryData<VoiceCheckOutcome, string, bool> Verdicts => new()
    {
        { VoiceCheckOutcome.Good, VoiceCheck.GoodText, true },
        { VoiceCheckOutcome.ShoutLouder, VoiceCheck.ShoutLouderText, true },
        { VoiceCheckOutcome.TalkLouder, VoiceCheck.TalkLouderText, true },
        { VoiceCheckOutcome.TooLoud, VoiceCheck.TooLoudText, false },
        { VoiceCheckOutcome.Silent, VoiceCheck.SilentText, false },
        { VoiceCheckOutcome.TalkInQuiet, VoiceCheck.TalkInQuietText, false },
        { VoiceCheckOutcome.NoTalk, VoiceCheck.NoTalkText, false },
        { VoiceCheckOutcome.ShoutedTalk, VoiceCheck.ShoutedTalkText, false },
        { VoiceCheckOutcome.Clipping, VoiceCheck.ClippingText, false },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void Each_thing_that_can_go_wrong_has_its_own_verdict_and_only_a_usable_check_changes_the_settings(VoiceCheckOutcome expected, string text, bool changes)
    {
        var set = Heard[expected]();
        var (t, check) = VoiceCheckTests.RunCheck(set.CheckRecording(), storedSlider: 0.37f);
        var result = check.lastResult!.Value;
        Assert.True(result.Outcome == expected, expected + " expected: " + result);
        Assert.StartsWith(text, check.resultText.text, StringComparison.Ordinal);
        Assert.Equal(changes, result.ChangesSettings);
        var stored = VoiceSettings.Load();
        if (changes)
        {
            Assert.True(stored.steady is not null && VoiceSettings.ThresholdsOf(stored).Calibrated == result.Steady, result.ToString());
            Assert.True(check.steadyToggle.gameObject.activeInHierarchy);
            Assert.Equal(UIVoiceCheck.TryText, check.stepText.text);
        }
        else
        {
            // Nothing was chosen: the old slider and no calibrated thresholds; the check can be run again.
            Assert.Equal(0.37f, stored.sliderValue, 5);
            Assert.Null(stored.steady);
            Assert.False(VoiceSettings.ThresholdsOf(stored).Calibrated);
            Assert.False(check.steadyToggle.gameObject.activeInHierarchy);
            Assert.True(check.startButton.IsInteractable());
            Assert.Equal(expected == VoiceCheckOutcome.Silent ? UIVoiceCheck.NoMicrophoneSoundText : UIVoiceCheck.AgainText, check.stepText.text);
        }
    }

    public static TheoryData<string> Sets => new(SetsByName.Keys);

    private static readonly Dictionary<string, Func<VoiceSet>> SetsByName = new()
    {
        ["calm talk, near, quiet room"] = () => Plain,
        ["loud talk, far, noisy room"] = () => VoiceFixtures.Set("loud talk, far, noisy room", "talk_loud.wav", VoiceFixtures.Far, VoiceFixtures.NoisyRoom, 47),
        ["a sentence, -14 dB, quiet room"] = () => new VoiceSet("sentence", VoiceFixtures.Noise(2, VoiceFixtures.QuietRoom, 48),
            VoiceFixtures.Mix(VoiceFixtures.Voice("talk_normal.wav"), 0.4f, VoiceFixtures.Noise(3, VoiceFixtures.QuietRoom, 49)),
            VoiceFixtures.Mix(VoiceFixtures.Voice("shout.wav"), 0.4f, VoiceFixtures.Noise(2, VoiceFixtures.QuietRoom, 50))),
    };

    private static float Quantile(IEnumerable<float> xs, float q)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Clamp((int)(q * (s.Count - 1)), 0, s.Count - 1)];
    }

    /// <summary>
    /// The running threshold sits clearly above the room's loudest sustained frames and clearly below most of the
    /// talking; the leap threshold between the talking's loudest frame and the shout's. Both are stored, and a round
    /// played with them leaves the room standing, runs the talking and leaps only on the shout.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sets))]
    public void The_running_threshold_comes_from_the_room_and_the_talking_and_the_leap_threshold_lies_between_talking_and_shout(string name)
    {
        var set = SetsByName[name]();
        var (_, check) = VoiceCheckTests.RunCheck(set.CheckRecording());
        var result = check.lastResult!.Value;
        Assert.True(result.Outcome == VoiceCheckOutcome.Good && result.Steady, name + ": " + result);
        float gain = result.Sensitivity / SoundSC.DefaultSensitivity;
        float run = result.RunThreshold!.Value / gain, leap = result.LeapThreshold!.Value / gain;

        double frame = VoiceCheck.TalkSeconds / check.HeardTalk.Count;
        float roomLoudest = VoiceCheck.Sustained(check.HeardQuiet, frame).Max();
        var talking = VoiceCheck.Sustained(check.HeardTalk, frame).Where(x => x > roomLoudest * VoiceCheck.RoomMargin).ToList();
        Assert.True(run >= roomLoudest * VoiceCheck.RoomMargin, name + ": run " + run + ", room " + roomLoudest);
        Assert.True(run <= 0.5f * Quantile(talking, 0.5f), name + ": run " + run + ", most of the talking " + Quantile(talking, 0.5f));
        Assert.True(run < VoiceCheck.GoodRunCeiling * Quantile(check.HeardTalk, 0.9f));
        float talkTop = check.HeardTalk.Max(), shoutTop = check.HeardShout.OrderByDescending(x => x).ElementAt(VoiceCheck.ShoutFramesNeeded - 1);
        Assert.InRange(leap, talkTop * VoiceCheck.SteadyMarginMin, shoutTop);

        // Stored as the round takes them, at the slider's middle.
        var stored = VoiceCheckTests.Stored();
        Assert.Equal((VoiceSettings.DefaultSlider, result.Sensitivity), (stored.slider, stored.sensitivity));
        Assert.Equal(result.RunThreshold!.Value, stored.thresholds.RunAt(VoiceSettings.DefaultSlider), 4);
        Assert.Equal(result.LeapThreshold!.Value, stored.thresholds.LeapAt(VoiceSettings.DefaultSlider), 4);
        Assert.Equal((0, 0), VoiceCheckTests.PlayAsRound(set.Noise, stored));
        var (runs, leaps) = VoiceCheckTests.PlayAsRound(set.Talk, stored);
        Assert.Equal(0, leaps);
        Assert.True(runs >= 0.85 * set.Talk.Length / 735, name + ": the talking ran " + runs + " frames");
        Assert.True(VoiceCheckTests.PlayAsRound(set.Shout, stored).leaps >= 1);
    }

    /// <summary>
    /// Talking heard only in short bursts with the room between them: a hold carries the bursts, but the running
    /// threshold then sits near the loudest frames of the talking, so a sentence with a softer stretch would stand.
    /// </summary>
    [Fact]
    public void A_running_threshold_within_a_fifth_of_the_talkings_loudest_frames_is_never_good()
    {
        const double frame = 1.0 / 60;
        var rng = new Random(5);
        List<float> Room(int n) => Enumerable.Range(0, n).Select(_ => 0.2f + 0.02f * (float)rng.NextDouble()).ToList();
        var quiet = Room(120);
        // 3 frames of talking every 0.5 s: a tenth of the frames.
        var talk = Room(180).Select((x, i) => i % 30 < 3 ? 6f : x).ToList();
        var shout = Room(120).Select(_ => 40f).ToList();
        var result = VoiceCheck.Analyse(quiet, talk, shout, 0.5f, frame, (quiet, talk, shout));
        float run = result.RunThreshold!.Value / (result.Sensitivity / SoundSC.DefaultSensitivity);
        Assert.True(run >= VoiceCheck.GoodRunCeiling * Quantile(talk, 0.9f), result.ToString());
        Assert.Equal(VoiceCheckOutcome.TalkLouder, result.Outcome);

        // The same bursts on most frames are talking that runs: then the verdict is good.
        var steadyTalk = Room(180).Select((x, i) => i % 30 < 24 ? 6f : x).ToList();
        var good = VoiceCheck.Analyse(quiet, steadyTalk, shout, 0.5f, frame, (quiet, steadyTalk, shout));
        Assert.Equal(VoiceCheckOutcome.Good, good.Outcome);
    }

    /// <summary>
    /// A player who takes their time after the prompt: the talking is timed from its first sustained frame, so a slow
    /// start changes neither what was heard nor the thresholds.
    /// </summary>
    [Theory]
    [InlineData(0.2)]
    [InlineData(1.5)]
    [InlineData(3.0)]
    public void Each_phase_starts_when_the_player_starts(double reaction)
    {
        var (_, prompt) = VoiceCheckTests.RunCheck(Plain.CheckRecording(0.1));
        var quick = prompt.lastResult!.Value;
        var (_, check) = VoiceCheckTests.RunCheck(Plain.CheckRecording(reaction));
        var result = check.lastResult!.Value;
        Assert.True(result.Outcome == VoiceCheckOutcome.Good, result.ToString());
        // Three seconds of talking and two of shouting were heard, from their first sustained frame on.
        Assert.InRange(result.TalkFrames, Screens.Seconds(VoiceCheck.TalkSeconds) - 1, Screens.Seconds(VoiceCheck.TalkSeconds) + 1);
        Assert.InRange(check.HeardShout.Count, Screens.Seconds(VoiceCheck.ShoutSeconds) - 1, Screens.Seconds(VoiceCheck.ShoutSeconds) + 1);
        float start = VoiceCheck.StartLevel(check.HeardQuiet, 1.0 / 60);
        Assert.True(check.HeardTalk[0] > start && check.HeardShout[0] > start);
        Assert.Equal(quick.RunThreshold!.Value, result.RunThreshold!.Value, quick.RunThreshold!.Value * 0.1f);
        Assert.Equal(quick.LeapThreshold!.Value, result.LeapThreshold!.Value, quick.LeapThreshold!.Value * 0.1f);
        Assert.InRange(result.RunFrames, quick.RunFrames - 5, quick.RunFrames + 5);
    }

    /// <summary>
    /// The meter shows the live level as soon as the check opens, before Start; Start then listens on the open
    /// microphone (no second opening to wait for) and the bar moves from the next frame.
    /// </summary>
    [Fact]
    public void The_meter_is_live_from_the_moment_the_check_opens_and_start_moves_the_bar_at_once()
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        var talking = VoiceFixtures.Mix(VoiceFixtures.Voice("talk_loud.wav"), 1f, VoiceFixtures.Noise(3, VoiceFixtures.QuietRoom, 51));
        t.World.Microphone.Source = new WavFileMicrophone(VoiceSet.Data(talking));
        t.Click("VoiceCheckButton");
        var check = t.Named("UIVoiceCheck").GetComponent<UIVoiceCheck>()!;
        var meter = check.meter;
        var bands = new HashSet<VoiceBand>();
        float furthest = 0;
        for (int i = 0; i < Screens.Seconds(1.5); i++)
        {
            t.Step();
            bands.Add(((IVoiceLevel)check).Band);
            furthest = MathF.Max(furthest, meter.ShownPosition);
            Assert.Equal(LoudnessMeter.ColorOf(((IVoiceLevel)check).Band), meter.fillImage.color);
        }
        Assert.Equal(UIVoiceCheck.Phase.Idle, check.phase);
        Assert.True(furthest > 0.2f && bands.Contains(VoiceBand.Run), "the meter reached " + furthest + " in " + string.Join(", ", bands));

        long before = t.World.Microphone.SamplesWritten;
        t.Click("VoiceCheckStartButton");
        t.Step();
        Assert.True(check.progress.anchorMax.X > 0, "the bar did not move on the first frame after Start");
        // The capture went on: it was not started again.
        Assert.True(t.World.Microphone.SamplesWritten > before);
        Assert.Equal(UIVoiceCheck.Phase.Settling, check.phase);
    }
}
