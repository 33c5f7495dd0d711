namespace Hollerun.Voice;

/// <summary>
/// The loudest level of the last <see cref="HoldSeconds"/>: it rises with a louder frame at once and falls back
/// only when that frame is older than the hold. Speech dips between syllables and words for less than the hold,
/// so the held level of someone talking stays up while they talk, and drops the hold's length after they stop,
/// whatever the loudness was.
/// </summary>
/// <remarks>
/// Kept as a queue of (time, level) whose levels fall from the front to the back: a new level first removes the
/// quieter ones behind it, and the front leaves once it is older than the hold. The queue has a fixed size; should
/// a clock so fine that more frames than that fall within one hold fill it, the oldest leaves early (the hold is
/// then shorter, never longer).
/// </remarks>
public sealed class HeldLevel
{
    /// <summary>The hold a round uses (measured in docs/voice.md).</summary>
    public const float DefaultHoldSeconds = 0.4f;

    public const int Capacity = 256;

    /// <summary>Allowance for clocks that add up frame times with rounding.</summary>
    private const double Slack = 1e-4;

    private readonly double[] times = new double[Capacity];
    private readonly float[] levels = new float[Capacity];
    private int front, count;

    public HeldLevel(float holdSeconds = DefaultHoldSeconds) => HoldSeconds = holdSeconds;

    public float HoldSeconds { get; }

    /// <summary>The held level after the last <see cref="Add"/>; 0 before the first.</summary>
    public float Value { get; private set; }

    /// <summary>Takes the level of the frame at <paramref name="now"/> (seconds, never going back) and returns the held level.</summary>
    public float Add(double now, float level)
    {
        if (!float.IsFinite(level) || level < 0) level = 0;
        // Quieter levels that came before this one can never be the loudest again.
        while (count > 0 && levels[Index(count - 1)] <= level) count--;
        if (count == Capacity) { front = Index(1); count--; }
        int back = Index(count);
        times[back] = now;
        levels[back] = level;
        count++;
        while (now - times[front] > HoldSeconds + Slack) { front = Index(1); count--; }
        Value = levels[front];
        return Value;
    }

    /// <summary>Forgets every level (the held level is 0 again).</summary>
    public void Clear()
    {
        count = 0;
        front = 0;
        Value = 0;
    }

    /// <summary>As new: every level forgotten and the queue's slots cleared (a buffer handed on to another round).</summary>
    internal void Renew()
    {
        Clear();
        Array.Clear(times);
        Array.Clear(levels);
    }

    private int Index(int i) => (front + i) % Capacity;
}
