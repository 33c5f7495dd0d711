using Hollerun.Game;
namespace Hollerun.Voice;

public enum VoiceCheckOutcome
{
    /// <summary>Settings were found: the room stands, talking runs, the shout leaps.</summary>
    Good,
    /// <summary>Talking runs with the settings found, but the shout does not reach the leap threshold.</summary>
    ShoutLouder,
    /// <summary>The talking is too quiet to run even with the microphone turned up as far as the check goes.</summary>
    TalkLouder,
    /// <summary>No setting keeps the room standing and still lets the talking run; nothing changed.</summary>
    TooLoud,
    /// <summary>Nothing was heard at all; nothing changed.</summary>
    Silent,
}

/// <summary>
/// Chooses the voice settings from three recordings of per-frame loudness, measured exactly as a round measures it
/// (at the usual sensitivity): the room's noise (the player quiet), the player talking, and the player shouting.
/// The thresholds follow the slider (running above 3 ÷ v, leaping from 8 ÷ v), so the slider only slides a band of
/// fixed proportions along the loudness; the sensitivity multiplier does the same beyond the slider's top, for a
/// quiet microphone. The check puts the band where the room stays below it, every talking frame stays under the
/// leap threshold, and as much of the talking as possible runs. Speech rises and falls between syllables by more
/// than the band spans, so frame by frame even the best setting runs on only part of the talking; steady running
/// (the band following the loudest level of the last 0.4 s) carries the run across those dips, and leaves room for
/// a wider margin under the leap threshold. The check weighs both and takes steady running when it runs clearly more.
/// </summary>
public static class VoiceCheck
{
    public const float QuietSeconds = 2f, TalkSeconds = 3f, ShoutSeconds = 2f;

    public const string GoodText = "Your talking runs, your shout leaps";
    public const string ShoutLouderText = "Shout louder, or move closer to the microphone";
    public const string TalkLouderText = "Your talking is too quiet to run: talk louder, or move closer to the microphone";
    public const string TooLoudText = "The room is too loud for your talking: move closer or turn the noise down";
    public const string SilentText = "We heard nothing: check that the microphone is on and not muted";

    public static string TurnedUpText(float sensitivity) =>
        " (microphone turned up " + (sensitivity / SoundSC.DefaultSensitivity).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " times)";

    /// <summary>The second sentence of a result: steady running on or off, with the share of the talking that runs either way.</summary>
    public static string SteadyText(bool on, int steadyPercent, int plainPercent) => on
        ? "Steady running is on: talking runs " + steadyPercent + " % of the time, " + plainPercent + " % without it"
        : "Steady running is off: your talking runs as well without it";

    /// <summary>Below this loudness nothing was heard (a mean level of about 0.003 of full scale).</summary>
    public const float SilenceFloor = 0.3f;

    /// <summary>The running threshold stays this far above the loudest frame of the room.</summary>
    public const float NoiseMargin = 1.3f;

    /// <summary>
    /// Without steady running the leap threshold stays at least this far above the loudest talking frame, more when
    /// the shout allows: every bit of margin costs running frames.
    /// </summary>
    public const float TalkMarginMin = 1.02f, TalkMarginMax = 1.05f;

    /// <summary>
    /// With steady running the held level carries the run, so the leap threshold can stay further above the talking:
    /// louder words than the check heard still do not leap.
    /// </summary>
    public const float SteadyMarginMin = 1.25f, SteadyMarginMax = 1.6f;

    /// <summary>Steady running is taken when it runs at least this share of the talking frames more than running without it.</summary>
    public const float SteadyGainShare = 0.1f;

    /// <summary>
    /// Talking so quiet that even the top of the slider with the microphone turned up as far as the check goes puts
    /// the leap threshold this far above its loudest frame runs on too little of it: the player is told to talk louder.
    /// </summary>
    public const float TooQuietFactor = 1.5f;

    /// <summary>Shout frames that must reach the leap threshold (a leap needs one of them on the ground).</summary>
    public const int ShoutFramesNeeded = 3;

    /// <summary>
    /// With the room's noise in the way, the talking must still run on at least this share of the frames it would
    /// run on in a silent room.
    /// </summary>
    public const float NoiseCostLimit = 0.5f;

    public static string MessageOf(VoiceCheckOutcome o) => o switch
    {
        VoiceCheckOutcome.Good => GoodText,
        VoiceCheckOutcome.ShoutLouder => ShoutLouderText,
        VoiceCheckOutcome.TalkLouder => TalkLouderText,
        VoiceCheckOutcome.TooLoud => TooLoudText,
        _ => SilentText,
    };

