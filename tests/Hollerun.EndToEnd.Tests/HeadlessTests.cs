/*
 * Starts the executable headless through AppProcess and judges it from outside, by exit code,
 * output streams and the files it leaves. One group covers runs that succeed: player records on
 * disk and the version text. The other feeds in bad options, scripts and file names, and ends in
 * AssertUsageError, which holds the shared contract for a refused command line. Each test has its
 * own AppProcess, so files written through PathInData must be in place before RunAsync.
 */
using System.Text.Json;

namespace Hollerun.EndToEnd.Tests;

/// <summary>The executable without a window: records on disk and how bad input is reported.</summary>
public sealed class HeadlessTests
{
    [Fact]
    public async Task A_headless_run_stores_the_player_records()
    {
        using var app = new AppProcess();

        var run = await app.RunAsync("--headless", "--frames", "120", "--data-dir", app.DataDir);

        Assert.True(run.ExitCode == 0, run.Describe());
        // Matching the requested 120 shows that the run neither stopped early nor ran on.
        Assert.Equal(120, run.Summary().GetProperty("frames").GetInt32());
        var file = app.PathInData("preferences.json");
        Assert.True(File.Exists(file), run.Describe());
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        foreach (var key in new[] { "DataGameUserSave", "DataSettingSave", "DataStatistics" })
        {
            Assert.True(doc.RootElement.TryGetProperty(key, out var value), "no " + key + " in " + File.ReadAllText(file));
            // Each record is JSON text stored inside a JSON string, so its value kind is String
            // although the content is an object.
            Assert.Equal(JsonValueKind.String, value.ValueKind);
        }
    }

    [Fact]
    public async Task Version_prints_the_version_the_repository_sets()
    {
        using var app = new AppProcess();

        var run = await app.RunAsync(["--version"], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal("Hollerun " + Release.Version, run.Stdout.Trim());
        Assert.Equal("", run.Stderr.Trim());
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--headless --frames 0", "--frames needs a positive whole number")]
    [InlineData("--headless --frames", "option --frames needs a value")]
    [InlineData("--headless --mic loud", "unknown microphone source 'loud'")]
    [InlineData("--headless --scene Nowhere", "unknown scene 'Nowhere'")]
    [InlineData("--headless --screenshot frame.png", "--screenshot needs a window")]
    [InlineData("--headless --input /nonexistent/steps.txt", "cannot read input script /nonexistent/steps.txt")]
    public async Task Bad_command_lines_exit_2_with_one_line_and_no_stack_trace(string args, string expected)
    {
        using var app = new AppProcess();

        // Splitting on single spaces turns "--headless --frames 0" into three arguments, so no
        // inline case can hold an argument that itself contains a space.
        var run = await app.RunAsync(args.Split(' '), TimeSpan.FromSeconds(60));

        AssertUsageError(run, expected);
    }

    [Fact]
    public async Task An_input_script_with_an_unreadable_line_exits_2_naming_the_line()
    {
        using var app = new AppProcess();
        var script = app.PathInData("steps.txt");
        File.WriteAllLines(script, ["# press and release", "10 key Space down", "20 jump high", "30 key Space up"]);

        var run = await app.RunAsync(["--headless", "--frames", "60", "--input", script], TimeSpan.FromSeconds(60));

        // The comment line counts too: "20 jump high" is the third line written, hence ":3:".
        AssertUsageError(run, script + ":3:");
        Assert.Contains("'20 jump high'", run.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("a script line of 900 000 characters", "script")]
    [InlineData("a host file whose name holds a line break", "host")]
    [InlineData("a script whose name holds a line break", "script name")]
    public async Task What_an_error_echoes_stays_one_short_line(string what, string kind)
    {
        using var app = new AppProcess();
        // The host path is never created, so that case fails on the missing file; both script
        // cases exist on disk and fail on their first line, at the unknown action.
        string[] args = kind switch
        {
            "script" => ["--input", Write(app, "steps.txt", "20 jump " + new string('x', 900_000) + "\n")],
            "host" => ["--host", app.PathInData("no\nsuch.json")],
            _ => ["--input", Write(app, "st\neps.txt", "20 jump high\n")],
        };

        var run = await app.RunAsync(["--headless", "--frames", "5", .. args], TimeSpan.FromSeconds(60));

        AssertUsageError(run, kind == "host" ? "no such file" : ":1: unknown action jump");
        // The limit covers all of stderr, so echoing the 900 000 character line whole would fail
        // here even though it is a single line.
        Assert.True(run.Stderr.Length < 400, what + ": " + run.Stderr.Length + " characters on stderr");
    }

    private static string Write(AppProcess app, string name, string text)
    {
        var path = app.PathInData(name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Exit code 2, one "hollerun: " line on stderr and nothing on stdout. The "   at " check looks
    /// for the prefix of .NET stack frames. The run's description goes into the first two failure
    /// messages.
    /// </summary>
    private static void AssertUsageError(AppResult run, string expected)
    {
        Assert.True(run.ExitCode == 2, run.Describe());
        var lines = run.StderrLines();
        Assert.True(lines.Length == 1, "expected one line on stderr\n" + run.Describe());
        Assert.StartsWith("hollerun: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", run.Stderr, StringComparison.Ordinal);
        Assert.Equal("", run.Stdout.Trim());
    }
}
