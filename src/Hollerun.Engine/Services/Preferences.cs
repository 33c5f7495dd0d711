using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hollerun.Engine;

/// <summary>Where the preference store keeps its text.</summary>
public interface IPreferenceBackend
{
    /// <summary>The stored document, or null when there is none yet. Throws when one exists but cannot be read.</summary>
    string? Read();
    void Write(string document);
    /// <summary>Moves an unreadable document out of the way under a name never used before; returns that name, or null when there was nothing.</summary>
    string? SetAside();
    /// <summary>Keeps a copy of one value that could not be read under a name never used before; returns that name.</summary>
    string KeepAside(string key, string text);
    /// <summary>The largest document <see cref="Read"/> takes, in UTF-8 bytes.</summary>
    long ReadLimit => long.MaxValue;
}

public sealed class MemoryPreferenceBackend : IPreferenceBackend
{
    public string? Document { get; set; }
    public int Writes { get; private set; }
    /// <summary>When set, <see cref="Read"/> fails with this message (a file the game may not open).</summary>
    public string? ReadFailure { get; set; }
    /// <summary>When set, keeping something aside fails with this message (a full disk).</summary>
    public string? AsideFailure { get; set; }
    /// <summary>Documents and values kept aside, in order: (name, text).</summary>
    public List<(string Name, string Text)> KeptAside { get; } = new();
    /// <summary>The document size the store keeps within (the file's read limit, in tests smaller).</summary>
    public long ReadLimit { get; set; } = long.MaxValue;

    public string? Read() => ReadFailure is null ? Document : throw new UnauthorizedAccessException(ReadFailure);
    public void Write(string document) { Document = document; Writes++; }

    public string? SetAside()
    {
        if (AsideFailure is not null) throw new IOException(AsideFailure);
        if (Document is null && ReadFailure is null) return null;
        var name = "memory.unreadable-" + (KeptAside.Count + 1);
        KeptAside.Add((name, Document ?? ""));
        Document = null;
        ReadFailure = null;
        return name;
    }

    public string KeepAside(string key, string text)
    {
        if (AsideFailure is not null) throw new IOException(AsideFailure);
        var name = "memory." + key + ".unreadable-" + (KeptAside.Count + 1);
        KeptAside.Add((name, text));
        return name;
    }
}

/// <summary>
/// One JSON file. Every flush writes a temporary file next to it and renames it over the old one, so a crash at any
/// moment leaves either the old or the new file. Only a regular file of at most <see cref="MaxBytes"/> is read;
/// anything else at that name counts as unreadable and is set aside.
/// </summary>
public sealed class FilePreferenceBackend(string path) : IPreferenceBackend
{
    public const long MaxBytes = 4 * 1024 * 1024;

    public string Path { get; } = path;

    public long ReadLimit => MaxBytes;

    public string? Read()
    {
        if (!Present(Path)) return null;
        return RegularFile.ReadAllText(Path, MaxBytes);
    }

    public void Write(string document)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path + ".tmp";
        // Whatever was left at the temporary name (a file from a crash, a link, a FIFO) is removed, never opened.
        if (Present(tmp)) File.Delete(tmp);
        WriteNew(tmp, document);
        File.Move(tmp, Path, overwrite: true);
    }

    /// <summary>
    /// Creates <paramref name="file"/> (failing when something is there) holding <paramref name="text"/>, on permanent
    /// storage. When the writing fails (a full disk) the new file is removed again and
    /// <see cref="WriteFailedException"/> tells the failure apart from a name that was taken.
    /// </summary>
    private static void WriteNew(string file, string text)
    {
        // Unbuffered, so that a full disk fails the write here and not again when the file is closed.
        var fs = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            fs.Write(System.Text.Encoding.UTF8.GetBytes(text));
            fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fs.Dispose();
            try { File.Delete(file); }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
            throw new WriteFailedException(e.Message, e);
        }
        fs.Dispose();
    }

    /// <summary>A file was made but could not be written (and was removed again).</summary>
    private sealed class WriteFailedException(string message, Exception inner) : IOException(message, inner);

    public string? SetAside()
    {
        if (!Present(Path)) return null;
        bool folder = Directory.Exists(Path) && new FileInfo(Path).LinkTarget is null;
        return MoveToUnusedName(Path + ".unreadable-", candidate =>
        {
            if (folder) Directory.Move(Path, candidate);
            else File.Move(Path, candidate, overwrite: false);
        });
    }

    public string KeepAside(string key, string text)
    {
        var safe = new string(key.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray());
        return MoveToUnusedName(Path + "." + safe + ".unreadable-", candidate => WriteNew(candidate, text));
    }

    /// <summary>Something is at <paramref name="p"/>: a file, a folder, a special file or a link, even a dangling one.</summary>
    private static bool Present(string p) => System.IO.Path.Exists(p) || new FileInfo(p).LinkTarget is not null;

    /// <summary>
    /// Runs <paramref name="place"/> with the first name of the form prefix + time (to the millisecond) + an optional
    /// "-N" that nothing uses yet; <paramref name="place"/> must fail rather than replace something.
    /// </summary>
    private static string MoveToUnusedName(string prefix, Action<string> place)
    {
        var stamp = prefix + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; n <= 1000; n++)
        {
            var candidate = n == 1 ? stamp : stamp + "-" + n;
            if (Present(candidate)) continue;
            try
            {
                place(candidate);
                return candidate;
            }
            catch (IOException e) when (e is not WriteFailedException && Present(candidate))
            {
                // Taken in the meantime: try the next name. (A copy that could not be written is no such name.)
            }
        }
        throw new IOException("no unused name for " + prefix + "*");
    }
}

