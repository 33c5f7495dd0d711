using System.Numerics;
using Hollerun.Engine;
using Hollerun.Game;

namespace Hollerun.UI;

/// <summary>
/// The screen's notices, one a line on a dark plate: a sound device or microphone that does not work, a microphone
/// that stays silent in a round, and how to play with the keyboard voice. Each screen places the bar where it covers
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
    private string shown = "\0";
    private readonly List<string> lines = new(4);

    public static readonly Color PlateColor = Color.FromHex(0x141A33);
    public static readonly Color TextColor = Color.FromHex(0xFFF6E0);

    /// <summary>The lines on show now (empty when the plate is hidden).</summary>
    public IReadOnlyList<string> Lines => lines;

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var world = gameObject.World;
        lines.Clear();
        Add(world.Audio.Problem);
        var mic = world.Microphone.Source;
        Add(mic.Problem);
        if (runner is not null && !runner.IsDestroyed)
        {
            silentFor = runner.micStarted ? 0 : silentFor + Time.unscaledDeltaTime;
            if (mic.Problem is null && silentFor > 2f) lines.Add(SilentMicrophone);
        }
        if (mic.Problem is null && mic.Name == "keyboard") lines.Add(KeyboardHint);

        var text = string.Join("\n", lines);
        if (text == shown) return;
        shown = text;
        label.text = text;
        plate.gameObject.SetActive(lines.Count > 0);
        var size = plate.sizeDelta;
        plate.sizeDelta = new Vector2(size.X, lines.Count * LineHeight + 2 * Padding);
    }

    private void Add(string? line)
    {
        if (!string.IsNullOrEmpty(line) && !lines.Contains(line)) lines.Add(line);
    }
}
