using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hollerun.Engine.Services;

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
    // The document is made in `building` on the game's thread and handed over in `queued`; the worker writes from
    // `onDisk`. The three buffers change places and are kept, so that a save allocates nothing once they have grown.
    private byte[] building = new byte[1024];
    private byte[] queued = new byte[1024];
    private byte[] onDisk = new byte[1024];
    private int queuedLength = -1;
    private bool writing;
    private readonly Queue<string?> finished = new();
    private WriteWork? work;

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

    private void Hand(int length)
    {
        lock (writeLock)
        {
            (building, queued) = (queued, building);
            queuedLength = length;
            if (writing) return;
            writing = true;
        }
        // A work item of the thread pool, made once: handing a save over makes no thread and allocates nothing.
        ThreadPool.UnsafeQueueUserWorkItem(work ??= new WriteWork(this), preferLocal: false);
    }

    private sealed class WriteWork(PreferenceStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.WriteHanded();
    }

    private void WriteHanded()
    {
        while (true)
        {
            int length;
            lock (writeLock)
            {
                if (queuedLength < 0)
                {
                    writing = false;
                    Monitor.PulseAll(writeLock);
                    return;
                }
                (queued, onDisk) = (onDisk, queued);
                length = queuedLength;
                queuedLength = -1;
            }
            string? failure = null;
            try { backend.Write(onDisk.AsSpan(0, length)); }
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
        if (backend.TakeNote() is { } note) log.Error(note);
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

    /// <summary>The line the screen shows while the player's records are not being saved.</summary>
    public const string NotSavedNotice = "Your records are not being saved (the terminal and the log say why)";

    /// <summary>
    /// <see cref="NotSavedNotice"/> while saves fail or are blocked for the run (an unreadable file that could not be
    /// set aside, a folder the game may not write to, a full disk), null while they work. The same string each time, so a
    /// screen can tell a change by reference.
    /// </summary>
    public string? SaveProblem => saveFailing || SavesBlocked is not null ? NotSavedNotice : null;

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

    private readonly List<KeyValuePair<string, string>> sorted = new();
    private readonly StringBuilder document = new(1024);
    private char[] documentChars = new char[1024];

    private void Write()
    {
        if (SavesBlocked is not null)
        {
            if (!blockedReported) log.Error("Preferences are not saved in this run: " + SavesBlocked);
            blockedReported = true;
            return;
        }
        // The values in key order, written compactly and encoded as UTF-8 into a buffer that is kept.
        sorted.Clear();
        foreach (var kv in values) sorted.Add(kv);
        // A comparison (a delegate made once) rather than a comparer, which the sort would wrap in a new delegate.
        sorted.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        document.Clear();
        CompactJson.AppendObject(document, sorted);
        sorted.Clear();
        if (documentChars.Length < document.Length) documentChars = new char[Math.Max(document.Length, documentChars.Length * 2)];
        document.CopyTo(0, documentChars, 0, document.Length);
        var chars = documentChars.AsSpan(0, document.Length);
        int bytes = Encoding.UTF8.GetByteCount(chars);
        if (building.Length < bytes) building = new byte[Math.Max(bytes, building.Length * 2)];
        int length = Encoding.UTF8.GetBytes(chars, building);
        if (WriteBehind)
        {
            Hand(length);
            return;
        }
        try
        {
            backend.Write(building.AsSpan(0, length));
            Written(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Written(e.Message);
        }
    }
}
