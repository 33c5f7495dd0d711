/*
 * Runs 2D physics in fixed steps on top of the Aether library and ties its bodies to scene
 * transforms. Each step copies moved transforms into native bodies, advances the native world,
 * writes dynamic bodies back, then tests triggers with its own overlap code and sends the contacts
 * found to the components on both objects. Bodies and colliders join and leave through the world's
 * Attach and Detach calls, while their native counterparts are created only when first synced.
 * Both remember the transform version they last synced, which separates moves made by game code
 * from moves made by physics.
 */
using System.Numerics;
using Aether = nkast.Aether.Physics2D;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hollerun.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>2D physics on a fixed step, with bodies kept in step with their transforms.</summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 1f / 60f;
    private readonly World owner;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> colliders = new();
    /// <summary>
    /// Filled by DetectTriggers and emptied by Dispatch within the same fixed step.
    /// </summary>
    private readonly List<(Collider2D trigger, Collider2D other)> contacts = new();
    /// <summary>
    /// Scaled time not yet simulated, carried from frame to frame.
    /// </summary>
    private double accumulator;

    internal PhysicsWorld(World owner)
    {
        this.owner = owner;
        Native = new Aether.Dynamics.World(new AVec(0, -9.81f));
    }

    internal Aether.Dynamics.World Native { get; }

    public Vector2 gravity
    {
        get => new(Native.Gravity.X, Native.Gravity.Y);
        set => Native.Gravity = new AVec(value.X, value.Y);
    }

    public int BodyCount => Native.BodyList.Count;

    internal void Add(Rigidbody2D rb) => bodies.Add(rb);
    internal void Remove(Rigidbody2D rb)
    {
        bodies.Remove(rb);
        rb.ReleaseBody();
    }

    internal void Add(Collider2D c) => colliders.Add(c);
    internal void Remove(Collider2D c)
    {
        colliders.Remove(c);
        c.Release();
    }

    /// <summary>
    /// Turns a frame of any length into whole fixed steps. A delta of 0.04 s runs two steps and
    /// leaves about 0.0067 s for the next frame. At zero or below nothing runs, not even the
    /// trigger test.
    /// </summary>
    internal void Step(float scaledDelta)
    {
        if (scaledDelta <= 0) return;
        accumulator += scaledDelta;
        int steps = 0;
        // The small tolerance keeps rounding from delaying a step that is due by a hair.
        while (accumulator + 1e-7 >= FixedStep && steps < 5)
        {
            accumulator -= FixedStep;
            steps++;
            // The order matters: SyncOut must come before DetectTriggers, because overlaps are
            // computed from transforms and not from native bodies.
            SyncIn();
            Native.Step(FixedStep);
            SyncOut();
            DetectTriggers();
            Dispatch();
        }
        // After five steps the remainder is dropped, so a long frame leaves no backlog. A delta of
        // 0.5 s simulates about 0.083 s and discards the rest.
        if (steps == 5) accumulator = 0;
    }

    private void SyncIn()
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].SyncIn();
        for (int i = 0; i < colliders.Count; i++) colliders[i].SyncIn();
    }

    private void SyncOut()
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].SyncOut();
    }

    internal void QueueContact(Collider2D trigger, Collider2D other) => contacts.Add((trigger, other));

    /// <summary>
    /// Triggers are tested here rather than in the physics library, whose overlap test allocates on every step:
    /// each trigger against the solid colliders of dynamic bodies, reporting a contact when an overlap begins.
    /// Trigger against static or trigger against trigger never reports.
    /// </summary>
    private void DetectTriggers()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.isTrigger) continue;
            // A trigger that is off still goes through the loops, so its touches are ended and an
            // overlap is reported afresh once it is on again.
            bool on = t.enabled && t.gameObject.activeInHierarchy;
            for (int j = 0; j < bodies.Count; j++)
            {
                var rb = bodies[j];
                if (rb.bodyType != RigidbodyType2D.Dynamic || rb.gameObject == t.gameObject) continue;
                bool bodyOn = on && rb.enabled && rb.gameObject.activeInHierarchy;
                var solids = rb.colliders;
                for (int k = 0; k < solids.Count; k++)
                {
                    var c = solids[k];
                    bool overlap = bodyOn && c.enabled && c.gameObject.activeInHierarchy && Collider2D.Overlap(t, c);
                    // BeginTouch is true only for a touch not yet recorded, so a lasting overlap
                    // queues one contact, not one per step.
                    if (overlap) { if (t.BeginTouch(c.InstanceId)) QueueContact(t, c); }
                    else t.EndTouch(c.InstanceId);
                }
            }
        }
    }

    private void Dispatch()
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            var (trigger, other) = contacts[i];
            // An earlier handler in this loop may have caused a destruction, so both ends are
            // checked again just before sending.
            if (trigger.IsDestroyed || other.IsDestroyed) continue;
            Send(trigger.gameObject, other);
            if (!other.isTrigger) Send(other.gameObject, trigger);
        }
        contacts.Clear();

        static void Send(GameObject go, Collider2D other)
        {
            var list = go.Components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.awoken && !c.IsDestroyed && !c.destroyRequested && c.isActiveAndEnabled) c.OnTriggerEnter2D(other);
            }
        }
    }
}

