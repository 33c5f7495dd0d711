/*
 * Feeds the engine's file, preference, log, wave and web code with broken or unusual input and
 * fixes the outcome, often down to the exact message. Scratch gives a test its own folder, Wav
 * builds wave files byte by byte, and WebFaultTests answers requests from a loopback server. Many
 * rows name a fixture in words, which the test turns into a real file or address through a switch
 * or a dictionary of factories. The web tests change settings shared by the whole process, the
 * request timeout and the allowed file roots, so their constructor and Dispose must keep these
 * from reaching other tests. Several fixtures need a Unix system, since they use mkfifo, /dev/zero
 * and /etc/passwd.
 */
using System.Diagnostics;
using System.Net;
using WebRequest = Hollerun.Engine.Services.WebRequest;
using System.Net.Sockets;
using System.Text;

namespace Hollerun.Engine.Tests;

/// <summary>Files made by the tests in a folder of their own.</summary>
internal sealed class Scratch : IDisposable
{
    /// <summary>
    /// CreateTempSubdirectory adds a random part to the prefix and creates the folder, so each
    /// instance works in a folder of its own.
    /// </summary>
    public Scratch() => Dir = Directory.CreateTempSubdirectory("hollerun-rel-").FullName;

    public string Dir { get; }
    public string PathOf(string name) => Path.Combine(Dir, name);

    /// <summary>
    /// The .NET library has no call that makes a FIFO, so the mkfifo command does it. Checking the
    /// exit code makes a failure show here and not later, as a puzzling result of the test itself.
    /// </summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public void Dispose()
    {
        // Failing to clean up must not turn a passed test into a failed one, so errors from the
        // file system are passed over. Other exceptions still come through.
        try { Directory.Delete(Dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Covers the gate that files pass before they are read. The kind of file matters because opening a
/// FIFO can block until someone opens the other end, and /dev/zero never comes to an end.
/// </summary>
public class RegularFileTests
{
    [Theory]
    [InlineData("regular", null)]
    [InlineData("missing", "no such file")]
    [InlineData("directory", "not a regular file (a directory)")]
    [InlineData("fifo", "not a regular file (a FIFO)")]
    [InlineData("/dev/zero", "not a regular file (a character device)")]
    [InlineData("link to /dev/zero", "not a regular file (a character device)")]
    [InlineData("sparse 5 MB", "the file is larger than the limit of 4 MB (5242880 bytes)")]
    [InlineData("latin-1 text", "the file is not UTF-8 text")]
    public void Only_regular_files_within_the_cap_are_read(string fixture, string? error)
    {
        using var s = new Scratch();
        var path = s.PathOf("f");
        switch (fixture)
        {
            // The U+FEFF is written as the three bytes of a UTF-8 byte order mark. The text read
            // back must be "hello" without it.
            case "regular": File.WriteAllText(path, "\uFEFFhello"); break;
            case "missing": break;
            case "directory": Directory.CreateDirectory(path); break;
            case "fifo": Scratch.MakeFifo(path); break;
            case "/dev/zero": path = "/dev/zero"; break;
            // The kind that counts is the one of the link's target, so this row expects the same
            // message as the device itself.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // SetLength gives the file its size without writing 5 MB from here. The 5 * 1024 *
            // 1024 bytes are the 5242880 in the message.
            case "sparse 5 MB": using (var fs = File.Create(path)) fs.SetLength(5 * 1024 * 1024); break;
            // In UTF-8 the byte 0xE9 opens a sequence of three bytes, and the exclamation mark
            // cannot continue it, so the text is invalid.
            case "latin-1 text": File.WriteAllBytes(path, [(byte)'c', 0xE9, (byte)'!']); break;
        }
        if (error is null)
        {
            Assert.Equal("hello", RegularFile.ReadAllText(path, 4 * 1024 * 1024));
            return;
        }
        // ThrowsAny also accepts types derived from IOException, so the rows fix the message and
        // leave the exact type open.
        var e = Assert.ThrowsAny<IOException>(() => RegularFile.ReadAllText(path, 4 * 1024 * 1024));
        Assert.Equal(error, e.Message);
    }

    [Fact]
    public void Containment_sees_through_links_and_dot_dot()
    {
        using var s = new Scratch();
        var root = s.PathOf("root");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "in.json"), "{}");
        File.CreateSymbolicLink(Path.Combine(root, "out"), "/etc/passwd");
        Assert.True(RegularFile.IsUnder(Path.Combine(root, "in.json"), root));
        // By its name this path lies in the root, but the link leads to /etc/passwd. The answer
        // has to follow where the path really ends.
        Assert.False(RegularFile.IsUnder(Path.Combine(root, "out"), root));
        Assert.False(RegularFile.IsUnder(Path.Combine(root, "..", "elsewhere"), root));
        // This path starts with the same characters as the root, so a plain prefix comparison
        // would accept it. The match has to end at a folder boundary.
        Assert.False(RegularFile.IsUnder(root + "-sibling/x", root));
    }
}

public class PreferenceFaultTests
{
    /// <summary>
    /// Has a space after the colon, which the store's own compact text does not, so an untouched
    /// document can be told from one that a save wrote again.
    /// </summary>
    private const string Good = "{\"DataGameUserSave\": \"{\\\"BestScore\\\":70,\\\"isFirstTime\\\":false}\"}";

    /// <summary>Each kind of file that cannot be read: kept aside as it was, the store starts empty, a save makes a new file.</summary>
    [Theory]
    [InlineData("cut short", "Preferences were unreadable")]
    [InlineData("not an object of strings", "Preferences were unreadable")]
    [InlineData("a FIFO", "Preferences could not be read: not a regular file (a FIFO)")]
    [InlineData("a link to /dev/zero", "Preferences could not be read: not a regular file (a character device)")]
    [InlineData("a directory", "Preferences could not be read: not a regular file (a directory)")]
    [InlineData("over 4 MB", "Preferences could not be read: the file is larger than the limit of 4 MB")]
    [InlineData("not UTF-8", "Preferences could not be read: the file is not UTF-8 text")]
    public void An_unreadable_preference_file_is_kept_as_it_was_before_anything_is_written(string fixture, string message)
    {
        using var s = new Scratch();
        var path = s.PathOf("preferences.json");
        // Tells whether a path still holds what the fixture put there. Each case sets its own
        // check, because a FIFO or a link to /dev/zero cannot be read to the end and compared. It
        // runs on the kept entry twice: after the load and again after a save.
        Func<string, bool> same;
        switch (fixture)
        {
            case "cut short":
                // The first 30 characters end inside the string value, in the middle of the name
                // BestScore, so the JSON is left open.
                File.WriteAllText(path, Good[..30]);
                same = p => File.ReadAllText(p) == Good[..30];
                break;
            case "not an object of strings":
                // This is valid JSON, but the record is an object where the store takes text. The
                // refusal comes from the shape and not from the syntax.
                File.WriteAllText(path, "{\"DataGameUserSave\": {\"BestScore\": 70}}");
                same = p => File.ReadAllText(p).Contains("70", StringComparison.Ordinal);
                break;
            case "a FIFO":
                Scratch.MakeFifo(path);
                // Reading the FIFO would wait for a writer, so the check looks at its kind alone.
                same = p => RegularFile.KindOf(p) == FileKind.Fifo;
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                // LinkTarget belongs to the link itself, so this shows that the link was moved and
                // that nothing was copied from the device behind it.
                same = p => new FileInfo(p).LinkTarget == "/dev/zero";
                break;
            case "a directory":
                Directory.CreateDirectory(path);
                // A file in the folder lets the check see that the folder was moved together with
                // what it holds.
                File.WriteAllText(Path.Combine(path, "inside"), Good);
                same = p => File.ReadAllText(Path.Combine(p, "inside")) == Good;
                break;
            case "over 4 MB":
                File.WriteAllText(path, Good);
                // Makes the file one byte longer than the limit, the smallest size that has to be
                // refused. The valid JSON at the start must not save it.
                using (var fs = new FileStream(path, FileMode.Open)) fs.SetLength(FilePreferenceBackend.MaxBytes + 1);
                same = p => new FileInfo(p).Length == FilePreferenceBackend.MaxBytes + 1;
                break;
            default:
                // Takes off the closing quote and brace, adds 0xFF, a byte that UTF-8 does not
                // use, and closes the text again. The JSON is whole apart from its encoding, so
                // only the check for UTF-8 can refuse it.
                File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes(Good[..^2]), 0xFF, (byte)'"', (byte)'}']);
                same = p => File.ReadAllBytes(p).Contains((byte)0xFF);
                break;
        }
        var log = new LogHub();

        var store = new PreferenceStore(new FilePreferenceBackend(path), log);

        Assert.Empty(store.All);
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith(message, line.Text, StringComparison.Ordinal);
        // Lists entries of every kind and not just files, because in one row the kept entry is a
        // folder.
        var aside = Assert.Single(Directory.GetFileSystemEntries(s.Dir, "preferences.json.unreadable-*"));
        Assert.Contains("kept as " + aside, line.Text, StringComparison.Ordinal);
        Assert.True(same(aside), "the kept file is not what was there");
        store.SetString("k", "fresh");
        store.Save();
        Assert.Equal("fresh", new PreferenceStore(new FilePreferenceBackend(path), new LogHub()).GetString("k"));
        Assert.True(same(aside), "the save touched the kept file");
    }

