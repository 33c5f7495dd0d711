/*
 * Checks PreferenceStore with WriteBehind on, where Save hands the document to a worker and
 * returns. SlowBackend holds a write at a gate, so a test can look at the store while the write is
 * in flight, then call Release and WaitForWrites to let it finish. The usual order is Save,
 * WaitStarted, checks, Release, WaitForWrites; the last test uses a real file instead.
 */
namespace Hollerun.Engine.Tests;

/// <summary>Saves written by a worker: the frame does not wait for the disk, and nothing handed over is lost.</summary>
public class WriteBehindTests
{
    /// <summary>A store whose writes wait until the test lets them go, as a busy disk does.</summary>
    private sealed class SlowBackend : IPreferenceBackend
    {
        /// <summary>
        /// Starts with no permits, so a write blocks until Release adds one; a permit released
        /// early is kept for the next write.
        /// </summary>
        private readonly SemaphoreSlim gate = new(0);
        private readonly object sync = new();
        public List<string> Written { get; } = new();
        /// <summary>
        /// Raised before the gate, so it counts writes that have begun, blocked and failed ones
        /// included, while Written holds the finished ones.
        /// </summary>
        public int Started;
        /// <summary>
        /// Read after the gate opens, so it must be set before Release to affect a waiting write;
        /// null lets the write succeed.
        /// </summary>
        public string? Fail;

        public string? Read() => null;
        public string? SetAside() => null;
        public string KeepAside(string key, string text) => key;

        public void Write(string document)
        {
            Interlocked.Increment(ref Started);
            if (!gate.Wait(TimeSpan.FromSeconds(10))) throw new IOException("the test never let the write go");
            if (Fail is { } why) throw new IOException(why);
            lock (sync) Written.Add(document);
        }

        public void Release(int writes = 1) => gate.Release(writes);

        /// <summary>
        /// Polls because the worker starts in its own time; false means the count was not reached
        /// within ten seconds.
        /// </summary>
        public bool WaitStarted(int count)
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Volatile.Read(ref Started) < count && DateTime.UtcNow < until) Thread.Sleep(1);
            return Volatile.Read(ref Started) >= count;
        }
    }

    private static (PreferenceStore Store, SlowBackend Disk, LogHub Log) Make()
    {
        var disk = new SlowBackend();
        var log = new LogHub();
        return (new PreferenceStore(disk, log) { WriteBehind = true }, disk, log);
    }

    [Fact]
    public void A_save_returns_before_the_disk_has_it_and_waiting_finds_it_written()
    {
        var (store, disk, _) = Make();
        store.SetString("best", "20");

        store.Save();

        Assert.True(disk.WaitStarted(1));
        Assert.True(store.Writing);
        Assert.Empty(disk.Written);
        Assert.Equal(0, store.Flushes);
        disk.Release();
        Assert.True(store.WaitForWrites());
        Assert.False(store.Writing);
        Assert.Contains("\"best\":\"20\"", Assert.Single(disk.Written));
        Assert.Equal(1, store.Flushes);
    }

    [Fact]
    public void Saves_asked_for_while_one_is_written_become_one_write_of_the_newest()
    {
        var (store, disk, _) = Make();
        store.SetString("best", "1");
        store.Save();
        Assert.True(disk.WaitStarted(1));

        // The worker is held inside the write of 1, so the saves of 2 to 5 pile up behind it. Two
        // permits are then enough, one for 1 and one for 5; the values 2, 3 and 4 do not reach the
        // disk.
        for (int best = 2; best <= 5; best++)
        {
            store.SetString("best", best.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.Save();
        }
        disk.Release(2);

        Assert.True(store.WaitForWrites());
        Assert.Equal(2, disk.Written.Count);
        Assert.Contains("\"best\":\"1\"", disk.Written[0]);
        Assert.Contains("\"best\":\"5\"", disk.Written[1]);
        Assert.Equal(2, store.Flushes);
    }

    [Fact]
    public void Waiting_gives_up_after_its_time_and_says_so()
    {
        var (store, disk, _) = Make();
        // Nothing has been set, yet Save still starts a write, which stays blocked and makes the
        // short wait run out.
        store.Save();
        Assert.True(disk.WaitStarted(1));

        Assert.False(store.WaitForWrites(TimeSpan.FromMilliseconds(50)));

        disk.Release();
        Assert.True(store.WaitForWrites());
    }

    [Fact]
    public void A_failed_write_is_logged_on_the_games_thread_when_a_frame_ends_and_once_until_a_write_works()
    {
        var (store, disk, log) = Make();
        disk.Fail = "disk full";
        int game = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        log.AddSink(_ => threads.Add(Environment.CurrentManagedThreadId));

        store.Save();
        disk.Release();
        // True means that no write is left, not that it succeeded: this one failed.
        Assert.True(store.WaitForWrites());
        store.Save();
        disk.Release();
        while (store.Writing) Thread.Sleep(1);
        // The second failure is waited for by polling, then a whole frame is run so that the store
        // can report on the game's thread. The log must still hold a single error for the two
        // failures.
        store.BeginFrame();
        store.EndFrame();

        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text == "Preferences could not be saved: disk full");
        disk.Fail = null;
        store.Save();
        disk.Release();
        Assert.True(store.WaitForWrites());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Text == "Preferences saved again");
        Assert.All(threads, t => Assert.Equal(game, t));
        Assert.Equal(1, store.Flushes);
    }

    [Fact]
    public void A_real_file_written_behind_is_whole_after_waiting()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hollerun-wb-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "preferences.json");
        try
        {
            var store = new PreferenceStore(new FilePreferenceBackend(path), new LogHub()) { WriteBehind = true };
            for (int i = 0; i < 50; i++)
            {
                store.SetString("plays", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                store.Save();
            }
            Assert.True(store.WaitForWrites());

            // A second store reads the file afresh, so 49 proves that the last of the 50 saves
            // reached the disk, however many were merged on the way.
            Assert.Equal("49", new PreferenceStore(new FilePreferenceBackend(path), new LogHub()).GetString("plays"));
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
