using System.Numerics;
using Aether = nkast.Aether.Physics2D;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hollerun.Engine.Physics;

/// <summary>A collider on the body of its object; a trigger reports contacts instead of colliding.</summary>
public abstract class Collider2D : Component, IEngineService
{
    internal override bool Keepable => false;

    private PhysicsWorld? physics;
    private Aether.Dynamics.Fixture? fixture;
    private Aether.Dynamics.Body? ownBody;
    private Rigidbody2D? attached;
    private int syncedVersion = -1;

    public bool isTrigger { get; set; }
    public Vector2 offset { get; set; }
    public float friction { get; set; } = 0.0f;
    public float density { get; set; } = 1f;

    public Rigidbody2D? attachedRigidbody => attached;

    void IEngineService.Attach(World world) { physics = world.Physics; physics.Add(this); }
    void IEngineService.Detach() => physics?.Remove(this);
    // Shelved: out of the physics now, as a destroyed collider's body would be (a body of its own is kept for reuse).
    void IEngineService.Park()
    {
        if (ownBody is { Enabled: true }) ownBody.Enabled = false;
        touching.Clear();
        physics?.Park(this);
    }

    void IEngineService.Unpark() => physics?.Unpark(this);

    protected abstract Aether.Dynamics.Fixture CreateFixture(Aether.Dynamics.Body body, Vector2 scale);

    internal void SyncIn()
    {
        if (isTrigger) return; // tested by the engine, see PhysicsWorld.DetectTriggers
        bool on = enabled && gameObject.activeInHierarchy;
        if (fixture is null && !MakeShape(on)) return;
        if (ownBody is not null)
        {
            // Moved before it is switched on, so that it enters the broad phase where it is, as a new body does.
            if (on && transform.version != syncedVersion)
            {
                var p = transform.position;
                ownBody.Position = new AVec(p.X, p.Y);
                syncedVersion = transform.version;
            }
            if (ownBody.Enabled != on) ownBody.Enabled = on;
        }
    }

    /// <summary>
    /// Makes the body (or joins the attached one) and the shape, as the first step it meets does; nothing else of a
    /// step. False when it takes no part yet because its rigid body is off.
    /// </summary>
    internal bool MakeShape() => isTrigger || fixture is not null || MakeShape(enabled && gameObject.activeInHierarchy);

    private bool MakeShape(bool on)
    {
        attached = gameObject.GetComponent<Rigidbody2D>();
        Aether.Dynamics.Body body;
        if (attached is not null)
        {
            if (!on) { attached = null; return false; }
            body = attached.EnsureBody();
            attached.colliders.Add(this);
        }
        else
        {
            var p = transform.position;
            body = ownBody = physics!.Native.CreateBody(new AVec(p.X, p.Y), 0, Aether.Dynamics.BodyType.Static);
            body.Tag = this;
            // Switched off before it has a shape, a collider that takes no part yet (a copy built ahead onto a
            // shelf) stays out of the broad phase until it does, and enters it then as a new body would.
            if (!on) body.Enabled = false;
            syncedVersion = transform.version;
        }
        var s = transform.lossyScale;
        fixture = CreateFixture(body, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
        fixture.Friction = friction;
        fixture.Tag = this;
        // The continuous collision's copy of the shape is made with the shape, not when a body first comes near.
        ContinuousProxy(fixture, out _);
        return true;
    }

    // Colliders this trigger overlaps now: a handful at most, so a list, which neither hashes nor allocates.
    private readonly List<int> touching = new(2);

    internal bool BeginTouch(int id)
    {
        if (touching.Contains(id)) return false;
        touching.Add(id);
        return true;
    }

    internal void EndTouch(int id) => touching.Remove(id);

    /// <summary>The shape in world space: a box with its half extents, or a circle with its radius in X.</summary>
    internal abstract (Vector2 center, Vector2 extent, bool circle) WorldShape();

    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        var (ca, ea, circleA) = a.WorldShape();
        var (cb, eb, circleB) = b.WorldShape();
        if (circleA && circleB) return Vector2.DistanceSquared(ca, cb) < (ea.X + eb.X) * (ea.X + eb.X);
        if (!circleA && !circleB)
            return MathF.Abs(ca.X - cb.X) < ea.X + eb.X && MathF.Abs(ca.Y - cb.Y) < ea.Y + eb.Y;
        var (center, r, box, half) = circleA ? (ca, ea.X, cb, eb) : (cb, eb.X, ca, ea);
        var nearest = Vector2.Clamp(center, box - half, box + half);
        return Vector2.DistanceSquared(nearest, center) < r * r;
    }

    protected (Vector2 center, Vector2 scale) WorldPlacement()
    {
        var p = transform.position;
        var s = transform.lossyScale;
        var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        return (new Vector2(p.X, p.Y) + offset * scale, scale);
    }

    private Aether.Collision.Shapes.Shape? proxyShape;
    private Aether.Collision.DistanceProxy proxy;

    /// <summary>
    /// The copy of this collider's shape that the library's time-of-impact test takes (made as the library makes it,
    /// once per shape instead of once per test); false for a fixture that is not this collider's.
    /// </summary>
    internal bool ContinuousProxy(Aether.Dynamics.Fixture f, out Aether.Collision.DistanceProxy copy)
    {
        copy = default;
        if (!ReferenceEquals(f, fixture)) return false;
        if (!ReferenceEquals(proxyShape, f.Shape))
        {
            proxy = new Aether.Collision.DistanceProxy(f.Shape, 0);
            proxyShape = f.Shape;
        }
        copy = proxy;
        return true;
    }

    internal void Release()
    {
        if (ownBody is not null && physics is not null) physics.Native.Remove(ownBody);
        else if (fixture is not null && attached?.Body is { } b && !attached.IsDestroyed) b.Remove(fixture);
        attached?.colliders.Remove(this);
        fixture = null;
        ownBody = null;
        proxyShape = null;
        proxy = default;
        touching.Clear();
    }
}