    [Fact]
    public void A_file_the_game_may_not_open_is_set_aside_not_replaced()
    {
        // The document itself is good; only reading it fails. The store cannot know what it would
        // write over, so it has to treat the document as worth keeping.
        var backend = new MemoryPreferenceBackend { Document = Good, ReadFailure = "Access to the path is denied." };
        var log = new LogHub();
        var store = new PreferenceStore(backend, log);
        store.SetString("k", "v");
        store.Save();
        // The whole document is found among the kept ones, so the save above destroyed nothing.
        Assert.Equal(Good, Assert.Single(backend.KeptAside).Text);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Preferences could not be read: Access to the path is denied.; kept as memory.unreadable-1", StringComparison.Ordinal));
    }

    [Fact]
    public void When_the_unreadable_file_cannot_be_set_aside_nothing_is_saved_over_it()
    {
        // Two faults meet here: a text that cannot be read and a place where it cannot be kept.
        // Blocking the saves is then the one way to preserve it.
        var backend = new MemoryPreferenceBackend { Document = "{broken", AsideFailure = "No space left on device" };
        var log = new LogHub();
        var store = new PreferenceStore(backend, log);
        store.SetString("k", "v");
        store.Save();
        // The second save lets the count below show that the notice comes once for the run and not
        // once for each save.
        store.Save();
        Assert.Equal("{broken", backend.Document);
        Assert.Equal(0, backend.Writes);
        Assert.NotNull(store.SavesBlocked);
        Assert.Equal(1, log.Lines.Count(l => l.Text.StartsWith("Preferences are not saved in this run", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unreadable_starts_in_quick_succession_each_keep_their_own_file()
    {
        using var s = new Scratch();
        var path = s.PathOf("preferences.json");
        // The five starts follow each other with hardly any time between them, so kept names that
        // differ only by a coarse clock would collide and lose a text.
        for (int i = 0; i < 5; i++)
        {
            File.WriteAllText(path, "broken " + i);
            var store = new PreferenceStore(new FilePreferenceBackend(path), new LogHub());
            store.SetString("k", "v");
            store.Save();
        }
        // A folder listing has no promised order, so the texts are sorted. With one-digit numbers
        // the sort by text is also the sort by number.
        var kept = Directory.GetFiles(s.Dir, "preferences.json.unreadable-*").Select(File.ReadAllText).Order();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "broken " + i), kept);
    }

    [Fact]
    public void A_value_kept_aside_gets_its_own_file_and_a_failing_save_is_reported_once()
    {
        using var s = new Scratch();
        var path = s.PathOf("preferences.json");
        // The file as a whole is readable. It is the value of rec, a single open brace, that no
        // reader of JSON records could take.
        File.WriteAllText(path, "{\"rec\": \"{\"}");
        var log = new LogHub();
        var store = new PreferenceStore(new FilePreferenceBackend(path), log);
        var where = store.SetAsideValue("rec");
        Assert.NotNull(where);
        // The kept file holds the bare value, without the quotes and the key it had in the
        // preference file.
        Assert.Equal("{", File.ReadAllText(where));
        // The last 17 characters of the path are left out of the comparison. What stands before
        // them is the preference file's name, the key and the fixed word.
        Assert.Equal(s.PathOf("preferences.json.rec.unreadable-"), where[..^17]);

        // The file's own name taken by a folder after it was read makes every save fail: one error line, not one per
        // save, and no temporary file left behind.
        File.Delete(path);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "x"), "");
        for (int i = 0; i < 3; i++) store.Save();
        Assert.Equal(1, log.Lines.Count(l => l.Text.StartsWith("Preferences could not be saved", StringComparison.Ordinal)));
        Assert.False(Path.Exists(path + ".tmp"));
        Directory.Delete(path, recursive: true);
        // With the folder out of the way this save succeeds, and the store reports the recovery,
        // so the log shows both the start and the end of the trouble.
        store.Save();
        Assert.True(log.Contains("Preferences saved again"));
    }

