using System.Diagnostics;
using Hollerun.PhoneHost;
using Hollerun.Desktop.Automation;
using Hollerun.Desktop.Windowing;
using Hollerun.Util;

namespace Hollerun.Desktop.Host;

/// <summary>
/// What both hosts share: the world with the game registered, the preference file, the log file, the
/// microphone source, the automation script, frame timing and the closing summary.
/// </summary>
public sealed class HostRunner : IDisposable
{
    private readonly InputScript? script;
    private readonly StreamWriter? logFile;
    private double updateMsSum;
    private double updateMsMax;
    private double updateMsMaxAfterStart;
    private int frames;
    // The game thread's allocation and the collections, at the end of the start frames and of the latest frame.
    private long allocatedAtStart, allocatedNow;
    private int collectionsAtStart, collectionsNow;
    private readonly DrawFigures? draw;
    private bool stop;
    private double clockJump;

    /// <summary>
    /// The furthest a script's background steps move the clock in all: 1000 years. Beyond it the steps still pause
    /// and resume the game but leave the clock where it is, so "now" stays a date the game can add to.
    /// </summary>
    public const double MaxClockJumpSeconds = 1000 * 365.25 * 24 * 3600;
    private DateTime? heldClock;
    private readonly DateTime startClock = DateTime.Now;

