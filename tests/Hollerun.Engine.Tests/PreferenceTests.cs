using Hollerun.Engine;

namespace Hollerun.Engine.Tests;

public class PreferenceTests
{
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "hollerun-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void The_file_is_replaced_whole_and_read_back()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "preferences.json");
        var log = new LogHub();
        var store = new PreferenceStore(new FilePreferenceBackend(path), log);
        store.SetString("k", "{\"a\":1}");
        store.Save();
        store.SetString("k2", "v");
        store.Save();
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        var again = new PreferenceStore(new FilePreferenceBackend(path), log);
        Assert.Equal("{\"a\":1}", again.GetString("k"));
        Assert.Equal("v", again.GetString("k2"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_does_not_matter()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "preferences.json");
        File.WriteAllText(path, "{\"k\":\"old\"}");
        File.WriteAllText(path + ".tmp", "{\"k\":\"ha"); // a crash in the middle of a write
        var store = new PreferenceStore(new FilePreferenceBackend(path), new LogHub());
        Assert.Equal("old", store.GetString("k"));
        store.SetString("k", "new");
        store.Save();
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal("new", new PreferenceStore(new FilePreferenceBackend(path), new LogHub()).GetString("k"));
    }

    [Theory]
    [InlineData("{\"k\":\"v\"")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\":5}")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "preferences.json");
        File.WriteAllText(path, content);
        var log = new LogHub();
        var store = new PreferenceStore(new FilePreferenceBackend(path), log);
        Assert.False(store.HasKey("k"));
        Assert.False(File.Exists(path));
        var aside = Directory.GetFiles(dir, "preferences.json.unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Preferences were unreadable", StringComparison.Ordinal));
        store.SetString("k", "fresh");
        store.Save();
        Assert.Equal("fresh", new PreferenceStore(new FilePreferenceBackend(path), log).GetString("k"));
    }
}
