using Hollerun.Game;
namespace Hollerun.Voice;

public enum VoiceCheckOutcome
{
    /// <summary>Settings were found: the room stands, talking runs, the shout leaps.</summary>
    Good,
    /// <summary>Talking runs with the settings found, but the shout does not reach the leap threshold.</summary>
    ShoutLouder,
    /// <summary>The talking is too quiet (or too broken up) to run on most of its frames with the settings found.</summary>
    TalkLouder,
    /// <summary>The talking does not stand clearly above the room's own sound; nothing changed.</summary>
    TooLoud,
    /// <summary>Nothing was heard at all; nothing changed.</summary>
    Silent,
    /// <summary>Something as loud as the talking was heard while the player was to stay quiet; nothing changed.</summary>
    TalkInQuiet,
    /// <summary>The room was heard, but no talking rose above it; nothing changed.</summary>
    NoTalk,
    /// <summary>The talking was as loud and as even as the shout: the player shouted while asked to talk; nothing changed.</summary>
    ShoutedTalk,
    /// <summary>The talking reached the top of the microphone's range (it distorts); nothing changed.</summary>
    Clipping,
}

/// <summary>
/// Chooses the voice settings from three recordings of per-frame loudness at the usual sensitivity: the room's noise
/// (the player quiet), the player talking and the player shouting, each measured twice, as a round measures it with
/// steady running off (the newest 256 samples) and with it on (the speech level of every sample of the frame).
/// <para>With steady running (the usual choice for a voice) the two thresholds are set apart. The running threshold
/// comes from the room and the talking: clearly above the room's loudest sustained level (the level a round could hold,
/// so a click or a knock does not count) and well below the level most of the talking reaches. The leap threshold
/// lies between the talking's loudest frame and the shout's, on a ratio scale, and always clearly above the talking:
/// a round leaps on a frame's own loudness. Both are played back through a round's <see cref="SteadyVoice"/> (floor,
/// sustain and hold) to count how much of the talking runs.</para>
/// <para>Without steady running the thresholds follow the slider (running above 3 ÷ v, leaping from 8 ÷ v), so the
/// check slides that band of fixed proportions along the loudness, and the sensitivity multiplier does the same
/// beyond the slider's top. Speech rises and falls between syllables by more than that band spans, so frame by frame
/// it runs on only part of the talking; the check weighs both ways and takes steady running when it runs clearly
/// more.</para>
/// <para>When what it heard cannot give sound settings (nothing at all, talking in the quiet part, no talking, a room
/// as loud as the talking, a shout in place of the talking, a microphone that clips), it says what went wrong and
/// changes nothing.</para>
/// </summary>
public static class VoiceCheck
{
    public const float QuietSeconds = 2f, TalkSeconds = 3f, ShoutSeconds = 2f;

    /// <summary>How long the check waits for the player to start talking (and then shouting) before it gives up.</summary>
    public const float TalkWaitSeconds = 4f, ShoutWaitSeconds = 3f;

    public const string GoodText = "Your talking runs, your shout leaps";
    public const string ShoutLouderText = "Shout louder, or move closer to the microphone";
    public const string TalkLouderText = "Your talking is too quiet to run: talk louder, or move closer to the microphone";
    public const string TooLoudText = "The room is too loud for your talking: move closer or turn the noise down";
    public const string SilentText = "We heard nothing: check that the microphone is on and not muted";
    public const string TalkInQuietText = "We heard talking while you were to stay quiet:\ntry again, and stay quiet until it asks you to talk";
    public const string NoTalkText = "We heard no talking:\ntalk when it asks you to, as you would to a friend";
    public const string ShoutedTalkText = "That was a shout: talk as you would to a friend,\nand shout only when it asks you to";
    public const string ClippingText = "Your microphone is so loud that it distorts:\nturn its input level down, or move back a little";

    /// <summary>The most characters of a result's line that fit the check's window.</summary>
    public const int LineLength = 72;

    public static string TurnedUpText(float sensitivity) =>
        " (microphone turned up " + (sensitivity / SoundSC.DefaultSensitivity).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " times)";

    /// <summary>The second sentence of a result: steady running on or off, with the share of the talking that runs either way.</summary>
    public static string SteadyText(bool on, int steadyPercent, int plainPercent) => on
        ? "Steady running is on: talking runs " + steadyPercent + " % of the time, " + plainPercent + " % without it"
        : "Steady running is off: your talking runs as well without it";

