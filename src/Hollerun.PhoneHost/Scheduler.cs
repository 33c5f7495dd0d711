
namespace Hollerun.PhoneHost;

/// <summary>
/// Work the simulated SDKs do later, on the main thread: each action runs in the first frame at or after its
/// time on the unscaled clock (ads load while the game is paused, as on a phone).
/// </summary>
public sealed class Scheduler
{
    private readonly List<(double at, long order, Action action)> pending = new();
    private readonly List<Action> due = new();
    private long order;

    public int Count => pending.Count;

    public void After(double seconds, Action action) =>
        pending.Add((Now + Math.Max(0, seconds), order++, action));

    public static double Now => Runtime.HasWorld ? Runtime.World.Time.realtimeSinceStartupAsDouble : 0;

    /// <summary>Runs what is due, in time order; work scheduled by it waits for a later frame.</summary>
    public void Tick()
    {
        if (pending.Count == 0) return;
        double now = Now + 1e-9;
        pending.Sort((a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.order.CompareTo(b.order));
        int n = 0;
        while (n < pending.Count && pending[n].at <= now) due.Add(pending[n++].action);
        if (n == 0) return;
        pending.RemoveRange(0, n);
        foreach (var a in due) a();
        due.Clear();
    }
}
