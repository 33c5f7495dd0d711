/*
 * Loads the game scene on a test world and checks how the course is laid, cleared behind the
 * runner, refilled, recoloured by score and followed by the camera. Course does the set-up and
 * exposes the runner, the spawner and the two parents that hold the pieces. The tests then move
 * the runner, set its score or take pieces away by hand, and step frames to see what the spawner
 * or the camera does in answer. They rely on child order: index 0 is the piece furthest behind,
 * the last index the newest.
 */
using System.Numerics;
using Hollerun.Game;

namespace Hollerun.Tests.Game;

/// <summary>The real game scene with a silent voice and a runner held in place.</summary>
public sealed class Course
{
    public readonly TestWorld T = new();
    public float Level;
    public readonly SoundSC Runner;
    public readonly PlatformSpawner Spawner;
    public readonly Transform Platforms, Spikes;

    /// <summary>
    /// Seeds the random numbers before loading the scene, because the course is already laid during
    /// the load and first frame; the same seed then gives the same course.
    /// </summary>
    public Course(int seed = 7, bool hold = true, int best = 0)
    {
        Rng.Seed(seed);
        // The source reads Level through the lambda, so a test changes the voice mid-round just by
        // assigning the field.
        T.World.Microphone.Source = new FunctionMicrophone(() => Level, "test");
        HollerunGame.Register(T.World);
        // Stored before the load so that the round starts with this best score in place; zero
        // leaves the stored score alone.
        if (best > 0) Hollerun.Data.DataGameUser.Instance!.SetBestScore(best);
        T.World.LoadSceneNow("GameScene");
        T.Step(1);
        Runner = T.World.FindObjectOfType<SoundSC>()!;
        Spawner = T.World.FindObjectOfType<PlatformSpawner>()!;
        Platforms = GameObject.Find("AllPlatforms")!.transform;
        Spikes = Spawner.allSpikes;
        // Without gravity a runner at rest stays where MoveRunnerTo puts it, even with no platform
        // beneath.
        if (hold) Runner.rb.gravityScale = 0;
    }

    /// <summary>
    /// Clears the velocity too, or the next physics step would carry the runner on from the chosen
    /// spot.
    /// </summary>
    public void MoveRunnerTo(float x, float y)
    {
        Runner.rb.position = new Vector2(x, y);
        Runner.rb.velocity = Vector2.Zero;
    }
}

