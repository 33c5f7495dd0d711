using System.Text;

namespace Hollerun.CrossPromo;

/// <summary>One promotion ready to be shown: the picture's name, the click URL and the picture's local path.</summary>
public sealed class SelfAdUnit
{
    public string assetName = "";
    public string url = "";
    public string texutre = "";
}