    [Fact]
    public async Task A_FIFO_at_the_temporary_name_is_replaced_not_opened()
    {
        using var s = new Scratch();
        var path = s.PathOf("preferences.json");
        // Opening a FIFO for writing waits until someone reads from it, so a save that opened the
        // .tmp name as it found it would not return.
        Scratch.MakeFifo(path + ".tmp");
        var store = new PreferenceStore(new FilePreferenceBackend(path), new LogHub());
        store.SetString("k", "v");
        var save = Task.Run(store.Save, TestContext.Current.CancellationToken);
        // The save runs on another thread and gets 20 seconds, so a hang ends as a failed
        // assertion and does not stop the whole test run.
        var first = await Task.WhenAny(save, Task.Delay(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));
        Assert.True(first == save, "the save hangs on the FIFO");
        Assert.Equal("v", new PreferenceStore(new FilePreferenceBackend(path), new LogHub()).GetString("k"));
    }
}

public class LogSinkTests
{
    [Fact]
    public void A_failing_sink_is_dropped_once_and_the_others_get_every_line()
    {
        var log = new LogHub();
        var errors = new List<string>();
        var all = new List<string>();
        int calls = 0;
        log.AddSink("error output", l => { if (l.Level == LogLevel.Error) errors.Add(l.Text); });
        // Throws on each call, so the counter tells how often the hub still tried this sink.
        log.AddSink("log file /dev/full", _ => { calls++; throw new IOException("No space left on device"); });
        // Added behind the failing sink, to show that its exception does not cut off the sinks
        // that come after it.
        log.AddSink("recorder", l => all.Add(l.Text));

        for (int i = 0; i < 100; i++) log.Info("line " + i);

        Assert.Equal(1, calls);
        Assert.Equal(["The log file /dev/full failed (IOException: No space left on device) and was dropped; the game goes on"], errors);
        Assert.Equal(101, all.Count);
        Assert.Equal("line 0", all[0]);
        Assert.Equal("line 99", all[^1]);
        Assert.Equal(["log file /dev/full"], log.DroppedSinks);
    }
}