public class CourseTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_new_platform_climbs_one_or_two_and_steps_four_to_five_right(int seed)
    {
        var c = new Course(seed);
        Assert.Equal(6, c.Platforms.childCount); // the starting platform and five new ones
        // Starts at 1 because the spacing is measured from the platform before; the starting
        // platform serves only as the first of these.
        for (int i = 1; i < c.Platforms.childCount; i++)
        {
            var a = c.Platforms.GetChild(i - 1).localPosition;
            var b = c.Platforms.GetChild(i).localPosition;
            float dx = b.X - a.X, dy = b.Y - a.Y;
            // The 1e-4 allows for float rounding when two positions are subtracted.
            Assert.InRange(dx, 4.01f - 1e-4f, 4.79f + 1e-4f);
            Assert.True(MathF.Abs(dy - 1) < 1e-4f || MathF.Abs(dy - 2) < 1e-4f, "dy = " + dy);
            // Every new platform carries one coin at (0, 0.8).
            var coin = c.Platforms.GetChild(i).gameObject.GetComponentInChildren<UICoin>()!;
            Assert.Equal(new Vector3(0, 0.8f, 0), coin.transform.localPosition);
            Assert.Equal(Vector3.One, c.Platforms.GetChild(i).localScale);
            Assert.Equal(0, c.Platforms.GetChild(i).gameObject.GetComponent<PlatformInfo>()!.kind);
        }
        Assert.Equal(11, c.Spikes.childCount);
        for (int i = 1; i < c.Spikes.childCount; i++)
        {
            Assert.Equal(2.89f, c.Spikes.GetChild(i).localPosition.X - c.Spikes.GetChild(i - 1).localPosition.X, 3);
            Assert.Equal(-7f, c.Spikes.GetChild(i).localPosition.Y);
        }
    }

    [Theory]
    [InlineData(14.0f, false)]
    [InlineData(14.01f, true)]
    public void Pieces_are_removed_more_than_fourteen_units_behind(float behind, bool removed)
    {
        var c = new Course();
        var start = c.Platforms.GetChild(0); // at x = 0
        c.MoveRunnerTo(0 + behind, 30);
        c.T.Step(2);
        // The starting platform is destroyed outright, unlike the spike below, which is only
        // shelved and so is tested by its parent and activity.
        Assert.Equal(removed, start.gameObject.IsDestroyed);
        // The next platform stands at least 4.01 further on, so at 14.01 it is at most 10 units
        // behind and must stay.
        Assert.False(c.Platforms.GetChild(1).gameObject.IsDestroyed);

        var s = new Course();
        var firstSpike = s.Spikes.GetChild(0);
        s.MoveRunnerTo(firstSpike.localPosition.X + behind, 30);
        s.T.Step(2);
        // A spike behind goes back to its template's shelf: off the course and out of the scene, not drawn.
        Assert.Equal(removed, firstSpike.parent != s.Spikes);
        Assert.Equal(removed, !firstSpike.gameObject.activeInHierarchy);
        // Ten left is still above the refill threshold of five, so no new spikes hide the removal.
        Assert.Equal(removed ? 10 : 11, s.Spikes.childCount);
        Assert.False(s.Spikes.GetChild(1).gameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Spikes_are_refilled_below_five(int left, bool refilled)
    {
        var c = new Course();
        while (c.Spikes.childCount > left)
        {
            var s = c.Spikes.GetChild(0).gameObject;
            // Detaching lowers childCount at once, so the loop ends even if the destruction waits
            // for the end of the frame.
            s.transform.SetParent(null);
            EngineObject.Destroy(s);
        }
        var newest = c.Spikes.GetChild(c.Spikes.childCount - 1).localPosition.X;
        c.T.Step();
        Assert.Equal(refilled ? left + 10 : left, c.Spikes.childCount);
        // With four left, the old spikes hold indices 0 to 3, so index 4 is the first new one and
        // must continue the 2.89 spacing from the newest old one.
        if (refilled) Assert.Equal(newest + 2.89f, c.Spikes.GetChild(left).localPosition.X, 3);
    }

    /// <summary>
    /// Takes the platform furthest behind off the course, which makes the spawner lay a new one in
    /// the next step. Kind switches show only at that moment, so the tests below call this whenever
    /// they want one.
    /// </summary>
    private static void DueAPlatform(Course c)
    {
        var p = c.Platforms.GetChild(0).gameObject;
        p.transform.SetParent(null);
        EngineObject.Destroy(p);
    }

    [Fact]
    public void The_kind_switches_at_each_non_zero_multiple_of_fifty_once()
    {
        var c = new Course();
        // Score 0: never, although 0 is a multiple of 50.
        DueAPlatform(c);
        c.T.Step();
        Assert.Equal(0, c.Spawner.PlatformKind);

        c.Runner.currentScore = 50;
        c.T.Step(); // the score moved: armed
        DueAPlatform(c);
        c.T.Step();
        Assert.Equal(1, c.Spawner.PlatformKind);
        Assert.Equal(1, c.Platforms.GetChild(c.Platforms.childCount - 1).gameObject.GetComponent<PlatformInfo>()!.kind);
        DueAPlatform(c); // still 50: no second switch
        c.T.Step();
        Assert.Equal(1, c.Spawner.PlatformKind);

        c.Runner.currentScore = 60; // not a multiple
        c.T.Step();
        DueAPlatform(c);
        c.T.Step();
        Assert.Equal(1, c.Spawner.PlatformKind);

        // The kind goes up by one at a time and wraps after 4, so 250 brings back kind 0. The
        // first step lets the spawner notice the new score, the second lays the platform that uses
        // it.
        foreach (var (score, kind) in new[] { (100, 2), (150, 3), (200, 4), (250, 0) })
        {
            c.Runner.currentScore = score;
            c.T.Step();
            DueAPlatform(c);
            c.T.Step();
            Assert.Equal(kind, c.Spawner.PlatformKind);
        }
    }

    [Fact]
    public void A_multiple_of_fifty_passed_before_a_platform_is_due_is_skipped()
    {
        var c = new Course();
        c.Runner.currentScore = 50;
        c.T.Step();
        // The score leaves 50 while no platform is due, so the pending switch is dropped and the
        // next platform keeps kind 0.
        c.Runner.currentScore = 60;
        c.T.Step();
        DueAPlatform(c);
        c.T.Step();
        Assert.Equal(0, c.Spawner.PlatformKind);
    }

    [Theory]
    [InlineData(10f, 5f)]
    [InlineData(30f, -150f)]
    [InlineData(-4f, -101f)]
    public void The_camera_keeps_its_offset_and_never_goes_below_minus_one_hundred(float x, float y)
    {
        var c = new Course();
        var cam = c.T.World.FindObjectOfType<CameraFollow>()!;
        float ox = cam.offsetX, oy = cam.offsetY;
        Assert.Equal(Scenes.GameSceneBuilder.CameraOffset.X, ox, 4);
        Assert.Equal(Scenes.GameSceneBuilder.CameraOffset.Y, oy, 4);
        c.MoveRunnerTo(x, y);
        c.T.Step();
        var p = cam.transform.localPosition;
        Assert.Equal(x + ox, p.X, 3);
        // Only the height is clamped: a runner at -150 leaves the camera at -100 while its x still
        // follows.
        Assert.Equal(MathF.Max(y + oy, -100f), p.Y, 3);
        Assert.Equal(-10f, p.Z);
    }
}
