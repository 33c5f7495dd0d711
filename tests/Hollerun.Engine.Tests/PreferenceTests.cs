/*
 * Exercises PreferenceStore over its two backends: FilePreferenceBackend on a real file, and
 * MemoryPreferenceBackend, whose settings let a test bring about a fault and whose Document,
 * KeptAside and Writes show the outcome. The usual path is to put a document in place, open a
 * store over it, change values with SetString, call Save, and then compare the raw text or open a
 * second store on the same place. Tests on files take a fresh folder, so they share nothing on the
 * disk. The expected texts depend on two rules the tests fix: keys in ordinal order, and escapes
 * only where JSON demands them.
 */
using System.Text;

namespace Hollerun.Engine.Tests;

public class PreferenceTests
{
    /// <summary>
    /// The GUID gives each call a folder of its own, so tests that run side by side, and folders
    /// left from earlier runs, do not meet. That matters here because some tests check the complete
    /// list of files in the folder.
    /// </summary>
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
        // The value is itself JSON text. In the file its quotes have to be escaped, and a read
        // must give back the same string, not an object.
        store.SetString("k", "{\"a\":1}");
        store.Save();
        // The first save creates the file; this second one meets an existing file, which is the
        // case where it is replaced.
        store.SetString("k2", "v");
        store.Save();
        // A single name in the folder shows that neither save left a temporary or kept-aside file
        // next to the real one.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        // A second store can get the values from the file alone, so the check covers what was
        // written and not what the first store holds in memory.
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
        // The half-written text stops inside a string. Getting "old" shows that the store read the
        // real name and did not try to make use of the .tmp file.
        Assert.Equal("old", store.GetString("k"));
        store.SetString("k", "new");
        store.Save();
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal("new", new PreferenceStore(new FilePreferenceBackend(path), new LogHub()).GetString("k"));
    }

    /// <summary>
    /// The file's text: keys in ordinal order, no white space, and in strings only what JSON requires escaped (so an
    /// accepted file is never written back longer than it was read).
    /// </summary>
    [Fact]
    public void The_file_is_compact_and_escapes_only_what_JSON_requires()
    {
        var backend = new MemoryPreferenceBackend();
        var store = new PreferenceStore(backend, new LogHub());
        // A store with no values still writes a document: the empty object, which a later read
        // accepts.
        store.Save();
        Assert.Equal("{}", backend.Document);
        store.SetString("b", "plain");
        store.SetString("DataGameUserSave", "{\"BestScore\":120,\"isFirstTime\":false}");
        // All of these except the backslash may stand raw in a JSON string, though many writers
        // escape some of them: curly quotes, angle brackets, the ampersand, the plus sign, an
        // emoji, DEL, line separators, a byte order mark and so on.
        store.SetString("a", "Mic “Ü” <front> & back\\1 +2 🎤 \u007F\u0085\u2028\u2029\uE000\u0378\uFEFF\uFFFF");
        // JSON has two-character escapes for newline, tab, backspace, form feed and carriage
        // return. U+0001 has none, so it takes the six-character form.
        store.SetString("Z", "line\nnext\ttab \u0001 end\b\f\r");
        // Each half of a surrogate pair stands alone here. UTF-8 cannot encode that, so both
        // halves come out as U+FFFD.
        store.SetString("lone", "a\uD800b\uDC00");
        store.SetString("empty", "");
        store.Save();
        // Ordinal order goes by character code: D (68) and Z (90) come before a (97), whatever the
        // order of the SetString calls.
        var expected = "{" + string.Join(",",
            "\"DataGameUserSave\":\"{\\\"BestScore\\\":120,\\\"isFirstTime\\\":false}\"",
            "\"Z\":\"line\\nnext\\ttab \\u0001 end\\b\\f\\r\"",
            "\"a\":\"Mic “Ü” <front> & back\\\\1 +2 🎤 \u007F\u0085\u2028\u2029\uE000\u0378\uFEFF\uFFFF\"",
            "\"b\":\"plain\"",
            "\"empty\":\"\"",
            "\"lone\":\"a\uFFFDb\uFFFD\"") + "}";
        Assert.Equal(expected, backend.Document);
        // Read back, the same values (a lone surrogate, which no reader takes, as U+FFFD); saved again, the same text.
        var again = new PreferenceStore(new MemoryPreferenceBackend { Document = backend.Document }, new LogHub());
        // Gives the first store the text that the document holds, so the comparison does not
        // depend on how a lone surrogate is kept in memory.
        store.SetString("lone", "a\uFFFDb\uFFFD");
        Assert.Equal(store.All.OrderBy(kv => kv.Key, StringComparer.Ordinal), again.All.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        again.Save();
        Assert.Equal(expected, ((MemoryPreferenceBackend)again.Backend).Document);
    }

    /// <summary>
    /// A file the store accepted, near the read limit, written raw as an editor (or an earlier version) would: saved by
    /// the store it stays within the limit and reads back whole. Escaping or indenting these used to make it up to six
    /// times longer, so the next start set the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("DEL", "\u007F")]
    [InlineData("C1 control", "\u0085")]
    [InlineData("line separator", "\u2028")]
    [InlineData("paragraph separator", "\u2029")]
    [InlineData("emoji", "🎤")]
    [InlineData("private use", "\uE000")]
    [InlineData("unassigned", "\u0378")]
    [InlineData("byte order mark", "\uFEFF")]
    [InlineData("many short members", "")]
    public void An_accepted_file_is_saved_within_the_read_limit_and_reads_back(string variant, string character)
    {
        using var s = new Scratch();
        var path = s.PathOf("preferences.json");
        // Fills the file to just below the limit less RecordRoom, the room kept for the game's
        // records. The 1024 bytes of slack make sure that reading gives up no value, so the test
        // measures growth by the save alone.
        long room = FilePreferenceBackend.MaxBytes - PreferenceStore.RecordRoom - 1024;
        var text = new StringBuilder("{\"DataGameUserSave\":\"{\\\"BestScore\\\":70,\\\"isFirstTime\\\":false}\"");
        // These members are ASCII, so the length in characters is also the length in bytes. The
        // last one may pass the mark by a few bytes, which the slack covers.
        if (character.Length == 0)
            for (int i = 0; text.Length < room; i++) text.Append(",\"k").Append(i).Append("\":\"\"");
        else
        {
            // DEL takes one byte in UTF-8 and the emoji four, so the count is divided to reach
            // about the same file size in each row. The 100 characters left out make up for the 74
            // bytes of JSON around them.
            int perChar = Encoding.UTF8.GetByteCount(character);
            text.Append(",\"notes\":\"").Append(string.Concat(Enumerable.Repeat(character, (int)(room / perChar) - 100))).Append('"');
        }
        text.Append('}');
        File.WriteAllText(path, text.ToString());
        long before = new FileInfo(path).Length;
        var first = new PreferenceStore(new FilePreferenceBackend(path), new LogHub());
        first.SetString("DataStatistics", "{\"isRated\":false,\"playtimes\":3,\"wintimes\":3}");

        first.Save();

        // The added member takes 70 bytes with its quotes escaped, so 100 leaves almost nothing
        // for other growth. Writing each DEL as a six-character escape would add five bytes apiece
        // and break this at once.
        Assert.True(new FileInfo(path).Length <= before + 100, variant + ": " + before + " bytes became " + new FileInfo(path).Length);
        var log = new LogHub();
        var second = new PreferenceStore(new FilePreferenceBackend(path), log);
        Assert.Empty(log.Lines);
        Assert.Equal(first.All.OrderBy(kv => kv.Key, StringComparer.Ordinal), second.All.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(s.Dir, "*.unreadable-*"));
    }

    /// <summary>
    /// A document that would leave the game no room below the read limit gives up its largest values, each kept
    /// aside first, when it is read; the game's saves after that always read back.
    /// </summary>
    [Fact]
    public void A_document_too_full_for_the_games_records_keeps_its_largest_values_aside_when_read()
    {
        // The document may use 10,000 bytes beside RecordRoom. The four members need about 15,100;
        // without "bigger" they need about 8,100, so one value has to go and the rest can stay.
        long limit = PreferenceStore.RecordRoom + 10_000;
        var doc = CompactJson.Object(new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["DataGameUserSave"] = "{\"BestScore\":70,\"isFirstTime\":false}",
            ["big"] = new string('b', 6_000),
            ["bigger"] = new string('c', 7_000),
            ["small"] = new string('s', 2_000),
        });
        var backend = new MemoryPreferenceBackend { Document = doc, ReadLimit = limit };
        var log = new LogHub();

        var store = new PreferenceStore(backend, log);

        Assert.Equal(["DataGameUserSave", "big", "small"], store.All.Keys.Order(StringComparer.Ordinal));
        var (name, text) = Assert.Single(backend.KeptAside);
        Assert.Equal((name, text), ("memory.bigger.unreadable-1", new string('c', 7_000)));
        // The 7012 bytes are the value's 7000 plus the quoted key (8), the colon, the value's two
        // quotes and the comma.
        var line = Assert.Single(log.Lines);
        Assert.Equal("The record bigger (7012 bytes) left no room in the preference file for the game's records; its text was kept as " + name, line.Text);
        Assert.Null(store.SavesBlocked);
        // This record is over 50,000 bytes, far more than the document's own share, and has to fit
        // in the room that was kept free for it.
        store.SetString("DataVoiceSave", "{\"sliderValue\":0.5,\"device\":\"" + new string('d', 50_000) + "\"}");
        store.Save();
        Assert.True(Encoding.UTF8.GetByteCount(backend.Document!) <= limit);
    }

    [Fact]
    public void When_a_value_that_does_not_fit_cannot_be_kept_aside_nothing_is_saved()
    {
        // One value of 20,000 bytes is over the 10,000 allowed, so it would have to leave, but
        // AsideFailure gives it nowhere to go. Dropping it would lose it, so the store must block
        // saving instead.
        var doc = CompactJson.Object([new("DataGameUserSave", "{\"BestScore\":70}"), new("big", new string('b', 20_000))]);
        var backend = new MemoryPreferenceBackend { Document = doc, ReadLimit = PreferenceStore.RecordRoom + 10_000, AsideFailure = "No space left on device" };
        var log = new LogHub();

        var store = new PreferenceStore(backend, log);
        store.SetString("k", "v");
        store.Save();

        Assert.Equal(["DataGameUserSave", "big", "k"], store.All.Keys.Order(StringComparer.Ordinal)); // all stay in this run
        Assert.NotNull(store.SavesBlocked);
        Assert.Equal(doc, backend.Document);
        // The count also catches a save that writes the same text again, which comparing the
        // documents would miss.
        Assert.Equal(0, backend.Writes);
        Assert.Contains(log.Lines, l => l.Text == "The record big (20009 bytes) leaves no room in the preference file and could not be kept aside (No space left on device); nothing is saved in this run");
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
        // Joined in key order, the second row gives j before k although the file has k first. A
        // null reads as an empty string, and of two equal keys the last one counts.
        Assert.Equal(expected, string.Join("|", store.All.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value)));
        Assert.Empty(backend.KeptAside);
    }

    /// <summary>
    /// The rows are a text cut before its closing brace, no JSON at all, an array at the top, and a
    /// number where a string must be.
    /// </summary>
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
        // The file is moved, not copied: its name is free again, and the one kept file holds the
        // same text.
        Assert.False(File.Exists(path));
        var aside = Directory.GetFiles(dir, "preferences.json.unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Preferences were unreadable", StringComparison.Ordinal));
        store.SetString("k", "fresh");
        store.Save();
        Assert.Equal("fresh", new PreferenceStore(new FilePreferenceBackend(path), log).GetString("k"));
    }

    /// <summary>
    /// The document a save writes, byte for byte: the values in key order (ordinal), compact, escaped only where JSON
    /// must be, a lone surrogate written as U+FFFD; the same in a file, written behind the frames or not.
    /// </summary>
    [Theory]
    [InlineData("plain", "{\"BestScore\":120,\"isFirstTime\":true}")]
    [InlineData("quotes, backslashes, controls", "a\"b\\c\u0001\n\t\u001F")]
    [InlineData("beyond ASCII", "Mic “Ü” 🎤 \u2028 \u007F \u0085")]
    [InlineData("lone surrogates", "x\uD800y\uDC00")]
    [InlineData("long", "")]
    public void A_save_writes_the_document_as_it_always_has(string variant, string value)
    {
        // An attribute argument must be a constant, so the empty string selects the long value
        // here. The letter é takes two bytes, so 3000 characters become 6000 bytes and the two
        // counts cannot be confused.
        if (value.Length == 0) value = new string('é', 3000);
        // Added out of order on purpose. The ordinal order is A, DataStatistics, a, b, ä, with ä
        // last because its code is above the ASCII letters.
        var values = new Dictionary<string, string> { ["b"] = value, ["A"] = "1", ["a"] = "", ["ä"] = variant, ["DataStatistics"] = "{}" };
        var expected = Encoding.UTF8.GetBytes(CompactJson.Object(new SortedDictionary<string, string>(values, StringComparer.Ordinal)));
        var memory = new MemoryPreferenceBackend();
        var inMemory = new PreferenceStore(memory, new LogHub());
        var dir = TempDir();
        var path = Path.Combine(dir, "preferences.json");
        var onFile = new PreferenceStore(new FilePreferenceBackend(path), new LogHub());
        var behindPath = Path.Combine(dir, "behind.json");
        var behind = new PreferenceStore(new FilePreferenceBackend(behindPath), new LogHub()) { WriteBehind = true };
        foreach (var store in new[] { inMemory, onFile, behind })
        {
            // Twice, with the buffers the first save left.
            for (int i = 0; i < 2; i++)
            {
                foreach (var kv in values) store.SetString(kv.Key, kv.Value);
                store.Save();
            }
        }
        // With WriteBehind a Save may return before its file is written, so the wait must come
        // before the file is read below.
        Assert.True(behind.WaitForWrites());
        Assert.Equal(expected, Encoding.UTF8.GetBytes(memory.Document!));
        Assert.Equal(expected, File.ReadAllBytes(path));
        Assert.Equal(expected, File.ReadAllBytes(behindPath));
    }
}
