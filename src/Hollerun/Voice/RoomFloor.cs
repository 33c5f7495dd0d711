namespace Hollerun.Voice;

/// <summary>
/// The room's current floor: the level the room itself gives when nobody talks, followed all the time from the
/// frames' levels. It is a low percentile (<see cref="Percentile"/>) of the last <see cref="WindowSeconds"/>: speech
/// dips between its syllables and words many times a second, so a low percentile of a talking window is still the
/// room (or near it), while a noise that goes on (a fan, music, a TV switched on) lifts the whole window and the
/// floor with it. A sound that stays even for <see cref="SteadySeconds"/> (all its frames within
/// <see cref="SteadyRatio"/> of each other) is a room sound, not speech, and lifts the floor at once to its quietest
/// frame there, without waiting for the window: a fan that starts stops counting as voice within a fraction of a
/// second. And a sound that does not come back down near the room for <see cref="ContinuousSeconds"/> (music, a
/// soundtrack) is taken as the room too, at its quietest frame there: speech falls back between its words.
/// </summary>
/// <remarks>
/// <para>How to use it: feed every frame's level (<see cref="Add"/>, the <see cref="SpeechLevel"/> times the
/// sensitivity, the same figure the thresholds are in) and take a frame as voice only when
/// <see cref="IsClearlyAbove"/> says so. A round that knows the room from before (the voice check's quiet phase,
/// the menu) starts from it with <see cref="Seed"/>; without a seed the first frames are the room.</para>
/// <para>The voice check can take the room's floor of its quiet phase from here (<see cref="Value"/> at its end),
/// and should put the running threshold clearly above it too: the round runs only above both.</para>
/// <para>Kept as a ring of (time, level) of fixed size (<see cref="Capacity"/>); the percentile is taken over the
/// frames within the window, so a frame rate of 30 or 144 gives the same floor for the same sound. At more frames a
/// second than the ring holds in one window (above 680), the oldest leave early: the window is shorter, never
/// longer.</para>
/// </remarks>
public sealed class RoomFloor
{
    public const float DefaultWindowSeconds = 1.5f;
    public const float DefaultPercentile = 0.1f;
    public const float SteadySeconds = 0.2f;
    public const float SteadyRatio = 1.6f;
    public const float ContinuousSeconds = 0.6f;

    /// <summary>A frame is voice when its level is more than this many times the floor (9.5 dB).</summary>
    public const float Margin = 3f;

    public const int Capacity = 1024;

    private const double Slack = 1e-4;

    private readonly double[] times = new double[Capacity];
    private readonly float[] levels = new float[Capacity];
    private readonly float[] scratch = new float[Capacity];
    private int front, count;

    public RoomFloor(float windowSeconds = DefaultWindowSeconds, float percentile = DefaultPercentile)
    {
        WindowSeconds = Math.Max(0.05f, windowSeconds);
        Percentile = Math.Clamp(percentile, 0f, 1f);
    }

    public float WindowSeconds { get; }
    public float Percentile { get; }

    /// <summary>The floor after the last <see cref="Add"/> or <see cref="Seed"/>; 0 before either.</summary>
    public float Value { get; private set; }

    /// <summary>Whether <paramref name="level"/> stands clearly above the current floor (more than <see cref="Margin"/> times it).</summary>
    public bool IsClearlyAbove(float level) => level > Value * Margin;

    /// <summary>Takes the level of the frame at <paramref name="now"/> (seconds, never going back) and returns the floor.</summary>
    public float Add(double now, float level)
    {
        if (!float.IsFinite(level) || level < 0) level = 0;
        Push(now, level);
        while (count > 1 && now - times[front] > WindowSeconds + Slack) { front = Index(1); count--; }

        // The low percentile of the window.
        for (int i = 0; i < count; i++) scratch[i] = levels[Index(i)];
        Array.Sort(scratch, 0, count);
        float floor = scratch[Math.Clamp((int)(Percentile * (count - 1)), 0, count - 1)];

        // A sound that stays even is the room: the floor rises to it at once.
        float lo = float.PositiveInfinity, hi = 0;
        bool spans = false;
        for (int i = count - 1; i >= 0; i--)
        {
            int k = Index(i);
            lo = MathF.Min(lo, levels[k]);
            hi = MathF.Max(hi, levels[k]);
            if (now - times[k] >= SteadySeconds - Slack) { spans = true; break; }
        }
        if (spans && hi <= lo * SteadyRatio && lo > floor) floor = lo;

        // A sound that never comes back down to the room for ContinuousSeconds (music, a TV's soundtrack) is the room
        // too: speech falls back near the room between its words many times a second.
        float quietest = float.PositiveInfinity;
        bool covers = false;
        for (int i = count - 1; i >= 0; i--)
        {
            int k = Index(i);
            quietest = MathF.Min(quietest, levels[k]);
            if (now - times[k] >= ContinuousSeconds - Slack) { covers = true; break; }
        }
        if (covers && quietest > floor) floor = quietest;
        Value = floor;
        return floor;
    }

    /// <summary>Starts from a room known to be at <paramref name="level"/>: as if the whole window before <paramref name="now"/> had it.</summary>
    public void Seed(double now, float level)
    {
        Clear();
        if (!float.IsFinite(level) || level < 0) level = 0;
        const double step = 1.0 / 60;
        int n = Math.Min(Capacity / 2, (int)Math.Ceiling(WindowSeconds / step));
        for (int i = n; i >= 1; i--) Push(now - i * step, level);
        Value = level;
    }

    /// <summary>Forgets every level (the floor is 0 again).</summary>
    public void Clear()
    {
        front = 0;
        count = 0;
        Value = 0;
    }

    private void Push(double now, float level)
    {
        if (count == Capacity) { front = Index(1); count--; }
        int back = Index(count);
        times[back] = now;
        levels[back] = level;
        count++;
    }

    private int Index(int i) => (front + i) % Capacity;
}
