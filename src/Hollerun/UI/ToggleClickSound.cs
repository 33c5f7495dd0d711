
namespace Hollerun.UI;

/// <summary>
/// Plays the click when the player flips the toggle. Panels set their toggles from the stored switches on their
/// first frame; those changes come from code, so the sound is armed only after that first frame has passed.
/// </summary>
public sealed class ToggleClickSound : Component
{
    public AudioSource? click;
    private bool armed;

    protected override void Awake() => GetComponent<Toggle>()?.onValueChanged.AddListener(Changed);

    protected override void LateUpdate() => armed = true;

    protected override void Renew() => armed = false;

    private void Changed(bool isOn)
    {
        if (armed && click is not null) click.PlayOneShot(click.clip);
    }
}
