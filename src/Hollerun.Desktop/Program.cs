using Hollerun.Desktop;
using Hollerun.Desktop.Host;
using Hollerun.Desktop.Windowing;

WindowsConsole.AttachToParent();
try
{
    StartupTrace.Mark("main");
    var options = Options.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(Options.Usage);
        return 0;
    }
    if (options.ShowVersion)
    {
        Console.WriteLine("Hollerun " + Options.Version);
        return 0;
    }
    if (options.ListMics) return DesktopWindow.ListMicrophones();
    // The window host offers the capture device; the runner picks the microphone when it is built.
    if (!options.Headless) DesktopWindow.Install();
    StartupTrace.Mark("window host installed");
    using var runner = new HostRunner(options);
    StartupTrace.Mark("runner built");
    if (options.Headless) HeadlessLoop.Run(runner);
    else DesktopWindow.Run(runner);
    if (runner.AlreadyRunning is not null)
    {
        // The window showed the notice; the run itself ends as a refused launch does.
        Console.Error.WriteLine("hollerun: " + runner.AlreadyRunning);
        return 2;
    }
    StartupTrace.Mark("loop ended");
    var summary = runner.Summary();
    StartupTrace.Mark("summary");
    runner.World.Shutdown();
    StartupTrace.Mark("world shut down");
    if (options.Frames is not null) Console.WriteLine(summary);
    StartupTrace.Print();
    return 0;
}
catch (UsageException e)
{
    // One line whatever the message echoes (a file name or a line of a file may hold line breaks).
    Console.Error.WriteLine("hollerun: " + Hollerun.Engine.Core.MessageText.OneLine(e.Message));
    return 2;
}

namespace Hollerun.Desktop
{
    /// <summary>No window, no audio device: the frame clock advances 1/60 s per frame, as fast as it can.</summary>
    public static class HeadlessLoop
    {
        public const double FrameSeconds = 1.0 / 60.0;

        public static void Run(HostRunner runner)
        {
            // Sent to the background, a headless run stays there until a script's background step brings it back.
            runner.SendToBackground ??= runner.GoToBackground;
            runner.Begin();
            // Without --frames a headless run goes on until the script or the game quits.
            while (runner.Frame(FrameSeconds)) { }
        }
    }
}
