using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Hollerun.EndToEnd.Tests;

/// <summary>What one run of the executable left behind.</summary>
public sealed record AppResult(int ExitCode, string Stdout, string Stderr, bool TimedOut, TimeSpan Duration)
{
    /// <summary>The closing JSON summary (the last stdout line that is a JSON object).</summary>
    public JsonElement Summary()
    {
        var lines = Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            if (!lines[i].StartsWith('{')) continue;
            using var doc = JsonDocument.Parse(lines[i]);
            return doc.RootElement.Clone();
        }
        throw new Xunit.Sdk.XunitException("no JSON summary on stdout:\n" + Describe());
    }

    public string[] StderrLines() =>
        Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public string Describe() =>
        "exit " + ExitCode + (TimedOut ? " (timed out)" : "") + " after " + Duration.TotalSeconds.ToString("0.0") + " s\n" +
        "--- stdout ---\n" + Stdout + "\n--- stderr ---\n" + Stderr;
}

/// <summary>
/// Starts the built Hollerun.Desktop with <c>dotnet</c>, each run with its own data folder, and collects its
/// output. A run that outlives its timeout is killed (its own process tree only) and reported as timed out.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private static readonly Lazy<string> dll = new(FindDll);

    public AppProcess()
    {
        DataDir = Directory.CreateTempSubdirectory("hollerun-e2e-").FullName;
    }

    /// <summary>A fresh data folder for this run (deleted on dispose).</summary>
    public string DataDir { get; }

    public static string DesktopDll => dll.Value;

    /// <summary>
    /// HOLLERUN_EXE: a published game (such as the native build of <c>dotnet publish -r linux-x64</c>) that the tests
    /// start directly instead of the built Hollerun.Desktop.dll through dotnet.
    /// </summary>
    public static string? PublishedGame { get; } = string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("HOLLERUN_EXE"))
        ? null
        : Path.GetFullPath(System.Environment.GetEnvironmentVariable("HOLLERUN_EXE")!);

    /// <summary>What starts the game: the program, then the arguments that come before the game's own.</summary>
    public static (string Program, string[] Before) GameCommand() =>
        PublishedGame is { } exe ? (exe, Array.Empty<string>()) : (DotnetHost(), new[] { DesktopDll });

    /// <summary>What starts the game in this run, when not <see cref="GameCommand"/> (the Windows build under Wine, say).</summary>
    public (string Program, string[] Before)? Command { get; set; }

    /// <summary>Runs without the <c>--data-dir</c> each run otherwise gets, so the game takes its default folder.</summary>
    public bool DefaultDataFolder { get; set; }

    /// <summary>How a path of this machine is written on the game's command line (Wine's Z: drive for a Windows build).</summary>
    public Func<string, string> GamePath { get; set; } = p => p;

    /// <summary>Environment overrides for the child process (null removes a variable).</summary>
    public Dictionary<string, string?> Environment { get; } = new();

    public string PathInData(string name) => Path.Combine(DataDir, name);

    /// <summary>A command (and its arguments) that starts the executable, such as <c>setpriv ... --</c>; empty runs it directly.</summary>
    public List<string> Launcher { get; } = new();

    /// <summary>
    /// Runs the executable with <paramref name="args"/> (and <c>--data-dir</c> unless given or <see cref="DefaultDataFolder"/>).
    /// <paramref name="whileRunning"/> runs alongside the process and is cancelled when it exits.
    /// A cancelled test run kills the process as a timeout does.
    /// </summary>
    public async Task<AppResult> RunAsync(IEnumerable<string> args, TimeSpan timeout,
        Func<CancellationToken, Task>? whileRunning = null)
    {
        var cancel = TestContext.Current.CancellationToken;
        var list = args.ToList();
        if (!DefaultDataFolder && !list.Contains("--data-dir")) { list.Add("--data-dir"); list.Add(GamePath(DataDir)); }
        var (program, before) = Command ?? GameCommand();
        var psi = new ProcessStartInfo(Launcher.Count > 0 ? Launcher[0] : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = DataDir,
        };
        if (Launcher.Count > 0)
        {
            foreach (var l in Launcher.Skip(1)) psi.ArgumentList.Add(l);
            psi.ArgumentList.Add(program);
        }
        foreach (var b in before) psi.ArgumentList.Add(b);
        foreach (var a in list) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.Append(e.Data).Append('\n'); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.Append(e.Data).Append('\n'); };
        var clock = Stopwatch.StartNew();
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var sideStop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var side = whileRunning is null ? Task.CompletedTask : Task.Run(() => whileRunning(sideStop.Token), CancellationToken.None);

        bool timedOut = false;
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            limit.CancelAfter(timeout);
            try { await process.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                timedOut = true;
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                await process.WaitForExitAsync(CancellationToken.None);
            }
        }
        // Let the asynchronous readers drain the last lines.
        process.WaitForExit();
        await sideStop.CancelAsync();
        try { await side.WaitAsync(TimeSpan.FromSeconds(10), CancellationToken.None); }
        catch (OperationCanceledException) { }
        catch (TimeoutException) { }

        string o, e2;
        lock (stdout) o = stdout.ToString();
        lock (stderr) e2 = stderr.ToString();
        return new AppResult(process.ExitCode, o, e2, timedOut, clock.Elapsed);
    }

    public Task<AppResult> RunAsync(params string[] args) => RunAsync(args, TimeSpan.FromSeconds(120));

    internal static string DotnetHost()
    {
        // Set by the dotnet command for the processes it starts; otherwise the one on the PATH.
        var host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static string FindDll()
    {
        const string name = "Hollerun.Desktop.dll";
        var candidates = new List<string>();
        foreach (var m in typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (m.Key == "DesktopOutput" && m.Value is not null) candidates.Add(Path.Combine(m.Value, name));
        // Otherwise the newest build of the executable in the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Hollerun.slnx"))) continue;
            var bin = Path.Combine(dir.FullName, "src", "Hollerun.Desktop", "bin");
            if (Directory.Exists(bin))
                candidates.AddRange(Directory.EnumerateFiles(bin, name, SearchOption.AllDirectories)
                    .OrderByDescending(File.GetLastWriteTimeUtc));
            break;
        }
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        throw new FileNotFoundException("Hollerun.Desktop.dll is not built; looked at: " + string.Join(", ", candidates));
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