public class WavFaultTests
{
    /// <summary>
    /// Builds a wave file with a header of 44 bytes: the RIFF header (12), the fmt chunk (24) and
    /// the head of the data chunk (8). The arguments go in unchecked, so a row can ask for no
    /// channels or a negative rate. dataSize changes only the size that the data chunk claims, not
    /// the bytes that follow. For 16-bit stereo at 44100 Hz the header gets a block of 4 bytes and
    /// 176400 bytes a second.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, uint? dataSize = null)
    {
        var b = new byte[44 + data.Length];
        void Str(int o, string v) { for (int i = 0; i < 4; i++) b[o + i] = (byte)v[i]; }
        // The RIFF size leaves out the first 8 bytes of the file, hence 36 and not 44. It follows
        // the real data even when dataSize claims something else.
        Str(0, "RIFF"); BitConverter.TryWriteBytes(b.AsSpan(4), 36 + data.Length); Str(8, "WAVE");
        Str(12, "fmt "); BitConverter.TryWriteBytes(b.AsSpan(16), 16); BitConverter.TryWriteBytes(b.AsSpan(20), (short)format);
        // The cast keeps the low 16 bits, so 65535 channels are stored as FF FF, which reads as
        // 65535 when taken as unsigned.
        BitConverter.TryWriteBytes(b.AsSpan(22), (short)channels); BitConverter.TryWriteBytes(b.AsSpan(24), rate);
        BitConverter.TryWriteBytes(b.AsSpan(28), rate * channels * bits / 8); BitConverter.TryWriteBytes(b.AsSpan(32), (short)(channels * bits / 8));
        BitConverter.TryWriteBytes(b.AsSpan(34), (short)bits); Str(36, "data"); BitConverter.TryWriteBytes(b.AsSpan(40), dataSize ?? (uint)data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    private static byte[] Floats(params float[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// Holds factories and not arrays, so a file is built only when a row asks for it; the longest
    /// has 5,280,000 bytes of samples. A name used in Rows must be a key here, or the lookup
    /// throws.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Files = new()
    {
        ["a 1 Hz rate"] = () => Wav(1, 1, 1, 16, new byte[60000]),
        ["a 384 kHz rate"] = () => Wav(1, 1, 384000, 16, new byte[100]),
        ["no channels"] = () => Wav(1, 0, 44100, 16, new byte[100]),
        ["65535 channels"] = () => Wav(1, 65535, 44100, 16, new byte[100]),
        ["a negative rate"] = () => Wav(1, 1, -44100, 16, new byte[100]),
        ["12-bit samples"] = () => Wav(1, 1, 44100, 12, new byte[100]),
        ["+Inf, NaN, -Inf and huge floats"] = () => Wav(3, 1, 44100, 32, Floats(float.PositiveInfinity, float.NaN, float.NegativeInfinity, 3e38f, -0.5f)),
        ["a data chunk claiming 0x7FFFFFFF bytes"] = () => Wav(1, 1, 44100, 16, [0x00, 0x40, 0x00, 0xC0], 0x7FFFFFFF),
        ["a data chunk claiming 0xFFFFFFFF bytes"] = () => Wav(1, 1, 44100, 16, [0x00, 0x40], 0xFFFFFFFF),
        ["eleven minutes at 8 kHz"] = () => Wav(1, 1, 8000, 8, new byte[8000 * 660]),
    };

    private static byte[] Shorts(params short[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>Game sounds: the file, and the bytes per sample its clip keeps (2 for 16-bit PCM, else 4).</summary>
    public static TheoryData<string, int> Clips => new()
    {
        { "16-bit mono", 2 },
        { "16-bit stereo at the extremes", 2 },
        { "16-bit cut off in a frame", 2 },
        { "a data chunk claiming 0x7FFFFFFF bytes", 2 },
        { "8-bit", 4 },
        { "+Inf, NaN, -Inf and huge floats", 4 },
    };

    /// <summary>
    /// The keys must match the names in Clips and ReadAgainRows. The row cut off in a frame has
    /// seven bytes of stereo data: one whole frame of four bytes and three bytes of a second.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> ClipFiles = new()
    {
        ["16-bit mono"] = () => Wav(1, 1, 22050, 16, Shorts(0, 1, -1, 12345, -12345, 16384)),
        ["16-bit stereo at the extremes"] = () => Wav(1, 2, 44100, 16, Shorts(short.MinValue, short.MaxValue, -2, 3, 32766, -32767)),
        ["16-bit cut off in a frame"] = () => Wav(1, 2, 48000, 16, [.. Shorts(100, -200, 300), 0x7F]),
        ["a data chunk claiming 0x7FFFFFFF bytes"] = () => Files["a data chunk claiming 0x7FFFFFFF bytes"](),
        ["8-bit"] = () => Wav(1, 1, 8000, 8, [0, 64, 128, 255]),
        ["+Inf, NaN, -Inf and huge floats"] = () => Files["+Inf, NaN, -Inf and huge floats"](),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_sound_clip_reads_as_the_files_floats_and_keeps_16_bit_files_at_2_bytes_a_sample(string name, int bytesPerSample)
    {
        var file = ClipFiles[name]();
        // The parsed floats are the reference. How a clip stores its samples is its own affair, as
        // long as it gives back these values.
        var floats = WavFile.Parse(file);

        var clip = AudioClip.FromWav(name, file);

        Assert.Equal(floats.Channels, clip.channels);
        Assert.Equal(floats.SampleRate, clip.frequency);
        Assert.Equal(floats.Samples.Length, clip.SampleCount);
        // Six 16-bit mono samples, for example, have to take 12 bytes, where floats would take 24.
        Assert.Equal((long)bytesPerSample * clip.SampleCount, clip.SampleBytes);
        // SampleAt, GetData and Samples are three ways to the same values. Each is compared
        // without a tolerance, so keeping 16-bit numbers may not change a sample even in its last
        // bit.
        for (int i = 0; i < clip.SampleCount; i++) Assert.Equal(floats.Samples[i], clip.SampleAt(i));
        var data = new float[floats.Samples.Length];
        Assert.True(clip.GetData(data, 0));
        Assert.Equal(floats.Samples, data);
        Assert.Equal(floats.Samples, clip.Samples);
    }

    /// <summary>Rows: the clip's file, what reading it again gives, and whether that is the same sound.</summary>
    public static TheoryData<string, string, bool> ReadAgainRows => new()
    {
        { "16-bit stereo at the extremes", "the same file", true },
        { "8-bit", "the same file", true },
        { "16-bit mono", "a file that is gone", false },
        { "16-bit mono", "another sound", false },
        { "16-bit mono", "not a sound", false },
    };

    [Theory]
    [MemberData(nameof(ReadAgainRows))]
    public void A_clip_that_let_its_samples_go_reads_its_file_again_or_is_silent(string name, string again, bool same)
    {
        var file = ClipFiles[name]();
        var expected = WavFile.Parse(file).Samples;
        var clip = AudioClip.FromWav(name, file);
        int reads = 0;
        // Counts the calls and gives what the row describes. The default arm serves the missing
        // file and throws, so an exception from the callback is covered as well.
        clip.ReadAgainWith(() =>
        {
            reads++;
            return again switch
            {
                "the same file" => file,
                "another sound" => Wav(1, 1, 22050, 16, Shorts(5, 6, 7)),
                "not a sound" => [1, 2, 3],
                _ => throw new FileNotFoundException("gone"),
            };
        });

        Assert.True(clip.LetSamplesGo());

        Assert.Equal(0, clip.SampleBytes);
        // The length stays known while no samples are held, so asking for it needs no read.
        Assert.Equal(expected.Length, clip.SampleCount);
        var data = new float[expected.Length];
        Assert.True(clip.GetData(data, 0));
        // GetData reports success in every row, but gives zeros when the file is gone, is not a
        // sound or holds another one. The other sound has three samples where the clip has six.
        Assert.Equal(same ? expected : new float[expected.Length], data);
        Assert.Equal(1, reads);
        // Samples are held again, also in the rows that ended in silence.
        Assert.True(clip.SampleBytes > 0);
    }

    [Fact]
    public void A_clip_that_cannot_read_its_file_again_keeps_its_samples()
    {
        // This clip is made from an array and was never told how to read itself again. Letting its
        // samples go would lose them for good, so the call has to refuse and keep both floats, 8
        // bytes.
        var clip = new AudioClip("made", [0.25f, -0.5f], 1, 44100);

        Assert.False(clip.LetSamplesGo());

        Assert.Equal(8, clip.SampleBytes);
        Assert.Equal(-0.5f, clip.SampleAt(1));
    }

    /// <summary>Rows: the file, and either the error or the mono samples it reads as.</summary>
    public static TheoryData<string, string?, float[]?> Rows => new()
    {
        { "a 1 Hz rate", "unsupported sample rate 1 Hz (8000 to 192000 Hz)", null },
        { "a 384 kHz rate", "unsupported sample rate 384000 Hz (8000 to 192000 Hz)", null },
        { "no channels", "unsupported channel count 0 (1 to 8)", null },
        { "65535 channels", "unsupported channel count 65535 (1 to 8)", null },
        { "a negative rate", "unsupported sample rate -44100 Hz (8000 to 192000 Hz)", null },
        { "12-bit samples", "unsupported sample format 1/12", null },
        { "+Inf, NaN, -Inf and huge floats", null, [0, 0, 0, 1, -0.5f] },
        { "a data chunk claiming 0x7FFFFFFF bytes", null, [0.5f, -0.5f] },
        { "a data chunk claiming 0xFFFFFFFF bytes", null, [0.5f] },
        { "eleven minutes at 8 kHz", "longer than the limit of 10 minutes (660 s)", null },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Hostile_wave_files_give_one_line_or_a_clean_read(string name, string? error, float[]? samples)
    {
        var file = Files[name]();
        using var s = new Scratch();
        var path = s.PathOf(name + ".wav");
        File.WriteAllBytes(path, file);
        if (error is not null)
        {
            var e = Assert.Throws<InvalidDataException>(() => WavFile.ReadFileMono(path, 44100));
            Assert.Equal(error, e.Message);
            // Reading from the disk and parsing from memory must refuse the file with the same
            // words.
            Assert.Equal(error, Assert.Throws<InvalidDataException>(() => WavFile.Parse(file)).Message);
            return;
        }
        // Infinities and NaN read as 0, and 3e38 is held to 1. The bytes 00 40 are the number
        // 16384, and 16384 / 32768 gives 0.5. Where the chunk claims more than the file holds, the
        // samples that are there still count.
        Assert.Equal(samples, WavFile.Parse(file).Samples);
        Assert.Equal(samples, WavFile.ReadFileMono(path, 44100).Samples);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_file_played_from_the_disk_is_refused_with_the_same_line(string name, string? error, float[]? samples)
    {
        using var s = new Scratch();
        var path = s.PathOf(name + ".wav");
        File.WriteAllBytes(path, Files[name]());
        if (error is null)
        {
            using var mic = new WavFileMicrophone(path, 44100);
            Assert.Equal(samples, Played(mic, samples!.Length));
            return;
        }
        // The constructor itself refuses the file, so a caller learns of the fault before it
        // starts the microphone.
        Assert.Equal(error, Assert.Throws<InvalidDataException>(() => new WavFileMicrophone(path, 44100)).Message);
    }

    /// <summary>What a microphone delivers over <paramref name="samples"/> samples at 44 100 Hz, in frames of a sixtieth of a second.</summary>
    private static float[] Played(WavFileMicrophone mic, int samples)
    {
        mic.Start(44100);
        var got = new List<float>();
        // A sixtieth of a second at 44100 Hz is 735 samples, so the buffer has ample room for one
        // read.
        var buf = new float[4096];
        // Ends once enough samples have come, so it relies on the microphone going on past the end
        // of its file, with silence or with a new round. The last read may go too far, and the
        // surplus is cut off below.
        while (got.Count < samples)
        {
            int n = mic.Read(buf, 1.0 / 60.0);
            got.AddRange(buf.Take(n));
        }
        return got.Take(samples).ToArray();
    }

    /// <summary>Files of each layout, with loud and quiet stretches, non-finite floats and cut-off data chunks.</summary>
    public static TheoryData<int, int, int, int, string> Layouts => new()
    {
        { 1, 1, 44100, 16, "whole" },
        { 1, 2, 44100, 16, "whole" },
        { 1, 1, 8000, 8, "whole" },
        { 1, 2, 22050, 24, "whole" },
        { 1, 8, 11025, 32, "whole" },
        { 1, 2, 48000, 16, "whole" },
        { 1, 1, 96000, 24, "whole" },
        { 1, 6, 192000, 16, "whole" },
        { 3, 2, 44100, 32, "non-finite" },
        { 3, 1, 32000, 64, "non-finite" },
        { 3, 3, 88200, 32, "non-finite" },
        { 1, 2, 44100, 16, "cut" },
        { 1, 1, 16000, 16, "cut" },
        { 1, 2, 96000, 16, "cut" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_file_played_from_the_disk_gives_exactly_the_samples_of_the_whole_file_converted(int format, int channels, int rate, int bits, string kind)
    {
        // The seed follows from the layout, so a row that fails does so again with the same bytes.
        var rng = new Random(format * 7 + channels * rate + bits);
        // Long enough for several blocks of the reader, and a frame that ends between two of them.
        int frames = rate * 2 + 37;
        var data = new byte[frames * channels * bits / 8];
        rng.NextBytes(data);
        if (format == 3)
        {
            // Mostly ordinary floats, some out of range, some not finite.
            for (int o = 0; o + bits / 8 <= data.Length; o += bits / 8)
            {
                // Four of the fifty draws give a special value: NaN, one of the infinities, or
                // 7.5, which is outside the range from -1 to 1. The others give an ordinary sample
                // within it.
                double v = rng.Next(50) switch { 0 => double.NaN, 1 => double.PositiveInfinity, 2 => double.NegativeInfinity, 3 => 7.5, _ => rng.NextDouble() * 2 - 1 };
                if (bits == 32) BitConverter.TryWriteBytes(data.AsSpan(o), (float)v);
                else BitConverter.TryWriteBytes(data.AsSpan(o), v);
            }
        }
        // A recording cut off: the data chunk claims twice what the file holds, and the last frame is cut in half.
        var file = kind == "cut"
            ? Wav(format, channels, rate, bits, data.AsSpan(0, data.Length - channels * bits / 16).ToArray(), (uint)data.Length * 2)
            : Wav(format, channels, rate, bits, data);
        using var s = new Scratch();
        var path = s.PathOf("f.wav");
        File.WriteAllBytes(path, file);

        // What the microphone was given before: the whole file read for the capture and converted when it starts.
        var whole = new WavFileMicrophone(WavFile.ReadFileForCapture(path, 44100));
        using var streamed = new WavFileMicrophone(path, 44100);
        // A file at 8000 Hz has 16037 frames, which become 88403 samples at 44100 Hz, and with the
        // 2000 more 90403 are compared. The long constant is needed because at 192000 Hz the
        // product passes the range of int.
        int length = (int)(44100L * frames / rate) + 2000; // and some silence after the end
        var expected = Played(whole, length);
        var actual = Played(streamed, length);
        Assert.Equal(expected.Length, actual.Length);
        // The bits are compared and not the values, so even 0 and -0 count as different. The first
        // difference is reported with its position, which helps to tell an error at a block's edge
        // from one in the conversion.
        for (int i = 0; i < expected.Length; i++)
            if (BitConverter.SingleToInt32Bits(expected[i]) != BitConverter.SingleToInt32Bits(actual[i]))
                Assert.Fail($"sample {i}: {actual[i]:R} where the whole file gives {expected[i]:R}");
    }

    [Fact]
    public void A_file_played_in_a_loop_starts_again_from_its_first_sample()
    {
        var samples = Enumerable.Range(0, 1000).Select(i => (i % 100) / 200f).ToArray();
        using var s = new Scratch();
        var path = s.PathOf("loop.wav");
        File.WriteAllBytes(path, WavFile.Write16(samples, 1, 44100));
        using var mic = new WavFileMicrophone(path, 44100) { Loop = true };
        // At 1000 samples a round, 2500 cover two whole rounds and half of a third, so the seam is
        // crossed twice.
        var played = Played(mic, 2500);
        // Taken from the file and not from the array above, because storing the samples as 16-bit
        // numbers rounds them.
        var once = WavFile.ToMono(WavFile.ReadFile(path), 44100);
        Assert.Equal(once.Concat(once).Concat(once.Take(500)), played);
    }

    [Fact]
    public void A_chunk_size_past_the_end_before_the_data_reads_as_no_data()
    {
        // Offset 36 is where Wav puts the name of the data chunk, and its size follows at offset
        // 40.
        var file = Wav(1, 1, 44100, 16, new byte[8]);
        // Turn the data chunk into an unknown chunk that claims 4 GB.
        file[36] = (byte)'j'; file[37] = (byte)'u'; file[38] = (byte)'n'; file[39] = (byte)'k';
        BitConverter.TryWriteBytes(file.AsSpan(40), 0xFFFFFFFF);
        // The claimed size reaches far past the end, so the search for a data chunk has to stop
        // there, and must not wrap round to a position inside the file.
        Assert.Equal("no data chunk", Assert.Throws<InvalidDataException>(() => WavFile.Parse(file)).Message);
    }

    [Theory]
    [InlineData("/dev/zero", "not a regular file (a character device)")]
    [InlineData("fifo", "not a regular file (a FIFO)")]
    [InlineData("sparse 201 MB", "the file is larger than the limit of 200 MB (210763776 bytes)")]
    public void Special_and_oversized_files_are_refused_unread(string fixture, string error)
    {
        using var s = new Scratch();
        var path = fixture == "/dev/zero" ? fixture : s.PathOf("f.wav");
        if (fixture == "fifo") Scratch.MakeFifo(path);
        // The file starts as a valid wave file, so its size is the one reason to refuse it. 201 *
        // 1024 * 1024 is the 210763776 in the message.
        if (fixture.StartsWith("sparse", StringComparison.Ordinal))
            using (var fs = File.Create(path)) { fs.Write(Wav(1, 1, 44100, 16, new byte[4])); fs.SetLength(201L * 1024 * 1024); }
        var e = Assert.ThrowsAny<IOException>(() => WavFile.ReadFileMono(path, 44100));
        Assert.Equal(error, e.Message);
    }

    [Theory]
    [InlineData(1, 8000, 16)]
    [InlineData(2, 22050, 16)]
    [InlineData(2, 48000, 24)]
    [InlineData(3, 96000, 32)]
    [InlineData(1, 44100, 8)]
    public void Reading_as_a_stream_to_mono_gives_the_same_samples_as_converting_the_whole_file(int channels, int rate, int bits)
    {
        var rng = new Random(channels * rate + bits);
        int frames = rate / 3 + 7;
        var data = new byte[frames * channels * bits / 8];
        rng.NextBytes(data);
        var file = Wav(1, channels, rate, bits, data);
        using var s = new Scratch();
        var path = s.PathOf("f.wav");
        File.WriteAllBytes(path, file);

        var whole = WavFile.ToMono(WavFile.Parse(file), 44100);
        var streamed = WavFile.ReadFileMono(path, 44100);

        Assert.Equal((1, 44100), (streamed.Channels, streamed.SampleRate));
        Assert.Equal(whole.Length, streamed.Samples.Length);
        // The two ways may round differently while they mix and convert, so a small tolerance is
        // allowed here.
        for (int i = 0; i < whole.Length; i++) Assert.Equal(whole[i], streamed.Samples[i], 1e-5f);

        // For a capture, only a higher rate is converted while reading; a lower one is left to the capture.
        var capture = WavFile.ReadFileForCapture(path, 44100);
        // The rows at 48000 and 96000 Hz come out at 44100 Hz, while those at 8000 and 22050 Hz
        // keep their rate. Each of them is already mixed down to one channel.
        Assert.Equal((1, Math.Min(rate, 44100)), (capture.Channels, capture.SampleRate));
        // Doing the rest of the conversion now must lead to the same samples, so it makes no
        // difference which part is done while reading.
        var again = WavFile.ToMono(capture, 44100);
        Assert.Equal(whole.Length, again.Length);
        for (int i = 0; i < whole.Length; i++) Assert.Equal(whole[i], again[i], 1e-5f);
    }
}

/// <summary>Web requests that used to hang, read anywhere, or fail without saying so.</summary>
public sealed class WebFaultTests : IDisposable
{
    private readonly HttpListener listener;
    private readonly string root;
    /// <summary>
    /// Ends the answers that write for a long time once a test is over, so they do not go on in the
    /// background.
    /// </summary>
    private readonly CancellationTokenSource stop = new();
    private readonly Scratch scratch = new();
    /// <summary>
    /// Taken when the test object is made, before a test changes the shared value, so that Dispose
    /// can put it back.
    /// </summary>
    private readonly TimeSpan savedTimeout = WebRequest.Timeout;

    public WebFaultTests()
    {
        (listener, root) = Loopback.Listen();
        _ = Task.Run(Serve);
        // The allowed roots belong to the whole process. Starting from none keeps a root that was
        // allowed elsewhere from letting a row through that must be refused.
        WebRequest.ClearFileRoots();
    }

    private async Task Serve()
    {
        while (listener.IsListening && await Loopback.NextAsync(listener) is { } ctx)
        {
            // Each request is answered in a task of its own, so a slow answer does not keep the
            // next request waiting.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        var res = ctx.Response;
        try
        {
            switch (path)
            {
                case "/drip":
                    // One byte every 100 ms, for at most 30 s.
                    res.SendChunked = true;
                    for (int i = 0; i < 300 && !stop.IsCancellationRequested; i++)
                    {
                        // Something arrives every 100 ms, so a limit on idle time would not end
                        // this request. A limit on the request as a whole has to do it.
                        await res.OutputStream.WriteAsync("x"u8.ToArray(), stop.Token);
                        await res.OutputStream.FlushAsync(stop.Token);
                        await Task.Delay(100, stop.Token);
                    }
                    break;
                case "/to-file":
                    res.StatusCode = 302;
                    res.RedirectLocation = "file:///etc/passwd";
                    break;
                case "/to-ok":
                    res.StatusCode = 301;
                    res.RedirectLocation = "/ok";
                    break;
                case "/loop":
                    res.StatusCode = 302;
                    // Leads back to itself, so a client that follows it stops only by counting its
                    // redirects.
                    res.RedirectLocation = "/loop";
                    break;
                case "/ok":
                    await res.OutputStream.WriteAsync("fine"u8.ToArray());
                    break;
                case "/big":
                    // A chunked answer announces no length, so the client has to notice the size
                    // while it reads. The loop offers 40 blocks of 1 MB.
                    res.SendChunked = true;
                    var block = new byte[1024 * 1024];
                    for (int i = 0; i < 40 && !stop.IsCancellationRequested; i++) await res.OutputStream.WriteAsync(block, stop.Token);
                    break;
                default:
                    res.StatusCode = 404;
                    break;
            }
            res.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // A client that gave up makes the writes fail, which these tests bring about on
            // purpose. Abort drops the connection, so a broken answer is not ended as if it were
            // whole.
            try { res.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    private static WebRequest Fetch(string url)
    {
        var r = WebRequest.Get(url);
        // The wait is longer than the largest timeout these tests set, 30 seconds, so a request
        // should end by itself. The check on isDone then tells a hang from an ordinary error.
        r.Wait(TimeSpan.FromSeconds(60));
        Assert.True(r.isDone, "the request to " + url + " is still running");
        return r;
    }

    public static TheoryData<string, string> Rows => new()
    {
        { "slow-drip body", "Request timeout" },
        { "redirect to file:", "Redirect to a file: address refused" },
        { "redirect loop", "Too many redirects" },
        { "body over the cap", "Response too large" },
        { "file:///dev/zero", "Access to /dev/zero is not allowed (only the game's own folders)" },
        { "file: outside the game's folders", "is not allowed (only the game's own folders)" },
        { "file: link from the data folder to /etc/passwd", "is not allowed (only the game's own folders)" },
        { "file: FIFO in the data folder", "not a regular file (a FIFO)" },
        { "file: device linked into an allowed folder", "is not allowed (only the game's own folders)" },
        { "file: over the cap in the data folder", "Response too large" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_failure_ends_with_an_error_text_and_no_body(string fixture, string error)
    {
        var t = new TestWorld();
        var data = scratch.PathOf("data");
        Directory.CreateDirectory(data);
        // File addresses below this folder may be read without a call to AllowFileRoot, so the
        // rows that put a file here get past the check of the place, unless a link leads out of
        // it.
        t.World.Application.persistentDataPath = data;
        WebRequest.Timeout = TimeSpan.FromSeconds(1);
        string url;
        switch (fixture)
        {
            case "slow-drip body": url = root + "drip"; break;
            case "redirect to file:": url = root + "to-file"; break;
            case "redirect loop": url = root + "loop"; break;
            // Forty megabytes may take longer than the one second set above. The higher timeout
            // lets the limit on the size end the request first.
            case "body over the cap": WebRequest.Timeout = TimeSpan.FromSeconds(30); url = root + "big"; break;
            case "file:///dev/zero": url = "file:///dev/zero"; break;
            case "file: outside the game's folders":
                var outside = scratch.PathOf("outside.json");
                File.WriteAllText(outside, "{}");
                url = new Uri(outside).AbsoluteUri;
                break;
            case "file: link from the data folder to /etc/passwd":
                File.CreateSymbolicLink(Path.Combine(data, "passwd.png"), "/etc/passwd");
                url = new Uri(Path.Combine(data, "passwd.png")).AbsoluteUri;
                break;
            case "file: FIFO in the data folder":
                Scratch.MakeFifo(Path.Combine(data, "pipe.png"));
                url = new Uri(Path.Combine(data, "pipe.png")).AbsoluteUri;
                break;
            case "file: device linked into an allowed folder":
                var server = scratch.PathOf("server");
                Directory.CreateDirectory(server);
                File.CreateSymbolicLink(Path.Combine(server, "zero.json"), "/dev/zero");
                // The slash at the end allows the whole folder. The address lies in it by name,
                // but the link leads to /dev/zero, so permission for the folder is not enough.
                WebRequest.AllowFileRoot(new Uri(server + "/").AbsoluteUri);
                url = new Uri(Path.Combine(server, "zero.json")).AbsoluteUri;
                break;
            default:
                var big = Path.Combine(data, "big.png");
                // One byte past the limit is the smallest size to refuse.
                using (var fs = File.Create(big)) fs.SetLength(WebRequest.MaxBytes + 1L);
                url = new Uri(big).AbsoluteUri;
                break;
        }

        var r = Fetch(url);

        Assert.NotNull(r.error);
        // Some messages begin with the path, which differs from run to run, so the rows give only
        // the part that stays the same.
        Assert.Contains(error, r.error, StringComparison.Ordinal);
        // No part of the body may be left over, not even in the rows where bytes had already
        // arrived before the request failed.
        Assert.Empty(r.bytes);
    }

    [Theory]
    [InlineData("http", 4, null)]
    [InlineData("http", 3, "Response too large")]
    [InlineData("file", 4, null)]
    [InlineData("file", 3, "Response too large")]
    public async Task A_request_may_set_a_smaller_cap_for_its_body(string kind, int cap, string? error)
    {
        var t = new TestWorld();
        var data = scratch.PathOf("data");
        Directory.CreateDirectory(data);
        t.World.Application.persistentDataPath = data;
        File.WriteAllText(Path.Combine(data, "ok.json"), "fine");
        var url = kind == "http" ? root + "ok" : new Uri(Path.Combine(data, "ok.json")).AbsoluteUri;

        // The body "fine" has four bytes, so a cap of 4 just lets it through and 3 is one too few.
        var r = WebRequest.Get(url, cap);
        await r.Completion.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);

        Assert.True(r.isDone);
        Assert.Equal(error, r.error);
        // A body over the cap gives an empty text and not its first three characters.
        Assert.Equal(error is null ? "fine" : "", r.text);
    }

    [Fact]
    public void Allowed_places_are_read_and_redirects_within_http_are_followed()
    {
        var t = new TestWorld();
        var data = scratch.PathOf("data");
        var server = scratch.PathOf("configured");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(server);
        t.World.Application.persistentDataPath = data;
        File.WriteAllText(Path.Combine(data, "cached.json"), "from the cache");
        File.WriteAllText(Path.Combine(server, "apps.json"), "from the configured server");

        Assert.Equal("from the cache", Fetch(new Uri(Path.Combine(data, "cached.json")).AbsoluteUri).text);
        // The same file is asked for before and after its folder is allowed, so the later success
        // can come only from AllowFileRoot.
        Assert.NotNull(Fetch(new Uri(Path.Combine(server, "apps.json")).AbsoluteUri).error);
        WebRequest.AllowFileRoot(new Uri(server).AbsoluteUri + "/");
        var configured = Fetch(new Uri(Path.Combine(server, "apps.json")).AbsoluteUri);
        Assert.Null(configured.error);
        Assert.Equal("from the configured server", configured.text);

        // One configured file (a parameters address) allows that file only.
        var paramsFile = scratch.PathOf("params.json");
        File.WriteAllText(paramsFile, "{\"a\":\"b\"}");
        File.WriteAllText(scratch.PathOf("beside.json"), "{}");
        // This address has no slash at the end and names a file, so the file next to it must stay
        // refused.
        WebRequest.AllowFileRoot(new Uri(paramsFile).AbsoluteUri);
        Assert.Equal("{\"a\":\"b\"}", Fetch(new Uri(paramsFile).AbsoluteUri).text);
        Assert.NotNull(Fetch(new Uri(scratch.PathOf("beside.json")).AbsoluteUri).error);

        var redirected = Fetch(root + "to-ok");
        Assert.Null(redirected.error);
        Assert.Equal("fine", redirected.text);
        // The code is that of the final answer, not the 301 that led to it.
        Assert.Equal(200, redirected.responseCode);
    }

    public void Dispose()
    {
        // The timeout and the roots outlive this object, so they are put back for whatever test
        // runs next.
        WebRequest.Timeout = savedTimeout;
        WebRequest.ClearFileRoots();
        // Cancelling comes first, so answers still being written stop before the listener closes
        // under them. The folder goes last, after the server has been shut down.
        stop.Cancel();
        listener.Stop();
        listener.Close();
        scratch.Dispose();
    }
}
