using System.Text.Json;
using StbImageSharp;

namespace Hollerun.EndToEnd.Tests;

/// <summary>The executable with the sample video host file: a long absence brings a test video over the round.</summary>
public sealed class VideoTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private static string SampleHostFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "samples", "host", "video.json");
            if (File.Exists(Path.Combine(dir.FullName, "Hollerun.slnx")) && File.Exists(path)) return path;
        }
        throw new InvalidOperationException("samples/host/video.json not found above " + AppContext.BaseDirectory);
    }

    private static List<(string call, JsonElement args, string time)> Events(AppProcess app)
    {
        var list = new List<(string, JsonElement, string)>();
        foreach (var line in File.ReadAllLines(app.PathInData("host-events.jsonl")))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            list.Add((e.GetProperty("call").GetString()!, e.GetProperty("args").Clone(), e.GetProperty("time").GetString()!));
        }
        return list;
    }

    private static bool IsVideoCall(string call, string what) => call == "vg." + what || call == "u3d." + what;

    [Fact]
    public async Task A_long_absence_right_after_a_video_that_failed_to_show_is_an_absence_all_the_same()
    {
        using var app = new AppProcess();
        var host = app.PathInData("failing.json");
        File.WriteAllText(host, """
            {
              "params": {
                "ad_provider": "vg=1",
                "ad_opts": "banner_on=0;full_on=0;video_on=1;rewardedvideo_on=1",
                "full_opts_extra": "times=1;full_seq=v;video_cap=2",
                "vg_ids": "vg_v=test-app-vg",
                "video_opts": "vg_v=100"
              },
              "networks": { "vg": { "ready_seconds": 1, "fill": 1, "video_seconds": 5, "result": "failed" } }
            }
            """);
        var script = app.PathInData("away.txt");
        // The first return asks for a video that fails to show; the second stay begins in the very next frame.
        File.WriteAllLines(script, ["300 background 61", "301 background 61", "400 quit"]);
        var log = app.PathInData("run.log");

        var run = await app.RunAsync(["--headless", "--host", host, "--scene", "GameScene", "--mic", "none",
            "--input", script, "--log", log, "--seed", "5"], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var calls = Events(app).Select(e => e.call).ToList();
        Assert.Equal(2, calls.Count(c => c == "vg.showVideo"));
        Assert.Equal(2, calls.Count(c => c == "vg.videoFailed"));
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.EndsWith("OnResume: back from a full-screen ad", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Back_after_61_seconds_away_a_test_video_pauses_the_round_and_finishes()
    {
        using var app = new AppProcess();
        var script = app.PathInData("away.txt");
        File.WriteAllLines(script,
        [
            "# a minute away exactly: no video",
            "180 background 60",
            "# a little more than a minute: the rewarded video",
            "300 background 61",
            "900 quit",
        ]);
        var log = app.PathInData("run.log");

        var run = await app.RunAsync(["--headless", "--host", SampleHostFile(), "--scene", "GameScene", "--mic", "none",
            "--input", script, "--log", log, "--seed", "5"], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var events = Events(app);
        var calls = events.Select(e => e.call).ToList();
        string detail = string.Join("\n", calls);
        // The two returns from the background, then the one after the video: a full-screen ad is another activity,
        // with a pause before it and a resume after it.
        var resumes = calls.Select((c, i) => (c, i)).Where(p => p.c == "UMGameAgent.onResume").Select(p => p.i).ToList();
        Assert.Equal(3, resumes.Count);
        int secondResume = resumes[1];
        var shows = events.Select((e, i) => (e, i)).Where(p => IsVideoCall(p.e.call, "showVideo")).ToList();
        var show = Assert.Single(shows);
        Assert.True(show.i > secondResume && show.i < resumes[2], "the video did not follow the second return:\n" + detail);
        Assert.Equal("UMGameAgent.onPause", calls.Skip(show.i).First(c => c.StartsWith("UMGameAgent.", StringComparison.Ordinal)));
        Assert.Contains(calls.Skip(show.i).Take(resumes[2] - show.i), c => IsVideoCall(c, "videoFinished"));
        // The rewarded path: "vg" plays incentivized, "u3d" the rewarded placement.
        var kind = show.e.args[1];
        Assert.True(kind.ValueKind == JsonValueKind.True || kind.GetString() == "rewardedVideo", show.e.args.ToString());
        string key = show.e.call.Split('.')[0];
        var finished = events.Single(e => e.call == key + ".videoFinished");
        Assert.Equal(5, finished.args[2].GetDouble());
        // Five seconds of the host clock (whole frames of 1/60 s) between the show and the end.
        Assert.InRange((DateTime.Parse(finished.time) - DateTime.Parse(show.e.time)).TotalSeconds, 4.99, 5.02);
        Assert.DoesNotContain(calls, c => IsVideoCall(c, "videoSkipped") || IsVideoCall(c, "videoFailed"));

        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l == "I host: test video of " + key + " (5 s, rewarded), the game stands still");
        Assert.Contains(lines, l => l == "I host: test video finished, time scale back to 1");
    }

    [Fact]
    public async Task The_test_video_fills_the_window_over_the_round()
    {
        WindowTests.RequireDisplay();
        using var app = new AppProcess();
        var script = app.PathInData("away.txt");
        // In a window too, exactly 60 s away shows nothing; the 61 s stay starts the video, 2.5 s of it are seen.
        File.WriteAllLines(script, ["120 background 60", "240 background 61", "390 quit"]);
        var shot = app.PathInData("video.png");

        var run = await app.RunAsync(["--host", SampleHostFile(), "--scene", "GameScene", "--mic", "none", "--input", script,
            "--screenshot", shot, "--seed", "5"], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var calls = Events(app).Select(e => e.call).ToList();
        Assert.Single(calls, c => IsVideoCall(c, "showVideo"));
        Assert.DoesNotContain(calls, c => IsVideoCall(c, "videoFinished") || IsVideoCall(c, "videoSkipped"));
        Assert.True(File.Exists(shot), run.Describe());
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // The player's dark backdrop frames its screen: a large share of the frame, and none of the game shows through.
        int backdrop = 0, gold = 0;
        for (int i = 0; i < img.Width * img.Height; i++)
        {
            int r = img.Data[3 * i], g = img.Data[3 * i + 1], b = img.Data[3 * i + 2];
            if (Math.Abs(r - 0x0B) <= 3 && Math.Abs(g - 0x0F) <= 3 && Math.Abs(b - 0x1C) <= 3) backdrop++;
            if (r > 240 && g > 190 && g < 215 && b > 45 && b < 75) gold++;
        }
        Assert.InRange(backdrop / (double)(img.Width * img.Height), 0.3, 0.6);
        // Part of the progress bar is filled (gold), but not all of it.
        Assert.InRange(gold, 5_000, 16_000);
    }
}
