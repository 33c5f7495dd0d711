using Hollerun.Game;

namespace Hollerun.Voice;

/// <summary>
/// A voice for players without a microphone: Space talks (a level in the running band), Up shouts (a level in the
/// leaping band). The levels follow the live thresholds, so the slider does not change what the keys do.
/// </summary>
public sealed class KeyboardVoice(World world) : GeneratedMicrophone
{
    private readonly LiveRound round = new(world);

    public override string Name => "keyboard";

    protected override float Level()
    {
        bool shout = world.Input.GetKey(KeyCode.UpArrow) || world.Input.GetKey(KeyCode.W);
        bool talk = world.Input.GetKey(KeyCode.Space);
        if (!shout && !talk) return 0f;
        // Before the first measured frame (or outside a round) the thresholds of the slider's start apply.
        var r = round.HasThresholds ? round.Runner! : null;
        float min = r?.minVal ?? 6f, max = r?.maxVal ?? 16f, sensitivity = r?.sensitivity ?? 100f;
        return shout ? max * 1.5f / sensitivity : (min + max) * 0.5f / sensitivity;
    }
}
