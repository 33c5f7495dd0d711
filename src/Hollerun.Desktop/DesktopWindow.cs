namespace Hollerun.Desktop;

/// <summary>The window host (MonoGame). Placeholder until the renderer lands: runs the frames without drawing.</summary>
public static class DesktopWindow
{
    public static void Run(HostRunner runner)
    {
        runner.Begin();
        while (runner.Frame(1.0 / 60.0)) { }
    }
}