    /// <summary>Below this loudness nothing was heard (a mean level of about 0.003 of full scale).</summary>
    public const float SilenceFloor = 0.3f;

    /// <summary>Without steady running, the running threshold stays this far above the loudest frame of the room.</summary>
    public const float NoiseMargin = 1.3f;

    /// <summary>
    /// Without steady running the leap threshold stays at least this far above the loudest talking frame, more when
    /// the shout allows: every bit of margin costs running frames.
    /// </summary>
    public const float TalkMarginMin = 1.02f, TalkMarginMax = 1.05f;

    /// <summary>With steady running the leap threshold stays at least this far above the talking's loudest frame: louder words than the check heard still do not leap.</summary>
    public const float SteadyMarginMin = 1.25f;

    /// <summary>The shout's loudest frames must reach at least this far above the leap threshold for it to be set between them.</summary>
    public const float ShoutMargin = 1.05f;

    /// <summary>With steady running, the running threshold stays this far above the room's loudest sustained level (3.5 dB).</summary>
    public const float RoomMargin = 1.5f;

    /// <summary>With steady running, the running threshold sits at least at this share of the talking's typical level (about 10 dB under it).</summary>
    public const float RunShare = 0.3f;

    /// <summary>A phase starts with the first sustained sound this far above the room's loudest sustained level.</summary>
    public const float StartMargin = 1.3f;

    /// <summary>The talking's typical level must stand this far above the room's loudest sustained level, or the room is too loud.</summary>
    public const float TalkOverRoom = 2.5f;

    /// <summary>Talking heard on fewer than this share of the talking phase's frames is no talking.</summary>
    public const float VoicedShareMin = 0.1f;

    /// <summary>The verdict is never "Good" when the running threshold comes within this share of the talking's loudest frames (its 90th percentile).</summary>
    public const float GoodRunCeiling = 0.8f;

    /// <summary>
    /// With steady running, talking whose typical level stays below this even with the microphone turned up all the
    /// way (the left end of the meter) is too quiet: it stands barely above a real device's own hiss.
    /// </summary>
    public const float QuietestTalk = LoudnessMeter.ScaleLow;

    /// <summary>With steady running, talking that runs on less than this share of its frames is too quiet.</summary>
    public const float TalkRunShareMin = 0.6f;

    /// <summary>Sustained frames of the quiet part as loud as half the talking that make it "talking in the quiet part" (0.1 s).</summary>
    public const int QuietTalkFrames = 6;

    /// <summary>A sample at or above this (of full scale) clips; this many clipped frames while talking make a microphone too loud.</summary>
    public const float ClipLevel = 0.99f;
    public const int ClippedFramesNeeded = 3;

    /// <summary>
    /// Talking whose typical level is within this ratio of the shout's, with a shout that does not clear it, was a
    /// shout (a shout clearly quieter than the talking is a weak shout).
    /// </summary>
    public const float AlikeRatio = 1.25f;

    /// <summary>A quiet part with sustained sound this far above its own floor (on <see cref="QuietTalkFrames"/> frames) was not quiet.</summary>
    public const float QuietBusyRatio = 8f;

    /// <summary>Steady running is taken when it runs at least this share of the talking frames more than running without it.</summary>
    public const float SteadyGainShare = 0.1f;

    /// <summary>
    /// Without steady running: talking so quiet that even the top of the slider with the microphone turned up as far
    /// as the check goes puts the leap threshold this far above its loudest frame runs on too little of it.
    /// </summary>
    public const float TooQuietFactor = 1.5f;

    /// <summary>Shout frames that must reach the leap threshold (a leap needs one of them on the ground).</summary>
    public const int ShoutFramesNeeded = 3;

    /// <summary>
    /// Without steady running, with the room's noise in the way, the talking must still run on at least this share of
    /// the frames it would run on in a silent room.
    /// </summary>
    public const float NoiseCostLimit = 0.5f;

    /// <summary>
    /// With steady running the check turns a quiet microphone up until its leap threshold is at least the usual one
    /// of the slider's middle: a leap's height follows the loudness, so a quiet microphone would barely leave the
    /// ground, and the meter shows such a voice at its left end.
    /// </summary>
    public static float UsualLeap => SoundSC.MaxValFor(VoiceSettings.DefaultSlider);

