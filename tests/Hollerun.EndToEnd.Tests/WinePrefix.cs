using System.Diagnostics;

namespace Hollerun.EndToEnd.Tests;

/// <summary>
/// A Wine prefix of its own (a fresh Windows user profile) for the Windows build named by HOLLERUN_WINE_EXE, made
/// once for a test class and removed with its Wine server afterwards. Without HOLLERUN_WINE_EXE, or without Wine, the
/// tests that use it skip and say why.
/// </summary>
public sealed class WinePrefix : IAsyncLifetime
{
    public const string ExeVariable = "HOLLERUN_WINE_EXE";

    /// <summary>The unpacked Windows build's Hollerun.exe, or null.</summary>
    public static string? Exe { get; } = string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ExeVariable))
        ? null
        : Path.GetFullPath(Environment.GetEnvironmentVariable(ExeVariable)!);

    /// <summary>The 64-bit loader when it is there (no 32-bit Wine is needed), else whatever "wine" is on the PATH.</summary>
    public static string? Loader { get; } = FindLoader();

    private string? dir;
    private string? problem;

    /// <summary>The prefix folder (its drive C: is drive_c).</summary>
    public string Dir => dir ?? throw new InvalidOperationException("no Wine prefix: " + problem);

    /// <summary>Where the Windows build keeps its records by default: AppData\Local\hollerun of the Wine user.</summary>
    public string DefaultDataFolder => Path.Combine(Dir, "drive_c", "users", Environment.UserName, "AppData", "Local", "hollerun");

    /// <summary>The same folder as the game names it.</summary>
    public static string DefaultDataFolderOnWindows => @"C:\users\" + Environment.UserName + @"\AppData\Local\hollerun";

    /// <summary>Skips the calling test when the Windows build cannot be played here.</summary>
    public void Require()
    {
        if (problem is not null) Assert.Skip(problem);
    }

    /// <summary>A path of this machine as the Windows build sees it, on Wine's Z: drive (the whole file system).</summary>
    public static string WindowsPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>Makes <paramref name="app"/> start the Windows build in this prefix, its data folder given as a Windows path.</summary>
    public void Use(AppProcess app)
    {
        Require();
        app.Command = (Loader!, new[] { Exe! });
        app.GamePath = WindowsPath;
        foreach (var (k, v) in WineVariables()) app.Environment[k] = v;
    }

    private Dictionary<string, string?> WineVariables() => new()
    {
        ["WINEPREFIX"] = Dir,
        // Wine's own tracing off.
        ["WINEDEBUG"] = "-all",
        // The runtime's double mapping of the code it writes (write or execute, never both) breaks under Wine 8:
        // freeing a dynamic method's code ends the process ("Internal CLR error", 0x80131506), as the promotion's
        // downloads do. Windows is not concerned; the setting is the runtime's own, not the game's.
        ["DOTNET_EnableWriteXorExecute"] = "0",
    };

    public async ValueTask InitializeAsync()
    {
        if (Exe is null) { problem = ExeVariable + " is not set (the unpacked Windows build's Hollerun.exe)"; return; }
        if (!File.Exists(Exe)) { problem = ExeVariable + " names " + Exe + ", which does not exist"; return; }
        if (Loader is null) { problem = "Wine is not installed (apt-get install wine wine64)"; return; }
        dir = Directory.CreateTempSubdirectory("hollerun-wine-").FullName;
        // Made without a display and without Wine's .NET Framework and browser stand-ins, so that no dialog offers to
        // download them. (The game itself needs Wine's own mscoree: Wine loads the small assemblies that hold no
        // native code through it.)
        var (exit, output) = await Run(TimeSpan.FromMinutes(3), Loader, ["wineboot", "--init"],
            new() { ["WINEDLLOVERRIDES"] = "mscoree,mshtml=", ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        if (exit != 0)
        {
            problem = "wineboot --init failed in " + dir + " (exit " + exit + "): " + output.Trim();
            Remove();
            return;
        }
        // The boot's processes were started without a display: they end before any test, or a window run would
        // find them and no screen to draw on.
        await Run(TimeSpan.FromSeconds(60), Server(), ["-w"], new());
    }

    public async ValueTask DisposeAsync()
    {
        if (dir is null) return;
        // Ends this prefix's Wine server only, then removes the prefix.
        await Run(TimeSpan.FromSeconds(30), Server(), ["-k"], new());
        Remove();
    }

    private static string Server()
    {
        var server = Path.Combine(Path.GetDirectoryName(Loader!)!, "wineserver");
        return File.Exists(server) ? server : "wineserver";
    }

    private void Remove()
    {
        try { if (dir is not null) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        dir = null;
    }

    private async Task<(int exit, string output)> Run(TimeSpan limit, string file, string[] args, Dictionary<string, string?> extra)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in WineVariables().Concat(extra))
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        try
        {
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEndAsync();
            var e = p.StandardError.ReadToEndAsync();
            using var cancel = new CancellationTokenSource(limit);
            try { await p.WaitForExitAsync(cancel.Token); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync(CancellationToken.None);
                return (-1, "timed out after " + limit.TotalSeconds + " s");
            }
            return (p.ExitCode, await o + await e);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, file + ": " + e.Message);
        }
    }

    private static string? FindLoader()
    {
        var configured = System.Environment.GetEnvironmentVariable("HOLLERUN_WINE");
        if (!string.IsNullOrEmpty(configured)) return configured;
        foreach (var candidate in new[] { "/usr/lib/wine/wine64", "/usr/lib64/wine/wine64", "/opt/wine-stable/bin/wine64" })
            if (File.Exists(candidate)) return candidate;
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            foreach (var name in new[] { "wine64", "wine" })
                if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }
}