/// <summary>
/// String values under string keys, kept in memory and written out on <see cref="Save"/>. What the player earned is
/// never written over unseen: a stored document that cannot be read is set aside before the first save, and when
/// even that fails nothing is saved for the rest of the run.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly IPreferenceBackend backend;
    private readonly LogHub log;
    private bool saveFailing;
    private bool blockedReported;

    public PreferenceStore(IPreferenceBackend backend, LogHub log)
    {
        this.backend = backend;
        this.log = log;
        Load();
    }

    public IPreferenceBackend Backend => backend;
    public int Flushes { get; private set; }

    /// <summary>Why nothing is saved in this run (something unreadable could not be set aside), or null.</summary>
    public string? SavesBlocked { get; private set; }

    private void Load()
    {
        string? text;
        try { text = backend.Read(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            SetAsideDocument("Preferences could not be read: " + e.Message);
            return;
        }
        if (text is null) return;
        try
        {
            var parsed = JsonSerializer.Deserialize(text, PreferenceFileJson.File.DictionaryStringString);
            if (parsed is null) throw new JsonException("the document is null");
            foreach (var kv in parsed) values[kv.Key] = kv.Value ?? "";
        }
        catch (JsonException e)
        {
            values.Clear();
            SetAsideDocument("Preferences were unreadable (" + e.Message + ")");
            return;
        }
        KeepWithinReadLimit();
    }

    /// <summary>
    /// Room kept free in the file for the records the game writes itself: a document read is kept this far below the
    /// read limit, so that what the game saves after taking it in can always be read again.
    /// </summary>
    public const long RecordRoom = 64 * 1024;

    /// <summary>
    /// A document that would leave less than <see cref="RecordRoom"/> below the read limit once saved loses its largest
    /// values, each copied aside first, until it fits. Saves are written compactly and never longer than what was
    /// read, so it is here, on reading, and never after a save, that too large a file is dealt with.
    /// </summary>
    private void KeepWithinReadLimit()
    {
        if (backend.ReadLimit == long.MaxValue) return;
        long budget = backend.ReadLimit - RecordRoom;
        var members = values.Select(kv => (kv.Key, Bytes: CompactJson.MemberBytes(kv.Key, kv.Value))).ToList();
        long total = 2 + members.Sum(m => m.Bytes);
        if (total <= budget) return;
        foreach (var (key, bytes) in members.OrderByDescending(m => m.Bytes).ThenBy(m => m.Key, StringComparer.Ordinal))
        {
            if (total <= budget) return;
            string where;
            try { where = backend.KeepAside(key, values[key]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                SavesBlocked = "the record " + key + ", too large to keep in the file, could not be kept aside (" + e.Message + ")";
                log.Error("The record " + key + " (" + bytes + " bytes) leaves no room in the preference file and could not be kept aside (" +
                          e.Message + "); nothing is saved in this run");
                return;
            }
            values.Remove(key);
            total -= bytes;
            log.Error("The record " + key + " (" + bytes + " bytes) left no room in the preference file for the game's records; its text was kept as " + where);
        }
    }

    private void SetAsideDocument(string why)
    {
        string? aside;
        try { aside = backend.SetAside(); }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SavesBlocked = "the unreadable preferences could not be set aside (" + io.Message + ")";
            log.Error(why + "; they could not be set aside (" + io.Message + "), so nothing is saved in this run and the file stays as it is");
            return;
        }
        log.Error(why + "; kept as " + (aside ?? "nothing") + ", starting empty");
    }

    /// <summary>
    /// Keeps the current text of <paramref name="key"/> aside before a caller replaces an unreadable value; returns
    /// where it went, or null when it could not be kept (then nothing is saved in this run).
    /// </summary>
    public string? SetAsideValue(string key)
    {
        if (!values.TryGetValue(key, out var text)) return null;
        try
        {
            var where = backend.KeepAside(key, text);
            log.Error("The record " + key + " was unreadable; its text was kept as " + where);
            return where;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SavesBlocked = "the unreadable record " + key + " could not be kept aside (" + e.Message + ")";
            log.Error("The record " + key + " was unreadable and could not be kept aside (" + e.Message + "); nothing is saved in this run");
            return null;
        }
    }

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public IReadOnlyDictionary<string, string> All => values;

    private int frameDepth;
    private bool savePending;

    /// <summary>
    /// A frame of the world begins: saves asked for until <see cref="EndFrame"/> are written together, once, when the
    /// frame ends (a game over saves several records in one frame; each save writes and flushes the whole file).
    /// </summary>
    public void BeginFrame() => frameDepth++;

    /// <summary>The frame ends: the saves asked for during it are written now, in one write.</summary>
    public void EndFrame()
    {
        if (frameDepth > 0) frameDepth--;
        if (frameDepth == 0)
        {
            SavePending();
            ReportWrites();
        }
    }

    private readonly object writeLock = new();
    private string? queued;
    private bool writing;
    private readonly Queue<string?> finished = new();

    /// <summary>
    /// Saves are handed to a worker that writes them, so that a frame never waits for the disk (flushing the file can
    /// take tens of milliseconds while the disk is busy). The worker starts on the newest document at once; saves
    /// asked for while it writes are merged into one write of the newest. Failures are logged on the game's thread,
    /// when a frame ends. <see cref="WaitForWrites"/> waits for what is handed over; the game calls it when it ends.
    /// </summary>
    public bool WriteBehind { get; set; }

    /// <summary>A save is handed over and not yet on permanent storage.</summary>
    public bool Writing
    {
        get { lock (writeLock) return writing; }
    }

    /// <summary>Waits until every save handed over is written (or <paramref name="timeout"/> passes), then reports them.</summary>
    public bool WaitForWrites(TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        bool done;
        lock (writeLock)
        {
            while (writing)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(writeLock, left);
            }
            done = !writing;
        }
        ReportWrites();
        return done;
    }

    private void Hand(string doc)
    {
        lock (writeLock)
        {
            queued = doc;
            if (writing) return;
            writing = true;
        }
        var thread = new Thread(WriteHanded) { IsBackground = true, Name = "preference writer" };
        thread.Start();
    }

    private void WriteHanded()
    {
        while (true)
        {
            string doc;
            lock (writeLock)
            {
                if (queued is null)
                {
                    writing = false;
                    Monitor.PulseAll(writeLock);
                    return;
                }
                doc = queued;
                queued = null;
            }
            string? failure = null;
            try { backend.Write(doc); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { failure = e.Message; }
            lock (writeLock) finished.Enqueue(failure);
        }
    }

    /// <summary>Counts and logs the writes the worker finished.</summary>
    private void ReportWrites()
    {
        if (!WriteBehind) return;
        while (true)
        {
            string? failure;
            lock (writeLock)
            {
                if (finished.Count == 0) return;
                failure = finished.Dequeue();
            }
            Written(failure);
        }
    }

    private void Written(string? failure)
    {
        if (failure is null)
        {
            Flushes++;
            if (saveFailing) log.Info("Preferences saved again");
            saveFailing = false;
        }
        else
        {
            if (!saveFailing) log.Error("Preferences could not be saved: " + failure);
            saveFailing = true;
        }
    }

    /// <summary>Writes a save asked for during a frame that has not ended (for a run that stops mid-frame).</summary>
    public void SavePending()
    {
        if (!savePending) return;
        savePending = false;
        Write();
    }

    /// <summary>
    /// Writes the whole store to permanent storage: now, or during a frame of the world when that frame ends (before
    /// it is drawn). A failure is logged once until a save works again.
    /// </summary>
    public void Save()
    {
        if (frameDepth > 0)
        {
            savePending = true;
            return;
        }
        savePending = false;
        Write();
    }

    private void Write()
    {
        if (SavesBlocked is not null)
        {
            if (!blockedReported) log.Error("Preferences are not saved in this run: " + SavesBlocked);
            blockedReported = true;
            return;
        }
        var doc = CompactJson.Object(new SortedDictionary<string, string>(values, StringComparer.Ordinal));
        if (WriteBehind)
        {
            Hand(doc);
            return;
        }
        try
        {
            backend.Write(doc);
            Written(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Written(e.Message);
        }
    }
}

/// <summary>
/// How the preference file is read: one object of strings. It is written by <see cref="CompactJson.Object"/>, in key
/// order, compactly.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferenceFileJson : JsonSerializerContext
{
    public static readonly PreferenceFileJson File = new(new JsonSerializerOptions());
}

public static class PlayerPrefs
{
    public static string GetString(string key, string defaultValue = "") => Runtime.World.Preferences.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Runtime.World.Preferences.SetString(key, value);
    public static bool HasKey(string key) => Runtime.World.Preferences.HasKey(key);
    public static void DeleteKey(string key) => Runtime.World.Preferences.DeleteKey(key);
    public static void Save() => Runtime.World.Preferences.Save();
}
