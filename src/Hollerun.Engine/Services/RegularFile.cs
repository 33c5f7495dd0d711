using System.Runtime.InteropServices;
using System.Text;

namespace Hollerun.Engine.Services;

/// <summary>A file that was refused before it was read: not a regular file, too large, or not text.</summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>What a path names, after following symbolic links.</summary>
public enum FileKind { Missing, Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, Other }

/// <summary>
/// Reads files that come from outside (the player's folder, the command line, a server's <c>file:</c> address)
/// only when they are regular files, and never more than a stated number of bytes: a FIFO, a device such as
/// <c>/dev/zero</c>, a directory or an oversized file gives a <see cref="FileRefusedException"/> with a one-line
/// message instead of a hang or unbounded memory. Other failures (missing file, no permission) are the usual
/// <see cref="IOException"/> and <see cref="UnauthorizedAccessException"/>.
/// </summary>
public static class RegularFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>What <paramref name="path"/> names (symbolic links followed), and its size when it is a regular file.</summary>
    public static FileKind KindOf(string path, out long length)
    {
        length = 0;
        if (Linux.TryStat(path, out var mode, out var size, out var missing))
        {
            if (missing) return FileKind.Missing;
            length = size;
            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0x1000 => FileKind.Fifo,
                0x2000 => FileKind.CharacterDevice,
                0x6000 => FileKind.BlockDevice,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
        }
        // Elsewhere only what the portable API tells.
        if (Directory.Exists(path)) return FileKind.Directory;
        var info = new FileInfo(path);
        if (!info.Exists) return FileKind.Missing;
        length = info.Length;
        return FileKind.Regular;
    }

    public static FileKind KindOf(string path) => KindOf(path, out _);

    /// <summary>Throws unless <paramref name="path"/> is a regular file of at most <paramref name="maxBytes"/> bytes; returns its size.</summary>
    public static long Check(string path, long maxBytes)
    {
        var kind = KindOf(path, out var length);
        switch (kind)
        {
            case FileKind.Regular:
                if (length > maxBytes) throw new FileRefusedException("the file is larger than the limit of " + Describe(maxBytes) + " (" + length + " bytes)");
                return length;
            case FileKind.Missing:
                throw new FileNotFoundException("no such file", path);
            default:
                throw new FileRefusedException("not a regular file (" + Describe(kind) + ")");
        }
    }

    /// <summary>Opens a regular file of at most <paramref name="maxBytes"/> bytes for reading.</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        Check(path, maxBytes);
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        try
        {
            // The name may have been swapped for something else between the check and the open.
            if (!fs.CanSeek) throw new FileRefusedException("not a regular file");
            if (fs.Length > maxBytes)
                throw new FileRefusedException("the file is larger than the limit of " + Describe(maxBytes) + " (" + fs.Length + " bytes)");
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/> bytes (a file that grows while read is refused).</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var fs = OpenRead(path, maxBytes);
        var ms = new MemoryStream((int)Math.Min(fs.Length, maxBytes));
        var buf = new byte[81920];
        int n;
        while ((n = fs.Read(buf, 0, buf.Length)) > 0)
        {
            if (ms.Length + n > maxBytes) throw new FileRefusedException("the file is larger than the limit of " + Describe(maxBytes));
            ms.Write(buf, 0, n);
        }
        return ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray();
    }

    /// <summary>A regular file of at most <paramref name="maxBytes"/> bytes as UTF-8 text (an initial byte-order mark is dropped).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try { return StrictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException) { throw new FileRefusedException("the file is not UTF-8 text"); }
    }

    /// <summary>
    /// The absolute path with every symbolic link resolved (where the system can tell), so that a containment test
    /// cannot be passed through a link. Falls back to the normalised path.
    /// </summary>
    public static string ResolvePath(string path)
    {
        var full = Path.GetFullPath(path);
        return Linux.TryRealPath(full) ?? full;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or lies below it (both resolved).</summary>
    public static bool IsUnder(string path, string folder)
    {
        var p = ResolvePath(path);
        var f = ResolvePath(folder).TrimEnd(Path.DirectorySeparatorChar);
        if (f.Length == 0) return true; // the root folder
        return p == f || p.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>A byte count for messages: "200 MB", "64 KB", "512 bytes".</summary>
    public static string Describe(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? bytes / (1024 * 1024) + " MB" :
        bytes >= 1024 && bytes % 1024 == 0 ? bytes / 1024 + " KB" : bytes + " bytes";

    internal static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a directory",
        FileKind.Fifo => "a FIFO",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "a special file",
    };

    /// <summary>The file type and size through <c>statx</c>, whose layout is the same on every Linux architecture.</summary>
    private static class Linux
    {
        private const int AtFdCwd = -100;
        private const uint StatxType = 0x1, StatxMode = 0x2, StatxSize = 0x200;
        private const int Enoent = 2, Enotdir = 20;
        private static bool unavailable = !OperatingSystem.IsLinux();

        [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
        private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc.so.6", EntryPoint = "realpath", SetLastError = true)]
        private static extern IntPtr RealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

        [DllImport("libc.so.6", EntryPoint = "free")]
        private static extern void Free(IntPtr p);

        public static bool TryStat(string path, out int mode, out long size, out bool missing)
        {
            mode = 0; size = 0; missing = false;
            if (unavailable) return false;
            var buf = new byte[256];
            int rc;
            try { rc = Statx(AtFdCwd, path, 0, StatxType | StatxMode | StatxSize, buf); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
            if (rc != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is Enoent or Enotdir) { missing = true; return true; }
                if (errno == 38) { unavailable = true; return false; } // ENOSYS: an old kernel
                if (errno == 13) throw new UnauthorizedAccessException("permission denied");
                throw new IOException("cannot look at the file (errno " + errno + ")");
            }
            mode = BitConverter.ToUInt16(buf, 28);
            size = (long)Math.Min(BitConverter.ToUInt64(buf, 40), long.MaxValue);
            return true;
        }

        public static string? TryRealPath(string path)
        {
            if (unavailable) return null;
            IntPtr p;
            try { p = RealPath(path, IntPtr.Zero); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
            if (p == IntPtr.Zero)
            {
                // A path that does not exist yet: resolve the part that does.
                var parent = Path.GetDirectoryName(path);
                if (string.IsNullOrEmpty(parent) || parent == path) return null;
                var resolvedParent = TryRealPath(parent);
                return resolvedParent is null ? null : Path.Combine(resolvedParent, Path.GetFileName(path));
            }
            try { return Marshal.PtrToStringUTF8(p); }
            finally { Free(p); }
        }
    }
}
