using System.Collections;
using Hollerun.Data;
using Hollerun.Util;

namespace Hollerun.CrossPromo;

/// <summary>
/// The picture cache: queued addresses are downloaded strictly one after another, in queue order, and each is
/// stored in the data folder's "cache" folder under the MD5 of its address. The network and the file work never
/// run on the frame: the routine only polls.
/// </summary>
public sealed class AssetDownloader : Singleton<AssetDownloader>
{
    /// <summary>A promotion picture or icon larger than this is refused.</summary>
    public const int MaxPictureBytes = 4 * 1024 * 1024;

    /// <summary>Downloads waiting at most; more are refused (a catalogue that lists thousands of pictures).</summary>
    public const int MaxQueued = 400;

    private readonly List<KeyValuePair<string, Callback<string>?>> taskList = new();
    private bool isRunning;
    private Task? tidying;

    /// <summary>
    /// A download being written goes to "HASH.part-GUID" first and is renamed over "HASH" when whole; a game killed in
    /// between leaves the part behind. Those are removed by a worker when the service starts, before this run
    /// writes any (so none of its own is taken for one); they are never read as pictures.
    /// </summary>
    protected override void Awake()
    {
        var folder = CacheFolder;
        tidying = tidyingFolder == folder && startTidying is not null ? startTidying : Workers.Run(() => RemoveParts(folder));
    }

    private static Task? startTidying;
    private static string? tidyingFolder;

    /// <summary>Why nothing is written to the cache in this run (its name is taken by something that is not our folder), or null.</summary>
    private static string? cacheRefused;

    // A new world has tidied nothing yet.
    static AssetDownloader() => Runtime.OnInstall(() =>
    {
        startTidying = null;
        tidyingFolder = null;
        cacheRefused = null;
    });

