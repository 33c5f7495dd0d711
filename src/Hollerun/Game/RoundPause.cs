namespace Hollerun.Game;

/// <summary>
/// The one owner of the game clock's pause: the set of reasons the round stands still. The clock stops when the
/// first reason arrives and gets the time scale it had then back when the last one has gone, whatever order they
/// come and go in; nothing else sets the time scale. The ad layer asks it what covered the screen.
/// </summary>
public static class RoundPause
{
    private static int reasons;
    private static float runningScale = 1f;

    static RoundPause() => Runtime.OnInstall(() =>
    {
        reasons = 0;
        runningScale = 1f;
    });

    private static int Bit(PauseReason reason) => 1 << (int)reason;

    /// <summary>Some reason holds: the clock stands still.</summary>
    public static bool Paused => reasons != 0;

    public static bool Has(PauseReason reason) => (reasons & Bit(reason)) != 0;

    /// <summary>The reasons that hold now, in their order (for logs and tests).</summary>
    public static IEnumerable<PauseReason> Reasons
    {
        get
        {
            foreach (PauseReason r in Enum.GetValues<PauseReason>())
                if (Has(r)) yield return r;
        }
    }

    /// <summary><paramref name="reason"/> holds from now on; the first reason stops the clock. A reason that holds already changes nothing.</summary>
    public static void Add(PauseReason reason)
    {
        if (Has(reason)) return;
        if (reasons == 0) runningScale = Time.timeScale;
        reasons |= Bit(reason);
        Time.timeScale = 0f;
        Debug.Log("RoundPause: " + reason + " pauses (" + string.Join(", ", Reasons) + ")");
    }

    /// <summary><paramref name="reason"/> no longer holds; when no other does, the clock runs again at its earlier scale.</summary>
    public static void Remove(PauseReason reason)
    {
        if (!Has(reason)) return;
        reasons &= ~Bit(reason);
        if (reasons == 0) Time.timeScale = runningScale;
        Debug.Log("RoundPause: " + reason + " ends (" + (reasons == 0 ? "the clock runs" : string.Join(", ", Reasons) + " still hold") + ")");
    }

    /// <summary>
    /// The player leaves the round (retry, home): the pause dialog's reason ends and the clock runs at its normal
    /// speed once no other reason holds.
    /// </summary>
    public static void LeaveRound()
    {
        runningScale = 1f;
        if (Has(PauseReason.PauseDialog)) Remove(PauseReason.PauseDialog);
        else if (reasons == 0) Time.timeScale = 1f;
    }
}
