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
    private readonly ContinuousCollisionGate gate = new();
    private double accumulator;

    internal PhysicsWorld(World owner)
    {
        this.owner = owner;
        // The library's tree with the gate told when the library has asked for new pairs: at the end of its discrete
        // solve, right before its continuous pass, and after each impact that pass resolves.
        Native = new Aether.Dynamics.World(new GatedBroadPhase(() => gate.Decide(bodies))) { Gravity = new AVec(0, -9.81f) };
    }

    internal Aether.Dynamics.World Native { get; }

    public Vector2 gravity
    {
        get => new(Native.Gravity.X, Native.Gravity.Y);
        set => Native.Gravity = new AVec(value.X, value.Y);
    }

    public int BodyCount => Native.BodyList.Count;

    internal void Add(Rigidbody2D rb) { bodies.Add(rb); joined = true; }
    internal void Remove(Rigidbody2D rb)
    {
        bodies.Remove(rb);
        rb.ReleaseBody();
    }

    internal void Add(Collider2D c) { colliders.Add(c); joined = true; }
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

    // A body or collider has joined since the last step or frame that made the new ones' bodies.
    private bool joined;

    internal void Step(float scaledDelta)
    {
        if (scaledDelta <= 0)
        {
            // A frame in which no time passes (a window's first, a paused one) steps nothing, but makes the bodies
            // and shapes of what joined, in the order and state the first step would: a copy built then and shelved
            // at the frame's end would otherwise get its body only when it is taken again, in the middle of a round.
            if (joined) MakeNew();
            return;
        }
        joined = false;
        accumulator += scaledDelta;
        int steps = 0;
        while (accumulator + 1e-7 >= FixedStep && steps < 5)
        {
            accumulator -= FixedStep;
            steps++;
            SyncIn();
            gate.Stepping = LeaveOutNoImpact;
            Native.Step(FixedStep);
            gate.Stepping = false;
            gate.Restore();
            SyncOut();
            DetectTriggers();
            Dispatch();
        }
        if (steps == 5) accumulator = 0;
    }

    private void MakeNew()
    {
        joined = false;
        for (int i = 0; i < bodies.Count; i++) bodies[i].MakeBody();
        for (int i = 0; i < colliders.Count; i++) colliders[i].MakeShape();
    }

    private void SyncIn()
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].SyncIn();
        for (int i = 0; i < colliders.Count; i++) colliders[i].SyncIn();
    }

    /// <summary>
    /// Whether the continuous collision leaves out the static bodies where its test finds no impact (always, but in
    /// a test that compares the two). See <see cref="ContinuousCollisionGate"/>.
    /// </summary>
    internal bool LeaveOutNoImpact { get; set; } = true;

    /// <summary>The gate's counts: tests it ran, and those it left to the library.</summary>
    internal ContinuousCollisionGate Gate => gate;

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
