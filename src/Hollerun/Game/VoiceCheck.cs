namespace Hollerun.Game;

public enum VoiceCheckOutcome
{
    /// <summary>A slider value was found: the room stands, talking runs, the shout leaps.</summary>
    Good,
    /// <summary>Talking runs at the value found, but the shout does not reach the leap threshold.</summary>
    ShoutLouder,
    /// <summary>No slider value keeps the room standing and still lets the talking run; nothing changed.</summary>
    TooLoud,
    /// <summary>Nothing was heard at all; nothing changed.</summary>
    Silent,
}

/// <summary>What the voice check found, and the slider value it chose (the old one when it changes nothing).</summary>
public readonly record struct VoiceCheckResult(
    VoiceCheckOutcome Outcome,
    float Slider,
    int RunFrames,
    int TalkFrames,
    int ShoutLeapFrames,
    float NoiseCeiling,
    float TalkPeak,
    float ShoutPeak)
{
    public bool ChangesSlider => Outcome is VoiceCheckOutcome.Good or VoiceCheckOutcome.ShoutLouder;
    public string Message => VoiceCheck.MessageOf(Outcome);
}

/// <summary>
/// Chooses the sensitivity slider from three recordings of per-frame loudness, measured exactly as a round measures
/// it: the room's noise (the player quiet), the player talking, and the player shouting. The thresholds follow
/// the slider (running above 3 ÷ v, leaping from 8 ÷ v), so the slider only slides a band of fixed proportions
/// along the loudness; the check puts the band where the room stays below it, every talking frame stays under the
/// leap threshold, and as much of the talking as possible falls inside it. Speech rises and falls between syllables
/// by more than the band spans, so even the best value runs on only part of the talking frames.
/// </summary>
public static class VoiceCheck
{
    public const float QuietSeconds = 2f, TalkSeconds = 3f, ShoutSeconds = 2f;

    public const string GoodText = "Your talking runs, your shout leaps";
    public const string ShoutLouderText = "Shout louder, or move closer to the microphone";
    public const string TooLoudText = "The room is too loud for your talking: move closer or turn the noise down";
    public const string SilentText = "We heard nothing: check that the microphone is on and not muted";

    /// <summary>Below this loudness nothing was heard (a mean level of about 0.003 of full scale).</summary>
    public const float SilenceFloor = 0.3f;

    /// <summary>The running threshold stays this far above the loudest frame of the room.</summary>
    public const float NoiseMargin = 1.3f;

    /// <summary>The leap threshold stays at least this far above the loudest talking frame, more when the shout allows.</summary>
    public const float TalkMarginMin = 1.02f, TalkMarginMax = 1.05f;

    /// <summary>
    /// Talking so quiet that even the slider's top puts the leap threshold this far above its loudest frame runs on
    /// too little of it: the player is told to come closer.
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
        VoiceCheckOutcome.TooLoud => TooLoudText,
        _ => SilentText,
    };

    public static VoiceCheckResult Analyse(IReadOnlyList<float> quiet, IReadOnlyList<float> talk, IReadOnlyList<float> shout, float currentSlider)
    {
        float noise = Max(quiet), talkPeak = Max(talk), shoutPeak = Max(shout);
        float old = Math.Clamp(currentSlider, 0.01f, 1f);
        VoiceCheckResult Keep(VoiceCheckOutcome o) => new(o, old, 0, talk.Count, 0, noise, talkPeak, shoutPeak);

        if (MathF.Max(talkPeak, shoutPeak) < SilenceFloor || talk.Count == 0) return Keep(VoiceCheckOutcome.Silent);

        // A shout well above the talking leaves room for a wider margin above the talking's loudest frame.
        float robustShout = NthLargest(shout, ShoutFramesNeeded);
        float margin = Math.Clamp(MathF.Sqrt(MathF.Max(robustShout, 0) / MathF.Max(talkPeak, 1e-6f)), TalkMarginMin, TalkMarginMax);

        // The highest slider value (lowest thresholds) at which no talking frame reaches the leap threshold...
        float vTalkUnclamped = 8f / (talkPeak * margin);
        float vTalk = MathF.Min(1f, vTalkUnclamped);
        // ...and the highest at which the room's noise stays below the running threshold.
        float vNoise = noise > 0 ? MathF.Min(1f, 3f / (noise * NoiseMargin)) : 1f;
        float v = Math.Clamp(MathF.Min(vTalk, vNoise), 0.01f, 1f);

        int runs = RunFrames(talk, v);
        int runsWithoutNoise = RunFrames(talk, Math.Clamp(vTalk, 0.01f, 1f));
        bool noiseCosts = vNoise < vTalk && runs < runsWithoutNoise * NoiseCostLimit;
        if (noiseCosts || (runs == 0 && vNoise < vTalk)) return Keep(VoiceCheckOutcome.TooLoud);

        float max = SoundSC.MaxValFor(v);
        int shoutLeaps = 0;
        for (int i = 0; i < shout.Count; i++) if (shout[i] >= max) shoutLeaps++;
        // Talking too quiet for even the top of the slider wants the player closer, as a weak shout does.
        bool tooQuiet = vTalkUnclamped > TooQuietFactor;
        var outcome = shoutLeaps >= ShoutFramesNeeded && runs > 0 && !tooQuiet ? VoiceCheckOutcome.Good : VoiceCheckOutcome.ShoutLouder;
        return new VoiceCheckResult(outcome, v, runs, talk.Count, shoutLeaps, noise, talkPeak, shoutPeak);
    }

    /// <summary>Frames that would run at slider value <paramref name="v"/> (strictly between the two thresholds).</summary>
    public static int RunFrames(IReadOnlyList<float> loudness, float v)
    {
        float min = SoundSC.MinValFor(v), max = SoundSC.MaxValFor(v);
        int n = 0;
        for (int i = 0; i < loudness.Count; i++)
            if (loudness[i] > min && loudness[i] < max) n++;
        return n;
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
