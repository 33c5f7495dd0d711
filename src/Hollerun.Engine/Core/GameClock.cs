/*
 * Sums scaled and real time in doubles that only Advance moves, so time readings hold still
 * between calls.
 */
namespace Hollerun.Engine.Core;

public sealed class GameClock
{
    private double now;
    private double realTime;

    public float timeScale { get; set; } = 1f;
    public float time => (float)now;
    public double timeAsDouble => now;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float unscaledTime => (float)realTime;
    public float realtimeSinceStartup => (float)realTime;
    public double realtimeSinceStartupAsDouble => realTime;
    public int frameCount { get; private set; }

    internal void Advance(double dt)
    {
        // A negative step counts as zero, yet still adds a frame.
        if (dt < 0) dt = 0;
        double scaled = dt * timeScale;
        // At timeScale 0.5, a dt of 0.02 adds 0.01 here but 0.02 to realTime.
        now += scaled;
        realTime += dt;
        deltaTime = (float)scaled;
        unscaledDeltaTime = (float)dt;
        frameCount++;
    }
}
