using System.Diagnostics;
using System.Text.Json;

namespace Hollerun.Tests;

/// <summary>One run of the built executable (the solution's Hollerun.Desktop.dll through dotnet), for the tests that script it.</summary>
internal static class DesktopRun
{
    /// <summary>The executable of the build these tests belong to (Debug or Release); fails when it is not built.</summary>
    public static string Dll()
    {
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Hollerun.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dll = Path.Combine(dir!.FullName, "src", "Hollerun.Desktop", "bin", config, "net10.0", "Hollerun.Desktop.dll");
        Assert.True(File.Exists(dll), "build the solution first: " + dll);
        return dll;
    }

    /// <summary>Runs it with <paramref name="args"/> (two minutes at most) and returns its summary; fails on a non-zero exit.</summary>
    public static async Task<(JsonElement Summary, string Stderr)> Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(timeout.Token);
        var err = await stderr;
        var output = await stdout;
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + err);
        return (JsonDocument.Parse(output.Trim().Split('\n')[^1]).RootElement.Clone(), err);
    }
}
