/*
 * Forwards to the clock of the world installed in Runtime and stores nothing, so reading it with
 * no world installed throws InvalidOperationException.
 */
namespace Hollerun.Engine.Core;

/// <summary>Class-level clock of the current world.</summary>
public static class Time
{
    public static float time => Runtime.World.Time.time;
    public static float deltaTime => Runtime.World.Time.deltaTime;
    public static float unscaledDeltaTime => Runtime.World.Time.unscaledDeltaTime;
    public static float unscaledTime => Runtime.World.Time.unscaledTime;
    public static float realtimeSinceStartup => Runtime.World.Time.realtimeSinceStartup;
    public static int frameCount => Runtime.World.Time.frameCount;
    /// <summary>
    /// Writes go to the current world's clock, so another world has its own scale.
    /// </summary>
    public static float timeScale
    {
        get => Runtime.World.Time.timeScale;
        set => Runtime.World.Time.timeScale = value;
    }
}
