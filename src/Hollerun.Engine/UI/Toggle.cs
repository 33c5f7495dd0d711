using System.Numerics;

namespace Hollerun.Engine.UI;

/// <summary>An on/off switch; its value-changed event fires whenever the value changes, from the pointer or from code.</summary>
public sealed class Toggle : Selectable
{
    private bool on = true;

    public UiEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without notifying the listeners (scene set-up).</summary>
    public void SetIsOnWithoutNotify(bool value) => on = value;

    internal override void Activate() => isOn = !isOn;

    internal override void SaveBuilt(ref BuiltState s) { base.SaveBuilt(ref s); s.b1 = on; s.n2 = onValueChanged.Count; }
    internal override void RestoreBuilt(in BuiltState s) { base.RestoreBuilt(in s); on = s.b1; onValueChanged.KeepFirst(s.n2); }
}
