namespace Hollerun.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Receives every debug line; sinks are the desktop's log file, the console and test recorders.</summary>
public sealed class LogHub
{
    private readonly List<Action<LogLine>> sinks = new();
    private readonly List<LogLine> recent = new();

    /// <summary>Keep every line in memory (tests read them back).</summary>
    public bool Record { get; set; } = true;
    public int MaxRecorded { get; set; } = 20000;

    public IReadOnlyList<LogLine> Lines => recent;

    public void AddSink(Action<LogLine> sink) => sinks.Add(sink);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (Record)
        {
            if (recent.Count >= MaxRecorded) recent.RemoveRange(0, MaxRecorded / 2);
            recent.Add(line);
        }
        for (int i = 0; i < sinks.Count; i++) sinks[i](line);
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
