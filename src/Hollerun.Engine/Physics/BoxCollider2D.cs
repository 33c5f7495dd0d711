/*
 * Gives the same scaled, offset box to the physics library as a fixture and to the trigger overlap
 * test as centre and extents.
 */
using System.Numerics;
using Aether = nkast.Aether.Physics2D;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hollerun.Engine.Physics;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    protected override Aether.Dynamics.Fixture CreateFixture(Aether.Dynamics.Body body, Vector2 scale) =>
        body.CreateRectangle(size.X * scale.X, size.Y * scale.Y, density, new AVec(offset.X * scale.X, offset.Y * scale.Y));

    internal override (Vector2 center, Vector2 extent, bool circle) WorldShape()
    {
        var (center, scale) = WorldPlacement();
        // Half extents: size (2, 1) at scale (3, 1) gives (3, 0.5).
        return (center, size * scale * 0.5f, false);
    }
}
