
namespace Hollerun.Game;

/// <summary>Sizes of the course pieces in world units, shared by the scene, its templates and the autopilot.</summary>
public static class CourseLayout
{
    public const float PixelsPerUnit = 100f;
    public const float PlatformHalfHeight = 0.3f;
    public const float RunnerHalfHeight = 0.6f;
    public const float RunnerHalfWidth = 0.28f;
    public const float RunnerGravityScale = 2f;

    /// <summary>Width in units of platform variant <paramref name="variant"/> (the pictures are 220 + 20·v pixels wide).</summary>
    public static float PlatformWidth(int variant) => (220 + 20 * variant) / PixelsPerUnit;

    public static float HalfWidthOf(Transform platform) =>
        (platform.gameObject.GetComponent<PlatformInfo>()?.width ?? PlatformWidth(0)) * 0.5f;

    /// <summary>The middle of a platform along x (its position, unless it reaches further to one side, as the starting platform does).</summary>
    public static float CentreOf(Transform platform) =>
        platform.localPosition.X + (platform.gameObject.GetComponent<PlatformInfo>()?.centre ?? 0);

    public static float LeftOf(Transform platform) => CentreOf(platform) - HalfWidthOf(platform);

    public static float RightOf(Transform platform) => CentreOf(platform) + HalfWidthOf(platform);
}

/// <summary>What a platform is: its kind, variant and width (read by the autopilot and tests).</summary>
public sealed class PlatformInfo : Component
{
    public int kind;
    public int variant;
    public float width;
    /// <summary>How far the platform's middle lies from its position along x (0 but for the starting platform).</summary>
    public float centre;
    /// <summary>Made by the spawner from its template as it stands (so it can go back to the template's shelf).</summary>
    public bool spawned;
}
