using Hollerun.Engine;

namespace Hollerun.Game;

/// <summary>
/// A voice for players without a microphone: Space talks (a level in the running band), Up shouts (a level in the
/// leaping band). The levels follow the live thresholds, so the slider does not change what the keys do.
/// </summary>
public sealed class KeyboardVoice(World world) : GeneratedMicrophone
{
    public override string Name => "keyboard";

    /// <summary>Loudness thresholds of the running round, in loudness units, and the sensitivity that scales them.</summary>
    public static Func<(float min, float max, float sensitivity)?>? Thresholds { get; set; }

    protected override float Level()
    {
        var t = Thresholds?.Invoke() ?? (6f, 16f, 100f);
        bool shout = world.Input.GetKey(KeyCode.UpArrow) || world.Input.GetKey(KeyCode.W);
        bool talk = world.Input.GetKey(KeyCode.Space);
        if (shout) return t.max * 1.5f / t.sensitivity;
        if (talk) return (t.min + t.max) * 0.5f / t.sensitivity;
        return 0f;
    }
}