/// <summary>A 2D body. Without one, a collider gets a static body of its own.</summary>
public sealed class Rigidbody2D : Component, IEngineService
{
    private PhysicsWorld? physics;
    /// <summary>
    /// Null until EnsureBody runs and again after ReleaseBody; the properties fall back to the
    /// transform or the pending velocity meanwhile.
    /// </summary>
    private Aether.Dynamics.Body? body;
    /// <summary>
    /// Holds a velocity set before the native body exists; EnsureBody applies it.
    /// </summary>
    private Vector2 pendingVelocity;
    private int syncedVersion = -1;
    private RigidbodyType2D type = RigidbodyType2D.Dynamic;

    public float gravityScale { get; set; } = 1f;
    public float mass { get; set; } = 1f;
    /// <summary>
    /// Copied to the native body only in EnsureBody, as is linearDamping.
    /// </summary>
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
            // The version is recorded after the transform write has raised it, so the next SyncIn
            // does not take this move for a new one.
            if (body is not null) { body.Position = new AVec(value.X, value.Y); syncedVersion = transform.version; }
        }
    }

    /// <summary>
    /// World.RegisterComponent calls this before Awake and for inactive objects too, which is why
    /// SyncIn has to switch the native body on and off.
    /// </summary>
    void IEngineService.Attach(World world) { physics = world.Physics; physics.Add(this); }
    void IEngineService.Detach() => physics?.Remove(this);

    /// <summary>
    /// Creates the native body on first need, from this body's SyncIn or from that of a collider on
    /// the same object. Attach must have run, since physics is used without a check.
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

    internal void SyncIn()
    {
        var b = EnsureBody();
        bool on = enabled && gameObject.activeInHierarchy;
        if (b.Enabled != on) b.Enabled = on;
        // The version is left alone while off, so a move made in that time is still noticed and
        // copied when the body is switched on.
        if (!on) return;
        // A differing version means the transform or an ancestor was changed since the last sync.
        // The body is placed at the new position and its velocity is kept.
        if (transform.version != syncedVersion)
        {
            var p = transform.position;
            b.Position = new AVec(p.X, p.Y);
            syncedVersion = transform.version;
        }
        // Per-body gravity scale: cancel the part of world gravity that does not apply.
        if (type == RigidbodyType2D.Dynamic && gravityScale != 1f)
        {
            // The native step applies full gravity, so only the difference is added. With gravity
            // -9.81, mass 2 and scale 0.5 the force is -9.81 * -0.5 * 2 = 9.81, which halves the
            // weight of -19.62.
            var g = physics!.Native.Gravity;
            b.ApplyForce(new AVec(g.X * (gravityScale - 1f) * b.Mass, g.Y * (gravityScale - 1f) * b.Mass));
        }
    }

    internal void SyncOut()
    {
        // Only dynamic bodies are written back; for the other types the transform stays the source
        // of the position.
        if (body is null || type != RigidbodyType2D.Dynamic || !body.Enabled) return;
        var z = transform.position.Z;
        transform.position = new Vector3(body.Position.X, body.Position.Y, z);
        // Records the version raised by this write, or the next SyncIn would copy the position
        // straight back into the body.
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

/// <summary>A collider on the body of its object; a trigger reports contacts instead of colliding.</summary>
public abstract class Collider2D : Component, IEngineService
{
    private PhysicsWorld? physics;
    /// <summary>
    /// Stays null for a trigger, which SyncIn skips; for a solid collider, non-null means the
    /// native setup is done.
    /// </summary>
    private Aether.Dynamics.Fixture? fixture;
    /// <summary>
    /// Static body made only when the object had no Rigidbody2D at the first sync.
    /// </summary>
    private Aether.Dynamics.Body? ownBody;
    private Rigidbody2D? attached;
    private int syncedVersion = -1;

    public bool isTrigger { get; set; }
    /// <summary>
    /// Enters the native fixture once, at its creation, whereas WorldShape reads it anew for each
    /// overlap test.
    /// </summary>
    public Vector2 offset { get; set; }
    public float friction { get; set; } = 0.0f;
    public float density { get; set; } = 1f;

    public Rigidbody2D? attachedRigidbody => attached;

    void IEngineService.Attach(World world) { physics = world.Physics; physics.Add(this); }
    void IEngineService.Detach() => physics?.Remove(this);

    protected abstract Aether.Dynamics.Fixture CreateFixture(Aether.Dynamics.Body body, Vector2 scale);

    internal void SyncIn()
    {
        if (isTrigger) return; // tested by the engine, see PhysicsWorld.DetectTriggers
        bool on = enabled && gameObject.activeInHierarchy;
        // Runs once per collider, so the choice of body, the scale and the friction are those
        // found at the first sync.
        if (fixture is null)
        {
            attached = gameObject.GetComponent<Rigidbody2D>();
            Aether.Dynamics.Body body;
            if (attached is not null)
            {
                body = attached.EnsureBody();
                attached.colliders.Add(this);
            }
            else
            {
                var p = transform.position;
                body = ownBody = physics!.Native.CreateBody(new AVec(p.X, p.Y), 0, Aether.Dynamics.BodyType.Static);
                body.Tag = this;
                syncedVersion = transform.version;
            }
            var s = transform.lossyScale;
            // Absolute values keep the shape's dimensions positive when an object is mirrored with
            // a negative scale.
            fixture = CreateFixture(body, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
            fixture.Friction = friction;
            fixture.Tag = this;
        }
        // A collider on a Rigidbody2D needs no placing here, because its fixture moves with that
        // body.
        if (ownBody is not null)
        {
            if (ownBody.Enabled != on) ownBody.Enabled = on;
            if (on && transform.version != syncedVersion)
            {
                var p = transform.position;
                ownBody.Position = new AVec(p.X, p.Y);
                syncedVersion = transform.version;
            }
        }
    }

    // Colliders this trigger overlaps now: a handful at most, so a list, which neither hashes nor allocates.
    private readonly List<int> touching = new(2);

    internal bool BeginTouch(int id)
    {
        if (touching.Contains(id)) return false;
        touching.Add(id);
        return true;
    }

    /// <summary>
    /// Does nothing when the id is not in the list, so DetectTriggers can call it for every pair
    /// that is apart.
    /// </summary>
    internal void EndTouch(int id) => touching.Remove(id);

    /// <summary>The shape in world space: a box with its half extents, or a circle with its radius in X.</summary>
    internal abstract (Vector2 center, Vector2 extent, bool circle) WorldShape();

    /// <summary>
    /// Comparisons are strict, so shapes that merely touch do not overlap: two boxes of width 1
    /// with centres 1 apart give 1 &lt; 0.5 + 0.5, which is false.
    /// </summary>
    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        var (ca, ea, circleA) = a.WorldShape();
        var (cb, eb, circleB) = b.WorldShape();
        if (circleA && circleB) return Vector2.DistanceSquared(ca, cb) < (ea.X + eb.X) * (ea.X + eb.X);
        if (!circleA && !circleB)
            return MathF.Abs(ca.X - cb.X) < ea.X + eb.X && MathF.Abs(ca.Y - cb.Y) < ea.Y + eb.Y;
        var (center, r, box, half) = circleA ? (ca, ea.X, cb, eb) : (cb, eb.X, ca, ea);
        // Clamping gives the box point nearest to the circle's centre. For a box at the origin
        // with half extents 1 and a circle of radius 1.5 at (2, 0) that is (1, 0), and 1 < 2.25
        // means overlap.
        var nearest = Vector2.Clamp(center, box - half, box + half);
        return Vector2.DistanceSquared(nearest, center) < r * r;
    }

    /// <summary>
    /// The offset is scaled by the same absolute scale that CreateFixture receives. At X 5 with
    /// scale -2 and offset 1 the centre is 5 + 1 * 2 = 7.
    /// </summary>
    protected (Vector2 center, Vector2 scale) WorldPlacement()
    {
        var p = transform.position;
        var s = transform.lossyScale;
        var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        return (new Vector2(p.X, p.Y) + offset * scale, scale);
    }

    internal void Release()
    {
        // An own body is removed whole. On a shared body only this fixture goes, and only while
        // that body still exists and its Rigidbody2D is not being destroyed, since removing the
        // body takes its fixtures along.
        if (ownBody is not null && physics is not null) physics.Native.Remove(ownBody);
        else if (fixture is not null && attached?.Body is { } b && !attached.IsDestroyed) b.Remove(fixture);
        attached?.colliders.Remove(this);
        fixture = null;
        ownBody = null;
        touching.Clear();
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    protected override Aether.Dynamics.Fixture CreateFixture(Aether.Dynamics.Body body, Vector2 scale) =>
        body.CreateRectangle(size.X * scale.X, size.Y * scale.Y, density, new AVec(offset.X * scale.X, offset.Y * scale.Y));

    internal override (Vector2 center, Vector2 extent, bool circle) WorldShape()
    {
        var (center, scale) = WorldPlacement();
        // The size is the full width and height, hence the half: size (2, 1) at scale 3 gives half
        // extents (3, 1.5).
        return (center, size * scale * 0.5f, false);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    protected override Aether.Dynamics.Fixture CreateFixture(Aether.Dynamics.Body body, Vector2 scale) =>
        body.CreateCircle(radius * MathF.Max(scale.X, scale.Y), density, new AVec(offset.X * scale.X, offset.Y * scale.Y));

    internal override (Vector2 center, Vector2 extent, bool circle) WorldShape()
    {
        var (center, scale) = WorldPlacement();
        // Uneven scale keeps the shape a circle, sized by the larger axis as in CreateFixture:
        // radius 0.5 at scale (2, 3) gives 1.5.
        float r = radius * MathF.Max(scale.X, scale.Y);
        return (center, new Vector2(r, r), true);
    }
}
