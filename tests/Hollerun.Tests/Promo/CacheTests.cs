/*
 * Tests how promotion pictures are fetched, stored and shown, using a PromoRig that holds a local
 * server, a cache folder and a downloader. StartDownload queues an address; the downloader takes
 * the queue one item at a time, writes each picture under the MD5 of its address and then calls
 * back with the path. Utils.SetTexture later puts such a file on an image, using the picture
 * already decoded during the download if it was kept. Downloads and routines advance only while
 * frames are stepped, so tests wait with StepUntil.
 */
using System.Numerics;
using Hollerun.CrossPromo;
using Hollerun.Util;

namespace Hollerun.Tests.Promo;

/// <summary>The picture cache against a configuration server on the loopback address.</summary>
public sealed class CacheTests
{
    /// <summary>
    /// The "ü" case fixes the encoding: UTF-8 turns it into two bytes, and another encoding would
    /// give another name, so cached files would no longer be found.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("ü", "c03410a5204b21cd8229ff754688d743")]
    [InlineData("http://127.0.0.1:8000/remote_config/pic/moonhopper_p1.jpg", "d1ee9f5cf85763a9f30c320839161b85")]
    public void Cache_names_are_the_md5_of_the_utf8_address_in_lower_case_hex(string text, string md5) =>
        Assert.Equal(md5, Utils.Md5Sum(text));

    [Fact]
    public void Queued_addresses_download_one_at_a_time_in_queue_order_and_call_back_in_that_order()
    {
        using var rig = new PromoRig();
        rig.Bare();
        // The delay keeps each request open for a while, so overlapping requests would show up in
        // the server's peak count.
        foreach (var name in new[] { "a.png", "b.png", "c.png" })
            rig.Server.Set("/" + name, new Answer(200, PromoRig.Png(3, 2), DelaySeconds: 0.05));
        var called = new List<string>();
        _ = rig.Downloader; // started, its folder tidied, before the work is held
        var held = rig.Hold();

        // Queued in an order that is neither alphabetical nor the order the server was set up in,
        // so a match below can only come from the queue.
        foreach (var name in new[] { "c.png", "a.png", "b.png" })
            rig.Downloader.StartDownload(rig.Server.Base + name, path => called.Add(name + " " + path));
        rig.StepUntil(() =>
        {
            // One piece of work at a time (a request, or the check and write of what it brought) is outstanding.
            Assert.InRange(held.Count, 0, 1);
            // Held work runs only here. Each pass therefore sees what the downloader has
            // outstanding before any of it is finished.
            held.RunAll();
            return rig.DownloadsDone;
        }, "the queue");

        Assert.Equal(new[] { "/c.png", "/a.png", "/b.png" }, rig.Server.Requests);
        Assert.Equal(1, rig.Server.MostAtOnce);
        Assert.Equal(new[] { "c.png", "a.png", "b.png" }.Select(n => n + " " + AssetDownloader.CacheFilePath(rig.Server.Base + n)), called);
        // The stored name is the bare hash without an extension, and the bytes are exactly those
        // the server sent.
        foreach (var n in new[] { "a.png", "b.png", "c.png" })
            Assert.Equal(PromoRig.Png(3, 2), File.ReadAllBytes(Path.Combine(rig.CacheDir, Utils.Md5Sum(rig.Server.Base + n))));
    }

    [Fact]
    public void The_same_address_queued_twice_is_downloaded_twice_and_both_callbacks_get_the_same_path()
    {
        using var rig = new PromoRig();
        rig.Bare();
        rig.Server.Set("/a.png", Answer.Bytes(PromoRig.Png(2, 2)));
        var paths = new List<string>();

        // Addresses are not merged: the second entry makes its own request and writes the same
        // file again, hence two log lines for one path.
        rig.Downloader.StartDownload(rig.Server.Base + "a.png", paths.Add);
        rig.Downloader.StartDownload(rig.Server.Base + "a.png", paths.Add);
        rig.StepUntil(() => rig.DownloadsDone, "the queue");

        Assert.Equal(new[] { "/a.png", "/a.png" }, rig.Server.Requests);
        Assert.Equal(2, paths.Count);
        Assert.Equal(paths[0], paths[1]);
        Assert.Equal(2, rig.Log.CountOf("CreateFile file path = " + paths[0]));
    }

