
namespace Hollerun.Desktop.Host;

/// <summary>
/// One running game per data folder: a lock on <c>DIR/hollerun.lock</c> held for the whole run. The system lock
/// goes with the process, so a game that was killed leaves no lock behind, whatever the file still says; the file
/// only tells the next launch which process holds it.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "hollerun.lock";

    // The byte that is locked lies past the holder's line: Windows keeps every other process from reading a locked
    // range, and the next launch reads that line to name the holder. A range past the end of the file is allowed.
    private const long LockedByte = 4096;

    private static readonly HashSet<string> heldHere = new(StringComparer.Ordinal);
    private readonly FileStream stream;
    private readonly string key;

    private InstanceLock(FileStream stream, string key)
    {
        this.stream = stream;
        this.key = key;
    }

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/>. Returns null and the holder's description when another
    /// running game has it. Whatever else is at the lock's name (a folder, a symbolic link, a FIFO) is moved aside
    /// first, so that it neither switches the guard off nor has the game write through it to a file elsewhere;
    /// <paramref name="movedAside"/> then says what it was and where it went. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the lock file cannot be used at all (a folder the game may not
    /// write to).
    /// </summary>
    public static InstanceLock? TryAcquire(string dataDir, out string holder, out string? movedAside)
    {
        holder = "";
        movedAside = null;
        var path = Path.Combine(dataDir, FileName);
        var key = RegularFile.ResolvePath(path);
        lock (heldHere)
        {
            // Record locks do not keep out the process that holds them; this one keeps its own books.
            if (heldHere.Contains(key)) { holder = "this process"; return null; }
        }
        if (OwnFile.Refusal(path) is { } what)
        {
            try { movedAside = path + " was " + what + "; it was moved aside as " + OwnFile.MoveAside(path, ".unusable-"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new FileRefusedException(path + " is not a regular file (" + what + ") and cannot be moved aside: " + e.Message);
            }
        }
        FileStream fs;
        if (OperatingSystem.IsMacOS())
        {
            // No record locks there; the runtime's whole-file lock of an unshared handle does the same job.
            try { fs = OwnFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException e) when (e is not FileRefusedException && RegularFile.KindOf(path) == FileKind.Regular)
            {
                holder = "another process";
                return null;
            }
        }
        else
        {
            fs = OwnFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            try { fs.Lock(LockedByte, 1); }
            catch (IOException)
            {
                holder = ReadHolder(fs);
                fs.Dispose();
                return null;
            }
        }
        try
        {
            var text = System.Text.Encoding.ASCII.GetBytes("process " + Environment.ProcessId + "\n");
            fs.SetLength(0);
            fs.Write(text);
            // To the system, not to the disk: the next launch reads it from there, and after a crash of the machine no
            // process holds the lock, whatever the file says (waiting for the disk here held up every start).
            fs.Flush(flushToDisk: false);
        }
        catch
        {
            fs.Dispose();
            throw;
        }
        lock (heldHere) heldHere.Add(key);
        return new InstanceLock(fs, key);
    }

    private static string ReadHolder(FileStream fs)
    {
        try
        {
            var buf = new byte[64];
            fs.Position = 0;
            int n = fs.Read(buf);
            var text = System.Text.Encoding.ASCII.GetString(buf, 0, n).Trim();
            return text.StartsWith("process ", StringComparison.Ordinal) && int.TryParse(text.AsSpan(8), out var pid) ? "process " + pid : "another process";
        }
        catch (IOException)
        {
            return "another process";
        }
    }

    public void Dispose()
    {
        lock (heldHere) heldHere.Remove(key);
        try { stream.Dispose(); }
        catch (IOException) { /* the lock goes with the handle either way */ }
    }
}