    /// <summary>
    /// Chooses the settings for the three recordings, each a list of per-frame loudness at the usual sensitivity;
    /// <paramref name="frameSeconds"/> is the time between two frames of the talking (for the held level). With
    /// steady running a round hears the voice as speech (<see cref="SpeechLevel"/>, <see cref="SteadyVoice"/>): the
    /// same three phases measured that way (<paramref name="speech"/>) weigh steady running as a round would play it;
    /// without them steady running is weighed on the plain levels.
    /// </summary>
    public static VoiceCheckResult Analyse(IReadOnlyList<float> quiet, IReadOnlyList<float> talk, IReadOnlyList<float> shout, float currentSlider,
        double frameSeconds, (IReadOnlyList<float> quiet, IReadOnlyList<float> talk, IReadOnlyList<float> shout)? speech = null)
    {
        var (sQuiet, sTalk, sShout) = speech ?? (quiet, talk, shout);
        float noise = Max(quiet), talkPeak = Max(talk), shoutPeak = Max(shout);
        float old = Math.Clamp(currentSlider, 0.01f, 1f);
        VoiceCheckResult Keep(VoiceCheckOutcome o) => new(o, old, 0, talk.Count, 0, noise, talkPeak, shoutPeak);

        if (MathF.Max(talkPeak, shoutPeak) < SilenceFloor || talk.Count == 0) return Keep(VoiceCheckOutcome.Silent);

        // A shout well above the talking leaves room for a wider margin above the talking's loudest frame.
        float Room(IReadOnlyList<float> s, float peak) => MathF.Sqrt(MathF.Max(NthLargest(s, ShoutFramesNeeded), 0) / MathF.Max(peak, 1e-6f));
        var plain = Choose(Math.Clamp(Room(shout, talkPeak), TalkMarginMin, TalkMarginMax), steady: false);
        var steady = Choose(Math.Clamp(Room(sShout, Max(sTalk)), SteadyMarginMin, SteadyMarginMax), steady: true);
        bool useSteady = !steady.tooLoud && steady.runs - plain.runs >= SteadyGainShare * talk.Count;
        var c = useSteady ? steady : plain;
        if (c.tooLoud) return Keep(VoiceCheckOutcome.TooLoud);
        var shoutHeard = useSteady ? sShout : shout;

        // The reach beyond the slider's top is the sensitivity multiplier.
        float slider = MathF.Min(c.reach, 1f);
        float sensitivity = SoundSC.DefaultSensitivity * MathF.Max(c.reach, 1f);
        float max = SoundSC.MaxValFor(1f) / c.reach;
        int shoutLeaps = 0;
        for (int i = 0; i < shoutHeard.Count; i++) if (shoutHeard[i] >= max) shoutLeaps++;
        var outcome = c.tooQuiet || c.runs == 0 ? VoiceCheckOutcome.TalkLouder
            : shoutLeaps < ShoutFramesNeeded ? VoiceCheckOutcome.ShoutLouder
            : VoiceCheckOutcome.Good;
        // With steady running the two thresholds are apart: stored as loudness at the sensitivity chosen.
        float gain = sensitivity / SoundSC.DefaultSensitivity;
        return new VoiceCheckResult(outcome, slider, c.runs, talk.Count, shoutLeaps, noise, talkPeak, shoutPeak, sensitivity, useSteady,
            steady.runs, plain.runs, useSteady ? c.run * gain : null, useSteady ? max * gain : null);

        // The highest reach (slider value times the sensitivity's gain) at which no talking frame comes within the
        // margin of the leap threshold and the room stays below the running threshold, and how the talking runs there.
        // With steady running the running threshold is set from the room and the talking alone (SteadyRunThreshold).
        (float reach, int runs, bool tooLoud, bool tooQuiet, float run) Choose(float margin, bool steady)
        {
            var (q, t) = steady ? (sQuiet, sTalk) : (quiet, talk);
            if (steady)
            {
                float reachLeap = Reach(SoundSC.MaxValFor(1f) / (Max(t) * margin));
                float leap = SoundSC.MaxValFor(1f) / reachLeap;
                float most = Quantile(t, 0.7f);
                float runAt = MathF.Min(SteadyRunThreshold(Max(q), most), leap * 0.9f);
                int steadyRuns = RunFramesAt(t, runAt, leap, frameSeconds, Median(q));
                bool loud = Max(q) * NoiseMargin >= most;
                return (reachLeap, steadyRuns, loud || steadyRuns == 0, SoundSC.MaxValFor(1f) / (Max(t) * margin) > VoiceSettings.MaxGain * TooQuietFactor, runAt);
            }
            float n = Max(q);
            float room = steady ? Median(q) : 0;
            float reachTalk = SoundSC.MaxValFor(1f) / (Max(t) * margin);
            float reachNoise = n > 0 ? SoundSC.MinValFor(1f) / (n * NoiseMargin) : float.PositiveInfinity;
            float reach = Reach(MathF.Min(reachTalk, reachNoise));
            int runs = RunFrames(t, reach, steady, frameSeconds, room);
            int runsWithoutNoise = RunFrames(t, Reach(reachTalk), steady, frameSeconds, room);
            bool noiseCosts = reachNoise < reachTalk && runs < runsWithoutNoise * NoiseCostLimit;
            return (reach, runs, noiseCosts || (runs == 0 && reachNoise < reachTalk), reachTalk > VoiceSettings.MaxGain * TooQuietFactor,
                SoundSC.MinValFor(1f) / reach);
        }
    }

