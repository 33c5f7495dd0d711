/*
 * Gives the same scaled, offset circle to the physics library as a fixture and to the trigger
 * overlap test as centre and radius.
 */
using System.Numerics;
using Aether = nkast.Aether.Physics2D;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hollerun.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    protected override Aether.Dynamics.Fixture CreateFixture(Aether.Dynamics.Body body, Vector2 scale) =>
        body.CreateCircle(radius * MathF.Max(scale.X, scale.Y), density, new AVec(offset.X * scale.X, offset.Y * scale.Y));

    internal override (Vector2 center, Vector2 extent, bool circle) WorldShape()
    {
        var (center, scale) = WorldPlacement();
        // The larger axis keeps it round: radius 0.5 at scale (2, 3) gives 1.5.
        float r = radius * MathF.Max(scale.X, scale.Y);
        return (center, new Vector2(r, r), true);
    }
}
