using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hollerun.Engine.Services;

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
        // A link is not the folder's own file: what it points to is not read (nor, since saves replace the name, written).
        if (OwnFile.Refusal(Path) is { } what) throw new FileRefusedException("not a regular file (" + what + ")");
        return RegularFile.ReadAllText(Path, MaxBytes);
    }

    /// <summary>Where a save is written before it is renamed over the file, when something there cannot be cleared.</summary>
    public string SecondTemporary => Path + ".tmp2";

    private string? note;

    public string? TakeNote() => Interlocked.Exchange(ref note, null);

    public void Write(string document) => Write(System.Text.Encoding.UTF8.GetBytes(document));

    /// <summary>Writes the document, UTF-8 as given, to a temporary file on permanent storage and renames it over the file.</summary>
    public void Write(ReadOnlySpan<byte> document)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(dir);
        var tmp = ClearTemporary(Path + ".tmp") ?? ClearTemporary(SecondTemporary)
                  ?? throw new IOException(Path + ".tmp and " + SecondTemporary + " are folders that cannot be moved aside");
        WriteNew(tmp, document);
        try { File.Move(tmp, Path, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A save that fails leaves nothing behind.
            try { File.Delete(tmp); }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Makes way at a temporary name: whatever was left there (a file from a crash, a link, a FIFO) is removed, never
    /// opened; a folder is moved aside whole, since it may hold anything. Null when the way cannot be cleared.
    /// </summary>
    private string? ClearTemporary(string tmp)
    {
        if (!Present(tmp)) return tmp;
        if (Directory.Exists(tmp) && !OwnFile.IsLink(tmp))
        {
            try { note = tmp + " was a directory; it was moved aside as " + OwnFile.MoveAside(tmp, ".unreadable-"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            return tmp;
        }
        File.Delete(tmp);
        return tmp;
    }

    /// <summary>
    /// Creates <paramref name="file"/> (failing when something is there) holding <paramref name="text"/>, on permanent
    /// storage. When the writing fails (a full disk) the new file is removed again and
    /// <see cref="WriteFailedException"/> tells the failure apart from a name that was taken.
    /// </summary>
    private static void WriteNew(string file, string text) => WriteNew(file, System.Text.Encoding.UTF8.GetBytes(text));

    private static void WriteNew(string file, ReadOnlySpan<byte> text)
    {
        // Unbuffered, so that a full disk fails the write here and not again when the file is closed.
        var fs = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            fs.Write(text);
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
        // A folder, or a link to one, is renamed as a folder (renaming a link moves the link, never what it points to).
        bool folder = Directory.Exists(Path);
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
