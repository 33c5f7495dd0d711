/*
 * Raises onClick when the control is activated, and saves its listener count.
 */
using System.Numerics;

namespace Hollerun.Engine.UI;

public sealed class Button : Selectable
{
    public UiEvent onClick { get; } = new();

    internal override void Activate() => onClick.Invoke();

    /// <summary>
    /// The count uses n2 because the base fills n0 and n1.
    /// </summary>
    internal override void SaveBuilt(ref BuiltState s) { base.SaveBuilt(ref s); s.n2 = onClick.Count; }
    internal override void RestoreBuilt(in BuiltState s) { base.RestoreBuilt(in s); onClick.KeepFirst(s.n2); }
}
