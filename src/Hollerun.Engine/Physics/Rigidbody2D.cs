/*
 * Ties an object's transform to a dynamic, kinematic or static body in the physics library. The
 * body is made late, by the first step or by a collider joining it, so velocity and position work
 * from stored values until then. In each step PhysicsWorld calls SyncIn before the solve, to push
 * transform changes into the body, and SyncOut after it, to write a dynamic body's position back.
 * The two share syncedVersion, which tells outside moves from the solver's own.
 */
using System.Numerics;
using Aether = nkast.Aether.Physics2D;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hollerun.Engine.Physics;

/// <summary>A 2D body. Without one, a collider gets a static body of its own.</summary>
public sealed class Rigidbody2D : Component, IEngineService
{
    internal override bool Keepable => false;

    private PhysicsWorld? physics;
    private Aether.Dynamics.Body? body;
    /// <summary>
    /// Holds the velocity until EnsureBody hands it to the new body; from then on reads come from
    /// the body instead.
    /// </summary>
    private Vector2 pendingVelocity;
    private int syncedVersion = -1;
    private RigidbodyType2D type = RigidbodyType2D.Dynamic;

    public float gravityScale { get; set; } = 1f;
    public float mass { get; set; } = 1f;
    public bool freezeRotation { get; set; } = true;
    public float linearDamping { get; set; }

    public RigidbodyType2D bodyType
    {
        get => type;
        set
        {
            type = value;
            if (body is not null) body.BodyType = Map(value);
        }
    }

    internal Aether.Dynamics.Body? Body => body;
    /// <summary>The solid colliders on this body (triggers are not part of it).</summary>
    internal readonly List<Collider2D> colliders = new(2);

    public Vector2 velocity
    {
        get => body is null ? pendingVelocity : new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
        set
        {
            pendingVelocity = value;
            if (body is not null)
            {
                body.LinearVelocity = new AVec(value.X, value.Y);
                body.Awake = true;
            }
        }
    }

    public Vector2 position
    {
        get
        {
            if (body is null) { var p = transform.position; return new Vector2(p.X, p.Y); }
            return new Vector2(body.Position.X, body.Position.Y);
        }
        set
        {
            transform.position = new Vector3(value.X, value.Y, transform.position.Z);
            // The version is taken after the transform is written, so the next SyncIn does not see
            // this as a move still to copy.
            if (body is not null) { body.Position = new AVec(value.X, value.Y); syncedVersion = transform.version; }
        }
    }

    void IEngineService.Attach(World world) { physics = world.Physics; physics.Add(this); }
    void IEngineService.Detach() => physics?.Remove(this);
    void IEngineService.Park()
    {
        // Once off the list, SyncIn no longer reaches this body, so it is switched off here; after
        // Unpark, MakeBody switches it on again.
        if (body is { Enabled: true }) body.Enabled = false;
        physics?.Park(this);
    }

    void IEngineService.Unpark() => physics?.Unpark(this);

    /// <summary>
    /// Both MakeBody and a joining collider call this, so it must be repeatable: the first call
    /// creates the body and copies the settings in, later ones return it.
    /// </summary>
    internal Aether.Dynamics.Body EnsureBody()
    {
        if (body is not null) return body;
        var p = transform.position;
        body = physics!.Native.CreateBody(new AVec(p.X, p.Y), 0, Map(type));
        body.FixedRotation = freezeRotation;
        body.IgnoreGravity = false;
        body.LinearDamping = linearDamping;
        body.LinearVelocity = new AVec(pendingVelocity.X, pendingVelocity.Y);
        body.SleepingAllowed = false;
        body.Tag = this;
        syncedVersion = transform.version;
        return body;
    }

    /// <summary>Makes the body and switches it on or off, as the first step it meets does; nothing else of a step.</summary>
    internal bool MakeBody()
    {
        var b = EnsureBody();
        bool on = enabled && gameObject.activeInHierarchy;
        if (b.Enabled != on) b.Enabled = on;
        return on;
    }

    internal void SyncIn()
    {
        if (!MakeBody()) return;
        var b = body!;
        if (transform.version != syncedVersion)
        {
            var p = transform.position;
            b.Position = new AVec(p.X, p.Y);
            syncedVersion = transform.version;
        }
        // Per-body gravity scale: cancel the part of world gravity that does not apply.
        if (type == RigidbodyType2D.Dynamic && gravityScale != 1f)
        {
            // With gravity -9.81 and scale 0.5 the added force is +4.905 times the mass, which
            // leaves a net pull of -4.905; scale 0 cancels gravity entirely.
            var g = physics!.Native.Gravity;
            b.ApplyForce(new AVec(g.X * (gravityScale - 1f) * b.Mass, g.Y * (gravityScale - 1f) * b.Mass));
        }
    }

    internal void SyncOut()
    {
        if (body is null || type != RigidbodyType2D.Dynamic || !body.Enabled) return;
        var z = transform.position.Z;
        transform.position = new Vector3(body.Position.X, body.Position.Y, z);
        // Without this, the next SyncIn would take the solver's own result for an outside move and
        // set the position again.
        syncedVersion = transform.version;
    }

    internal void ReleaseBody()
    {
        if (body is null || physics is null) return;
        physics.Native.Remove(body);
        body = null;
    }

    internal static Aether.Dynamics.BodyType Map(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Dynamic => Aether.Dynamics.BodyType.Dynamic,
        RigidbodyType2D.Kinematic => Aether.Dynamics.BodyType.Kinematic,
        _ => Aether.Dynamics.BodyType.Static,
    };
}
