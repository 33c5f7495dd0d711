using System.Text;

namespace Hollerun.CrossPromo;

/// <summary>One gift icon of the catalogue.</summary>
public sealed class SelfAdIconData
{
    public string icon;
    /// <summary>The remote address until the picture is cached, then its local path.</summary>
    public string iconUrl;
    public int priority;
    /// <summary>Package name of the app the icon stands for; "" for an icon of no particular app.</summary>
    public string id;
    public bool isLoaded;

    public SelfAdIconData(string icon, int priority, string id)
    {
        this.icon = icon;
        this.priority = priority;
        this.id = id;
        iconUrl = AddressOf(icon);
        isLoaded = false;
    }

    /// <summary>The remote address of the icon named <paramref name="icon"/>.</summary>
    internal static string AddressOf(string icon) => SelfAdDefine.icon_url + SelfAdDefine.EncodeFileName(icon);

    public void FetchPicture()
    {
        if (!SelfAdDefine.IsUsableFileName(icon))
        {
            Debug.LogWarning("SelfAdIconData " + SelfAdDefine.Clip(icon, 80) + " skipped: " + SelfAdDefine.UnusableNameReason);
            return;
        }
        SelfAdFetch.Fetch(iconUrl, path =>
        {
            iconUrl = path;
            isLoaded = true;
        });
    }

    public bool IsLoaded() => isLoaded;
}
