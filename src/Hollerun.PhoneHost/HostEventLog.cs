using System.Text;
using System.Text.Json;
using Hollerun.Platform;

namespace Hollerun.PhoneHost;

/// <summary>
/// Every call the game makes into the simulated host, one JSON object a line:
/// <c>{"time": ISO-8601, "call": NAME, "args": [...]}</c>, flushed per line. A file that stops taking lines is
/// reported once and dropped; the game goes on.
/// </summary>
public sealed class HostEventLog : IDisposable
{
    public const string FileName = "host-events.jsonl";
    private StreamWriter? writer;
    private readonly LogHub? log;

    public HostEventLog(string path, LogHub? log)
    {
        Path = path;
        this.log = log;
        try
        {
            // Only a regular file of the data folder's own: never a link to a file elsewhere, never a FIFO (that would hang).
            writer = new StreamWriter(OwnFile.Open(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.Error("host: cannot write " + path + ": " + e.Message + "; host calls are not recorded");
        }
    }

    public string Path { get; }

    // Lines are read by people and tools, not embedded in pages: only what JSON itself requires is escaped.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The calls written in this run, newest last (tests and the run summary read them).</summary>
    public List<(string call, string line)> Written { get; } = new();

    public void Write(DateTime time, string call, IReadOnlyList<object?> args)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("call", call);
            json.WriteStartArray("args");
            foreach (var a in args) WriteValue(json, a);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray());
        if (Written.Count >= 10000) Written.RemoveRange(0, 5000);
        Written.Add((call, line));
        if (writer is null) return;
        try
        {
            writer.WriteLine(line);
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            log?.Error("host: cannot write " + Path + ": " + e.Message + "; host calls are no longer recorded");
            try { writer.Dispose(); } catch (IOException) { }
            writer = null;
        }
    }

    private static void WriteValue(Utf8JsonWriter json, object? a)
    {
        switch (a)
        {
            case null: json.WriteNullValue(); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case JavaObject o: json.WriteStringValue(o.className); break;
            default: json.WriteStringValue(a.ToString()); break;
        }
    }

    public void Dispose()
    {
        try { writer?.Dispose(); } catch (IOException) { }
        writer = null;
    }
}