    /// <summary>
    /// The running threshold with steady running, from the room's loudest frame and the level most of the talking
    /// reaches (its 70th percentile): the geometric middle of the two, and at least <see cref="NoiseMargin"/> times the
    /// room's loudest frame. The round's own floor keeps a room that grows louder later from running.
    /// </summary>
    public static float SteadyRunThreshold(float roomPeak, float talking) =>
        MathF.Max(roomPeak * NoiseMargin, MathF.Sqrt(MathF.Max(roomPeak, SilenceFloor * 0.1f) * MathF.Max(talking, 0)));

    /// <summary>Talking frames that run with steady running at the given thresholds (usual sensitivity), as a round follows a voice.</summary>
    public static int RunFramesAt(IReadOnlyList<float> loudness, float run, float leap, double frameSeconds, float roomLevel)
    {
        var voice = new SteadyVoice();
        voice.Reset(0, roomLevel);
        int n = 0;
        for (int i = 0; i < loudness.Count; i++)
            if (voice.Step(i * frameSeconds, loudness[i], run, leap, grounded: true) == VoiceBand.Run) n++;
        return n;
    }

    private static float Quantile(IReadOnlyList<float> xs, float q)
    {
        if (xs.Count == 0) return 0;
        var sorted = xs.OrderBy(x => x).ToList();
        return sorted[Math.Clamp((int)(q * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    /// <summary>
    /// A reach the settings can give: the slider's range, and beyond its top the sensitivity's gain in tenths, rounded
    /// down (so the room still stands) and at most <see cref="VoiceSettings.MaxGain"/>. A reach less than a tenth
    /// beyond the top is not worth turning the microphone up for: it stays at the top.
    /// </summary>
    public static float Reach(float wanted)
    {
        float r = Math.Clamp(wanted, 0.01f, VoiceSettings.MaxGain);
        return r <= 1f ? r : MathF.Max(1f, MathF.Floor(r * 10f + 1e-3f) / 10f);
    }

    /// <summary>
    /// Frames that would run at reach <paramref name="reach"/> (the slider value, times the sensitivity's gain above
    /// the slider's top): strictly between the two thresholds, or with steady running as a round follows a voice
    /// (<see cref="SteadyVoice"/>, starting from a room at <paramref name="roomLevel"/>, at the usual sensitivity).
    /// </summary>
    public static int RunFrames(IReadOnlyList<float> loudness, float reach, bool steady, double frameSeconds, float roomLevel = 0)
    {
        float min = SoundSC.MinValFor(1f) / reach, max = SoundSC.MaxValFor(1f) / reach;
        var voice = new SteadyVoice();
        voice.Reset(0, roomLevel);
        int n = 0;
        for (int i = 0; i < loudness.Count; i++)
        {
            var band = steady ? voice.Step(i * frameSeconds, loudness[i], min, max, grounded: true) : SoundSC.BandOf(loudness[i], min, max, grounded: true);
            if (band == VoiceBand.Run) n++;
        }
        return n;
    }

    private static float Median(IReadOnlyList<float> xs)
    {
        if (xs.Count == 0) return 0;
        var sorted = xs.OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }
    private static float Max(IReadOnlyList<float> xs)
    {
        float m = 0;
        for (int i = 0; i < xs.Count; i++) if (xs[i] > m) m = xs[i];
        return m;
    }

    private static float NthLargest(IReadOnlyList<float> xs, int n)
    {
        if (xs.Count == 0) return 0;
        var sorted = xs.OrderByDescending(x => x).ToList();
        return sorted[Math.Min(n, sorted.Count) - 1];
    }
}
