/*
 * Measures the camera's starting distance from the object named PlayerSprite once, then reapplies
 * it each Update, so where both stand at Start decides the framing.
 */
using System.Numerics;

namespace Hollerun.Game;

/// <summary>Keeps the camera at a fixed offset from the runner, never below a floor.</summary>
public sealed class CameraFollow : Component
{
    public const float Floor = -100f;

    public Transform player = null!;
    public float offsetX;
    public float offsetY;

    protected override void Start()
    {
        player = GameObject.Find("PlayerSprite")!.transform;
        offsetX = transform.localPosition.X - player.localPosition.X;
        offsetY = transform.localPosition.Y - player.localPosition.Y;
    }

    protected override void Update()
    {
        var p = player.localPosition;
        float z = transform.localPosition.Z;
        transform.localPosition = new Vector3(p.X + offsetX, p.Y + offsetY, z);
        // With offsetY 2 and the runner at -103, y would be -101 and is raised to -100; x still
        // follows.
        if (transform.localPosition.Y < Floor) transform.localPosition = new Vector3(p.X + offsetX, Floor, z);
    }
}
