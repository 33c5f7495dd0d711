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
    private readonly List<(Collider2D trigger, Collider2D other)> contacts = new();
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

    internal void Step(float scaledDelta)
    {
        if (scaledDelta <= 0) return;
        accumulator += scaledDelta;
        int steps = 0;
        while (accumulator + 1e-7 >= FixedStep && steps < 5)
        {
            accumulator -= FixedStep;
            steps++;
            SyncIn();
            Native.Step(FixedStep);
            SyncOut();
            Dispatch();
        }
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

    private void Dispatch()
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            var (trigger, other) = contacts[i];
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
    private Aether.Dynamics.Body? body;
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
            if (body is not null) { body.Position = new AVec(value.X, value.Y); syncedVersion = transform.version; }
        }
    }

    void IEngineService.Attach(World world) { physics = world.Physics; physics.Add(this); }
    void IEngineService.Detach() => physics?.Remove(this);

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
        if (!on) return;
        if (transform.version != syncedVersion)
        {
            var p = transform.position;
            b.Position = new AVec(p.X, p.Y);
            syncedVersion = transform.version;
        }
        // Per-body gravity scale: cancel the part of world gravity that does not apply.
        if (type == RigidbodyType2D.Dynamic && gravityScale != 1f)
        {
            var g = physics!.Native.Gravity;
            b.ApplyForce(new AVec(g.X * (gravityScale - 1f) * b.Mass, g.Y * (gravityScale - 1f) * b.Mass));
        }
    }

    internal void SyncOut()
    {
        if (body is null || type != RigidbodyType2D.Dynamic || !body.Enabled) return;
        var z = transform.position.Z;
        transform.position = new Vector3(body.Position.X, body.Position.Y, z);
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

    protected abstract Aether.Dynamics.Fixture CreateFixture(Aether.Dynamics.Body body, Vector2 scale);

    internal void SyncIn()
    {
        bool on = enabled && gameObject.activeInHierarchy;
        if (fixture is null)
        {
            attached = gameObject.GetComponent<Rigidbody2D>();
            Aether.Dynamics.Body body;
            if (attached is not null) body = attached.EnsureBody();
            else
            {
                var p = transform.position;
                body = ownBody = physics!.Native.CreateBody(new AVec(p.X, p.Y), 0, Aether.Dynamics.BodyType.Static);
                body.Tag = this;
                syncedVersion = transform.version;
            }
            var s = transform.lossyScale;
            fixture = CreateFixture(body, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
            fixture.IsSensor = isTrigger;
            fixture.Friction = friction;
            fixture.Tag = this;
            if (isTrigger) fixture.OnCollision += OnSensorContact;
        }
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

    private bool OnSensorContact(Aether.Dynamics.Fixture sender, Aether.Dynamics.Fixture other, Aether.Dynamics.Contacts.Contact contact)
    {
        if (other.Tag is Collider2D c && isActiveAndEnabled && c.isActiveAndEnabled) physics!.QueueContact(this, c);
        return true;
    }

    internal void Release()
    {
        if (fixture is not null && isTrigger) fixture.OnCollision -= OnSensorContact;
        if (ownBody is not null && physics is not null) physics.Native.Remove(ownBody);
        else if (fixture is not null && attached?.Body is { } b && !attached.IsDestroyed) b.Remove(fixture);
        fixture = null;
        ownBody = null;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    protected override Aether.Dynamics.Fixture CreateFixture(Aether.Dynamics.Body body, Vector2 scale) =>
        body.CreateRectangle(size.X * scale.X, size.Y * scale.Y, density, new AVec(offset.X * scale.X, offset.Y * scale.Y));
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    protected override Aether.Dynamics.Fixture CreateFixture(Aether.Dynamics.Body body, Vector2 scale) =>
        body.CreateCircle(radius * MathF.Max(scale.X, scale.Y), density, new AVec(offset.X * scale.X, offset.Y * scale.Y));
}
