using Hollerun.Game;

namespace Hollerun.Voice;

/// <summary>
/// How a round follows a real voice with steady running: each frame's loudness (the <see cref="SpeechLevel"/> times
/// the sensitivity) goes through the room's floor (<see cref="RoomFloor"/>), a short sustain and a hold, and the band
/// comes from the result:
/// <list type="bullet">
/// <item>a frame leaps from its own loudness, in the frame it arrives, at or above the leap threshold (its loudest
/// 5.8 ms, <see cref="SpeechLevel.Peak"/>, so a shout that starts late in a frame leaps in that frame);</item>
/// <item>below it, the runner runs while the held level is above the running threshold and clearly above the room's
/// current floor, so a fan, music or a TV that starts after the voice check does not run it, and a louder room
/// still plays when the talking stands clearly above it;</item>
/// <item>the held level is the loudest sustained level of the last <see cref="HoldSeconds"/>: it carries the pauses
/// of natural speech (commas, breaths) and drops that long after the talking stops. Sustained means reached by two
/// frames within <see cref="SustainSeconds"/> (three frames at 60 a second): a syllable is, a key's click or a knock,
/// which lifts a single frame, is not.</item>
/// <item>music (<see cref="SpeechLevel.SoundsLikeMusic"/>: notes whose spectral shape holds still while they ring,
/// which a level alone cannot tell from syllables) is the room too: while it plays nothing is held, and what was held
/// is dropped when it is first recognised.</item>
/// </list>
/// The voice check can play its recorded frames through one of these (<see cref="Step"/> with the thresholds it
/// considers, frame by frame at the times they came) to count the talking frames that would run exactly as a round
/// would run them.
/// </summary>
public sealed class SteadyVoice
{
    /// <summary>Carries a pause of up to this long; the runner stands this long after the last sustained sound.</summary>
    public const float HoldSeconds = 0.45f;

    /// <summary>A level counts for the hold only when two frames of this span reach it.</summary>
    public const float SustainSeconds = 0.035f;

    private const int Recent = 64;
    private readonly double[] recentTimes = new double[Recent];
    private readonly float[] recentLevels = new float[Recent];
    private int recentCount, recentNext;
    private readonly HeldLevel held;
    private bool hearingMusic;

    public SteadyVoice(float holdSeconds = HoldSeconds)
    {
        held = new HeldLevel(holdSeconds);
        Floor = new RoomFloor();
    }

    public RoomFloor Floor { get; }

    /// <summary>The held sustained level after the last <see cref="Step"/>.</summary>
    public float Held => held.Value;

    /// <summary>The running threshold the last frame was decided with: the given one, or the room's floor times its margin when that is higher.</summary>
    public float RunThreshold { get; private set; }

    /// <summary>The leap threshold the last frame was decided with (never below <see cref="RunThreshold"/>).</summary>
    public float LeapThreshold { get; private set; }

    /// <summary>
    /// The band for a frame at <paramref name="now"/> (seconds, never going back) with loudness
    /// <paramref name="loudness"/> (and its loudest part <paramref name="peak"/>, which leaps; by default the
    /// loudness), given the running and leap thresholds in the same units. With <paramref name="music"/> (the
    /// level's <see cref="SpeechLevel.SoundsLikeMusic"/>) the frame runs nothing; it can still leap.
    /// </summary>
    public VoiceBand Step(double now, float loudness, float runThreshold, float leapThreshold, bool grounded, float? peak = null, bool music = false)
    {
        if (!float.IsFinite(loudness) || loudness < 0) loudness = 0;
        float loudest = peak is float p && float.IsFinite(p) && p > loudness ? p : loudness;
        Floor.Add(now, loudness);
        // Only a sound clearly above the room as it is now is held, and what is held must still be clearly above the
        // room when it is used: a fan that starts is dropped once the floor has risen to it, and one that stops
        // leaves nothing held behind.
        float sustained = Sustained(now, loudness);
        if (music && !hearingMusic) held.Clear();
        hearingMusic = music;
        held.Add(now, !music && Floor.IsClearlyAbove(sustained) ? sustained : 0);
        RunThreshold = MathF.Max(runThreshold, Floor.Value * RoomFloor.Margin);
        LeapThreshold = MathF.Max(leapThreshold, RunThreshold);
        return SoundSC.BandOf(loudest, held.Value, RunThreshold, LeapThreshold, grounded);
    }

    /// <summary>Starts again from a room known to be at <paramref name="roomLevel"/> (or, with 0, from nothing).</summary>
    public void Reset(double now, float roomLevel = 0)
    {
        held.Clear();
        hearingMusic = false;
        recentCount = 0;
        recentNext = 0;
        if (roomLevel > 0) Floor.Seed(now, roomLevel);
        else Floor.Clear();
    }

    /// <summary>
    /// The level that two frames within the sustain span reach (the second loudest of them, this one included): a
    /// click lifts one frame, a syllable at least two.
    /// </summary>
    private float Sustained(double now, float level)
    {
        recentTimes[recentNext] = now;
        recentLevels[recentNext] = level;
        recentNext = (recentNext + 1) % Recent;
        if (recentCount < Recent) recentCount++;
        float first = level, second = 0;
        for (int i = 1; i < recentCount; i++)
        {
            int k = ((recentNext - 1 - i) % Recent + Recent) % Recent;
            if (now - recentTimes[k] > SustainSeconds) break;
            float x = recentLevels[k];
            if (x > first) { second = first; first = x; }
            else if (x > second) second = x;
        }
        return second;
    }
}
