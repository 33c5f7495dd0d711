using System.Text;
using Hollerun.Util;

namespace Hollerun.CrossPromo;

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
