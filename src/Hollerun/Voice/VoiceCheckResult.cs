using Hollerun.Game;
namespace Hollerun.Voice;

/// <summary>
/// What the voice check found, and what it chose: the slider value, the sensitivity multiplier and steady running
/// (the old slider, the usual sensitivity and no steady running when it changes nothing). The run frames are the
/// talking frames that run with the settings chosen, and those that run with the best settings with steady running
/// and without it (what the choice between them was made on). With steady running chosen the two thresholds are
/// calibrated apart (loudness at the chosen sensitivity and slider, as the voice record stores them).
/// </summary>
public readonly record struct VoiceCheckResult(
    VoiceCheckOutcome Outcome,
    float Slider,
    int RunFrames,
    int TalkFrames,
    int ShoutLeapFrames,
    float NoiseCeiling,
    float TalkPeak,
    float ShoutPeak,
    float Sensitivity = SoundSC.DefaultSensitivity,
    bool Steady = false,
    int SteadyRunFrames = 0,
    int PlainRunFrames = 0,
    float? RunThreshold = null,
    float? LeapThreshold = null)
{
    public bool ChangesSettings => Outcome is VoiceCheckOutcome.Good or VoiceCheckOutcome.ShoutLouder or VoiceCheckOutcome.TalkLouder;

    /// <summary>
    /// The verdict, and for a check that changed the settings a second line on what it did about steady running
    /// and why.
    /// </summary>
    public string Message => ChangesSettings
        ? Verdict + "\n" + VoiceCheck.SteadyText(Steady, Share(SteadyRunFrames), Share(PlainRunFrames))
        : VoiceCheck.MessageOf(Outcome);

    /// <summary>The verdict, with the microphone's gain when the check turned it up (on a line of its own after a long verdict).</summary>
    private string Verdict
    {
        get
        {
            string verdict = VoiceCheck.MessageOf(Outcome);
            if (!(Sensitivity > SoundSC.DefaultSensitivity)) return verdict;
            string turned = VoiceCheck.TurnedUpText(Sensitivity);
            return verdict.Length + turned.Length <= VoiceCheck.LineLength ? verdict + turned : verdict + "\n" + turned.Trim();
        }
    }

    private int Share(int frames) => TalkFrames > 0 ? (int)MathF.Round(100f * frames / TalkFrames) : 0;
}
