using System.Diagnostics;

namespace Hollerun.EndToEnd.Tests;

/// <summary>
/// Each file the game opens in its data folder, found as something else: a folder, a symbolic link to a file
/// outside the folder, a link to nothing, a FIFO. Whatever it is, the game starts and ends without a hang, writes
/// nothing outside the folder through it, creates nothing a link points to, loses nothing that was in a folder, and
/// says in one line what it did; the one-instance guard stays on.
/// </summary>
public sealed class DataFolderEntryTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static readonly string[] Entries = ["hollerun.lock", "preferences.json", "preferences.json.tmp", "host-events.jsonl"];
    public static readonly string[] Kinds = ["folder", "link to a file outside", "link to a folder outside", "dangling link", "FIFO"];

    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string>();
        foreach (var entry in Entries)
            foreach (var kind in Kinds) rows.Add(entry, kind);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task An_entry_that_is_not_a_regular_file_is_never_followed_and_never_hangs(string entry, string kind)
    {
        if (!OperatingSystem.IsLinux() && kind == "FIFO") Assert.Skip("FIFOs are made with mkfifo here");
        using var app = new AppProcess();
        var outside = Directory.CreateTempSubdirectory("hollerun-outside-").FullName;
        try
        {
            var precious = Path.Combine(outside, "precious.txt");
            File.WriteAllText(precious, "not the game's\n");
            var nowhere = Path.Combine(outside, "made-through-a-link");
            var path = app.PathInData(entry);
            switch (kind)
            {
                case "folder":
                    Directory.CreateDirectory(path);
                    File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
                    break;
                case "link to a file outside": File.CreateSymbolicLink(path, precious); break;
                case "link to a folder outside": Directory.CreateSymbolicLink(path, outside); break;
                case "dangling link": File.CreateSymbolicLink(path, nowhere); break;
                default: MakeFifo(path); break;
            }
            var args = new List<string> { "--headless", "--frames", "30", "--mic", "none" };
            if (entry == "host-events.jsonl")
            {
                var host = Path.Combine(outside, "host.json");
                File.WriteAllText(host, "{\"params\": {\"ad_provider\": \"admob\"}}");
                args.AddRange(["--host", host]);
            }

            var run = await app.RunAsync(args, Timeout);

            Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
            run.Summary();
            Assert.Equal("not the game's\n", File.ReadAllText(precious));
            Assert.Empty(Directory.GetFileSystemEntries(outside).Select(Path.GetFileName).Except(["precious.txt", "host.json"]));
            Assert.False(File.Exists(nowhere) || Directory.Exists(nowhere), "the game created what a link pointed to\n" + run.Describe());
            if (kind == "folder")
                Assert.Single(Directory.GetFiles(app.DataDir, "keep.txt", SearchOption.AllDirectories), f => File.ReadAllText(f) == "mine");
            Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
            var what = kind switch { "folder" => "a directory", "FIFO" => "a FIFO", _ => "a symbolic link" };
            var expected = entry switch
            {
                "hollerun.lock" => path + " was " + what + "; it was moved aside as " + path + ".unusable-",
                "preferences.json" => "Preferences could not be read: not a regular file (" + what + "); kept as " + path + ".unreadable-",
                "preferences.json.tmp" => kind == "folder" ? path + " was a directory; it was moved aside as " + path + ".unreadable-" : null,
                _ => "host: cannot write " + path + ": " + path + " is not a regular file (" + what + "); host calls are not recorded",
            };
            if (expected is null) Assert.Empty(run.StderrLines()); // a leftover at the temporary name is removed without a word
            else Assert.StartsWith("hollerun: " + expected, Assert.Single(run.StderrLines()), StringComparison.Ordinal);

            // The records were saved as a file of the folder's own, and nothing is left at the temporary names.
            Assert.True(new FileInfo(app.PathInData("preferences.json")) is { Exists: true, LinkTarget: null }, run.Describe());
            Assert.False(Path.Exists(app.PathInData("preferences.json.tmp")) || Path.Exists(app.PathInData("preferences.json.tmp2")));
            if (entry == "hollerun.lock") await AssertGuarded(app);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// Partial downloads a killed game left in the cache are removed by the next run, whatever it does: they used to
    /// stay until a run took a catalogue over. The cached pictures beside them stay.
    /// </summary>
    [Theory]
    [InlineData("a plain run")]
    [InlineData("a run whose catalogue fails")]
    public async Task Partial_downloads_left_by_a_killed_game_are_removed_by_the_next_run(string run)
    {
        using var app = new AppProcess();
        var cache = app.PathInData("cache");
        Directory.CreateDirectory(cache);
        var hash = new string('a', 32);
        File.WriteAllBytes(Path.Combine(cache, hash), [1, 2, 3]);
        for (int i = 0; i < 5; i++) File.WriteAllBytes(Path.Combine(cache, hash + ".part-" + Guid.NewGuid().ToString("N")), new byte[2 * 1024 * 1024]);
        var args = new List<string> { "--headless", "--frames", "120", "--mic", "none" };
        if (run == "a run whose catalogue fails")
        {
            var host = app.PathInData("host.json");
            File.WriteAllText(host, "{\"params\": {\"ad_provider\": \"own=1\"}, \"config_server\": \"http://127.0.0.1:9/\"}");
            args.AddRange(["--host", host]);
        }

        var result = await app.RunAsync(args, Timeout);

        Assert.True(result.ExitCode == 0 && !result.TimedOut, result.Describe());
        Assert.Equal([hash], Directory.GetFiles(cache).Select(Path.GetFileName));
    }

    /// <summary>
    /// The picture cache's name taken by something that is not a folder of the data folder's own: it is moved aside
    /// and the pictures are cached in a new folder, never written through a link to a folder elsewhere.
    /// </summary>
    [Theory]
    [InlineData("link to a folder outside")]
    [InlineData("dangling link")]
    [InlineData("FIFO")]
    [InlineData("file")]
    public async Task The_cache_is_a_folder_of_the_data_folders_own(string kind)
    {
        if (!OperatingSystem.IsLinux() && kind == "FIFO") Assert.Skip("FIFOs are made with mkfifo here");
        using var app = new AppProcess();
        var outside = Directory.CreateTempSubdirectory("hollerun-outside-").FullName;
        try
        {
            var cache = app.PathInData("cache");
            switch (kind)
            {
                case "link to a folder outside": Directory.CreateSymbolicLink(cache, outside); break;
                case "dangling link": Directory.CreateSymbolicLink(cache, Path.Combine(outside, "nowhere")); break;
                case "FIFO": MakeFifo(cache); break;
                default: File.WriteAllText(cache, "mine"); break;
            }
            // The sample catalogue read as files: its pictures are fetched and cached in this run.
            var host = Path.Combine(outside, "..", Path.GetFileName(outside) + "-host.json");
            File.WriteAllText(host, File.ReadAllText(HostTests.RepoFile("samples/host/promo.json"))
                .Replace("\"../promo/\"", "\"" + new Uri(Path.GetFullPath(Path.Combine(HostTests.RepoFile("samples/promo/remote_config/conf/normal.conf"), "..", "..", "..")) + "/").AbsoluteUri + "\""));
            try
            {
                var run = await app.RunAsync(["--headless", "--frames", "600", "--mic", "none", "--host", host], Timeout);

                Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
                Assert.Empty(Directory.GetFileSystemEntries(outside));
                Assert.True(Directory.Exists(cache) && new DirectoryInfo(cache).LinkTarget is null, run.Describe());
                Assert.NotEmpty(Directory.GetFiles(cache));
                var what = kind switch { "FIFO" => "a FIFO", "file" => "not a folder", _ => "a symbolic link" };
                Assert.StartsWith("hollerun: " + cache + " was " + what + "; it was moved aside as " + cache + ".unusable-", Assert.Single(run.StderrLines()));
            }
            finally { File.Delete(host); }
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>A second game on the folder is refused while a first one runs.</summary>
    private static async Task AssertGuarded(AppProcess app)
    {
        using var first = RunningGame.Start(app.DataDir, "--headless", "--mic", "none");
        await first.WaitUntilLocked();
        var second = await app.RunAsync(["--headless", "--frames", "30", "--mic", "none"], Timeout);
        Assert.True(second.ExitCode == 2, second.Describe());
        Assert.Contains("the game is already running on the data folder " + app.DataDir + " (process " + first.Id + ")", second.Stderr, StringComparison.Ordinal);
        first.Kill();
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