    [Fact]
    public void A_failure_in_the_middle_of_the_queue_drops_only_that_download()
    {
        using var rig = new PromoRig();
        rig.Bare();
        rig.Server.Set("/a.png", Answer.Bytes(PromoRig.Png(2, 2)));
        rig.Server.Set("/c.png", Answer.Bytes(PromoRig.Png(2, 2)));
        var called = new List<string>();

        // b.png was never given to the server, so it answers 404. Each callback captures its own
        // name, which makes a missing call visible in the list.
        foreach (var name in new[] { "a.png", "b.png", "c.png" })
            rig.Downloader.StartDownload(rig.Server.Base + name, _ => called.Add(name));
        rig.StepUntil(() => rig.DownloadsDone, "the queue");

        Assert.Equal(new[] { "a.png", "c.png" }, called);
        // An empty string, not null, is the answer for an address that is not cached.
        Assert.Equal("", rig.Downloader.GetCachedAssetFilePath(rig.Server.Base + "b.png"));
        Assert.False(rig.Downloader.IsAssetCached(rig.Server.Base + "b.png"));
        Assert.Contains(rig.Log.Lines, l => l.Text.StartsWith("DownloadAsset " + rig.Server.Base + "b.png error = HTTP/1.1 404", StringComparison.Ordinal));
    }

    /// <summary>A game killed between writing a picture and renaming it leaves "HASH.part-GUID"; the next start removes it.</summary>
    [Fact]
    public async Task Partial_downloads_left_by_a_killed_game_are_removed_at_the_next_start_and_never_taken_for_pictures()
    {
        using var rig = new PromoRig();
        rig.Bare();
        var url = rig.Server.Base + "a.png";
        Directory.CreateDirectory(rig.CacheDir);
        // One leftover belongs to the address downloaded later, the other to an unrelated one, so
        // the tidying cannot depend on what is requested.
        var parts = new[] { Utils.Md5Sum(url) + ".part-" + Guid.NewGuid().ToString("N"), Utils.Md5Sum("other") + ".part-" + Guid.NewGuid().ToString("N") };
        foreach (var part in parts) File.WriteAllBytes(Path.Combine(rig.CacheDir, part), PromoRig.Png(2, 2));
        // Each of these fails the pattern in one respect: a finished picture with no suffix, a
        // name that does not start with a hash, and a suffix that is not a GUID. They must
        // survive.
        var kept = new[] { Utils.Md5Sum("cached"), "notes.part-1", Utils.Md5Sum("x") + ".part-" + "NOT-A-GUID" };
        foreach (var name in kept) File.WriteAllBytes(Path.Combine(rig.CacheDir, name), [1, 2, 3]);

        // First use of the downloader, which starts the tidying, so the files above have to exist
        // by now. The leftover for this address is not reported as cached.
        Assert.Equal("", rig.Downloader.GetCachedAssetFilePath(url));
        await rig.Downloader.Tidied.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        // Both sides are sorted, because the order in which a folder lists its files is not
        // guaranteed.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(rig.CacheDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The server's picture is 3 by 2 while the leftover was 2 by 2, so the final comparison
        // proves that the bytes came from the new download.
        rig.Server.Set("/a.png", Answer.Bytes(PromoRig.Png(3, 2)));
        string? got = null;
        rig.Downloader.StartDownload(url, p => got = p);
        rig.StepUntil(() => got is not null, "the download");
        Assert.Equal(PromoRig.Png(3, 2), File.ReadAllBytes(got!));
    }

