using System.Text.Json;

namespace Hollerun.Engine;

/// <summary>Where the preference store keeps its text.</summary>
public interface IPreferenceBackend
{
    /// <summary>The stored document, or null when there is none yet.</summary>
    string? Read();
    void Write(string document);
    /// <summary>Moves an unreadable document out of the way; returns where it went, or null.</summary>
    string? SetAside();
}

public sealed class MemoryPreferenceBackend : IPreferenceBackend
{
    public string? Document { get; set; }
    public int Writes { get; private set; }
    public string? Read() => Document;
    public void Write(string document) { Document = document; Writes++; }
    public string? SetAside() { Document = null; return "memory"; }
}

/// <summary>
/// One JSON file. Every flush writes a temporary file next to it and renames it over the old one, so a crash at any
/// moment leaves either the old or the new file.
/// </summary>
public sealed class FilePreferenceBackend(string path) : IPreferenceBackend
{
    public string Path { get; } = path;

    public string? Read() => File.Exists(Path) ? File.ReadAllText(Path) : null;

    public void Write(string document)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs))
        {
            w.Write(document);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, Path, overwrite: true);
    }

    public string? SetAside()
    {
        if (!File.Exists(Path)) return null;
        var aside = Path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        File.Move(Path, aside, overwrite: true);
        return aside;
    }
}

/// <summary>String values under string keys, kept in memory and written out on <see cref="Save"/>.</summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly IPreferenceBackend backend;
    private readonly LogHub log;

    public PreferenceStore(IPreferenceBackend backend, LogHub log)
    {
        this.backend = backend;
        this.log = log;
        Load();
    }

    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        // Stored records are JSON text themselves; keep their quotes readable in the file.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public IPreferenceBackend Backend => backend;
    public int Flushes { get; private set; }

    private void Load()
    {
        string? text;
        try { text = backend.Read(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Preferences could not be read: " + e.Message + "; starting empty");
            return;
        }
        if (text is null) return;
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            if (parsed is null) throw new JsonException("the document is null");
            foreach (var kv in parsed) values[kv.Key] = kv.Value ?? "";
        }
        catch (JsonException e)
        {
            values.Clear();
            string? aside = null;
            try { aside = backend.SetAside(); }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException) { log.Error("Could not set the unreadable preferences aside: " + io.Message); }
            log.Error("Preferences were unreadable (" + e.Message + "); kept as " + (aside ?? "nothing") + ", starting empty");
        }
    }

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public IReadOnlyDictionary<string, string> All => values;

    /// <summary>Writes the whole store to permanent storage now.</summary>
    public void Save()
    {
        var sorted = new SortedDictionary<string, string>(values, StringComparer.Ordinal);
        var doc = JsonSerializer.Serialize(sorted, Indented);
        try
        {
            backend.Write(doc);
            Flushes++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Preferences could not be saved: " + e.Message);
        }
    }
}

public static class PlayerPrefs
{
    public static string GetString(string key, string defaultValue = "") => Runtime.World.Preferences.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Runtime.World.Preferences.SetString(key, value);
    public static bool HasKey(string key) => Runtime.World.Preferences.HasKey(key);
    public static void DeleteKey(string key) => Runtime.World.Preferences.DeleteKey(key);
    public static void Save() => Runtime.World.Preferences.Save();
}
