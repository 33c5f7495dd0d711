using System.Diagnostics;

namespace Hollerun.Engine.Tests;

/// <summary>
/// A folder at the name a save is written to before its rename used to make every save of the run fail. It is moved
/// aside whole; one that cannot be moved is written around; only when both names are blocked do saves fail, once
/// in the log and for as long as it lasts on the screen's notice.
/// </summary>
public sealed class TemporaryNameTests
{
    [Fact]
    public void A_folder_at_the_temporary_name_is_moved_aside_whole_and_saves_work()
    {
        using var s = new Scratch();
        var path = s.PathOf("preferences.json");
        Directory.CreateDirectory(path + ".tmp");
        File.WriteAllText(Path.Combine(path + ".tmp", "keep.txt"), "mine");
        var log = new LogHub();
        var store = new PreferenceStore(new FilePreferenceBackend(path), log);

        for (int i = 0; i < 3; i++)
        {
            store.SetString("k", "v" + i);
            store.Save();
        }

        Assert.Contains("\"k\":\"v2\"", File.ReadAllText(path), StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetDirectories(s.Dir, "preferences.json.tmp.unreadable-*"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "keep.txt")));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(path + ".tmp was a directory; it was moved aside as " + aside, line.Text);
        Assert.Null(store.SaveProblem);
        Assert.False(Path.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_folder_that_cannot_be_moved_is_written_around()
    {
        using var s = new Scratch();
        var path = s.PathOf("preferences.json");
        using var stuck = Immovable.Folder(path + ".tmp");
        var store = new PreferenceStore(new FilePreferenceBackend(path), new LogHub());

        store.SetString("k", "v");
        store.Save();

        Assert.Contains("\"k\":\"v\"", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.True(Directory.Exists(path + ".tmp"));
        Assert.False(Path.Exists(path + ".tmp2"));
        Assert.Null(store.SaveProblem);
    }

    [Fact]
    public void With_both_names_blocked_saves_fail_once_in_the_log_and_say_so_until_they_work()
    {
        using var s = new Scratch();
        var path = s.PathOf("preferences.json");
        var log = new LogHub();
        var store = new PreferenceStore(new FilePreferenceBackend(path), log);
        using (Immovable.Folder(path + ".tmp"))
        using (Immovable.Folder(path + ".tmp2"))
        {
            for (int i = 0; i < 3; i++) store.Save();
            Assert.False(File.Exists(path));
            Assert.Equal(PreferenceStore.NotSavedNotice, store.SaveProblem);
            Assert.Single(log.Lines, l => l.Text.StartsWith("Preferences could not be saved: ", StringComparison.Ordinal));
        }
        store.Save();
        Assert.True(File.Exists(path));
        Assert.Null(store.SaveProblem);
    }

    /// <summary>A folder that not even root may rename (the immutable attribute), taken off again on dispose.</summary>
    private sealed class Immovable : IDisposable
    {
        private readonly string path;

        private Immovable(string path) => this.path = path;

        public static Immovable Folder(string path)
        {
            Directory.CreateDirectory(path);
            if (!OperatingSystem.IsLinux() || Chattr("+i", path) != 0)
                Assert.Skip("cannot make a folder immutable here (chattr +i on " + path + ")");
            return new Immovable(path);
        }

        public void Dispose() => Chattr("-i", path);

        private static int Chattr(string how, string path)
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo("chattr", [how, path]) { UseShellExecute = false, RedirectStandardError = true })!;
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                return p.ExitCode;
            }
            catch (System.ComponentModel.Win32Exception) { return -1; }
        }
    }
}
