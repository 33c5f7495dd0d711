
namespace Hollerun.Game;

/// <summary>
/// The runner of the round now playing, looked up once per round rather than every frame (the voices that read the
/// game's state ask for it on every captured frame).
/// </summary>
internal sealed class LiveRound(World world)
{
    private SoundSC? runner;

    /// <summary>The live round's runner, or null outside a round; a new one is found after each scene load.</summary>
    public SoundSC? Runner
    {
        get
        {
            if (!EngineObject.IsAlive(runner)) runner = world.FindObjectOfType<SoundSC>(includeInactive: false);
            return runner;
        }
    }

    /// <summary>True while the runner exists and the round has measured its thresholds at least once.</summary>
    public bool HasThresholds => Runner is { maxVal: > 0 };
}
