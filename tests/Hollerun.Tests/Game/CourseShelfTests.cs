using System.Numerics;
using Hollerun.Game;
using Hollerun.Scenes;

namespace Hollerun.Tests.Game;

/// <summary>The course's pieces go back onto their templates' shelves behind the runner and come back from there ahead.</summary>
public class CourseShelfTests
{
    /// <summary>
    /// Carries the held runner along the course this far a frame, high above it (the course climbs at most one unit in
    /// two): it touches nothing.
    /// </summary>
    private static void Carry(Course c, int frames, float step = 0.1f)
    {
        for (int i = 0; i < frames; i++)
        {
            float x = c.Runner.rb.position.X + step;
            c.MoveRunnerTo(x, 40 + MathF.Max(x, 0) * 0.6f);
            c.T.Step();
        }
    }

    private static Prefab Template(Course c, Transform platform)
    {
        var info = platform.gameObject.GetComponent<PlatformInfo>()!;
        return c.Spawner.platform[info.kind * PlatformSpawner.VariantsPerKind + info.variant];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_round_streaming_its_course_allocates_nothing_once_the_shelves_are_filled(int seed)
    {
        var c = new Course(seed);
        // Fifty points: the kind switches, and platforms of the first kind are dressed as the second.
        c.Runner.currentScore = 50;
        Carry(c, 600);
        // Each platform picture is read and wrapped once in a process (the game reads them all at its start): a kind
        // met for the first time costs that once, not a round's streaming.
        for (int k = 0; k < PlatformSpawner.Kinds; k++)
            for (int v = 0; v < PlatformSpawner.VariantsPerKind; v++) GameSceneBuilder.PlatformPicture(k, v);
        float firstBefore = c.Platforms.GetChild(0).localPosition.X;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Carry(c, 1200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 120 units of course went by: platforms, coins and spikes came and went.
        Assert.True(c.Platforms.GetChild(0).localPosition.X > firstBefore + 100);
        Assert.Equal(1, c.Spawner.PlatformKind);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_platform_comes_back_from_its_shelf_as_built_and_stands_where_the_course_puts_it()
    {
        var c = new Course(seed: 2);
        var piece = c.Platforms.GetChild(1);
        var coin = piece.gameObject.GetComponentInChildren<UICoin>()!;
        // The runner touches the coin: its "+10" rises and fades for a while.
        ((Component)coin).OnTriggerEnter2D(c.Runner.GetComponent<Collider2D>()!);
        c.T.Step(20);
        var score = coin.mScore!;
        Assert.True(coin.collected);
        Assert.True(score.activeSelf);
        Assert.NotEqual(Vector3.Zero, score.transform.localPosition);
        Assert.True(score.GetComponent<SpriteRenderer>()!.color.a < 1);

        // Left behind: off the course at the end of the frame, out of the scene, on its template's shelf.
        var template = Template(c, piece);
        int shelved = template.Shelved;
        c.MoveRunnerTo(piece.localPosition.X + PlatformSpawner.RemovalDistance + 0.5f, 60);
        c.T.Step();
        Assert.Null(piece.parent);
        Assert.False(piece.gameObject.activeInHierarchy);
        Assert.DoesNotContain(piece.gameObject, c.T.World.Roots);
        Assert.Equal(shelved + 1, template.Shelved);

        // Taken again, it is the same piece, its coin as new.
        var again = template.Take();
        Assert.Same(piece.gameObject, again);
        Assert.True(again.activeSelf);
        Assert.False(coin.collected);
        Assert.True(coin.mCoin!.activeSelf);
        Assert.False(score.activeSelf);
        Assert.Equal(Vector3.Zero, score.transform.localPosition);
        Assert.Equal(1f, score.GetComponent<SpriteRenderer>()!.color.a);

        // Placed somewhere new, high above the course, its body is there: a runner dropped above it lands on its top.
        float x = c.Runner.rb.position.X;
        again.transform.position = new Vector3(x, 50, 0);
        again.transform.SetParent(c.Platforms, true);
        c.Runner.rb.gravityScale = CourseLayout.RunnerGravityScale;
        c.MoveRunnerTo(x, 52);
        c.T.Step(120);
        Assert.Equal(50 + CourseLayout.PlatformHalfHeight + CourseLayout.RunnerHalfHeight, c.Runner.rb.position.Y, 1);
        // And its coin counts again: the runner stands in it.
        Assert.True(coin.collected);
    }

    [Fact]
    public void A_retry_lays_its_course_with_the_pieces_the_last_round_made()
    {
        var c = new Course(seed: 3);
        // Every platform the round made: those it showed, and those still on the shelves (taken and handed back).
        var made = new HashSet<GameObject>();
        for (int i = 0; i < 900; i++)
        {
            Carry(c, 1);
            for (int k = 1; k < c.Platforms.childCount; k++) made.Add(c.Platforms.GetChild(k).gameObject);
        }
        foreach (var template in c.Spawner.platform)
        {
            var taken = new List<GameObject>();
            for (int i = template.Shelved; i > 0; i--) taken.Add(template.Take());
            foreach (var t in taken) { made.Add(t); template.Give(t); }
        }
        c.T.Step();
        var startBefore = c.Platforms.GetChild(0).gameObject;

        c.T.World.LoadSceneNow("GameScene");
        c.T.Step(2);
        Assert.True(c.Runner.IsDestroyed); // the last round is gone
        var platforms = GameObject.Find("AllPlatforms")!.transform;
        Assert.Equal(6, platforms.childCount);
        // The starting platform is the new scene's own; the five after it are pieces of the last round.
        Assert.NotSame(startBefore, platforms.GetChild(0).gameObject);
        Assert.DoesNotContain(platforms.GetChild(0).gameObject, made);
        for (int i = 1; i < platforms.childCount; i++)
            Assert.Contains(platforms.GetChild(i).gameObject, made);
        // Nor did it build any for its shelves.
        var spawner = c.T.World.FindObjectOfType<PlatformSpawner>(includeInactive: false)!;
        foreach (var template in spawner.platform)
        {
            var taken = new List<GameObject>();
            for (int i = template.Shelved; i > 0; i--) taken.Add(template.Take());
            foreach (var t in taken) { Assert.Contains(t, made); template.Give(t); }
        }
    }

    [Fact]
    public void Another_scene_takes_the_shelved_pieces_down()
    {
        var c = new Course(seed: 3);
        Carry(c, 300);
        var onCourse = c.Platforms.GetChild(c.Platforms.childCount - 1).gameObject;
        var template = Template(c, onCourse.transform);
        c.T.World.LoadSceneNow("MainMenu");
        c.T.Step();
        // The platform that was on the course went onto its shelf as the round went down, and the menu destroyed it.
        Assert.True(onCourse.IsDestroyed);
        Assert.Equal(0, template.Shelved);
        Assert.Equal(0, c.Spawner.spike.Shelved);
    }

    [Fact]
    public void A_platform_dressed_as_another_kind_shows_that_kind()
    {
        var c = new Course(seed: 5);
        // Kind 0 on the shelves only (the first round filled them): a switch to kind 1 takes them and dresses them.
        c.Runner.currentScore = 50;
        Carry(c, 400);
        Assert.Equal(1, c.Spawner.PlatformKind);
        var newest = c.Platforms.GetChild(c.Platforms.childCount - 1).gameObject;
        var info = newest.GetComponent<PlatformInfo>()!;
        Assert.Equal(1, info.kind);
        Assert.Equal(GameSceneBuilder.PlatformName(1, info.variant), newest.name);
        Assert.Equal("platform_k1_v" + info.variant, newest.GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.Equal(CourseLayout.PlatformWidth(info.variant), info.width);
    }
}
