namespace Hollerun.Engine.Core;

/// <summary>The engine's shared uniform generator; upper bounds are exclusive. A new world starts it unseeded.</summary>
public static class Rng
{
    private static System.Random shared = new();

    static Rng() => Runtime.OnInstall(() => shared = new System.Random());

    /// <summary>Makes the draws repeatable until the next world is installed.</summary>
    public static void Seed(int seed) => shared = new System.Random(seed);

    /// <summary>A uniform integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : shared.Next(min, max);

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)shared.NextDouble() * (max - min);

    public static float value => (float)shared.NextDouble();
}
