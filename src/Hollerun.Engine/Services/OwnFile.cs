namespace Hollerun.Engine.Services;

/// <summary>
/// The files the game keeps in its data folder (the instance lock, the host's event record): opened only as regular
/// files of the folder's own, never through a symbolic link, so that a link left there cannot make the game write to
/// (or create) a file elsewhere, and a FIFO cannot hang the start. Portable: a link is what
/// <see cref="FileSystemInfo.LinkTarget"/> names on every system.
/// </summary>
public static class OwnFile
{
    /// <summary>
    /// Why <paramref name="path"/> cannot be used as one of the folder's own files ("a symbolic link", "a directory",
    /// "a FIFO", ...), or null when nothing is there or it is a regular file.
    /// </summary>
    public static string? Refusal(string path)
    {
        var kind = RegularFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular or FileKind.Directory)) return RegularFile.Describe(kind);
        if (IsLink(path)) return "a symbolic link";
        return kind == FileKind.Directory ? RegularFile.Describe(kind) : null;
    }

    /// <summary>Whether <paramref name="path"/> is a symbolic link (or a junction), dangling ones included.</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>
    /// Opens <paramref name="path"/> when it is missing (the mode may create it) or a regular file that is no link;
    /// anything else is a <see cref="FileRefusedException"/> naming the path and what is there.
    /// </summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share)
    {
        if (Refusal(path) is { } what) throw new FileRefusedException(path + " is not a regular file (" + what + ")");
        var fs = new FileStream(path, mode, access, share);
        // The name may have been swapped for something else between the look and the open.
        if (!fs.CanSeek || IsLink(path))
        {
            fs.Dispose();
            throw new FileRefusedException(path + " is not a regular file (it changed while it was opened)");
        }
        return fs;
    }

    /// <summary>
    /// Renames whatever is at <paramref name="path"/> (a folder, a link, a FIFO...) to <paramref name="path"/> +
    /// <paramref name="suffix"/> + the time to the millisecond (then "-2", "-3"... so nothing kept is ever replaced),
    /// leaving what it held or pointed to untouched; returns the new name. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be moved.
    /// </summary>
    public static string MoveAside(string path, string suffix)
    {
        var stamp = path + suffix + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        // A folder, or a link to one, is renamed as a folder (renaming a link moves the link, never what it points to).
        bool folder = Directory.Exists(path);
        for (int n = 1; n <= 1000; n++)
        {
            var candidate = n == 1 ? stamp : stamp + "-" + n;
            if (Path.Exists(candidate) || IsLink(candidate)) continue;
            try
            {
                if (folder) Directory.Move(path, candidate);
                else File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (Path.Exists(candidate) || IsLink(candidate))
            {
                // Taken in the meantime: the next name.
            }
        }
        throw new IOException("no unused name for " + path + suffix + "*");
    }
}
