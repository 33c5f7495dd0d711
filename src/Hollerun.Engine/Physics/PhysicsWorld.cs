using System.Numerics;
using Aether = nkast.Aether.Physics2D;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hollerun.Engine.Physics;

/// <summary>2D physics on a fixed step, with bodies kept in step with their transforms.</summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 1f / 60f;
    private readonly World owner;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> colliders = new();
    private readonly List<(Collider2D trigger, Collider2D other)> contacts = new();
    private readonly List<Aether.Dynamics.Body> restingOn = new();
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
    // A shelved copy's collider and body leave the lists the steps walk, and come back at their end.
    internal void Park(Collider2D c) => colliders.Remove(c);
    internal void Unpark(Collider2D c) => colliders.Add(c);
    internal void Park(Rigidbody2D rb) => bodies.Remove(rb);
    internal void Unpark(Rigidbody2D rb) => bodies.Add(rb);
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
            SkipRestingContinuousCollision();
            Native.Step(FixedStep);
            RestoreContinuousCollision();
            SyncOut();
            DetectTriggers();
            Dispatch();
        }
        if (steps == 5) accumulator = 0;
    }

    private void SyncIn()
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].SyncIn();
        for (int i = 0; i < colliders.Count; i++) colliders[i].SyncIn();
    }

    /// <summary>
    /// The physics library's continuous collision tests every contact of a moving body with a static one in every
    /// step (and allocates two shape copies each time), to catch a body that would pass into or through the other
    /// within the step. It can act only when the shapes' cores come within 0.005 of each other during the step. A
    /// body resting on a static box (touching, an axis-aligned contact normal, no velocity along it, and the cores
    /// at least <see cref="RestingGap"/> apart, as a resting contact keeps them at 0.015) keeps that gap through the
    /// step, so the test cannot act: such a static body is left out of it for this step, and every contact it has must
    /// be such a resting one. Every other contact (a landing, a wall ahead, a body near the edge of what it stands on)
    /// is tested as before, so the results are the same.
    /// </summary>
    private void SkipRestingContinuousCollision()
    {
        if (!LeaveOutResting) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].Body;
            if (b is null || !b.Enabled || b.BodyType != Aether.Dynamics.BodyType.Dynamic) continue;
            for (var edge = b.ContactList; edge is not null; edge = edge.Next)
            {
                var other = edge.Other;
                if (other.BodyType != Aether.Dynamics.BodyType.Static || other.IgnoreCCD) continue;
                if (AllResting(other)) { other.IgnoreCCD = true; restingOn.Add(other); }
            }
        }
    }

    private void RestoreContinuousCollision()
    {
        for (int i = 0; i < restingOn.Count; i++) restingOn[i].IgnoreCCD = false;
        restingOn.Clear();
    }

    /// <summary>Whether resting contacts are left out of the continuous test (always, but in a test that compares).</summary>
    internal bool LeaveOutResting { get; set; } = true;

    /// <summary>The least distance between the cores of two boxes resting on each other for the test to be left out.</summary>
    public const float RestingGap = 0.01f;

    private static bool AllResting(Aether.Dynamics.Body still)
    {
        bool any = false;
        for (var edge = still.ContactList; edge is not null; edge = edge.Next)
        {
            var c = edge.Contact;
            var mover = edge.Other;
            if (mover.BodyType == Aether.Dynamics.BodyType.Static) continue;
            if (!c.Enabled || !c.IsTouching) return false;
            if (c.FixtureA.Tag is not BoxCollider2D a || c.FixtureB.Tag is not BoxCollider2D b) return false;
            if (mover.AngularVelocity != 0 || mover.Rotation != 0 || still.Rotation != 0) return false;
            c.GetWorldManifold(out var normal, out _);
            var v = mover.LinearVelocity;
            if (normal.X * v.X + normal.Y * v.Y != 0) return false;
            var (ca, ea, _) = a.WorldShape();
            var (cb, eb, _) = b.WorldShape();
            float gap;
            if (normal.X == 0 && MathF.Abs(normal.Y) == 1) gap = MathF.Abs(ca.Y - cb.Y) - (ea.Y + eb.Y);
            else if (normal.Y == 0 && MathF.Abs(normal.X) == 1) gap = MathF.Abs(ca.X - cb.X) - (ea.X + eb.X);
            else return false;
            if (gap < RestingGap) return false;
            any = true;
        }
        return any;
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