    public static string MessageOf(VoiceCheckOutcome o) => o switch
    {
        VoiceCheckOutcome.Good => GoodText,
        VoiceCheckOutcome.ShoutLouder => ShoutLouderText,
        VoiceCheckOutcome.TalkLouder => TalkLouderText,
        VoiceCheckOutcome.TooLoud => TooLoudText,
        VoiceCheckOutcome.TalkInQuiet => TalkInQuietText,
        VoiceCheckOutcome.NoTalk => NoTalkText,
        VoiceCheckOutcome.ShoutedTalk => ShoutedTalkText,
        VoiceCheckOutcome.Clipping => ClippingText,
        _ => SilentText,
    };

    /// <summary>Frames of a sustained span (<see cref="SteadyVoice.SustainSeconds"/>) at this frame spacing: three at 60 a second.</summary>
    public static int SustainFrames(double frameSeconds) =>
        frameSeconds > 0 ? Math.Clamp((int)Math.Floor(SteadyVoice.SustainSeconds / frameSeconds + 1e-6) + 1, 1, 16) : 3;

    /// <summary>
    /// Each frame's sustained level, as a round's hold takes it: the level two frames of the sustain span ending with
    /// it reach (the second loudest of them), so a click that lifts a single frame does not count.
    /// </summary>
    public static float[] Sustained(IReadOnlyList<float> xs, double frameSeconds)
    {
        int k = SustainFrames(frameSeconds);
        var r = new float[xs.Count];
        for (int i = 0; i < xs.Count; i++)
        {
            float first = xs[i], second = 0;
            for (int j = Math.Max(0, i - k + 1); j < i; j++)
            {
                float x = xs[j];
                if (x > first) { second = first; first = x; }
                else if (x > second) second = x;
            }
            r[i] = second;
        }
        return r;
    }

    /// <summary>
    /// The level above which a sustained sound starts the talking or the shouting: clearly above the loudest sustained
    /// level of the room (<paramref name="quiet"/>, speech levels at the usual sensitivity), and above silence.
    /// </summary>
    public static float StartLevel(IReadOnlyList<float> quiet, double frameSeconds) =>
        MathF.Max(Max(Sustained(quiet, frameSeconds)) * StartMargin, SilenceFloor * QuietTalkShare);

    /// <summary>Talking this far below <see cref="SilenceFloor"/> still counts as heard (too quiet to play, but there).</summary>
    public const float QuietTalkShare = 0.1f;

