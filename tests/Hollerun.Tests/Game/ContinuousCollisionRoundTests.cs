using System.Text;
using Hollerun.Data;
using Hollerun.Game;
using Hollerun.Voice;

namespace Hollerun.Tests.Game;

/// <summary>
/// The continuous collision leaves out the static bodies where its test finds no impact: autopilot rounds, retries
/// and all, are the same to the bit with that and without it.
/// </summary>
public class ContinuousCollisionRoundTests
{
    private sealed record Run(List<string> Frames, string Summary, int Retries, long LeftOut, long LeftToLibrary);

    /// <summary>
    /// Plays <paramref name="frames"/> frames of the round scene with the autopilot, writing each frame the bits of
    /// the runner's position and velocity and every platform's name and position.
    /// </summary>
    private static Run Play(int seed, bool leaveOut, int frames)
    {
        var t = new TestWorld();
        Rng.Seed(seed);
        t.World.Physics.LeaveOutNoImpact = leaveOut;
        HollerunGame.Register(t.World);
        var pilot = (Autopilot)HollerunGame.CreateMicrophone("autopilot", t.World)!;
        t.World.Microphone.Source = pilot;
        t.World.LoadSceneNow("GameScene");
        var trace = new List<string>(frames);
        var line = new StringBuilder();
        for (int i = 0; i < frames; i++)
        {
            t.Step();
            line.Clear();
            var round = t.World.FindObjectOfType<SoundSC>(includeInactive: false);
            if (round?.rb is not null)
            {
                var p = round.rb.position;
                var v = round.rb.velocity;
                line.Append("runner ").Append(Bits(p.X)).Append(' ').Append(Bits(p.Y))
                    .Append(' ').Append(Bits(v.X)).Append(' ').Append(Bits(v.Y)).Append(' ').Append(round.currentScore);
            }
            var platforms = GameObject.Find("AllPlatforms")?.transform;
            for (int k = 0; platforms is not null && k < platforms.childCount; k++)
            {
                var pl = platforms.GetChild(k);
                var at = pl.position;
                line.Append(" | ").Append(pl.gameObject.name).Append(' ').Append(Bits(at.X)).Append(' ').Append(Bits(at.Y));
            }
            trace.Add(line.ToString());
        }
        var summary = "best " + DataGameUser.Instance!.GetBestScore() + " playTimes " + DataStatistics.Instance!.playTimes
            + " objects " + t.World.CountObjects();
        var gate = t.World.Physics.Gate;
        var run = new Run(trace, summary, pilot.Retries, gate.Tested - gate.LeftToLibrary, gate.LeftToLibrary);
        Runtime.Uninstall();
        return run;

        static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Autopilot_rounds_run_the_same_to_the_bit_with_the_tests_that_find_no_impact_left_out(int seed)
    {
        const int frames = 6000;
        var gated = Play(seed, leaveOut: true, frames);
        var full = Play(seed, leaveOut: false, frames);
        for (int i = 0; i < frames; i++)
            Assert.True(full.Frames[i] == gated.Frames[i], "frame " + i + " differs:\n" + full.Frames[i] + "\n" + gated.Frames[i]);
        Assert.Equal(full.Summary, gated.Summary);
        Assert.Equal(full.Retries, gated.Retries);
        // Rounds with retries, many tests left out, and some impacts the library resolved itself.
        Assert.True(gated.Retries >= 1, "retries " + gated.Retries);
        Assert.True(gated.LeftOut > 1000, "tests left out " + gated.LeftOut);
        Assert.True(gated.LeftToLibrary > 0, "tests left to the library " + gated.LeftToLibrary);
        Assert.Equal(0, full.LeftOut + full.LeftToLibrary);
    }
}