    [Fact]
    public void After_the_queue_has_drained_a_new_download_starts_a_new_routine()
    {
        using var rig = new PromoRig();
        rig.Bare();
        rig.Server.Set("/a.png", Answer.Bytes(PromoRig.Png(2, 2)));
        rig.Server.Set("/b.png", Answer.Bytes(PromoRig.Png(2, 2)));
        string? got = null;
        // The callback may be null; the download still runs and drains from the queue.
        rig.Downloader.StartDownload(rig.Server.Base + "a.png", null);
        rig.StepUntil(() => rig.DownloadsDone, "the first download");
        Assert.False(rig.Downloader.IsRunning);
        Assert.Equal("", rig.Downloader.GetCachedAssetFilePath(rig.Server.Base + "b.png"));

        // Work is held so that the new routine can be seen running before it has a chance to
        // finish, and is then released to complete within the frames.
        var held = rig.Hold();
        rig.Downloader.StartDownload(rig.Server.Base + "b.png", p => got = p);
        Assert.True(rig.Downloader.IsRunning);
        held.ReleaseTo(InFrameScheduler.Instance);
        rig.StepUntil(() => got is not null, "the second download");

        Assert.Equal(rig.DataDir + "/cache/" + Utils.Md5Sum(rig.Server.Base + "b.png"), rig.Downloader.GetCachedAssetFilePath(rig.Server.Base + "b.png"));
        Assert.Equal(got, rig.Downloader.GetCachedAssetFilePath(rig.Server.Base + "b.png"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetTexture_shows_a_cached_picture_over_its_whole_size_with_the_pivot_bottom_left(bool withScheme)
    {
        using var rig = new PromoRig();
        var (t, canvas) = UI.Screens.Bare();
        Runtime.World.Application.persistentDataPath = rig.DataDir;
        var path = rig.CachePicture("http://example.invalid/p.png", 5, 7);
        // The image is 50 by 70 on screen, while the picture is 5 by 7, so the sizes checked below
        // can only come from the file.
        var image = Scenes.UiKit.Picture(canvas.transform, "Pic", "icon_play", new Vector2(0.5f, 0.5f), new Vector2(50, 70));
        var before = image.sprite;
        var host = canvas.AddComponent<RoutineHost>();

        // The same file is given once as a plain path and once as a file address; both must load
        // and log the same address.
        host.StartCoroutine(Utils.SetTexture(image, withScheme ? new Uri(path).AbsoluteUri : path));
        t.StepUntil(() => image.sprite != before, "the picture");

        Assert.NotSame(before, image.sprite);
        Assert.Equal((5, 7), (image.sprite!.texture.width, image.sprite.texture.height));
        Assert.Equal(Vector2.Zero, image.sprite.pivot);
        // This line is logged with nothing after the equals sign when a file is read successfully,
        // so it is evidence that the file was opened. The test of downloaded pictures relies on
        // its absence.
        Assert.True(t.World.Log.Contains("SetTexture " + new Uri(path).AbsoluteUri + " error = "));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_downloaded_picture_is_shown_as_its_check_decoded_it_without_reading_its_file_again(bool drawsPictures)
    {
        using var rig = new PromoRig();
        rig.Bare();
        HostCapabilities.DrawsPictures = drawsPictures;
        rig.Server.Set("/p.png", Answer.Bytes(PromoRig.Png(6, 4)));
        string? path = null;
        rig.Downloader.StartDownload(rig.Server.Base + "p.png", p => path = p);
        rig.StepUntil(() => rig.DownloadsDone, "the download");
        // Fetched before the file is overwritten, so the object can be compared with the one shown
        // later.
        var checkedPicture = PromoCache(path!);
        // Ready to go up in a window; only its bytes headless.
        Assert.Equal(drawsPictures ? PictureState.Ready : PictureState.Encoded, checkedPicture.State);
        // The file is no longer read: what is shown is the picture the check decoded.
        File.WriteAllText(path!, "not read again");

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var image = Scenes.UiKit.Picture(canvas.transform, "Pic", "icon_play", new Vector2(0.5f, 0.5f), new Vector2(60, 40));
        var routine = canvas.gameObject.AddComponent<RoutineHost>().StartCoroutine(Utils.SetTexture(image, path!));
        rig.StepUntil(() => routine.IsDone, "the picture routine");

        // The same object, not merely an equal picture, so nothing was decoded a second time from
        // the file.
        Assert.Same(checkedPicture, image.sprite!.texture);
        Assert.False(rig.Log.Contains("SetTexture " + Utils.FileAddress(path!) + " error = "));
        // Four values for each pixel: 6 * 4 * 4 = 96. This holds in the headless case too, where
        // the picture was still encoded after its check.
        Assert.Equal(6 * 4 * 4, image.sprite.texture.Pixels.Length);
    }

    /// <summary>
    /// Returns the picture that the download kept for this path, and fails the test if there is
    /// none.
    /// </summary>
    private static Texture2D PromoCache(string path)
    {
        var kept = PromoPictures.Find(path);
        Assert.NotNull(kept);
        return kept;
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a picture")]
    public void SetTexture_leaves_the_image_as_it_was_when_the_file_cannot_be_shown(string kind)
    {
        using var rig = new PromoRig();
        var (t, canvas) = UI.Screens.Bare();
        Runtime.World.Application.persistentDataPath = rig.DataDir;
        var path = Path.Combine(rig.DataDir, "cache", "x");
        // In the missing case not even the cache folder is created; in the other, the file exists
        // but holds text.
        if (kind != "missing")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "<html>hello</html>");
        }
        var image = Scenes.UiKit.Picture(canvas.transform, "Pic", "icon_play", new Vector2(0.5f, 0.5f), new Vector2(50, 70));
        var before = image.sprite;
        var routine = canvas.AddComponent<RoutineHost>().StartCoroutine(Utils.SetTexture(image, path));
        // Waits for the routine to end, since the sprite change that the successful case waits for
        // never comes here.
        t.StepUntil(() => routine.IsDone, "the end of the routine");

        Assert.True(routine.IsDone);
        Assert.Same(before, image.sprite);
    }
}

/// <summary>A component that only runs routines started on it.</summary>
public sealed class RoutineHost : Component
{
}
