using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hollerun.Engine.Physics;

/// <summary>
/// Keeps the physics library's continuous collision from testing a static body whose test cannot find an impact.
/// <para>
/// After its discrete solve, the library tests every contact of a moving body with a static one for a time of impact
/// within the step, and it makes two copies of the shapes for each test (two small arrays). The gate runs the same
/// test first, on the same sweeps with copies of the shapes made once, with the library's own routine, so it gets the
/// same answer: a static body all of whose contacts (with one moving body) find no impact is left out of the
/// library's pass (<see cref="Body.IgnoreCCD"/>), and a contact that finds one is left to the library as before.
/// </para>
/// <para>
/// The library asks the broad phase for new pairs at the end of its discrete solve, right before the continuous pass,
/// and again after each impact it resolves, when the moving body's sweep has changed: the gate decides at each of
/// those moments, for the pass that follows (<see cref="GatedBroadPhase"/>).
/// </para>
/// </summary>
internal sealed class ContinuousCollisionGate
{
    private readonly List<Body> leftOut = new(16);
    private readonly List<Body> decided = new(16);
    private readonly TOIInput input = new() { TMax = 1f };

    /// <summary>Whether a step is under way (the broad phase is asked for pairs at other times too).</summary>
    internal bool Stepping { get; set; }

    /// <summary>Tests run by the gate, and those it left to the library (an impact found, or a case it does not take).</summary>
    internal long Tested { get; private set; }
    internal long LeftToLibrary { get; private set; }

    /// <summary>Decides which static bodies the continuous pass that follows leaves out. Allocates nothing.</summary>
    internal void Decide(List<Rigidbody2D> bodies)
    {
        if (!Stepping) return;
        Restore();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].Body;
            if (b is null || !b.Enabled || b.BodyType != BodyType.Dynamic) continue;
            for (var edge = b.ContactList; edge is not null; edge = edge.Next)
            {
                var other = edge.Other;
                if (other.BodyType != BodyType.Static || other.IgnoreCCD || Seen(other)) continue;
                decided.Add(other);
                if (NoImpact(other)) { other.IgnoreCCD = true; leftOut.Add(other); }
            }
        }
        decided.Clear();
    }

    /// <summary>Gives every static body left out back to the continuous pass (after the step).</summary>
    internal void Restore()
    {
        for (int i = 0; i < leftOut.Count; i++) leftOut[i].IgnoreCCD = false;
        leftOut.Clear();
    }

    private bool Seen(Body still)
    {
        for (int i = 0; i < decided.Count; i++) if (ReferenceEquals(decided[i], still)) return true;
        return false;
    }

    /// <summary>
    /// Whether no contact of <paramref name="still"/> can find an impact in the library's next test. Every one must
    /// be with the same moving body, which is not a bullet (a bullet is tested whatever the static body says) and whose
    /// sweep is not behind the static body's (the library would move it forward first); an impact found, a shape the
    /// gate has no copy of, or anything else keeps the body in the pass.
    /// </summary>
    private bool NoImpact(Body still)
    {
        Body? mover = null;
        for (var edge = still.ContactList; edge is not null; edge = edge.Next)
        {
            var other = edge.Other;
            if (other.BodyType == BodyType.Static) continue;
            if (other.BodyType != BodyType.Dynamic || other.IsBullet) return Keep();
            if (mover is null) mover = other;
            else if (!ReferenceEquals(mover, other)) return Keep();
            var c = edge.Contact;
            if (!c.Enabled) continue; // the library skips it too
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            if (!Proxy(fa, c.ChildIndexA, out input.ProxyA) || !Proxy(fb, c.ChildIndexB, out input.ProxyB)) return Keep();
            ref var sweepA = ref SweepOf(fa.Body);
            ref var sweepB = ref SweepOf(fb.Body);
            ref var moving = ref ReferenceEquals(fa.Body, still) ? ref sweepB : ref sweepA;
            ref var fixedSweep = ref ReferenceEquals(fa.Body, still) ? ref sweepA : ref sweepB;
            if (moving.Alpha0 < fixedSweep.Alpha0) return Keep();
            input.SweepA = sweepA;
            input.SweepB = sweepB;
            // The library moves the static body's sweep up to the moving one's before its test; a static body's
            // centres stay where they are, so only the start of the interval changes, on the copy here.
            if (fixedSweep.Alpha0 < moving.Alpha0)
            {
                if (ReferenceEquals(fa.Body, still)) input.SweepA.Advance(moving.Alpha0);
                else input.SweepB.Advance(moving.Alpha0);
            }
            input.TMax = 1f;
            Tested++;
            var toi = input;
            TimeOfImpact.CalculateTimeOfImpact(out var output, ref toi);
            if (output.State == TOIOutputState.Touching) return Keep();
        }
        return mover is not null;

        bool Keep() { LeftToLibrary++; return false; }
    }

    /// <summary>The shape copy the library would make for its test, made once per collider and shape.</summary>
    private static bool Proxy(Fixture f, int child, out DistanceProxy proxy)
    {
        proxy = default;
        if (child != 0 || f.Tag is not Collider2D c) return false;
        return c.ContinuousProxy(f, out proxy);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(Body body);
}

/// <summary>The library's broad phase, telling the gate each time the library has asked it for new pairs.</summary>
internal sealed class GatedBroadPhase : IBroadPhase
{
    private readonly DynamicTreeBroadPhase tree = new();
    private readonly Action pairsUpdated;

    internal GatedBroadPhase(Action pairsUpdated) => this.pairsUpdated = pairsUpdated;

    public int ProxyCount => tree.ProxyCount;

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        tree.UpdatePairs(callback);
        pairsUpdated();
    }

    public bool TestOverlap(int proxyIdA, int proxyIdB) => tree.TestOverlap(proxyIdA, proxyIdB);
    public int AddProxy(ref AABB aabb) => tree.AddProxy(ref aabb);
    public void RemoveProxy(int proxyId) => tree.RemoveProxy(proxyId);
    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement) => tree.MoveProxy(proxyId, ref aabb, displacement);
    public void SetProxy(int proxyId, ref FixtureProxy proxy) => tree.SetProxy(proxyId, ref proxy);
    public FixtureProxy GetProxy(int proxyId) => tree.GetProxy(proxyId);
    public void TouchProxy(int proxyId) => tree.TouchProxy(proxyId);
    public void GetFatAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);
    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);
    public void ShiftOrigin(AVec newOrigin) => tree.ShiftOrigin(newOrigin);
}
