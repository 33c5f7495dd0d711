namespace Hollerun.TestSupport;

/// <summary>A fresh world installed for one test, stepped at 1/60 s per frame.</summary>
public sealed class TestWorld
{
    public const double Dt = 1.0 / 60.0;

    public TestWorld(IPreferenceBackend? prefs = null)
    {
        World = new World(prefs);
        Runtime.Install(World);
    }

    public World World { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>The frames in <paramref name="seconds"/> of game time at <see cref="Dt"/>.</summary>
    public static int Frames(double seconds) => (int)Math.Round(seconds / Dt);

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, at most <paramref name="limit"/> frames; false if it never
    /// did. The wait of every rig: it counts frames, never the clock, so a slow machine waits as many frames as a
    /// fast one (background work that a frame needs is done by the scheduler the test chose, see <see cref="HeldWorkers"/>).
    /// </summary>
    public bool Until(Func<bool> done, int limit)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails naming <paramref name="what"/> after <paramref name="limit"/> frames.</summary>
    public int StepUntil(Func<bool> done, string what, int limit = 1200)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return i;
            Step();
        }
        if (!done()) Xunit.Assert.Fail("gave up waiting for " + what + " after " + limit + " frames");
        return limit;
    }

    public GameObject Object(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, World);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        return go;
    }
}