    public HostRunner(Options options)
    {
        Options = options;
        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException("cannot use data folder " + options.DataDir + ": " + e.Message);
        }
        // Before anything in the folder is read or written, and before the log is opened (a second game would empty it).
        AlreadyRunning = TakeInstanceLock(options.DataDir);
        if (AlreadyRunning is not null && options.Headless) throw new UsageException(AlreadyRunning);
        if (options.InputPath is not null) script = InputScript.Load(options.InputPath);
        var log = new LogHub { Record = false };
        // Errors (unreadable records set aside, saves that fail, a log that fails) are shown on stderr as well.
        log.AddSink("error output", l => { if (l.Level == LogLevel.Error) Console.Error.WriteLine("hollerun: " + l.Text); });
        if (options.LogPath is not null && AlreadyRunning is null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(options.LogPath));
                if (dir is not null) Directory.CreateDirectory(dir);
                logFile = new StreamWriter(options.LogPath, append: false) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new UsageException("cannot write log file " + options.LogPath + ": " + e.Message);
            }
            var w = logFile;
            // With HOLLERUN_LOG_CLOCK=1 every line starts with the wall clock in Unix milliseconds and the frame number
            // (latency measurements); the window then also logs each presented frame.
            bool clock = LogClock;
            log.AddSink("log file " + options.LogPath, l => WriteLogLine(w, l, clock));
        }

        PreferencePath = Path.Combine(options.DataDir, "preferences.json");
        // A window that only says the game is already running touches nothing in the folder.
        World = new World(AlreadyRunning is null ? new FilePreferenceBackend(PreferencePath) : new MemoryPreferenceBackend(), log);
        World.Application.persistentDataPath = options.DataDir;
        // Headless, the work the frames wait for (downloads, reads, picture checks) is done in the frame that asks,
        // so a result never arrives sooner or later with the machine's speed.
        if (options.Headless) Workers.Scheduler = InFrameScheduler.Instance;
        if (AlreadyRunning is null)
        {
            // Records are written beside the frames; the run waits for them when it ends, also when it fails.
            World.Preferences.WriteBehind = true;
            AppDomain.CurrentDomain.UnhandledException += (_, _) => World.Preferences.WaitForWrites(TimeSpan.FromSeconds(2));
        }
        if (lockProblem is not null) World.Log.Error(lockProblem);
        if (lockMovedAside is not null) World.Log.Error(lockMovedAside);
        // "Now" is real time in a window; a headless run counts it from its frames, so that runs repeat.
        World.Application.clock = options.Headless
            ? () => startClock.AddSeconds(World.Time.realtimeSinceStartupAsDouble + clockJump)
            : () => (heldClock ?? DateTime.Now).AddSeconds(clockJump);
        StartupTrace.Mark("world");
        Runtime.Install(World);
        // After the world: installing it starts the generators afresh.
        if (options.Seed is { } seed)
        {
            Rng.Seed(seed);
            Utils.Seed(seed);
        }
        HollerunGame.Register(World);
        if (AlreadyRunning is null) Hollerun.CrossPromo.AssetDownloader.TidyWhenTheGameStarts(options.DataDir);
        StartupTrace.Mark("game registered");
        if (!World.HasScene(options.Scene))
            throw new UsageException("unknown scene '" + options.Scene + "' (" + string.Join(", ", World.SceneNames) + ")");
        if (options.HostPath is { } hostPath && AlreadyRunning is null)
        {
            HostFile file;
            try { file = HostFile.Load(hostPath); }
            catch (HostFileException e) { throw new UsageException(e.Message); }
            // file: addresses the player wrote into the host file may be read, as the game's own folders may.
            foreach (var configured in new[] { file.ParamsUrl, file.ConfigServer })
                if (configured is not null && configured.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) WebRequest.AllowFileRoot(configured);
            Phone = PhoneHostSetup.Install(World, file, hostPath, options.DataDir, options.Seed);
            World.Application.SendToBackground = () => SendToBackground?.Invoke();
        }
        else PhoneHostSetup.InstallDesktop(World);

        StartupTrace.Mark("host installed");
        if (AlreadyRunning is null && !options.Headless && options.Mic == "device" && DeviceMicrophone is not null && PrepareCaptureDevices is not null)
        {
            // The sound library starts and finds the default capture device while the window opens; the microphone
            // is made when the first scene is built (silent until then).
            var prepare = PrepareCaptureDevices;
            capturePreparing = Task.Run(() =>
            {
                prepare();
                StartupTrace.Mark("capture devices prepared");
            });
            World.Microphone.Source = new SilentMicrophone();
        }
        else World.Microphone.Source = AlreadyRunning is null ? CreateMicrophone(options.Mic, options.Headless) : new SilentMicrophone();
        StartupTrace.Mark("microphone set up");
        if (!options.Headless) draw = new DrawFigures();
    }

    /// <summary>Set when another game runs on the data folder: the one-line notice; this run then shows it and ends.</summary>
    public string? AlreadyRunning { get; }

    private InstanceLock? instanceLock;

    private string? TakeInstanceLock(string dataDir)
    {
        try
        {
            instanceLock = InstanceLock.TryAcquire(dataDir, out var holder, out lockMovedAside);
            return instanceLock is null ? "the game is already running on the data folder " + dataDir + " (" + holder + ")" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the game may not write to (saves fail there too, and say so): play on, unguarded.
            lockProblem = "No instance lock in " + dataDir + " (" + e.Message + "); a second game on this folder would not be noticed";
            return null;
        }
    }

    private string? lockProblem;
    private string? lockMovedAside;

    /// <summary>HOLLERUN_LOG_CLOCK=1: log lines carry the wall clock and the frame, and presented frames are logged.</summary>
    public static bool LogClock { get; } = Environment.GetEnvironmentVariable("HOLLERUN_LOG_CLOCK") == "1";

    /// <summary>Frames up to this one hold the first scene load and the first compilations.</summary>
    public const int StartFrames = 60;

    /// <summary>Drawing and presenting figures of the window host; null in a headless run.</summary>
    internal DrawFigures? Draw => draw;

    public Options Options { get; }
    public World World { get; }
    public string PreferencePath { get; }
    public int FramesRun => frames;

    /// <summary>The simulated phone host, with <c>--host</c>.</summary>
    public SimulatedPhone? Phone { get; }

    /// <summary>How the host leaves for the background when the game asks (the window minimises itself).</summary>
    public Action? SendToBackground { get; set; }

    /// <summary>The application is in the background: paused and without focus.</summary>
    public bool InBackground { get; private set; }

    /// <summary>Leaves for the background: focus lost, then the pause.</summary>
    public void GoToBackground()
    {
        if (InBackground) return;
        InBackground = true;
        World.Log.Info("host: to the background");
        // Behind a full-screen ad the game is paused already; the ad's close brings it back.
        if (Phone is { PausedByCover: true }) return;
        World.SendApplicationFocus(false);
        World.SendApplicationPause(true);
    }

    /// <summary>Comes back from the background: the resume, then focus.</summary>
    public void ComeBack()
    {
        if (!InBackground) return;
        InBackground = false;
        World.Log.Info("host: back from the background");
        if (Phone is { PausedByCover: true }) return;
        World.SendApplicationPause(false);
        // A full-screen ad that the resume opened (a rewarded video) is in front now and keeps the focus.
        if (Phone is not { Covered: true }) World.SendApplicationFocus(true);
    }

    /// <summary>A stay of <paramref name="seconds"/> away from the game: the wall clock jumps that far meanwhile.</summary>
    public void Background(double seconds)
    {
        // The real clock stands still through the step, so the stay lasts exactly SECONDS in a window too.
        heldClock = DateTime.Now;
        GoToBackground();
        clockJump = Math.Min(clockJump + Math.Max(0, seconds), MaxClockJumpSeconds);
        ComeBack();
        heldClock = null;
    }
    public bool Finished => stop;

    /// <summary>Set by the window host: the microphone of the capture device, the default or the one named.</summary>
    public static Func<string?, IMicrophoneSource>? DeviceMicrophone { get; set; }

    /// <summary>Set by the window host: starts the sound library and looks up the capture devices (any thread).</summary>
    public static Action? PrepareCaptureDevices { get; set; }

    private Task? capturePreparing;

    private IMicrophoneSource CreateMicrophone(string mic, bool headless)
    {
        if (mic.StartsWith("file:", StringComparison.Ordinal))
        {
            var path = mic["file:".Length..];
            try { return new WavFileMicrophone(path, Hollerun.Game.SoundSC.CaptureRate); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
            {
                throw new UsageException("cannot read microphone file " + path + ": " + e.Message);
            }
        }
        if (mic.StartsWith("device:", StringComparison.Ordinal)) return Device(mic["device:".Length..], headless);
        switch (mic)
        {
            case "none": return new SilentMicrophone();
            case "device": return Device(null, headless);
            default:
                return HollerunGame.CreateMicrophone(mic, World)
                       ?? throw new UsageException("unknown microphone source '" + mic + "'");
        }
    }

    private IMicrophoneSource Device(string? name, bool headless)
    {
        if (headless || DeviceMicrophone is null)
        {
            World.Log.Info("No capture device in this host; the microphone is silent");
            return new SilentMicrophone();
        }
        return DeviceMicrophone(name);
    }

    /// <summary>Loads the first scene.</summary>
    public void Begin()
    {
        OpenMicrophone();
        BuildFirstScene();
    }

    /// <summary>The microphone, once the capture devices are known (see <see cref="PrepareCaptureDevices"/>).</summary>
    public void OpenMicrophone()
    {
        if (capturePreparing is null) return;
        // Whatever happened there, opening the device below tells (a missing device is the keyboard voice).
        try { capturePreparing.Wait(); }
        catch (AggregateException) { }
        capturePreparing = null;
        World.Microphone.Source = CreateMicrophone(Options.Mic, Options.Headless);
    }

    /// <summary>
    /// Builds the first scene (once). The window host does this before it opens the window, so that the scene's
    /// pictures decode on worker threads while the window and the graphics device are made.
    /// </summary>
    public void BuildFirstScene()
    {
        if (firstSceneBuilt) return;
        firstSceneBuilt = true;
        if (AlreadyRunning is null) World.LoadSceneNow(Options.Scene);
        else AlreadyRunningScreen.Build(World);
    }

    private bool firstSceneBuilt;

    /// <summary>
    /// With <see cref="LogClock"/> and a log file, the line that frame <paramref name="frame"/> is on the screen, as the
    /// log file's other lines are written ("ms frame I presented frame N"), but formatted straight into the file: through
    /// the log's strings a line a frame left about 300 bytes of garbage a frame, which a long window session measured
    /// with this clock then counted in its memory. A file that fails takes no more of these lines.
    /// </summary>
    public void LogPresented(int frame)
    {
        if (!LogClock || logFile is null || presentedFailed) return;
        try { WriteLogLine(logFile, frame, LogLevel.Info, "presented frame ", frame); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { presentedFailed = true; }
    }

    private bool presentedFailed;

    // The log file's lines are put together here, so that a line makes no string of its own (a round logs some every
    // frame it runs); the lock keeps lines from threads whole.
    private char[] logLine = new char[256];

    private void WriteLogLine(StreamWriter w, LogLine l, bool clock) =>
        WriteLogLine(w, clock ? (World is null ? 0 : World.Time.frameCount) : null, l.Level, l.Text, null);

    /// <summary>"[ms frame ]L text[number]": the clock and frame when <paramref name="clockFrame"/> is given.</summary>
    private void WriteLogLine(StreamWriter w, int? clockFrame, LogLevel level, string text, int? number)
    {
        lock (w)
        {
            int need = 60 + text.Length;
            if (logLine.Length < need) logLine = new char[Math.Max(need, logLine.Length * 2)];
            var line = logLine.AsSpan();
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            int n = 0, c;
            if (clockFrame is int frame)
            {
                DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().TryFormat(line, out c, default, inv);
                n += c;
                line[n++] = ' ';
                frame.TryFormat(line[n..], out c, default, inv);
                n += c;
                line[n++] = ' ';
            }
            line[n++] = level switch { LogLevel.Warning => 'W', LogLevel.Error => 'E', _ => 'I' };
            line[n++] = ' ';
            text.AsSpan().CopyTo(line[n..]);
            n += text.Length;
            if (number is int k)
            {
                k.TryFormat(line[n..], out c, default, inv);
                n += c;
            }
            w.WriteLine(line[..n]);
        }
    }

    /// <summary>Runs one frame; returns false once the run should end.</summary>
    public bool Frame(double dt)
    {
        if (stop) return false;
        if (AlreadyRunning is not null) return NoticeFrame(dt);
        int number = World.Time.frameCount + 1;
        if (script is not null && !script.Apply(number, World, Background)) { stop = true; return false; }
        long t0 = Stopwatch.GetTimestamp();
        World.Step(dt);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        updateMsSum += ms;
        if (ms > updateMsMax) updateMsMax = ms;
        frames++;
        if (frames > StartFrames && ms > updateMsMaxAfterStart) updateMsMaxAfterStart = ms;
        // The start's last frame gives its garbage back (counted in the start's figures below).
        if (frames == StartFrames) StartGarbage.Collect();
        // Read at the end of every frame, so that the figures cover whole frames (a window's drawing happens between
        // two updates) and nothing of the run's end. A collection of any generation collects generation 0 too.
        allocatedNow = GC.GetAllocatedBytesForCurrentThread();
        collectionsNow = GC.CollectionCount(0);
        if (frames == StartFrames)
        {
            allocatedAtStart = allocatedNow;
            collectionsAtStart = collectionsNow;
        }
        // Frame 1 of a window is drawn after it: the warm-up waits for frame 2, so that it delays no first picture.
        if (frames == 2) WarmUp.Run(!Options.Headless, phoneHost: Phone is not null);
        if (World.Application.quitRequested) stop = true;
        if (Options.Frames is { } limit && frames >= limit) stop = true;
        return !stop;
    }

    /// <summary>Frames of the notice window: it ends on a key or a click, after ten seconds, or after --frames.</summary>
    private static bool Pressed(InputState input, KeyCode key) => input.GetKey(key) || input.GetKeyDown(key);

    private bool NoticeFrame(double dt)
    {
        World.Step(dt);
        frames++;
        var input = World.Input;
        // Held, or tapped since the last frame (a tap shorter than a frame is held in no frame).
        bool dismissed = frames > 30 && (Pressed(input, KeyCode.Escape) || Pressed(input, KeyCode.Return) || Pressed(input, KeyCode.Space) || input.pointerHeld);
        if (dismissed || frames >= 600 || (Options.Frames is { } limit && frames >= limit)) stop = true;
        return !stop;
    }

    /// <summary>The closing summary as one line of JSON.</summary>
    public string Summary()
    {
        var d = new Dictionary<string, object?>
        {
            ["frames"] = frames,
            ["scene"] = World.ActiveSceneName,
        };
        foreach (var kv in HollerunGame.Summary(World)) d[kv.Key] = kv.Value;
        d["update_ms_mean"] = frames == 0 ? 0 : Math.Round(updateMsSum / frames, 4);
        d["update_ms_max"] = Math.Round(updateMsMax, 4);
        d["update_ms_max_after_start"] = Math.Round(updateMsMaxAfterStart, 4);
        int after = frames - StartFrames;
        d["allocated_bytes_per_frame_after_start"] = after <= 0 ? 0 : Math.Round((double)(allocatedNow - allocatedAtStart) / after, 2);
        d["gc_after_start"] = after <= 0 ? 0 : collectionsNow - collectionsAtStart;
        if (draw is not null)
        {
            d["frames_presented"] = draw.Presented;
            d["draw_ms_mean"] = Math.Round(draw.MeanMs, 4);
            d["draw_ms_max"] = Math.Round(draw.MaxMs, 4);
            d["present_gaps_25ms"] = draw.Gaps;
            d["labels_baked"] = draw.LabelsBaked;
            d["large_textures"] = draw.LargeTextures;
            d["pictures_scaled"] = draw.PicturesScaled;
        }
        d["mic"] = World.Microphone.Source.Name;
        d["mic_samples"] = World.Microphone.SamplesWritten;
        d["mic_position"] = World.Microphone.GetPosition(null);
        d["mic_peak"] = Math.Round(World.Microphone.PeakLevel, 5);
        d["objects"] = World.CountObjects();
        // A value that is not a finite number is written as its name; it must not stop the summary.
        return SummaryLine.Write(d);
    }

    public void Dispose()
    {
        World.Preferences.WaitForWrites();
        Phone?.Dispose();
        // A log on a full disk still holds what it could not write; closing it must not fail the run.
        try { logFile?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        instanceLock?.Dispose();
    }
}
