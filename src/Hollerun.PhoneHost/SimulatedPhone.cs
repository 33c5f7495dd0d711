using Hollerun.Game;
using Hollerun.Platform;

namespace Hollerun.PhoneHost;

/// <summary>
/// The phone's side of the host bridge on a desktop: the activity, the analytics agents serving the remote
/// parameters from the host file (or its <c>params_url</c>), the package manager's installed list, and the
/// record of every call in host-events.jsonl.
/// </summary>
public sealed class SimulatedPhone : IJavaHost, IDisposable
{
    private readonly FileSystemWatcher? watcher;
    private volatile bool fileTouched;
    private readonly string? filePath;
    private DateTime fileStamp;
    private long fileLength;
    private double nextFileCheck;
    private Dictionary<string, string>? urlParams;
    private Task<ParamsFetch>? paramsFetch;
    private Task<FileRead>? fileRead;
    private double? onlineConfigAt;

    public SimulatedPhone(HostFile file, string? filePath, HostEventLog events)
    {
        File = file;
        this.filePath = filePath;
        Events = events;
        Activity = new JavaObject("android.app.Activity", this);
        if (filePath is not null)
        {
            (fileStamp, fileLength) = Stamp(filePath);
            watcher = Watch(filePath);
        }
    }

    /// <summary>Notices edits of the host file without a look at the disk every frame; null where watching is not possible.</summary>
    private FileSystemWatcher? Watch(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var w = new FileSystemWatcher(Path.GetDirectoryName(full)!, Path.GetFileName(full))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName | NotifyFilters.CreationTime,
            };
            FileSystemEventHandler touched = (_, _) => fileTouched = true;
            w.Changed += touched;
            w.Created += touched;
            w.Renamed += (_, _) => fileTouched = true;
            w.Error += (_, _) => fileTouched = true;
            w.EnableRaisingEvents = true;
            return w;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return null; // the file is then looked at every few seconds
        }
    }

    public void Dispose()
    {
        watcher?.Dispose();
        Events.Dispose();
    }

    public HostFile File { get; private set; }
    public HostEventLog Events { get; }
    public JavaObject Activity { get; }
    public Scheduler Scheduler { get; } = new();

    /// <summary>Raised after the host file was read again, with its new settings.</summary>
    public event Action<HostFile>? Reloaded;

    private static LogHub? Log => Runtime.HasWorld ? Runtime.World.Log : null;

    public void Record(string call, params object?[] args) =>
        Events.Write(Runtime.HasWorld ? Runtime.World.Application.now : DateTime.Now, call, args);

    // ----- remote parameters -----

    /// <summary>The parameter's text: "" before the update was asked for, during the delay, or for an unknown name.</summary>
    public string GetParam(string? key)
    {
        if (key is null || onlineConfigAt is not { } at || Scheduler.Now + 1e-9 < at + File.ParamsDelay) return "";
        var source = urlParams ?? File.Params;
        return source.TryGetValue(key, out var v) ? v : "";
    }

    private void UpdateOnlineConfig()
    {
        onlineConfigAt ??= Scheduler.Now;
        if (File.ParamsUrl is { } url && paramsFetch is null) paramsFetch = FetchParams(url);
    }

    /// <summary>A <c>params_url</c> fetch as it ended: the parameters, or why there are none.</summary>
    private sealed record ParamsFetch(string Url, Dictionary<string, string>? Params, string? Problem);

    /// <summary>
    /// Fetches and reads a parameters document away from the game's thread (a body of up to
    /// <see cref="HostFile.MaxParamsBytes"/> takes a while to decode and parse); the frame that sees it finished only
    /// swaps the parameters in.
    /// </summary>
    private static async Task<ParamsFetch> FetchParams(string url)
    {
        try
        {
            var request = WebRequest.Get(url, HostFile.MaxParamsBytes);
            await request.Completion.ConfigureAwait(false);
            if (request.error is not null) return new ParamsFetch(url, null, "failed: " + request.error);
            var map = HostFile.ParseParams(request.text);
            return map is null ? new ParamsFetch(url, null, "is not an object of texts") : new ParamsFetch(url, map, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the reading met, the frame that takes the result over logs it; nothing is thrown at the game.
            return new ParamsFetch(url, null, "failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    // ----- the bridge -----

    public object? CallStatic(string className, string method, object?[] args)
    {
        switch (className)
        {
            case HostBridge.AnalyticsAgentClass:
                if (method == "getConfigParams") return GetParam(args.Length > 1 ? args[1] as string : null);
                Record("MobclickAgent." + method, args);
                if (method == "updateOnlineConfig") UpdateOnlineConfig();
                return null;
            case HostBridge.GameAgentClass:
                Record("UMGameAgent." + method, args);
                return null;
            default:
                Log?.Warning("host: no static method " + className + "." + method);
                return null;
        }
    }

    public object? GetStatic(string className, string field) => (className, field) switch
    {
        (HostBridge.PlayerClass, "currentActivity") => Activity,
        (HostBridge.PackageManagerClass, "GET_META_DATA") => 128,
        _ => null,
    };

    public object? Call(JavaObject target, string method, object?[] args)
    {
        switch (target.className, method)
        {
            case ("android.app.Activity", "moveTaskToBack"):
                Record("activity.moveTaskToBack", args);
                Runtime.World.Application.SendToBackground?.Invoke();
                return true;
            case ("android.app.Activity", "getPackageManager"):
                return new JavaObject("android.content.pm.PackageManager", this);
            case ("android.content.pm.PackageManager", "getInstalledApplications"):
                return new JavaObject("java.util.List", File.Installed.ToArray());
            case ("java.util.List", "size"):
                return (target.peer as string[])?.Length ?? 0;
            case ("java.util.List", "get"):
                return target.peer is string[] list && args.Length == 1 && args[0] is int i && i >= 0 && i < list.Length
                    ? new JavaObject("android.content.pm.ApplicationInfo", list[i]) : null;
            default:
                Log?.Warning("host: no method " + target.className + "." + method);
                return null;
        }
    }

    public object? Get(JavaObject target, string field) =>
        target.className == "android.content.pm.ApplicationInfo" && field == "packageName" ? target.peer as string : null;

    // ----- other activities in front of the game -----

    private int covers;
    private bool coverPaused;

    /// <summary>A full-screen ad of a network is in front of the game (it has no focus).</summary>
    public bool Covered => covers > 0;

    /// <summary>The game is paused because a full-screen ad came in front of it (not because it was in the background).</summary>
    public bool PausedByCover => coverPaused;

    /// <summary>
    /// A full-screen ad opens: on the phone it is another activity, so the game loses focus and is paused before it,
    /// and stands still while it is up. Covers nest; only the first one pauses. In the background the game is paused
    /// already and is not paused a second time.
    /// </summary>
    public void Cover(string what)
    {
        if (covers++ > 0) return;
        var world = Runtime.World;
        RoundPause.Add(PauseReason.FullScreenAd);
        if (RoundPause.Has(PauseReason.Background))
        {
            world.Log.Warning("host: " + what + " in front of the game while it is in the background");
            return;
        }
        coverPaused = true;
        world.Log.Info("host: " + what + " in front of the game: focus lost, pause");
        world.SendApplicationFocus(false);
        world.SendApplicationPause(true);
    }

    /// <summary>The last full-screen ad closed: resume and focus (the round's clock runs again once nothing else holds it).</summary>
    public void Uncover()
    {
        if (covers == 0 || --covers > 0) return;
        var world = Runtime.World;
        RoundPause.Remove(PauseReason.FullScreenAd);
        if (!coverPaused)
        {
            if (!RoundPause.Has(PauseReason.Background)) world.SendApplicationFocus(true);
            return;
        }
        coverPaused = false;
        world.Log.Info("host: back to the game: resume, focus");
        world.SendApplicationPause(false);
        // What the resume opened (a rewarded video, say) is in front now and keeps the focus.
        if (covers == 0) world.SendApplicationFocus(true);
    }

    // ----- every frame -----

    public void Tick()
    {
        Scheduler.Tick();
        if (paramsFetch is { IsCompleted: true } fetch)
        {
            paramsFetch = null;
            ParamsArrived(fetch.Result);
        }
        if (fileRead is { IsCompleted: true } read)
        {
            fileRead = null;
            FileArrived(read.Result);
        }
        // One look at the file at a time; an edit noticed meanwhile is looked at once it is done.
        if (filePath is null || fileRead is not null) return;
        if (fileTouched)
        {
            fileTouched = false;
            CheckFile(filePath);
        }
        else if (watcher is null && Scheduler.Now >= nextFileCheck)
        {
            nextFileCheck = Scheduler.Now + 2.0;
            CheckFile(filePath);
        }
    }

    private void ParamsArrived(ParamsFetch fetch)
    {
        if (fetch.Params is not { } map)
        {
            Log?.Warning("host: params_url " + fetch.Url + " " + fetch.Problem + "; parameters unchanged");
            return;
        }
        urlParams = map;
        Log?.Info("host: " + map.Count + " parameters from " + fetch.Url);
    }

    /// <summary>A look at the host file as it ended: its stamp, and the settings read or why there are none (null for both: unchanged).</summary>
    private sealed record FileRead(string Path, (DateTime, long) Stamp, HostFile? File, string? Problem);

    /// <summary>
    /// Reads the host file again on the work scheduler, away from the game's thread in a window (a file of up to
    /// <see cref="HostFile.MaxBytes"/> takes a while to check); the frame that sees it finished only swaps the settings in.
    /// </summary>
    private void CheckFile(string path)
    {
        var known = (fileStamp, fileLength);
        fileRead = Workers.Run(() =>
        {
            var stamp = Stamp(path);
            if (stamp == known) return new FileRead(path, stamp, null, null);
            try { return new FileRead(path, stamp, HostFile.Load(path), null); }
            catch (HostFileException e) { return new FileRead(path, stamp, null, e.Message); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return new FileRead(path, stamp, null, "host file " + path + ": " + e.GetType().Name + ": " + e.Message);
            }
        });
    }

    private void FileArrived(FileRead read)
    {
        (fileStamp, fileLength) = read.Stamp;
        if (read.Problem is { } problem)
        {
            Log?.Warning(Hollerun.Engine.Core.MessageText.OneLine(problem) + "; keeping the settings read before");
            return;
        }
        if (read.File is not { } file) return;
        var oldUrl = File.ParamsUrl;
        File = file;
        Log?.Info("host: " + read.Path + " read again");
        if (file.ParamsUrl != oldUrl)
        {
            urlParams = null;
            // A fetch of the old address still on its way is dropped with it.
            paramsFetch = file.ParamsUrl is { } url && onlineConfigAt is not null ? FetchParams(url) : null;
        }
        Reloaded?.Invoke(file);
    }

    private static (DateTime, long) Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (DateTime.MinValue, -1);
        }
    }
}
