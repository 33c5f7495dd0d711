using System.Text;

namespace Hollerun.CrossPromo;

/// <summary>One promotion picture of an app.</summary>
public sealed class SelfAdUnitAsset
{
    public string assetName = "";
    /// <summary>The remote address until the picture is cached, then its local path.</summary>
    public string assetUrl = "";
    public int priority;
    public bool isLoaded { get; set; }

    /// <summary>The remote address of the picture named <paramref name="assetName"/>.</summary>
    internal static string AddressOf(string assetName) => SelfAdDefine.pic_url + SelfAdDefine.EncodeFileName(assetName);

    public void FetchPicture()
    {
        if (!SelfAdDefine.IsUsableFileName(assetName))
        {
            Debug.LogWarning("SelfAdUnitAsset " + SelfAdDefine.Clip(assetName, 80) + " skipped: " + SelfAdDefine.UnusableNameReason);
            return;
        }
        SelfAdFetch.Fetch(assetUrl, path =>
        {
            assetUrl = path;
            isLoaded = true;
        });
    }
}
