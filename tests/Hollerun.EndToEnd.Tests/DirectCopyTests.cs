using StbImageSharp;

namespace Hollerun.EndToEnd.Tests;

/// <summary>
/// A full-screen background is copied into the frame instead of drawn: the window, the screenshot and the drawn way
/// must show the same pixels.
/// </summary>
public sealed class DirectCopyTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private const string CopyLine = "full-screen pictures are copied into the frame, not drawn";

    public static TheoryData<string[]> Scenes => new()
    {
        { new[] { "--scene", "GameScene", "--seed", "1" } },
        { new[] { "--scene", "MainMenu" } },
    };

    private static (int Width, int Height, byte[] Rgb) Read(string path)
    {
        Assert.True(File.Exists(path), "no picture at " + path);
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        return (img.Width, img.Height, img.Data);
    }

    /// <summary>Pixels whose colour differs by more than <paramref name="tolerance"/> in a channel, and where the first is.</summary>
    private static (int Count, string First) Differences(string a, string b, int tolerance)
    {
        var x = Read(a);
        var y = Read(b);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        int count = 0;
        string first = "none";
        for (int i = 0; i < x.Rgb.Length; i += 3)
        {
            int d = Math.Max(Math.Abs(x.Rgb[i] - y.Rgb[i]), Math.Max(Math.Abs(x.Rgb[i + 1] - y.Rgb[i + 1]), Math.Abs(x.Rgb[i + 2] - y.Rgb[i + 2])));
            if (d <= tolerance) continue;
            if (count++ == 0) first = $"({i / 3 % x.Width}, {i / 3 / x.Width}): {x.Rgb[i]},{x.Rgb[i + 1]},{x.Rgb[i + 2]} against {y.Rgb[i]},{y.Rgb[i + 1]},{y.Rgb[i + 2]}";
        }
        return (count, first);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task The_window_the_screenshot_and_drawing_without_copies_show_the_same_frame(string[] scene)
    {
        WindowTests.RequireDisplay();
        using var app = new AppProcess();
        using var other = new AppProcess();
        var shot = app.PathInData("shot.png");
        var window = app.PathInData("window.png");
        var drawn = other.PathInData("drawn.png");
        string[] common = [.. scene, "--frames", "45", "--mic", "none"];

        app.Environment["HOLLERUN_WINDOW_SHOT"] = window;
        var copied = await app.RunAsync([.. common, "--screenshot", shot, "--log", app.PathInData("run.log")], Timeout);
        Assert.True(copied.ExitCode == 0 && !copied.TimedOut, copied.Describe());
        Assert.Contains(CopyLine, File.ReadAllText(app.PathInData("run.log")));

        other.Environment["HOLLERUN_DIRECT_COPY"] = "0";
        var plain = await other.RunAsync([.. common, "--screenshot", drawn, "--log", other.PathInData("run.log")], Timeout);
        Assert.True(plain.ExitCode == 0 && !plain.TimedOut, plain.Describe());
        Assert.DoesNotContain(CopyLine, File.ReadAllText(other.PathInData("run.log")));

        // The same frame drawn twice, into the window and into the screenshot: text edges may differ by one level.
        // The window counts its rows from the bottom, the screenshot's target from the top: a wrong turn shows here.
        var (inWindow, whereWindow) = Differences(shot, window, 1);
        Assert.True(inWindow == 0, inWindow + " pixels differ between the screenshot and the window, first at " + whereWindow);
        // Two runs: besides text edges, an animated button may be at another phase. A background copied wrongly
        // (turned, shifted, missing) changes most of the frame.
        var (inDrawn, whereDrawn) = Differences(shot, drawn, 2);
        Assert.True(inDrawn < Pixels / 100, inDrawn + " pixels differ between the copied and the drawn frame, first at " + whereDrawn);
        Assert.True(PictureStats.Of(File.ReadAllBytes(window)).DistinctColours > 1000, "the window shows a nearly blank frame");
    }

    private const int Pixels = 1280 * 720;
}
