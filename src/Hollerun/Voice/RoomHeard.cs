using Hollerun.Data;

namespace Hollerun.Voice;

/// <summary>
/// What the menu learnt about the room in this run, for a round that has no voice check to go by: whether the menu
/// was shown (a round started with <c>--scene GameScene</c> keeps the usual mode), and the room's level the voice
/// check heard while it was open (the speech level at the usual sensitivity; null when it heard none).
/// </summary>
/// <remarks>
/// A round with a real voice whose steady running nobody chose yet (the check skipped, or never met) plays with
/// steady running after the menu: the runner follows the held speech level above the room's floor, which the round
/// follows from its first frame (from this level when the check heard the room), with the running threshold
/// <see cref="RoomMargin"/> times the room and the usual leap threshold of the slider.
/// </remarks>
public sealed class RoomHeard : Singleton<RoomHeard>
{
    /// <summary>The running threshold from the room alone: this many times its level (the round's floor margin).</summary>
    public const float RoomMargin = RoomFloor.Margin;

    /// <summary>The lowest running threshold from the room alone: a digitally silent room still needs a sound to run.</summary>
    public const float MinRun = 0.3f;

    public bool MenuShown { get; private set; }
    public float? Level { get; private set; }

    public void ShowedMenu() => MenuShown = true;

    /// <summary>The room's level heard on the menu (a level that is not a number or below zero is ignored).</summary>
    public void Heard(float level)
    {
        if (float.IsFinite(level) && level >= 0) Level = level;
    }

    /// <summary>
    /// Thresholds from the room alone for a round at <paramref name="sensitivity"/> and slider value
    /// <paramref name="slider"/>: running from <see cref="RoomMargin"/> times the room heard (at least
    /// <see cref="MinRun"/>), leaping from the usual threshold of the slider.
    /// </summary>
    public VoiceThresholds Thresholds(float sensitivity, float slider)
    {
        float gain = sensitivity / Game.SoundSC.DefaultSensitivity;
        float leap = Game.SoundSC.MaxValFor(slider);
        float run = Math.Min(MathF.Max((Level ?? 0) * gain * RoomMargin, MinRun), leap * 0.5f);
        return new VoiceThresholds(run, leap, Math.Clamp(slider, 0.01f, 1f));
    }
}
