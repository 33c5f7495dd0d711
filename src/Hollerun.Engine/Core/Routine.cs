using System.Collections;

namespace Hollerun.Engine.Core;

/// <summary>A resumable routine driven by the world between frames.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    internal double waitUntil = double.NegativeInfinity;
    internal bool waitRealtime;
    internal Routine? waitFor;
    internal int startedFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Advances the routine to its next wait. Returns false once it has finished.</summary>
    internal bool Step(double scaledTime, double realTime)
    {
        if (IsDone) return false;
        if (Owner.IsDestroyed) { IsDone = true; return false; }
        if (waitFor is not null)
        {
            if (!waitFor.IsDone) return true;
            waitFor = null;
        }
        // A small tolerance keeps sums of frame times from missing a wait by one frame.
        if ((waitRealtime ? realTime : scaledTime) + 1e-6 < waitUntil) return true;
        waitUntil = double.NegativeInfinity;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds w:
                    waitRealtime = false;
                    waitUntil = scaledTime + w.Seconds;
                    return true;
                case WaitForSecondsRealtime w:
                    waitRealtime = true;
                    waitUntil = realTime + w.Seconds;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    waitFor = other;
                    return true;
                default:
                    return true; // any other value waits one frame
            }
        }
        IsDone = true;
        return false;
    }
}

/// <summary>Waits a number of seconds of the scaled game clock; stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of the unscaled clock.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