    /// <summary>
    /// Removes the partial downloads an earlier run left in the cache of <paramref name="dataPath"/>, on a worker, when
    /// the game starts: every run does it, whether a catalogue comes or not (the service, started only by a catalogue,
    /// then waits for this instead of tidying again). Only for a game that holds the data folder's lock, since another
    /// game's downloads in progress look the same.
    /// </summary>
    public static void TidyWhenTheGameStarts(string dataPath)
    {
        var folder = dataPath + "/cache";
        // The cache is a folder of the data folder's own: a link there would have the pictures written elsewhere.
        var name = dataPath + "/cache";
        if (OwnFile.IsLink(name) || (Path.Exists(name) && !Directory.Exists(name)))
        {
            var what = OwnFile.IsLink(name) ? "a symbolic link" : OwnFile.Refusal(name) ?? "not a folder";
            try { Debug.LogError(name + " was " + what + "; it was moved aside as " + OwnFile.MoveAside(name, ".unusable-")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                cacheRefused = name + " is " + what + " and cannot be moved aside (" + e.Message + ")";
                Debug.LogError(cacheRefused + "; no picture is cached in this run");
            }
        }
        tidyingFolder = folder;
        startTidying = Workers.Run(() => RemoveParts(folder));
    }

    /// <summary>Deletes the partial downloads left in <paramref name="folder"/>; how many.</summary>
    internal static int RemoveParts(string folder)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(folder, "*" + Utils.PartSuffix + "*"))
            {
                if (!Utils.IsPartName(Path.GetFileName(file))) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException) { }
        return removed;
    }

    internal int QueuedCount => taskList.Count;
    internal bool IsRunning => isRunning;
    /// <summary>Done when the partial downloads of earlier runs are removed.</summary>
    internal Task Tidied => tidying ?? Task.CompletedTask;

    /// <summary>The folder that holds every cached picture.</summary>
    public static string CacheFolder => Utils.GetDataPath() + "/cache";

    /// <summary>Where the picture of <paramref name="url"/> is kept, whether or not it is there yet.</summary>
    public static string CacheFilePath(string url) => CacheFolder + "/" + Utils.Md5Sum(url);

    public void StartDownload(string url, Callback<string>? callback)
    {
        if (taskList.Count >= MaxQueued)
        {
            Debug.LogWarning("StartDownload " + SelfAdDefine.Clip(url) + " refused: " + MaxQueued + " downloads are waiting already");
            return;
        }
        taskList.Add(new KeyValuePair<string, Callback<string>?>(url, callback));
        if (isRunning) return;
        isRunning = true;
        StartCoroutine(DownloadAsset());
    }

    public string GetCachedAssetFilePath(string url)
    {
        var path = CacheFilePath(url);
        return Utils.isFileExists(path) ? path : "";
    }

    public bool IsAssetCached(string url) => Utils.isFileExists(CacheFilePath(url));

    public IEnumerator DownloadAsset()
    {
        while (true)
        {
            if (taskList.Count == 0)
            {
                isRunning = false;
                yield break;
            }
            var (url, callback) = taskList[0];
            taskList.RemoveAt(0);
            var request = WebRequest.Get(url);
            while (!request.isDone) yield return null;
            Debug.Log("DownloadAsset " + SelfAdDefine.Clip(url) + " error = " + (request.error ?? ""));
            if (request.error is not null) continue;

            var bytes = request.bytes;
            if (bytes.Length > MaxPictureBytes)
            {
                Debug.LogWarning("DownloadAsset " + SelfAdDefine.Clip(url) + " skipped: " + bytes.Length + " bytes, more than " + MaxPictureBytes);
                continue;
            }
            if (cacheRefused is not null)
            {
                Debug.LogWarning("DownloadAsset " + SelfAdDefine.Clip(url) + " skipped: " + cacheRefused);
                continue;
            }
            // Checked and written by a worker; only a picture the game can show is kept, anything else would count
            // as cached for good.
            var folder = CacheFolder;
            var tidied = Tidied;
            var store = Workers.Run(() =>
            {
                // The tidying was handed to the scheduler first, so it is done or running; it never fails.
                tidied.Wait();
                return Store(folder, url, bytes);
            });
            while (!store.IsCompleted) yield return null;
            var (path, problem, picture) = store.IsCompletedSuccessfully ? store.Result : (CacheFilePath(url), "the store failed", null);
            Debug.Log("CreateFile file path = " + path);
            Debug.Log("CreateFile folder = " + Utils.FolderOf(path));
            if (problem is not null)
            {
                Debug.LogWarning("DownloadAsset " + SelfAdDefine.Clip(url) + " skipped: " + problem);
                continue;
            }
            // Decoded once: the check's picture is the one shown.
            if (picture is not null) PromoPictures.Keep(path, picture);
            if (callback is not null) callback(path);
        }
    }

    /// <summary>
    /// Checks that the bytes are a picture within the limits and writes them; the problem, or null, and the picture as
    /// the check decoded it (premultiplied for upload when the host draws pictures), to be shown without decoding it again.
    /// </summary>
    private static (string path, string? problem, Texture2D? picture) Store(string folder, string url, byte[] bytes)
    {
        var path = folder + "/" + Utils.Md5Sum(url);
        if (bytes.Length == 0) return (path, "the body is empty", null);
        var picture = Texture2D.Decode(Utils.FileAddress(path), bytes, Utils.MaxPictureSide, forUpload: HostCapabilities.DrawsPictures);
        if (picture is null)
            return (path, "not a PNG or JPEG picture of at most " + Utils.MaxPictureSide + " pixels a side", null);
        // A JPEG cut short still decodes (grey where data is missing): only a whole one is kept.
        if (JpegCheck.IsJpeg(bytes) && JpegCheck.Problem(bytes) is { } cut) return (path, "a JPEG picture that is not whole: " + cut, null);
        var error = Utils.WriteWholeFile(path, bytes);
        return (path, error is null ? null : "cannot write " + path + ": " + error, error is null ? picture : null);
    }
}
