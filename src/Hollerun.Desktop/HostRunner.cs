/*
 * Builds one run of the game and drives it frame by frame, for the window and the headless loop
 * alike. The constructor does the work that a bad option can spoil and turns those failures into
 * UsageException. The caller then calls Begin once and Frame until it returns false; Frame gathers
 * the counters that Summary reports. Summary also reads the live world, so the program calls it
 * before shutting the world down. Dispose closes only the log file; shutting down the world is the
 * caller's part.
 */
using System.Diagnostics;
using System.Text.Json;
using Hollerun.Engine;

namespace Hollerun.Desktop;

/// <summary>
/// What both hosts share: the world with the game registered, the preference file, the log file, the
/// microphone source, the automation script, frame timing and the closing summary.
/// </summary>
public sealed class HostRunner : IDisposable
{
    private readonly InputScript? script;
    private readonly StreamWriter? logFile;
    /// <summary>
    /// Milliseconds spent inside World.Step alone, added up over all frames; Summary divides by the
    /// frame count for the mean.
    /// </summary>
    private double updateMsSum;
    private double updateMsMax;
    private int frames;
    /// <summary>
    /// Once true it stays true, and each later call of Frame returns false without stepping the
    /// world.
    /// </summary>
    private bool stop;

    /// <summary>
    /// The order matters: the folder comes before the preference file inside it, the log sink
    /// before the game registers so that its lines are caught, and the microphone last, since
    /// creating it may use the world and its log.
    /// </summary>
    public HostRunner(Options options)
    {
        Options = options;
        try
        {
            // Reading DataDir may itself throw UsageException; the filter below does not match
            // that, so its own message gets through. A folder that already exists is no error.
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException("cannot use data folder " + options.DataDir + ": " + e.Message);
        }
        if (options.InputPath is not null) script = InputScript.Load(options.InputPath);
        if (options.LogPath is not null)
        {
            try
            {
                // GetFullPath comes first because a bare name such as "run.log" has an empty
                // directory part, which CreateDirectory rejects. The result is null only for a
                // root.
                var dir = Path.GetDirectoryName(Path.GetFullPath(options.LogPath));
                if (dir is not null) Directory.CreateDirectory(dir);
                // Replaces the log of an earlier run; AutoFlush passes each line on as it is
                // written, so a crash does not lose lines held in the writer's buffer.
                logFile = new StreamWriter(options.LogPath, append: false) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new UsageException("cannot write log file " + options.LogPath + ": " + e.Message);
            }
        }

        PreferencePath = Path.Combine(options.DataDir, "preferences.json");
        World = new World(new FilePreferenceBackend(PreferencePath));
        World.Log.Record = false;
        if (logFile is not null)
        {
            var w = logFile;
            // With HOLLERUN_LOG_CLOCK=1 every line starts with the wall clock in Unix milliseconds (latency measurements).
            bool clock = Environment.GetEnvironmentVariable("HOLLERUN_LOG_CLOCK") == "1";
            World.Log.AddSink(l => w.WriteLine((clock ? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + " " : "") +
                                               l.Level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", _ => "I " } + l.Text));
        }
        World.Application.persistentDataPath = options.DataDir;
        // Seeded before the game registers, so that draws made from there on already follow the
        // seed.
        if (options.Seed is { } seed) Rng.Seed(seed);
        Runtime.Install(World);
        HollerunGame.Register(World);
        // Asked only after Register, so that the scenes the game adds are known and can be listed
        // in the message.
        if (!World.HasScene(options.Scene))
            throw new UsageException("unknown scene '" + options.Scene + "' (" + string.Join(", ", World.SceneNames) + ")");

        World.Microphone.Source = CreateMicrophone(options.Mic, options.Headless);
    }

    public Options Options { get; }
    public World World { get; }
    public string PreferencePath { get; }
    public int FramesRun => frames;
    public bool Finished => stop;

    /// <summary>Set by the window host: the microphone of the capture device.</summary>
    public static Func<IMicrophoneSource>? DeviceMicrophone { get; set; }

    /// <summary>
    /// "device:NAME" does not equal "device", so it falls through to the game's factory together
    /// with keyboard and autopilot; a null from there becomes a usage error.
    /// </summary>
    private IMicrophoneSource CreateMicrophone(string mic, bool headless)
    {
        if (mic.StartsWith("file:", StringComparison.Ordinal))
        {
            var path = mic["file:".Length..];
            try { return new WavFileMicrophone(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
            {
                throw new UsageException("cannot read microphone file " + path + ": " + e.Message);
            }
        }
        switch (mic)
        {
            case "none": return new SilentMicrophone();
            case "device":
                // The program installs the window host before building the runner, because the
                // factory is read here once. Without one the run goes on with silence instead of
                // failing.
                if (headless || DeviceMicrophone is null)
                {
                    World.Log.Info("No capture device in this host; the microphone is silent");
                    return new SilentMicrophone();
                }
                return DeviceMicrophone();
            default:
                return HollerunGame.CreateMicrophone(mic, World)
                       ?? throw new UsageException("unknown microphone source '" + mic + "'");
        }
    }

    /// <summary>Loads the first scene.</summary>
    public void Begin() => World.LoadSceneNow(Options.Scene);

    /// <summary>Runs one frame; returns false once the run should end.</summary>
    public bool Frame(double dt)
    {
        if (stop) return false;
        // The number of the frame about to run. The script is applied before the step, so its
        // input is there for that same frame; when it ends the run, the frame is neither stepped
        // nor counted.
        int number = World.Time.frameCount + 1;
        if (script is not null && !script.Apply(number, World)) { stop = true; return false; }
        long t0 = Stopwatch.GetTimestamp();
        World.Step(dt);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        updateMsSum += ms;
        if (ms > updateMsMax) updateMsMax = ms;
        frames++;
        if (World.Application.quitRequested) stop = true;
        // Tested after counting: with a limit of 3 the third call still steps the world, then
        // returns false.
        if (Options.Frames is { } limit && frames >= limit) stop = true;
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
        // Later entries win: a game entry replaces one of the same name above, and the lines below
        // replace the game's.
        foreach (var kv in HollerunGame.Summary(World)) d[kv.Key] = kv.Value;
        // Zero frames would give NaN, which the JSON serializer refuses by default. Steps of 1.5
        // and 2.5 ms give a mean of 2.
        d["update_ms_mean"] = frames == 0 ? 0 : Math.Round(updateMsSum / frames, 4);
        d["update_ms_max"] = Math.Round(updateMsMax, 4);
        d["mic"] = World.Microphone.Source.Name;
        d["mic_samples"] = World.Microphone.SamplesWritten;
        d["mic_position"] = World.Microphone.GetPosition(null);
        d["mic_peak"] = Math.Round(World.Microphone.PeakLevel, 5);
        d["objects"] = World.CountObjects();
        return JsonSerializer.Serialize(d);
    }

    public void Dispose()
    {
        logFile?.Dispose();
    }
}
