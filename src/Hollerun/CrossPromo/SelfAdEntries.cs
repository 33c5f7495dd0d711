using System.Text;
using Hollerun.Engine;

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

/// <summary>The cache look-up and download that both kinds of entry share.</summary>
internal static class SelfAdFetch
{
    /// <summary>
    /// While a catalogue is taken over: what a worker found in the cache just before, address → cached file ("" for
    /// none), so that the take-over itself touches no disk. Addresses not in it are looked up as usual.
    /// </summary>
    internal static IReadOnlyDictionary<string, string>? Known;

    /// <summary>Looks every address up in the cache (any thread).</summary>
    internal static Dictionary<string, string> LookUp(IEnumerable<string> remotes)
    {
        var known = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var remote in remotes)
        {
            if (known.ContainsKey(remote)) continue;
            var path = AssetDownloader.CacheFilePath(remote);
            known[remote] = Utils.isFileExists(path) ? path : "";
        }
        return known;
    }

    public static void Fetch(string remote, Action<string> arrived)
    {
        var downloader = AssetDownloader.Instance;
        if (downloader is null) return;
        string? path = null;
        if (Known is not null && Known.TryGetValue(remote, out var found)) path = found;
        path ??= downloader.GetCachedAssetFilePath(remote);
        if (path.Length > 0 && (Known is not null || Utils.isFileExists(path)))
        {
            Debug.Log("FetchPicture cached " + path);
            arrived(path);
            return;
        }
        downloader.StartDownload(remote, local =>
        {
            Debug.Log("FetchPicture " + SelfAdDefine.Clip(remote) + " -> " + local);
            arrived(local);
        });
    }
}

/// <summary>One promoted app in one screen orientation.</summary>
public sealed class SelfAdUnitData
{
    /// <summary>Pictures an app may list per orientation; later ones are ignored.</summary>
    public const int MaxPictures = 16;

    public List<SelfAdUnitAsset> assets;
    public List<string> iconAssets;
    public string url;
    public int priority;
    public string id;
    public string title;
    public string desc;
    public bool packageInstalled;

    /// <summary>A picture entry had a malformed priority: the entry is incomplete and the catalogue stops here.</summary>
    internal bool parseStopped;

    public SelfAdUnitData(List<string> picList, string? url, int priority, string? id, string? title, string? desc)
    {
        assets = new List<SelfAdUnitAsset>();
        iconAssets = new List<string>();
        this.url = url ?? "";
        this.priority = priority;
        this.id = id ?? "";
        this.title = title ?? "";
        this.desc = desc ?? "";
        packageInstalled = Utils.IsPackageInstalled(this.id);
        for (int i = 0; i < picList.Count; i++)
        {
            if (assets.Count >= MaxPictures)
            {
                Debug.LogWarning("SelfAdUnitData " + SelfAdDefine.Clip(this.id, 80) + ": only the first " + MaxPictures + " pictures are used");
                break;
            }
            var fields = picList[i].Split(',');
            int weight = 1;
            if (fields.Length >= 2 && !SelfAd.TryPriority(fields[1], out weight))
            {
                Debug.LogWarning("SelfAdUnitData: malformed priority in picture entry \"" + SelfAdDefine.Clip(picList[i], 120) + "\"; the catalogue stops here");
                parseStopped = true;
                return;
            }
            var asset = new SelfAdUnitAsset
            {
                isLoaded = false,
                assetName = fields[0],
                assetUrl = SelfAdUnitAsset.AddressOf(fields[0]),
                priority = weight,
            };
            asset.FetchPicture();
            assets.Add(asset);
        }
    }

    /// <summary>Not installed, with at least one picture in the cache.</summary>
    public bool IsLoaded()
    {
        if (packageInstalled) return false;
        for (int i = 0; i < assets.Count; i++)
            if (assets[i].isLoaded) return true;
        return false;
    }

    /// <summary>A ready picture drawn by weight, with the click URL that names it and the occasion; null when none is ready.</summary>
    public SelfAdUnit? GetAdAsset(string fromAd)
    {
        var pairs = new List<KeyValuePair<long, SelfAdUnitAsset>>();
        long total = 0;
        for (int i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            if (!a.isLoaded) continue;
            total += a.priority;
            pairs.Add(new KeyValuePair<long, SelfAdUnitAsset>(total, a));
        }
        var asset = SelfAd.WeightedDraw(pairs, total);
        if (asset is null) return null;
        var referrer = "utm_source=" + Ads.AdSdk.PackageName + "&utm_campaign=" + asset.assetName + "," + fromAd;
        return new SelfAdUnit
        {
            assetName = asset.assetName,
            url = url + "&referrer=" + EncodeReferrer(referrer),
            texutre = asset.assetUrl,
        };
    }

    /// <summary>
    /// Percent-encodes UTF-8: A–Z, a–z, 0–9 and - _ . ! ~ * ' ( ) stay, every other byte becomes "%" and two
    /// upper-case hexadecimal digits.
    /// </summary>
    public static string EncodeReferrer(string text)
    {
        var sb = new StringBuilder(text.Length * 2);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            bool keep = c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.' or '!' or '~' or '*' or '\'' or '(' or ')';
            if (keep) sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}

/// <summary>One promotion ready to be shown: the picture's name, the click URL and the picture's local path.</summary>
public sealed class SelfAdUnit
{
    public string assetName = "";
    public string url = "";
    public string texutre = "";
}
