/*
 * Runs the Windows build under Wine and checks its summary, files, window and messages, in two
 * tests against a Linux run given the same input. The WinePrefix fixture is made once and shared
 * by the class: a test first calls wine.Require, which skips where Wine cannot be used, then
 * wine.Use to point an AppProcess at the Windows executable. Paths handed to the game are
 * translated to Wine's Z: drive, while the test reads the same files by their Linux paths. Tests
 * that use the default data folder share it within the prefix, so they empty it before and after.
 */
using System.Text.Json;

namespace Hollerun.EndToEnd.Tests;

/// <summary>
/// The Windows build as a player starts it, under Wine (HOLLERUN_WINE_EXE names the unpacked Hollerun.exe): the same
/// round as the Linux build, its window, its records in the user's AppData, one game per folder, one-line errors.
/// </summary>
public sealed class WindowsBuildTests(WinePrefix wine) : IClassFixture<WinePrefix>
{
    /// <summary>
    /// The limit applies to each run, not to a whole test: a test that plays both builds may take
    /// twice as long.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    /// <summary>A data folder of a player who has seen the tutorial, so that the menu's Play starts a round.</summary>
    private static void Returning(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        // The save is JSON held as a string inside the JSON file, so it is escaped here and has to
        // be parsed twice when read back.
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["DataGameUserSave"] = "{\"BestScore\":0,\"isFirstTime\":false}" }));
    }

    // What the run did (the game's state and the voice it heard), not how fast or with how much memory it did it,
    // which no two runs and no two runtimes share.
    private static readonly string[] StateFields =
        ["frames", "scene", "score", "best", "playTimes", "winTimes", "mic", "mic_samples", "mic_position", "mic_peak", "objects"];

    /// <summary>
    /// Joins the fields into one line such as frames=2400, so that a failed comparison shows every
    /// difference at once. Values are compared as raw JSON text, so 1 and 1.0 would differ. An
    /// absent field becomes "(missing)" instead of throwing.
    /// </summary>
    private static string State(JsonElement summary) =>
        string.Join(", ", StateFields.Select(f => f + "=" + (summary.TryGetProperty(f, out var v) ? v.GetRawText() : "(missing)")));

    /// <summary>A round played from the menu: Play, the pause dialog and back, the autopilot's voice throughout.</summary>
    private static string[] Round(AppProcess app, string? dataDirOnGame)
    {
        var script = app.PathInData("round.txt");
        // The leading numbers are frames, not seconds. With the fixed seed and the autopilot's
        // voice, this makes the round repeatable, which the comparison between the builds depends
        // on.
        File.WriteAllLines(script, ["20 click PlayButton", "400 key Escape down", "402 key Escape up", "460 click ResumeButton"]);
        string[] args = ["--headless", "--frames", "2400", "--mic", "autopilot", "--seed", "11", "--input", app.GamePath(script)];
        // With null the option is left out altogether, so the game has to choose its default
        // folder itself.
        return dataDirOnGame is null ? args : [.. args, "--data-dir", dataDirOnGame];
    }

    [Fact]
    public async Task A_scripted_headless_round_ends_with_the_Linux_builds_summary()
    {
        wine.Require();
        using var linux = new AppProcess();
        using var windows = new AppProcess();
        wine.Use(windows);
        Returning(linux.DataDir);
        Returning(windows.DataDir);

        var onLinux = await linux.RunAsync(Round(linux, linux.DataDir), Timeout);
        // Each build gets its data folder in its own notation: a Linux path above, a Z: path here.
        var onWindows = await windows.RunAsync(Round(windows, WinePrefix.WindowsPath(windows.DataDir)), Timeout);

        Assert.True(onLinux.ExitCode == 0, onLinux.Describe());
        Assert.True(onWindows.ExitCode == 0, onWindows.Describe());
        var expected = onLinux.Summary();
        // The comparison means something only if the round was played: the script reached the round and scored.
        Assert.Equal("GameScene", expected.GetProperty("scene").GetString());
        Assert.True(expected.GetProperty("playTimes").GetInt32() >= 1, onLinux.Describe());
        // A field missing from both summaries would compare as equal, so the Linux one must hold
        // them all first.
        Assert.DoesNotContain("(missing)", State(expected), StringComparison.Ordinal);
        Assert.Equal(State(expected), State(onWindows.Summary()));
    }

    [Fact]
    public async Task The_window_shows_the_round_and_saves_its_last_frame()
    {
        wine.Require();
        WindowTests.RequireDisplay();
        using var app = new AppProcess();
        wine.Use(app);
        var shot = app.PathInData("window.png");

        var run = await app.RunAsync(["--scene", "GameScene", "--frames", "240", "--mic", "autopilot", "--seed", "5",
            "--screenshot", WinePrefix.WindowsPath(shot)], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var summary = run.Summary();
        Assert.Equal("GameScene", summary.GetProperty("scene").GetString());
        // More than half of the 240 frames must have reached the window. Demanding all of them
        // would make the test depend on the speed of the machine.
        Assert.True(summary.GetProperty("frames_presented").GetInt32() > 120, run.Describe());
        Assert.True(File.Exists(shot), "no screenshot at " + shot + "\n" + run.Describe());
        var stats = PictureStats.Of(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (stats.Width, stats.Height));
        Assert.True(stats.DistinctColours > 1000, "only " + stats.DistinctColours + " colours in the frame");
        Assert.True(stats.LumaStdDev > 12, "brightness hardly varies (standard deviation " + stats.LumaStdDev.ToString("0.0") + ")");
        // Kept for a person to look at (CI names the file in its output).
        var keep = Environment.GetEnvironmentVariable("HOLLERUN_WINE_SCREENSHOT");
        // The picture lies in the run's own data folder, so it is copied out here, while app is
        // still in use. An unset or empty variable means no copy.
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, overwrite: true);
    }

    [Fact]
    public async Task Without_a_data_folder_the_records_go_to_the_users_AppData_even_with_XDG_DATA_HOME_set()
    {
        wine.Require();
        using var app = new AppProcess();
        wine.Use(app);
        app.DefaultDataFolder = true;
        // A Unix-style variable that Wine hands on, as some Windows environments set it too: not the Windows place.
        var xdg = Directory.CreateDirectory(app.PathInData("xdg")).FullName;
        // The folder exists and is given as a valid Windows path, so a game that followed the
        // variable could write there, and the emptiness check at the end would show it.
        app.Environment["XDG_DATA_HOME"] = WinePrefix.WindowsPath(xdg);
        CleanDefaultFolder();
        try
        {
            // Has to come after the cleaning, which would delete these preferences. Without them
            // the script's click on Play would not lead straight to a round.
            Returning(wine.DefaultDataFolder);
            var run = await app.RunAsync(Round(app, null), Timeout);

            Assert.True(run.ExitCode == 0, run.Describe());
            var best = run.Summary().GetProperty("best").GetInt32();
            Assert.True(best > 0, "the round scored nothing, so the records show nothing\n" + run.Describe());
            var file = Path.Combine(wine.DefaultDataFolder, "preferences.json");
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // The second parse opens the save string inside the file. Its best score must equal
            // the one in the summary, which was checked to be above zero because the seeded save
            // already holds 0.
            using var user = JsonDocument.Parse(doc.RootElement.GetProperty("DataGameUserSave").GetString()!);
            Assert.Equal(best, user.RootElement.GetProperty("BestScore").GetInt32());
            Assert.Empty(Directory.GetFileSystemEntries(xdg));
        }
        finally
        {
            CleanDefaultFolder();
        }
    }

    [Fact]
    public async Task A_second_launch_on_the_same_folder_is_refused_naming_the_folder_and_the_running_game()
    {
        wine.Require();
        WindowTests.RequireDisplay();
        using var first = new AppProcess();
        using var second = new AppProcess();
        wine.Use(first);
        wine.Use(second);
        // Both processes must resolve to the same folder, or there would be no lock to collide on.
        first.DefaultDataFolder = second.DefaultDataFolder = true;
        var lockFile = Path.Combine(wine.DefaultDataFolder, "hollerun.lock");
        CleanDefaultFolder();
        try
        {
            AppResult? refused = null;
            string holder = "";
            // The second launch happens inside the callback, while the first game still runs and
            // holds its lock. The results leave through refused and holder.
            var running = await first.RunAsync(["--frames", "600", "--mic", "none"], Timeout, async stop =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // The file may be missing, still empty or not readable yet while the game
                    // starts. An IOException therefore counts as not ready, and the next look
                    // follows 50 ms later. On success holder keeps the trimmed text for the
                    // expected message.
                    try
                    {
                        if (File.Exists(lockFile) && (holder = File.ReadAllText(lockFile).Trim()).StartsWith("process ", StringComparison.Ordinal)) break;
                    }
                    catch (IOException) { }
                    // Cancelling stop makes the delay throw, so the second game is not started and
                    // refused stays null, which the assertion below reports.
                    await Task.Delay(50, stop);
                }
                refused = await second.RunAsync(["--headless", "--frames", "30", "--mic", "none"], Timeout);
            });

            Assert.True(running.ExitCode == 0 && !running.TimedOut, running.Describe());
            Assert.True(refused is not null, "the first game ended before it took the lock\n" + running.Describe());
            Assert.True(refused.ExitCode == 2, refused.Describe());
            // Comparing the whole list also proves that nothing else was printed to stderr. The
            // folder appears in Windows notation, and the brackets hold the text of the lock file.
            Assert.Equal(["hollerun: the game is already running on the data folder " + WinePrefix.DefaultDataFolderOnWindows + " (" + holder + ")"],
                refused.StderrLines());
        }
        finally
        {
            CleanDefaultFolder();
        }
    }

    [Fact]
    public async Task A_promotion_tree_named_as_a_Windows_folder_is_read_and_cached_as_on_Linux()
    {
        wine.Require();
        using var linux = new AppProcess();
        using var windows = new AppProcess();
        wine.Use(windows);

        // The sample configuration server beside a host file that names it relative to the host file's folder:
        // with "\" on Windows, "/" on Linux.
        string HostFile(AppProcess app, string server)
        {
            // Each app gets its own copy of the tree, with promo and host side by side, so that
            // "..", taken from the host folder, leads to promo.
            CopyTree(Path.Combine(Release.RepositoryRoot(), "samples", "promo"), app.PathInData("promo"));
            var host = Directory.CreateDirectory(app.PathInData("host")).FullName;
            var sample = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(
                File.ReadAllText(Path.Combine(Release.RepositoryRoot(), "samples", "host", "promo.json")))!;
            // Only the server entry changes. The other entries pass through as JsonElement values,
            // so both builds read the same configuration apart from the separators.
            sample["config_server"] = JsonSerializer.SerializeToElement(server);
            File.WriteAllText(Path.Combine(host, "promo.json"), JsonSerializer.Serialize(sample));
            return Path.Combine(host, "promo.json");
        }
        string[] Args(AppProcess app, string host) =>
            ["--headless", "--frames", "1200", "--mic", "none", "--seed", "3", "--host", app.GamePath(host)];

        var onLinux = await linux.RunAsync(Args(linux, HostFile(linux, "../promo/")), Timeout);
        var onWindows = await windows.RunAsync(Args(windows, HostFile(windows, @"..\promo\")), Timeout);

        Assert.True(onLinux.ExitCode == 0, onLinux.Describe());
        Assert.True(onWindows.ExitCode == 0, onWindows.Describe());
        int Cached(AppProcess app) => Directory.Exists(app.PathInData("cache")) ? Directory.GetFiles(app.PathInData("cache")).Length : 0;
        // Two empty caches would also be equal, so the Linux run must have cached something before
        // the counts are compared. A missing cache folder counts as zero.
        Assert.True(Cached(linux) > 0, "the Linux build cached no promotion picture\n" + onLinux.Describe());
        Assert.Equal(Cached(linux), Cached(windows));
        Assert.Equal(State(onLinux.Summary()), State(onWindows.Summary()));
    }

    private static void CopyTree(string from, string to)
    {
        // File.Copy creates no folders, so the whole directory tree is made before the first file
        // is copied. The target itself is created separately for a source without subfolders.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Arguments are split at single spaces, so none may contain one. Attribute values must be
    /// constants, hence the {version} mark that is filled in at run time.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", 2, "hollerun: --frames needs a positive whole number, not '0'")]
    [InlineData("--headless --bogus", 2, "hollerun: unknown option '--bogus' (see --help)")]
    [InlineData("--version", 0, "Hollerun {version}")]
    public async Task A_quick_command_prints_one_line_and_exits(string args, int exit, string line)
    {
        wine.Require();
        using var app = new AppProcess();
        wine.Use(app);

        var run = await app.RunAsync(args.Split(' '), Timeout);

        Assert.True(run.ExitCode == exit, run.Describe());
        var expected = line.Replace("{version}", Release.Version, StringComparison.Ordinal);
        // Success must print its line to stdout and failure to stderr. The check after this one
        // demands that the other stream is empty.
        Assert.Equal([expected], exit == 0 ? run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : run.StderrLines());
        Assert.Equal("", exit == 0 ? run.Stderr.Trim() : run.Stdout.Trim());
    }

    private void CleanDefaultFolder()
    {
        // Reading DefaultDataFolder throws when there is no prefix, so wine.Require has to come
        // first. Directory.Delete throws on a missing folder, which is the normal case before the
        // first run.
        if (Directory.Exists(wine.DefaultDataFolder)) Directory.Delete(wine.DefaultDataFolder, recursive: true);
    }
}
