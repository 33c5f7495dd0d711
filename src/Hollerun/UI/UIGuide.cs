namespace Hollerun.UI;

/// <summary>The first-run tutorial dialog of the menu.</summary>
public sealed class UIGuide : UIDialog
{
    public void ShowUIGuide() => Show(true, null, null);
}
