using System.Numerics;

namespace Hollerun.Engine.UI;

public sealed class Button : Selectable
{
    public UiEvent onClick { get; } = new();

    internal override void Activate() => onClick.Invoke();
}
