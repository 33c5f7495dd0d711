namespace Hollerun.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// Receives every debug line; sinks are the desktop's log file, the console and test recorders. A sink that throws
/// (a full disk, a device that refuses writes, a closed pipe) is dropped, and the remaining sinks are told once;
/// the game goes on.
/// </summary>
public sealed class LogHub
{
    private readonly List<(string Name, Action<LogLine> Write)> sinks = new();
    private readonly List<LogLine> recent = new();

    /// <summary>Keep every line in memory (tests read them back).</summary>
    public bool Record { get; set; } = true;
    public int MaxRecorded { get; set; } = 20000;

    public IReadOnlyList<LogLine> Lines => recent;

    /// <summary>Names of the sinks that failed and were dropped, in order.</summary>
    public IReadOnlyList<string> DroppedSinks => dropped;
    private readonly List<string> dropped = new();

    public void AddSink(Action<LogLine> sink) => AddSink("log sink", sink);

    public void AddSink(string name, Action<LogLine> sink) => sinks.Add((name, sink));

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (Record)
        {
            if (recent.Count >= MaxRecorded) recent.RemoveRange(0, MaxRecorded / 2);
            recent.Add(line);
        }
        List<string>? failures = null;
        for (int i = 0; i < sinks.Count; i++)
        {
            try { sinks[i].Write(line); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var name = sinks[i].Name;
                sinks.RemoveAt(i--);
                dropped.Add(name);
                (failures ??= new()).Add("The " + name + " failed (" + e.GetType().Name + ": " + FirstLine(e.Message) + ") and was dropped; the game goes on");
            }
        }
        // Told to what is left (the console shows errors); a sink that fails while told is dropped in turn.
        if (failures is not null)
            foreach (var f in failures) Write(LogLevel.Error, f);
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(new[] { '\r', '\n' });
        return nl < 0 ? s : s[..nl];
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string text)
    {
        for (int i = 0; i < recent.Count; i++) if (recent[i].Text == text) return true;
        return false;
    }

    public int CountOf(string text)
    {
        int n = 0;
        for (int i = 0; i < recent.Count; i++) if (recent[i].Text == text) n++;
        return n;
    }

    public void Clear() => recent.Clear();
}

/// <summary>Class-level debug log of the current world.</summary>
public static class Debug
{
    public static void Log(object? message) => Runtime.World.Log.Info(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Runtime.World.Log.Warning(message?.ToString() ?? "Null");
    public static void LogError(object? message) => Runtime.World.Log.Error(message?.ToString() ?? "Null");
}
