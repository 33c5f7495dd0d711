using System.Numerics;
using Hollerun.Game;

namespace Hollerun.UI;

/// <summary>
/// The screen's notices, one a line on a dark plate: records that are not being saved, a sound device or microphone
/// that does not work, a microphone that stays silent in a round, and how to play with the keyboard voice. Each screen places the bar where it covers
/// neither the course nor other text, and builds it before its dialogs so their dimming covers it.
/// </summary>
public sealed class NoticeBar : Component
{
    public const string SilentMicrophone = "No sound from the microphone yet";
    public const string KeyboardHint = "Keyboard voice: hold Space to talk, Up to shout";
    public const float LineHeight = 28f;
    public const float Padding = 6f;

    /// <summary>The plate (hidden while there is nothing to say) and its label.</summary>
    public RectTransform plate = null!;
    public Text label = null!;

    /// <summary>In a round: the runner, whose microphone is reported when it stays silent.</summary>
    public SoundSC? runner;

    private float silentFor;
    private bool built, lastSilent, lastKeyboard;
    private string? lastAudio, lastMic, lastSave;
    private readonly List<string> lines = new(4);

    public static readonly Color PlateColor = Color.FromHex(0x141A33);
    public static readonly Color TextColor = Color.FromHex(0xFFF6E0);

    /// <summary>The lines on show now (empty when the plate is hidden).</summary>
    public IReadOnlyList<string> Lines => lines;

    protected override void Start() => Refresh();

    protected override void Renew()
    {
        silentFor = 0;
        built = lastSilent = lastKeyboard = false;
        lastAudio = lastMic = lastSave = null;
        lines.Clear();
    }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var world = gameObject.World;
        var mic = world.Microphone.Source;
        string? audioProblem = world.Audio.Problem, micProblem = mic.Problem, saveProblem = world.Preferences.SaveProblem;
        bool silent = false;
        if (runner is not null && !runner.IsDestroyed)
        {
            silentFor = runner.micStarted ? 0 : silentFor + Time.unscaledDeltaTime;
            silent = micProblem is null && silentFor > 2f;
        }
        bool keyboard = micProblem is null && mic.Name == "keyboard";
        // Rebuilt only when something changed: a steady frame allocates nothing.
        if (built && ReferenceEquals(audioProblem, lastAudio) && ReferenceEquals(micProblem, lastMic) && ReferenceEquals(saveProblem, lastSave) &&
            silent == lastSilent && keyboard == lastKeyboard)
            return;
        built = true;
        lastAudio = audioProblem;
        lastMic = micProblem;
        lastSave = saveProblem;
        lastSilent = silent;
        lastKeyboard = keyboard;

        lines.Clear();
        Add(saveProblem);
        Add(audioProblem);
        Add(micProblem);
        if (silent) lines.Add(SilentMicrophone);
        if (keyboard) lines.Add(KeyboardHint);
        label.text = string.Join("\n", lines);
        plate.gameObject.SetActive(lines.Count > 0);
        var size = plate.sizeDelta;
        plate.sizeDelta = new Vector2(size.X, lines.Count * LineHeight + 2 * Padding);
    }

    private void Add(string? line)
    {
        if (!string.IsNullOrEmpty(line) && !lines.Contains(line)) lines.Add(line);
    }
}
