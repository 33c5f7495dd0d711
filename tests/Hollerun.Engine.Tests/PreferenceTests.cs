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

    /// <summary>The file as every version wrote it: keys in ordinal order, two-space indentation, record text readable.</summary>
    [Fact]
    public void The_file_has_the_same_text_as_ever()
    {
        var backend = new MemoryPreferenceBackend();
        var store = new PreferenceStore(backend, new LogHub());
        store.Save();
        Assert.Equal("{}", backend.Document);
        store.SetString("b", "plain");
        store.SetString("DataGameUserSave", "{\"BestScore\":120,\"isFirstTime\":false}");
        store.SetString("a", "Mic “Ü” <front> & back\\1 +2 🎤");
        store.SetString("Z", "line\nnext\ttab \u0001 end");
        store.SetString("empty", "");
        store.Save();
        var expected = string.Join(Environment.NewLine,
            "{",
            "  \"DataGameUserSave\": \"{\\\"BestScore\\\":120,\\\"isFirstTime\\\":false}\",",
            "  \"Z\": \"line\\nnext\\ttab \\u0001 end\",",
            "  \"a\": \"Mic “Ü” <front> & back\\\\1 +2 \\uD83C\\uDFA4\",",
            "  \"b\": \"plain\",",
            "  \"empty\": \"\"",
            "}");
        Assert.Equal(expected, backend.Document);
        // Read back, the same values; saved again, the same text.
        var again = new PreferenceStore(new MemoryPreferenceBackend { Document = backend.Document }, new LogHub());
        Assert.Equal(store.All.OrderBy(kv => kv.Key, StringComparer.Ordinal), again.All.OrderBy(kv => kv.Key, StringComparer.Ordinal));
    }

    /// <summary>Files as earlier versions or a hand edit left them.</summary>
    [Theory]
    [InlineData("{\"k\":\"v\"}", "k=v")]
    [InlineData("{\n  \"k\": \"{\\\"a\\\":1}\",\n  \"j\": \"\\u201C\\u00DC\\u201D\"\n}", "j=“Ü”|k={\"a\":1}")]
    [InlineData("{\"k\":null}", "k=")]
    [InlineData("{\"k\":\"1\",\"k\":\"2\"}", "k=2")]
    [InlineData("{}", "")]
    public void Files_written_before_read_as_before(string content, string expected)
    {
        var backend = new MemoryPreferenceBackend { Document = content };
        var store = new PreferenceStore(backend, new LogHub());
        Assert.Equal(expected, string.Join("|", store.All.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value)));
        Assert.Empty(backend.KeptAside);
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