    /// <summary>
    /// Chooses the settings for the three recordings, each a list of per-frame loudness at the usual sensitivity;
    /// <paramref name="frameSeconds"/> is the time between two frames (for the sustain and the hold). The same three
    /// phases heard as speech (<paramref name="speech"/>, the level a round with steady running measures) set the
    /// thresholds with steady running; without them steady running is weighed on the plain levels.
    /// <paramref name="clippedFrames"/> is the number of talking frames with a sample at <see cref="ClipLevel"/>.
    /// An empty talking list means the talking never started. <paramref name="peaks"/> are the loudest 5.8 ms of each
    /// talking and shouting frame heard as speech (<see cref="SpeechLevel.Peak"/>), which a round with steady running
    /// leaps from: the leap threshold is set on them (without them, on the frames' levels).
    /// </summary>
    public static VoiceCheckResult Analyse(IReadOnlyList<float> quiet, IReadOnlyList<float> talk, IReadOnlyList<float> shout, float currentSlider,
        double frameSeconds, (IReadOnlyList<float> quiet, IReadOnlyList<float> talk, IReadOnlyList<float> shout)? speech = null, int clippedFrames = 0,
        (IReadOnlyList<float> talk, IReadOnlyList<float> shout)? peaks = null)
    {
        var (sQuiet, sTalk, sShout) = speech ?? (quiet, talk, shout);
        var (talkPeaks, shoutPeaks) = peaks ?? (sTalk, sShout);
        float noise = Max(quiet), talkPeak = Max(talk), shoutPeak = Max(shout);
        float old = Math.Clamp(currentSlider, 0.01f, 1f);
        VoiceCheckResult Keep(VoiceCheckOutcome o) => new(o, old, 0, talk.Count, 0, noise, talkPeak, shoutPeak);

        float loudest = MathF.Max(MathF.Max(noise, MathF.Max(talkPeak, shoutPeak)), MathF.Max(Max(sQuiet), MathF.Max(Max(sTalk), Max(sShout))));
        if (loudest < SilenceFloor && sTalk.Count == 0) return Keep(VoiceCheckOutcome.Silent);
        if (clippedFrames >= ClippedFramesNeeded) return Keep(VoiceCheckOutcome.Clipping);
        // The room and the talking as a round's hold would take them: sustained levels.
        var roomSus = Sustained(sQuiet, frameSeconds);
        if (talk.Count == 0 || sTalk.Count == 0)
        {
            // No talking rose clearly above the quiet part: because the quiet part had sustained sound far above its
            // own floor (the player talked through it), or because nobody talked.
            float low = Quantile(sQuiet, RoomFloor.DefaultPercentile);
            bool busy = roomSus.Count(x => x > MathF.Max(low * QuietBusyRatio, SilenceFloor)) >= QuietTalkFrames;
            return Keep(busy ? VoiceCheckOutcome.TalkInQuiet : VoiceCheckOutcome.NoTalk);
        }
        var talkSus = Sustained(sTalk, frameSeconds);
        float roomPeak = Max(roomSus);
        float roomLow = Quantile(sQuiet, RoomFloor.DefaultPercentile);
        float voicedAt = MathF.Max(roomPeak * RoomMargin, SilenceFloor * QuietTalkShare);
        var voiced = talkSus.Where(x => x > voicedAt).ToList();
        float talkTypical = voiced.Count > 0 ? Quantile(voiced, 0.5f) : 0;

        // Something in the quiet part as loud as half the talking, sustained and well above the room's own floor.
        float talkLike = MathF.Max(MathF.Max(0.5f * Quantile(talkSus, 0.75f), roomLow * 4), SilenceFloor * QuietTalkShare);
        if (roomSus.Count(x => x > talkLike) >= QuietTalkFrames) return Keep(VoiceCheckOutcome.TalkInQuiet);

        if (voiced.Count < VoicedShareMin * sTalk.Count)
            // Sound rose above the room, but not clearly: the room drowns the talking. Otherwise nobody talked.
            return Keep(Quantile(talkSus, 0.75f) > roomPeak * 1.1f && Quantile(talkSus, 0.75f) > SilenceFloor * QuietTalkShare
                ? VoiceCheckOutcome.TooLoud : VoiceCheckOutcome.NoTalk);
        if (talkTypical < roomPeak * TalkOverRoom) return Keep(VoiceCheckOutcome.TooLoud);

        // A "talk" as loud as the shout that followed it, which does not clear it, was a shout.
        float talkHigh = Quantile(sTalk, 0.9f);
        float talkTop = Max(sTalk), shoutTop = NthLargest(sShout, ShoutFramesNeeded);
        var shoutVoiced = Sustained(sShout, frameSeconds).Where(x => x > voicedAt).ToList();
        float shoutTypical = shoutVoiced.Count > 0 ? Quantile(shoutVoiced, 0.5f) : 0;
        if (shoutTop < talkTop * SteadyMarginMin * ShoutMargin && shoutTypical >= talkTypical / AlikeRatio && shoutTypical <= talkTypical * AlikeRatio)
            return Keep(VoiceCheckOutcome.ShoutedTalk);

        // With steady running: the two thresholds apart.
        float run = MathF.Max(roomPeak * RoomMargin, talkTypical * RunShare);
        float talkLoudest = Max(talkPeaks), shoutLoud = NthLargest(shoutPeaks, ShoutFramesNeeded);
        float leapLow = talkLoudest * SteadyMarginMin;
        float leap = MathF.Max(leapLow, MathF.Min(MathF.Sqrt(talkLoudest * MathF.Max(shoutLoud, 0)), shoutLoud / ShoutMargin));
        float roomLevel = Median(sQuiet);
        int steadyRuns = RunFramesAt(sTalk, run, leap, frameSeconds, roomLevel, talkPeaks);

        var plain = Choose(Math.Clamp(Room(shout, talkPeak), TalkMarginMin, TalkMarginMax));
        bool useSteady = plain.tooLoud || steadyRuns - plain.runs >= SteadyGainShare * talk.Count;
        if (useSteady)
        {
            float gain = leap * 1.0001f < UsualLeap ? MathF.Min(Reach(UsualLeap / leap), VoiceSettings.MaxGain) : 1f;
            float sensitivity = SoundSC.DefaultSensitivity * gain;
            int leaps = shoutPeaks.Count(x => x >= leap);
            var outcome = talkTypical * VoiceSettings.MaxGain < QuietestTalk || steadyRuns < TalkRunShareMin * sTalk.Count || run >= GoodRunCeiling * talkHigh
                ? VoiceCheckOutcome.TalkLouder
                : leaps < ShoutFramesNeeded ? VoiceCheckOutcome.ShoutLouder
                : VoiceCheckOutcome.Good;
            return new VoiceCheckResult(outcome, VoiceSettings.DefaultSlider, steadyRuns, talk.Count, leaps, noise, talkPeak, shoutPeak, sensitivity, true,
                steadyRuns, plain.runs, run * gain, leap * gain);
        }

        // Without steady running: the reach beyond the slider's top is the sensitivity multiplier.
        float slider = MathF.Min(plain.reach, 1f);
        float plainSensitivity = SoundSC.DefaultSensitivity * MathF.Max(plain.reach, 1f);
        float max = SoundSC.MaxValFor(1f) / plain.reach, min = SoundSC.MinValFor(1f) / plain.reach;
        int shoutLeaps = shout.Count(x => x >= max);
        var plainOutcome = plain.tooQuiet || plain.runs == 0 || min >= GoodRunCeiling * Quantile(talk, 0.9f) ? VoiceCheckOutcome.TalkLouder
            : shoutLeaps < ShoutFramesNeeded ? VoiceCheckOutcome.ShoutLouder
            : VoiceCheckOutcome.Good;
        return new VoiceCheckResult(plainOutcome, slider, plain.runs, talk.Count, shoutLeaps, noise, talkPeak, shoutPeak, plainSensitivity, false,
            steadyRuns, plain.runs);

        // A shout well above the talking leaves room for a wider margin above the talking's loudest frame.
        static float Room(IReadOnlyList<float> s, float peak) => MathF.Sqrt(MathF.Max(NthLargest(s, ShoutFramesNeeded), 0) / MathF.Max(peak, 1e-6f));

        // The highest reach (slider value times the sensitivity's gain) at which no talking frame comes within the
        // margin of the leap threshold and the room stays below the running threshold, and how the talking runs there.
        (float reach, int runs, bool tooLoud, bool tooQuiet) Choose(float margin)
        {
            float n = Max(quiet);
            float reachTalk = SoundSC.MaxValFor(1f) / (Max(talk) * margin);
            float reachNoise = n > 0 ? SoundSC.MinValFor(1f) / (n * NoiseMargin) : float.PositiveInfinity;
            float reach = Reach(MathF.Min(reachTalk, reachNoise));
            int runs = RunFrames(talk, reach, false, frameSeconds);
            int runsWithoutNoise = RunFrames(talk, Reach(reachTalk), false, frameSeconds);
            bool noiseCosts = reachNoise < reachTalk && runs < runsWithoutNoise * NoiseCostLimit;
            return (reach, runs, noiseCosts || (runs == 0 && reachNoise < reachTalk), reachTalk > VoiceSettings.MaxGain * TooQuietFactor);
        }
    }

    /// <summary>
    /// Talking frames that run with steady running at the given thresholds (usual sensitivity), as a round follows a
    /// voice; <paramref name="peaks"/> are the frames' loudest parts, which leap (by default their levels).
    /// </summary>
    public static int RunFramesAt(IReadOnlyList<float> loudness, float run, float leap, double frameSeconds, float roomLevel,
        IReadOnlyList<float>? peaks = null)
    {
        var voice = new SteadyVoice();
        voice.Reset(0, roomLevel);
        int n = 0;
        for (int i = 0; i < loudness.Count; i++)
            if (voice.Step(i * frameSeconds, loudness[i], run, leap, grounded: true, peaks is not null && i < peaks.Count ? peaks[i] : null) == VoiceBand.Run) n++;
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

    private static float Median(IReadOnlyList<float> xs) => Quantile(xs, 0.5f);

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
