/*
 * Starts the game on damaged files, special devices, full disks and folders already in use, and
 * checks its exit code, its messages and the records left behind. The theory takes a row's name
 * from FaultRows and runs the function stored under it; the facts below cover the lock, a
 * read-only folder and repeated kills. RunningGame holds a game in the background for the lock and
 * kill tests. Unprivileged and SmallDisk supply command prefixes that go in front of the game
 * through AppProcess.Launcher, and tests that need them skip with a reason where the system cannot
 * provide them.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Hollerun.EndToEnd.Tests;

/// <summary>
/// The executable against hostile files, disks and a second launch: it never crashes, hangs or loses a record.
/// Each row of the table is one way the game used to fail; the fixture is made by the row.
/// </summary>
public sealed class ReliabilityTests
{
    /// <summary>
    /// Also what turns a hang into a failure: a run that blocks on a FIFO or an endless device ends
    /// up as TimedOut.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// A property rather than a field on purpose of order: static fields are initialised from top
    /// to bottom, so a field here would read FaultRows, declared further down, while it is still
    /// null.
    /// </summary>
    public static TheoryData<string> Faults => new(FaultRows.Keys);

    /// <summary>
    /// Only the row's name is passed as the argument, so the test report shows which fault failed;
    /// the code to run is looked up by that name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_fault_that_used_to_lose_records_or_crash_is_handled(string fault)
    {
        // Each row gets its own AppProcess, so files and launch prefixes added by one row do not
        // reach another.
        using var app = new AppProcess();
        await FaultRows[fault](app);
    }

    /// <summary>
    /// The key is both the name shown in the report and the key for the lookup, so it must be
    /// unique. A row prepares its files, runs the game and asserts on the outcome.
    /// </summary>
    private static readonly Dictionary<string, Func<AppProcess, Task>> FaultRows = new()
    {
        ["1. a preference file the game may not open (mode 000) is set aside, not replaced"] = async app =>
        {
            // Root can open a file whatever its mode, so the row means something only when the
            // game runs as another user.
            var why = Unprivileged.Problem();
            if (why is not null) Assert.Skip("mode 000 means nothing to root and no unprivileged user can run the game here: " + why);
            var prefs = app.PathInData("preferences.json");
            File.WriteAllText(prefs, Prefs(best: 70, firstTime: false, plays: 4, wins: 4));
            var original = File.ReadAllText(prefs);
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(prefs, UnixFileMode.None);
            // Setting the file aside is a rename, which needs write permission on the folder and
            // none on the file. The folder therefore goes to the user the game runs as, while the
            // file stays at mode 000.
            Unprivileged.Own(app.DataDir);
            app.Launcher.AddRange(Unprivileged.Launcher(app.DataDir));
            var log = app.PathInData("run.log");

            var run = await app.RunAsync(["--headless", "--frames", "30", "--log", log], Timeout);

            AssertRan(run);
            var aside = Directory.GetFiles(app.DataDir, "preferences.json.unreadable-*");
            Assert.True(aside.Length == 1, "nothing set aside\n" + run.Describe());
            Assert.Equal(original, File.ReadAllText(aside[0])); // root may read it: best score 70 is still there
            Assert.Contains("Preferences could not be read", run.Stderr, StringComparison.Ordinal);
            Assert.Contains("Preferences could not be read", File.ReadAllText(log), StringComparison.Ordinal);
            Assert.Equal(0, Read(prefs).Best); // the game started fresh beside the kept file
        },
        ["1. the set-aside and start-up messages reach --log and stderr"] = async app =>
        {
            var prefs = app.PathInData("preferences.json");
            // The file breaks off inside the outer string, so the outer JSON itself cannot be
            // parsed.
            File.WriteAllText(prefs, "{\"DataGameUserSave\": \"{\\\"BestScore\\\":70");
            var log = app.PathInData("run.log");

            var run = await app.RunAsync(["--headless", "--frames", "30", "--log", log], Timeout);

            AssertRan(run);
            var aside = Assert.Single(Directory.GetFiles(app.DataDir, "preferences.json.unreadable-*"));
            // The backslash is part of the expected text: the kept file must hold the raw bytes,
            // with the inner quotes still escaped.
            Assert.Contains("BestScore\\\":70", File.ReadAllText(aside), StringComparison.Ordinal);
            // Exactly one line, and it must name the kept file, so that a player can find the old
            // records.
            var line = Assert.Single(run.StderrLines());
            Assert.StartsWith("hollerun: Preferences were unreadable", line, StringComparison.Ordinal);
            Assert.Contains(aside, line, StringComparison.Ordinal);
            Assert.Contains("E Preferences were unreadable", File.ReadAllText(log), StringComparison.Ordinal);
        },
        ["2. an unreadable inner record is kept aside before the defaults are written"] = async app =>
        {
            // Here the outer file is valid and only one record inside it is broken. The healthy
            // statistics show that the damage stays limited to that record: their play count of 9
            // must survive.
            File.WriteAllText(app.PathInData("preferences.json"), JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["DataGameUserSave"] = "{",
                ["DataStatistics"] = "{\"isRated\":false,\"playtimes\":9,\"wintimes\":8}",
            }));

            var run = await app.RunAsync(["--headless", "--frames", "30"], Timeout);

            AssertRan(run);
            var aside = Assert.Single(Directory.GetFiles(app.DataDir, "preferences.json.DataGameUserSave.unreadable-*"));
            Assert.Equal("{", File.ReadAllText(aside));
            Assert.Contains("The record DataGameUserSave was unreadable; its text was kept as " + aside, run.Stderr, StringComparison.Ordinal);
            Assert.Equal(9, run.Summary().GetProperty("playTimes").GetInt32());
        },
        ["2. a best score written as a string is read as that number"] = async app =>
        {
            // Both values are strings here, where a number and a boolean are expected.
            File.WriteAllText(app.PathInData("preferences.json"), JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["DataGameUserSave"] = "{\"BestScore\":\"120\",\"isFirstTime\":\"false\"}",
            }));

            var run = await app.RunAsync(["--headless", "--frames", "30"], Timeout);

            AssertRan(run);
            Assert.Equal(120, run.Summary().GetProperty("best").GetInt32());
            // Read uses GetInt32 and GetBoolean, which throw on a JSON string, so getting through
            // it already shows that the types were corrected in the file.
            var stored = Read(app.PathInData("preferences.json"));
            Assert.Equal((120, false), (stored.Best, stored.FirstTime)); // written back as a number; no tutorial
            Assert.Empty(Directory.GetFiles(app.DataDir, "*.unreadable-*"));
        },
        ["3. a second game on the same data folder exits 2 and the first keeps its records"] = async app =>
        {
            File.WriteAllText(app.PathInData("preferences.json"), Prefs(best: 1770, firstTime: false, plays: 5, wins: 5));
            // Without --frames the game goes on until it is killed.
            using var first = RunningGame.Start(app.DataDir, "--headless", "--scene", "GameScene", "--mic", "autopilot", "--seed", "5");
            // The second launch must wait for this, or it could take the lock first and the roles
            // would be swapped.
            await first.WaitUntilLocked();

            var second = await app.RunAsync(["--headless", "--frames", "600", "--scene", "GameScene", "--mic", "autopilot", "--data-dir", app.DataDir], Timeout);

            // Checked before the kill below, which would make it meaningless.
            Assert.False(first.HasExited, "the first game stopped");
            AssertOneLineError(second, "the game is already running on the data folder " + app.DataDir + " (process " + first.Id + ")");
            first.Kill();
            // The autopilot may have beaten the record in the meantime, so a higher score is fine
            // and only a lower one is a loss.
            Assert.True(Read(app.PathInData("preferences.json")).Best >= 1770);
        },
        ["4. a log on a device that refuses writes (/dev/full) is dropped and the game goes on"] = async app =>
        {
            // /dev/full can be opened like a file, but each write to it fails with "no space
            // left", so the failure comes while logging and not at the start.
            var run = await app.RunAsync(["--headless", "--frames", "300", "--scene", "GameScene", "--mic", "autopilot", "--log", "/dev/full"], Timeout);

            AssertRan(run);
            Assert.Equal(300, run.Summary().GetProperty("frames").GetInt32());
            var line = Assert.Single(run.StderrLines());
            // Only the start and the end of the line are compared; the text between them comes
            // from the operating system.
            Assert.StartsWith("hollerun: The log file /dev/full failed (IOException: ", line, StringComparison.Ordinal);
            Assert.EndsWith("and was dropped; the game goes on", line, StringComparison.Ordinal);
        },
        ["4. a log on a 64 KB file system fills it, is dropped, and the run finishes"] = async app =>
        {
            if (!SmallDisk.Available(out var why)) Assert.Skip(why);
            var disk = Path.Combine(app.DataDir, "small");
            Directory.CreateDirectory(disk);
            // The small file system is mounted over this folder for the game's process only. The
            // data folder around it keeps its normal space, so just the log runs out.
            app.Launcher.AddRange(SmallDisk.Launcher(disk, "64k"));

            // The run is long so that its log outgrows 64 KB.
            var run = await app.RunAsync(["--headless", "--frames", "20000", "--scene", "GameScene", "--mic", "autopilot", "--seed", "2",
                "--log", Path.Combine(disk, "run.log")], Timeout);

            AssertRan(run);
            Assert.Equal(20000, run.Summary().GetProperty("frames").GetInt32());
            // The log disappears with the game's mount namespace, so standard error is where the
            // test can see that it filled up.
            var line = Assert.Single(run.StderrLines());
            Assert.Contains("The log file " + Path.Combine(disk, "run.log") + " failed (IOException: No space left on device", line, StringComparison.Ordinal);
        },
        ["5. a WAV file at 1 Hz is refused in one line"] = async app =>
        {
            var wav = app.PathInData("slow.wav");
            // The file is well formed apart from its rate, so the refusal can only come from the
            // range check on the rate.
            File.WriteAllBytes(wav, WavFixture.Pcm16(rate: 1, channels: 1, frames: 30000));
            var run = await app.RunAsync(["--headless", "--frames", "30", "--mic", "file:" + wav], Timeout);
            AssertOneLineError(run, "cannot read microphone file " + wav + ": unsupported sample rate 1 Hz (8000 to 192000 Hz)");
        },
        ["5. infinite float samples read as silence and the summary is written"] = async app =>
        {
            var wav = app.PathInData("inf.wav");
            // Three of each four samples are infinite or not a number, and the fourth is 0.25.
            File.WriteAllBytes(wav, WavFixture.Float32(44100, [float.PositiveInfinity, float.NaN, float.NegativeInfinity, 0.25f], frames: 44100));
            var run = await app.RunAsync(["--headless", "--frames", "120", "--scene", "GameScene", "--mic", "file:" + wav], Timeout);
            AssertRan(run);
            var summary = run.Summary();
            Assert.True(summary.GetProperty("mic_samples").GetInt64() > 0, run.Describe());
            // A peak of 0.25 shows that the other three counted as silence; an infinity let
            // through would have become the peak.
            Assert.Equal(0.25, summary.GetProperty("mic_peak").GetDouble(), 3);
        },
        ["5. /dev/zero as a WAV file is refused without reading it"] = async app =>
        {
            // The device delivers zeros without end, so an attempt to read it whole would not
            // finish.
            var run = await app.RunAsync(["--headless", "--frames", "30", "--mic", "file:/dev/zero"], Timeout);
            AssertOneLineError(run, "cannot read microphone file /dev/zero: not a regular file (a character device)");
        },
        ["5. a sparse WAV file over the 200 MB cap is refused without reading it"] = async app =>
        {
            var wav = app.PathInData("huge.wav");
            using (var fs = File.Create(wav))
            {
                // A valid header and ten frames come first, so that only the size is left as a
                // reason to refuse the file.
                fs.Write(WavFixture.Pcm16(44100, 1, frames: 10));
                // Extends the file to 314,572,800 bytes without writing them; on a file system
                // with sparse files this takes almost no space.
                fs.SetLength(300L * 1024 * 1024);
            }
            var run = await app.RunAsync(["--headless", "--frames", "30", "--mic", "file:" + wav], Timeout);
            AssertOneLineError(run, "cannot read microphone file " + wav + ": the file is larger than the limit of 200 MB");
        },
        ["5. a data chunk claiming 0x7FFFFFFF bytes is read as far as the file goes"] = async app =>
        {
            var wav = app.PathInData("claims.wav");
            var bytes = WavFixture.Pcm16(44100, 1, frames: 44100, level: 0.5f);
            // Byte 40 of the 44-byte header holds the size of the data chunk. It now claims
            // 2,147,483,647 bytes, while 44100 × 2 = 88,200 are there.
            BitConverter.TryWriteBytes(bytes.AsSpan(40), 0x7FFFFFFF);
            File.WriteAllBytes(wav, bytes);
            var run = await app.RunAsync(["--headless", "--frames", "120", "--scene", "GameScene", "--mic", "file:" + wav], Timeout);
            AssertRan(run);
            // The fixture's level comes back as the peak, so the samples that do exist were really
            // used.
            Assert.Equal(0.5, run.Summary().GetProperty("mic_peak").GetDouble(), 2);
        },
        ["6. preferences.json as a FIFO is set aside instead of hanging the start"] = async app =>
        {
            var prefs = app.PathInData("preferences.json");
            // Opening a FIFO for reading blocks until something opens it for writing, and here
            // nothing does.
            MakeFifo(prefs);
            var run = await app.RunAsync(["--headless", "--frames", "30"], Timeout);
            AssertRan(run);
            var aside = Assert.Single(Directory.GetFiles(app.DataDir, "preferences.json.unreadable-*"));
            Assert.Contains("not a regular file (a FIFO)", run.Stderr, StringComparison.Ordinal);
            Assert.Equal(0, Read(prefs).Best);
            // The kept entry is tested for its type and not read, since reading it would block
            // this test in the same way. It also shows that the entry was moved rather than
            // copied.
            Assert.True(IsFifo(aside), aside + " is no longer the FIFO");
        },
        ["6. preferences.json linked to /dev/zero is set aside instead of read"] = async app =>
        {
            var prefs = app.PathInData("preferences.json");
            File.CreateSymbolicLink(prefs, "/dev/zero");
            var run = await app.RunAsync(["--headless", "--frames", "30"], Timeout);
            AssertRan(run);
            var aside = Assert.Single(Directory.GetFiles(app.DataDir, "preferences.json.unreadable-*"));
            // The link itself was moved; its target still reads /dev/zero.
            Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
            Assert.Contains("not a regular file (a character device)", run.Stderr, StringComparison.Ordinal);
        },
        ["6. --input /dev/zero is refused without reading it"] = async app =>
        {
            var run = await app.RunAsync(["--headless", "--frames", "30", "--input", "/dev/zero"], Timeout);
            AssertOneLineError(run, "cannot read input script /dev/zero: not a regular file (a character device)");
        },
        ["7. counters at their largest value stay there after a round"] = async app =>
        {
            // One more on int.MaxValue would wrap round to -2,147,483,648 and lose the count.
            File.WriteAllText(app.PathInData("preferences.json"), Prefs(best: 10, firstTime: false, plays: int.MaxValue, wins: int.MaxValue));

            var run = await app.RunAsync(["--headless", "--frames", "12000", "--scene", "GameScene", "--mic", "autopilot", "--seed", "3"], Timeout);

            AssertRan(run);
            var stored = Read(app.PathInData("preferences.json"));
            // A better score shows that a round was finished. Without that check the counters
            // could be unchanged simply because nothing was counted.
            Assert.True(stored.Best > 10, "the autopilot finished no round worth a best score\n" + run.Describe());
            Assert.Equal((int.MaxValue, int.MaxValue), (stored.Plays, stored.Wins));
        },
        ["7. negative stored counts and scores read as 0"] = async app =>
        {
            File.WriteAllText(app.PathInData("preferences.json"), Prefs(best: -50, firstTime: false, plays: -3, wins: -7));
            var run = await app.RunAsync(["--headless", "--frames", "30"], Timeout);
            AssertRan(run);
            var s = run.Summary();
            Assert.Equal((0, 0, 0), (s.GetProperty("best").GetInt32(), s.GetProperty("playTimes").GetInt32(), s.GetProperty("winTimes").GetInt32()));
        },
        ["7. several unreadable starts within a second each keep their own file"] = async app =>
        {
            var prefs = app.PathInData("preferences.json");
            var kept = new List<string>();
            // Each pass writes a different text over the fresh file of the start before, so the
            // kept copies can be told apart by content.
            for (int i = 0; i < 4; i++)
            {
                File.WriteAllText(prefs, "broken " + i);
                var run = await app.RunAsync(["--headless", "--frames", "1"], Timeout);
                AssertRan(run);
                kept.Add("broken " + i);
            }
            // Sorted by content, "broken 0" to "broken 3" match the order in which they were
            // written. Two starts that chose the same name would leave fewer files and fail.
            var aside = Directory.GetFiles(app.DataDir, "preferences.json.unreadable-*").Select(File.ReadAllText).Order().ToList();
            Assert.Equal(kept, aside);
        },
        ["8. a file: address with a host part in the host file is a one-line error"] = async app =>
        {
            var host = app.PathInData("host.json");
            File.WriteAllText(host, "{\"config_server\": \"file://localhost/tmp/\"}");
            var run = await app.RunAsync(["--headless", "--frames", "5", "--host", host], Timeout);
            AssertOneLineError(run, "host file " + host + ": member \"config_server\" must be an http, https or file:/// address");
        },
        ["8. background steps adding up past the largest date leave the clock in range"] = async app =>
        {
            var script = app.PathInData("away.txt");
            // Taken as seconds, 26,000 steps of 10,000,000 make 260,000,000,000, about 8,200
            // years, which goes past the year 9999 where DateTime ends.
            File.WriteAllText(script, string.Concat(Enumerable.Repeat("1 background 10000000\n", 26000)));
            var host = app.PathInData("host.json");
            File.WriteAllText(host, "{\"params\": {\"ad_provider\": \"vg=1\"}}");

            var run = await app.RunAsync(["--headless", "--frames", "5", "--input", script, "--host", host], Timeout);

            AssertRan(run);
            var times = File.ReadLines(app.PathInData("host-events.jsonl"))
                .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("time").GetDateTime()).ToList();
            // The clock may run far ahead, but only by about a thousand years. Max throws on an
            // empty list, so at least one event must have been recorded.
            Assert.True(times.Max() < DateTime.Now.AddYears(1001), "the clock went " + times.Max());
        },
        ["9. a file of 0.8 MB of DEL characters that the game accepted reads back after its save"] = async app =>
        {
            var prefs = app.PathInData("preferences.json");
            var doc = JsonSerializer.Deserialize<Dictionary<string, string>>(Prefs(best: 70, firstTime: false, plays: 4, wins: 4))!;
            doc["notes"] = new string('\u007F', 800_000);
            File.WriteAllText(prefs, JsonSerializer.Serialize(doc, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })
                .Replace("\\u007F", "\u007F", StringComparison.Ordinal));
            Assert.InRange(new FileInfo(prefs).Length, 800_000, 801_000);

            // The second start is the real check, because it has to read what the first one saved.
            for (int i = 0; i < 2; i++) AssertRan(await app.RunAsync(["--headless", "--frames", "30"], Timeout));

            Assert.Empty(Directory.GetFiles(app.DataDir, "*.unreadable-*"));
            Assert.Equal(70, Read(prefs).Best);
            // The size is still the same after the saves; escaping on the way out would have made
            // the file about six times as large.
            Assert.InRange(new FileInfo(prefs).Length, 800_000, 801_000);
        },
        ["10. a full disk with an unreadable record leaves no empty kept copies and says the disk is full"] = async app =>
        {
            if (!SmallDisk.Available(out var why)) Assert.Skip(why);
            // Lies outside the small file system and serves both ways: the files in it are copied
            // in before the run, and the results are copied back to it afterwards.
            var seed = app.PathInData("seed");
            Directory.CreateDirectory(seed);
            // One healthy record and one broken one, so the run has something to keep aside and
            // something to go on with.
            var original = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["DataGameUserSave"] = "{\"BestScore\":70,\"isFirstTime\":false}",
                ["DataStatistics"] = "{",
            });
            File.WriteAllText(Path.Combine(seed, "preferences.json"), original);
            var disk = app.PathInData("full");
            Directory.CreateDirectory(disk);
            app.Launcher.AddRange(SmallDisk.FullLauncher(disk, seed));

            // The data folder is given explicitly, so that the game works on the full file system
            // and not on the folder around it.
            var run = await app.RunAsync(["--headless", "--frames", "30", "--data-dir", disk], Timeout);

            AssertRan(run);
            var files = File.ReadAllLines(Path.Combine(seed, "after-files.txt"));
            // "fill" is the launcher's own filler file. The lock file is left out of the
            // comparison because it may or may not be there; another name, such as an empty kept
            // copy, would fail.
            Assert.Equal(["fill", "preferences.json"], files.Where(f => f != "hollerun.lock").Order(StringComparer.Ordinal));
            Assert.Equal(original, File.ReadAllText(Path.Combine(seed, "after-preferences.json")));
            Assert.Contains(run.StderrLines(), l => l.StartsWith("hollerun: The record DataStatistics was unreadable and could not be kept aside (No space left on device", StringComparison.Ordinal)
                && l.EndsWith("; nothing is saved in this run", StringComparison.Ordinal));
            Assert.DoesNotContain("no unused name", run.Stderr, StringComparison.Ordinal);
            // The healthy record is still used in this run, although nothing can be saved.
            Assert.Equal(70, run.Summary().GetProperty("best").GetInt32());
        },
    };

    [Fact]
    public async Task A_second_game_in_a_window_shows_the_notice_and_ends()
    {
        WindowTests.RequireDisplay();
        using var app = new AppProcess();
        // Has no --frames either, so it keeps the lock while the second game shows its notice.
        using var first = RunningGame.Start(app.DataDir, "--headless", "--mic", "none");
        await first.WaitUntilLocked();
        var shot = app.PathInData("notice.png");

        // Without --headless this one opens a window, and its 40 frames give the notice time to be
        // drawn and captured.
        var run = await app.RunAsync(["--frames", "40", "--mic", "none", "--screenshot", shot, "--data-dir", app.DataDir], Timeout);

        AssertOneLineError(run, "the game is already running on the data folder " + app.DataDir + " (process " + first.Id + ")");
        Assert.False(first.HasExited);
        var stats = PictureStats.Of(File.ReadAllBytes(shot));
        // A light panel with two lines of text on a black screen: many shades, strong contrast.
        Assert.True(stats.DistinctColours > 200, "the notice window shows only " + stats.DistinctColours + " colours");
        Assert.True(stats.LumaStdDev > 40, "the notice window hardly varies (standard deviation " + stats.LumaStdDev.ToString("0.0") + ")");
    }

    [Fact]
    public async Task A_lock_left_by_a_killed_game_does_not_block_the_next_launch()
    {
        using var app = new AppProcess();
        using (var killed = RunningGame.Start(app.DataDir, "--headless", "--scene", "GameScene", "--mic", "autopilot"))
        {
            await killed.WaitUntilLocked();
            killed.Kill();
        }
        // The kill gave the game no chance to remove its lock file, so the next launch really
        // meets one. What matters is whether a lock is held, not whether the file exists.
        Assert.Contains("process ", File.ReadAllText(app.PathInData("hollerun.lock")), StringComparison.Ordinal);

        var run = await app.RunAsync(["--headless", "--frames", "30"], Timeout);

        AssertRan(run);
        Assert.Empty(run.StderrLines());
        // A lock file naming a process that no longer exists, written by hand, is no obstacle either.
        File.WriteAllText(app.PathInData("hollerun.lock"), "process 2147483646\n");
        AssertRan(await app.RunAsync(["--headless", "--frames", "30"], Timeout));
    }

    /// <summary>
    /// In a folder the game may not write to, no lock can be taken: the game says so and plays on. (Anything else at
    /// the lock's name, in a folder it may write to, is moved aside and the guard stays on: DataFolderEntryTests.)
    /// </summary>
    [Fact]
    public async Task A_lock_that_cannot_be_taken_in_a_read_only_folder_lets_the_game_run_and_says_so()
    {
        var why = Unprivileged.Problem();
        if (why is not null || !OperatingSystem.IsLinux())
        {
            Assert.Skip("a folder is read-only only for a user who is not root, and none can run the game here: " + why);
            return;
        }
        using var app = new AppProcess();
        Unprivileged.Own(app.DataDir);
        // Everyone may read and enter the folder but nobody may write, which is mode 555; creating
        // a file in it fails for the user the game runs as.
        File.SetUnixFileMode(app.DataDir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute |
                                         UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        app.Launcher.AddRange(Unprivileged.Launcher(app.DataDir));

        var run = await app.RunAsync(["--headless", "--frames", "30"], Timeout);

        AssertRan(run);
        Assert.Contains(run.StderrLines(), l => l.StartsWith("hollerun: No instance lock in " + app.DataDir + " (", StringComparison.Ordinal) &&
                                                l.EndsWith("); a second game on this folder would not be noticed", StringComparison.Ordinal));
        Assert.False(File.Exists(app.PathInData("hollerun.lock")));
        // Gives the owner write permission again before the data folder is disposed of.
        File.SetUnixFileMode(app.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Fact]
    public async Task Killed_at_30_random_moments_the_records_always_parse_and_never_go_back()
    {
        using var app = new AppProcess();
        var prefs = app.PathInData("preferences.json");
        File.WriteAllText(prefs, Prefs(best: 20, firstTime: false, plays: 1, wins: 1));
        var before = Read(prefs);
        // Kept for the progress check at the end, while before moves along with each pass.
        var start = before;
        // A fixed seed gives the same series of delays in each test run, though where a kill lands
        // in the game still depends on the machine's speed.
        var random = new Random(1313);
        var moments = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            // From 50 to 2499 ms, since the upper bound is excluded: early values hit the start of
            // the game, later ones a game in play.
            int ms = random.Next(50, 2500);
            moments.Add(ms);
            using (var game = RunningGame.Start(app.DataDir, "--headless", "--scene", "GameScene", "--mic", "autopilot", "--seed", i.ToString()))
            {
                await Task.Delay(ms, TestContext.Current.CancellationToken);
                // The game has no frame limit, so an exit before the kill is a crash of its own
                // and must not pass as one of the kills.
                Assert.False(game.HasExited, "the run ended by itself before its moment: " + game.Output());
                game.Kill();
            }
            Records after;
            try { after = Read(prefs); }
            catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
            {
                throw new Xunit.Sdk.XunitException("after the kill at " + ms + " ms the preference file does not parse: " + e.Message +
                                                   "\n" + (File.Exists(prefs) ? File.ReadAllText(prefs) : "(no file)"));
            }
            // Equal values pass, because a kill before the first save leaves the file as it was.
            Assert.True(after.Best >= before.Best && after.Plays >= before.Plays && after.Wins >= before.Wins,
                "after the kill at " + ms + " ms: " + after + " is lower than " + before);
            // The next pass compares with this one, so a step back is caught even if the records
            // stay above their starting values.
            before = after;
        }
        // The runs played: the kills hit a game that was saving, not one that never started.
        Assert.True(before.Wins > start.Wins + 10, "only " + (before.Wins - start.Wins) + " rounds in 30 runs (" + string.Join(", ", moments) + " ms)");
        Assert.Empty(Directory.GetFiles(app.DataDir, "*.unreadable-*"));
    }

    // ----- helpers -----

    private static void AssertRan(AppResult run)
    {
        // Shared check for a run that should succeed in spite of the fault: exit code 0 in time,
        // and no stack trace, whose lines .NET begins with three spaces and "at".
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Shared check for a refusal: exit code 2, a single line on standard error that begins with
    /// "hollerun: ", and nothing on standard output, so no summary either.
    /// </summary>
    private static void AssertOneLineError(AppResult run, string expected)
    {
        Assert.True(run.ExitCode == 2 && !run.TimedOut, run.Describe());
        var line = Assert.Single(run.StderrLines());
        Assert.StartsWith("hollerun: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
        Assert.Equal("", run.Stdout.Trim());
    }

    /// <summary>
    /// Builds a preference file as the game stores it: an object of strings, each of which is JSON
    /// text of its own. The boolean is spelled by hand because C# would write False, which is not
    /// valid JSON.
    /// </summary>
    private static string Prefs(int best, bool firstTime, int plays, int wins) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["DataGameUserSave"] = "{\"BestScore\":" + best + ",\"isFirstTime\":" + (firstTime ? "true" : "false") + "}",
        ["DataSettingSave"] = "{\"sound\":true,\"music\":true}",
        ["DataStatistics"] = "{\"isRated\":false,\"playtimes\":" + plays + ",\"wintimes\":" + wins + "}",
    });

    /// <summary>
    /// A record struct, so that a failure message prints its members by name.
    /// </summary>
    private readonly record struct Records(int Best, bool FirstTime, int Plays, int Wins);

    /// <summary>
    /// Parses twice, first the outer object and then the two records inside it. It throws when a
    /// record or a member is missing or has the wrong type, and the kill test relies on that.
    /// </summary>
    private static Records Read(string prefs)
    {
        var doc = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(prefs))!;
        using var user = JsonDocument.Parse(doc["DataGameUserSave"]);
        using var stats = JsonDocument.Parse(doc["DataStatistics"]);
        return new Records(user.RootElement.GetProperty("BestScore").GetInt32(), user.RootElement.GetProperty("isFirstTime").GetBoolean(),
            stats.RootElement.GetProperty("playtimes").GetInt32(), stats.RootElement.GetProperty("wintimes").GetInt32());
    }

    /// <summary>
    /// Uses the mkfifo program, which must be on the PATH; an exit code other than 0 fails the
    /// calling test.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// "test -p" exits with 0 only for a FIFO, and it looks at the entry without opening it, so it
    /// cannot block.
    /// </summary>
    private static bool IsFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("test", ["-p", path]) { UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}

/// <summary>A game started in the background on a data folder, ended by SIGKILL.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by the handlers of two streams, which may run at the same time, so it is used only
    /// under a lock on itself.
    /// </summary>
    private readonly StringBuilder output = new();
    private readonly string lockFile;

    private RunningGame(Process process, string dataDir)
    {
        this.process = process;
        lockFile = Path.Combine(dataDir, "hollerun.lock");
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    /// <summary>
    /// Starts the game and returns at once. A caller that needs the lock held has to await
    /// WaitUntilLocked before going on.
    /// </summary>
    public static RunningGame Start(string dataDir, params string[] args)
    {
        // The command may consist of a program and some leading arguments of its own; these must
        // come before the game's arguments.
        var (program, before) = AppProcess.GameCommand();
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        foreach (var b in before) psi.ArgumentList.Add(b);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        var p = new Process { StartInfo = psi };
        // The object is made before the process starts because the handlers below write into its
        // buffer.
        var game = new RunningGame(p, dataDir);
        // A null marks the end of the stream and is not a line.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (game.output) game.output.Append(e.Data).Append('\n'); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (game.output) game.output.Append(e.Data).Append('\n'); };
        p.Start();
        // The game finds the end of its input at once instead of waiting for something typed.
        p.StandardInput.Close();
        // The streams are read all the time, so a game that prints a lot does not stall on a full
        // pipe.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits until this game holds the data folder's lock.</summary>
    public async Task WaitUntilLocked()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Ends the wait early and shows what the game printed, instead of letting the minute
            // run out.
            if (process.HasExited) throw new Xunit.Sdk.XunitException("the game ended before it took the lock: " + Output());
            try
            {
                // The process number is compared too, so a lock file left by an earlier game does
                // not count. A read that collides with the game writing the file raises
                // IOException and is tried again 20 ms later.
                if (File.Exists(lockFile) && File.ReadAllText(lockFile).Trim() == "process " + process.Id) return;
            }
            catch (IOException) { }
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
        throw new Xunit.Sdk.XunitException("the game did not take the lock within a minute: " + Output());
    }

    public string Output()
    {
        lock (output) return output.ToString();
    }

    /// <summary>SIGKILL: no clean-up of any kind runs in the game.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            // The game may end between the check above and this call, which then throws; that is
            // the state wanted anyway.
            try { process.Kill(); } catch (InvalidOperationException) { }
        }
        // The kill takes effect only after the call has returned. Waiting here means that the lock
        // is released and the files no longer change when the caller looks at them.
        process.WaitForExit();
    }

    public void Dispose()
    {
        // A test that fails halfway therefore leaves no game behind; after an earlier Kill this
        // call does nothing more than wait.
        Kill();
        process.Dispose();
    }
}

/// <summary>Running the game as user nobody, so that file modes apply (they do not to root).</summary>
internal static class Unprivileged
{
    /// <summary>
    /// Probing starts several processes, so it is done once, on first use, and the answer is kept
    /// for the tests that follow.
    /// </summary>
    private static readonly Lazy<string?> problem = new(Probe);

    /// <summary>Null when the game can run as nobody here; otherwise why not.</summary>
    public static string? Problem() => problem.Value;

    /// <summary>
    /// The command for the game is appended behind the final "--", which ends setpriv's own
    /// options. Both home variables point into a folder that Own has given to nobody, so files
    /// written to the home have a place to go.
    /// </summary>
    public static IEnumerable<string> Launcher(string home) =>
        ["env", "HOME=" + home, "DOTNET_CLI_HOME=" + home, "setpriv", "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--"];

    /// <summary>Gives the folder and everything in it to nobody.</summary>
    public static void Own(string dir)
    {
        // Recursive, so files the test has already written change hands too; files added later do
        // not.
        var r = Run("chown", "-R", "nobody:nogroup", dir);
        Assert.True(r == 0, "chown failed");
    }

    /// <summary>
    /// Returns the first obstacle as text for the skip message: the system, the current user, the
    /// runtime, then the game's file.
    /// </summary>
    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "not Linux";
        if (Environment.UserName != "root") return "the tests run as " + Environment.UserName + ", who cannot switch users (mode 000 applies to them directly only when they own the file)";
        var dll = AppProcess.PublishedGame ?? AppProcess.DesktopDll;
        // A published game is started directly, so only the other form needs a trial that the
        // dotnet host can run as nobody.
        int rc = AppProcess.PublishedGame is not null ? 0 : Run("setpriv", "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", AppProcess.DotnetHost(), "--list-runtimes");
        if (rc != 0) return "setpriv cannot run dotnet as nobody (exit " + rc + ")";
        // The game's file may lie in a folder that is closed to other users, which root would not
        // notice itself.
        rc = Run("setpriv", "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", "test", "-r", dll);
        if (rc != 0) return "user nobody cannot read " + dll;
        return null;
    }

    private static int Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The program could not be started, for example because it is not installed. Callers
            // treat it like any other code that is not 0.
            return -1;
        }
    }
}

/// <summary>A tiny file system for one run: a tmpfs mounted in the run's own mount namespace, gone when it ends.</summary>
internal static class SmallDisk
{
    /// <summary>
    /// Finds out by trying: it mounts a tmpfs in a private mount namespace, which ends with the
    /// shell, so the mount is not seen outside. When the answer is false, why holds the reason for
    /// the skip message.
    /// </summary>
    public static bool Available(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "not Linux"; return false; }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["-m", "sh", "-c", "mount -t tmpfs -o size=64k tmpfs /mnt"])
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return true;
            why = "cannot mount a small tmpfs in a private mount namespace: " + err.Trim();
            return false;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = "unshare is not available: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Runs the program with <paramref name="dir"/> a 64 KB tmpfs holding the files of <paramref name="seed"/> and
    /// filled up; when it ends, the names left in <paramref name="dir"/> are written to seed/after-files.txt and its
    /// preferences.json is copied to seed/after-preferences.json (the tmpfs goes with the program's mount namespace).
    /// </summary>
    public static IEnumerable<string> FullLauncher(string dir, string seed) =>
        ["unshare", "-m", "sh", "-c",
            "mount -t tmpfs -o size=64k tmpfs \"$0\" || exit 97; cp -a \"$1\"/. \"$0\"/; head -c 1048576 /dev/zero > \"$0/fill\" 2>/dev/null; " +
            "seed=\"$1\"; shift; \"$@\"; rc=$?; ls -A \"$0\" > \"$seed/after-files.txt\"; cp \"$0/preferences.json\" \"$seed/after-preferences.json\"; exit $rc",
            dir, seed];

    /// <summary>Runs the program with <paramref name="dir"/> a tmpfs of <paramref name="size"/>.</summary>
    public static IEnumerable<string> Launcher(string dir, string size) =>
        ["unshare", "-m", "sh", "-c", "mount -t tmpfs -o size=" + size + " tmpfs \"$0\" && exec \"$@\"", dir];
}

/// <summary>WAV files made to measure, including ones no recorder would write.</summary>
internal static class WavFixture
{
    /// <summary>
    /// Makes a square wave that changes sign every 50 frames, so its peak equals the level: 0.5
    /// gives samples of 16383 and -16383.
    /// </summary>
    public static byte[] Pcm16(int rate, int channels, int frames, float level = 0.1f)
    {
        var data = new byte[frames * channels * 2];
        // Samples of all channels are interleaved, so i / channels is the frame number and the
        // channels of a frame get the same value.
        for (int i = 0; i < frames * channels; i++)
            BitConverter.TryWriteBytes(data.AsSpan(i * 2), (short)((i / channels / 50 % 2 == 0 ? 1 : -1) * level * 32767));
        return Wrap(1, channels, rate, 16, data);
    }

    /// <summary>32-bit float mono, repeating <paramref name="pattern"/>.</summary>
    public static byte[] Float32(int rate, float[] pattern, int frames)
    {
        var data = new byte[frames * 4];
        // The pattern starts again when it is used up: with four values, sample 5 takes the one at
        // index 1. An empty pattern would divide by zero.
        for (int i = 0; i < frames; i++) BitConverter.TryWriteBytes(data.AsSpan(i * 4), pattern[i % pattern.Length]);
        // Format 3 is IEEE float, where format 1 is whole-number PCM.
        return Wrap(3, 1, rate, 32, data);
    }

    /// <summary>
    /// Puts a 44-byte header in front of the samples. The values are written as given, without a
    /// check, which is how a file at 1 Hz can be made.
    /// </summary>
    public static byte[] Wrap(int format, int channels, int rate, int bits, byte[] data)
    {
        var b = new byte[44 + data.Length];
        // Writes four characters exactly, which is why "fmt " needs its trailing space.
        void Str(int o, string v) { for (int i = 0; i < 4; i++) b[o + i] = (byte)v[i]; }
        // Bytes in one frame over all channels: 16-bit mono gives 1 × 16 / 8 = 2, and at 44100 Hz
        // that makes 88,200 bytes a second below.
        int align = channels * bits / 8;
        // The RIFF size leaves out its own first 8 bytes, so it is 36 more than the data and not
        // 44.
        Str(0, "RIFF"); BitConverter.TryWriteBytes(b.AsSpan(4), 36 + data.Length); Str(8, "WAVE");
        Str(12, "fmt "); BitConverter.TryWriteBytes(b.AsSpan(16), 16); BitConverter.TryWriteBytes(b.AsSpan(20), (short)format);
        BitConverter.TryWriteBytes(b.AsSpan(22), (short)channels); BitConverter.TryWriteBytes(b.AsSpan(24), rate);
        BitConverter.TryWriteBytes(b.AsSpan(28), rate * align); BitConverter.TryWriteBytes(b.AsSpan(32), (short)align);
        BitConverter.TryWriteBytes(b.AsSpan(34), (short)bits); Str(36, "data"); BitConverter.TryWriteBytes(b.AsSpan(40), data.Length);
        data.CopyTo(b, 44);
        return b;
    }
}
