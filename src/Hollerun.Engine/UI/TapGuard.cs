namespace Hollerun.Engine.UI;

/// <summary>
/// Keeps the controls under it from taking a press until a moment on the unscaled clock: a window that appears
/// under the player's finger (or while they are about to tap what was there before) takes no tap until it has
/// finished opening. A press that began earlier stays dropped through its release, as phones drop a touch that began
/// before a window appeared. Scripted clicks are not guarded.
/// </summary>
public sealed class TapGuard : Component
{
    /// <summary>The unscaled time from which presses are taken.</summary>
    public double readyAt { get; set; } = double.NegativeInfinity;

    internal override void SaveBuilt(ref BuiltState s) => s.d0 = readyAt;
    internal override void RestoreBuilt(in BuiltState s) => readyAt = s.d0;

    public bool IsReady => gameObject.World.Time.realtimeSinceStartupAsDouble + 1e-6 >= readyAt;

    /// <summary>Takes no press for the next <paramref name="seconds"/> of unscaled time.</summary>
    public void Hold(double seconds) => readyAt = gameObject.World.Time.realtimeSinceStartupAsDouble + Math.Max(0, seconds);
}
