using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hollerun.Engine.Services;

/// <summary>Where the preference store keeps its text.</summary>
public interface IPreferenceBackend
{
    /// <summary>The stored document, or null when there is none yet. Throws when one exists but cannot be read.</summary>
    string? Read();
    void Write(string document);
    /// <summary>
    /// Writes the document given as UTF-8 (the store's saves come this way, from a buffer it keeps); a backend that
    /// can write bytes as they are says so, the others get the text.
    /// </summary>
    void Write(ReadOnlySpan<byte> utf8Document) => Write(System.Text.Encoding.UTF8.GetString(utf8Document));
    /// <summary>Moves an unreadable document out of the way under a name never used before; returns that name, or null when there was nothing.</summary>
    string? SetAside();
    /// <summary>Keeps a copy of one value that could not be read under a name never used before; returns that name.</summary>
    string KeepAside(string key, string text);
    /// <summary>The largest document <see cref="Read"/> takes, in UTF-8 bytes.</summary>
    long ReadLimit => long.MaxValue;
    /// <summary>What a write had to move out of its way since the last call (for the log), or null.</summary>
    string? TakeNote() => null;
}
