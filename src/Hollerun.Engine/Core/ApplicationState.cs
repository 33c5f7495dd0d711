namespace Hollerun.Engine.Core;

public sealed class ApplicationState
{
    public int targetFrameRate { get; set; } = -1;
    public bool isFocused { get; internal set; } = true;
    public bool quitRequested { get; private set; }
    public string persistentDataPath { get; set; } = System.IO.Path.GetTempPath();

    /// <summary>The wall clock read as "now"; a headless host counts it from frames so that runs repeat.</summary>
    public Func<DateTime> clock { get; set; } = () => DateTime.Now;
    public DateTime now => clock();

    /// <summary>Puts text on the system clipboard; false where there is none.</summary>
    public Func<string, bool>? SetClipboard { get; set; }

    /// <summary>Set by a host that can move itself to the background; null when it cannot.</summary>
    public Action? SendToBackground { get; set; }

    public void Quit() => quitRequested = true;
}
