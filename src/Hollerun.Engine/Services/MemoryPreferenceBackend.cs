using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hollerun.Engine.Services;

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

    /// <summary>When set, every write fails with this message (a folder the game may no longer write to).</summary>
    public string? WriteFailure { get; set; }

    public string? Read() => ReadFailure is null ? Document : throw new UnauthorizedAccessException(ReadFailure);

    public void Write(string document)
    {
        if (WriteFailure is not null) throw new IOException(WriteFailure);
        Document = document;
        Writes++;
    }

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
