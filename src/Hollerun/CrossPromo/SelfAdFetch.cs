using System.Text;
using Hollerun.Util;

namespace Hollerun.CrossPromo;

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
