namespace Hollerun.Voice;

/// <summary>
/// A text that invites the player to use their voice, or, when the game plays with the keyboard voice instead of a
/// microphone (chosen, or because the microphone is missing or failed), tells how to play with the keys: the player learns it where they first
/// meet the invitation, not only in the round. It can also stand aside while another screen part covers its place.
/// </summary>
public sealed class MicrophoneHint : Component
{
    public Text? label;
    public string withVoice = "";
    public string withoutMicrophone = "";

    /// <summary>While this object is shown the text is hidden (it would peek out from under it).</summary>
    public GameObject? hiddenUnder;

    private bool? shownWithout;

    /// <summary>The game listens to no microphone but to the keyboard voice (a microphone with a problem falls back on it).</summary>
    public static bool NoMicrophone(World world)
    {
        var mic = world.Microphone.Source;
        return mic.Problem is not null || mic.Name == "keyboard";
    }

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (label is null) return;
        bool covered = hiddenUnder is not null && !hiddenUnder.IsDestroyed && hiddenUnder.activeInHierarchy;
        if (label.enabled == covered) label.enabled = !covered;
        bool without = NoMicrophone(gameObject.World);
        if (without == shownWithout) return;
        shownWithout = without;
        label.text = without ? withoutMicrophone : withVoice;
    }
}
