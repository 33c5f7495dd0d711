using System.Numerics;

namespace Hollerun.Engine.Tests;

public class PhysicsTests
{
    private sealed class Hits : Component
    {
        public readonly List<string> Names = new();
        protected internal override void OnTriggerEnter2D(Collider2D other) => Names.Add(other.gameObject.name);
    }

    /// <summary>
    /// A box of side 1 centred at the given point, with Hits to record its contacts. Without a
    /// Rigidbody2D it is static.
    /// </summary>
    private static GameObject Box(TestWorld t, string name, Vector2 at, bool dynamic, bool trigger)
    {
        var go = t.Object(name);
        go.transform.position = new Vector3(at, 0);
        if (dynamic) go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>(c => { c.size = Vector2.One; c.isTrigger = trigger; });
        go.AddComponent<Hits>();
        return go;
    }

    [Fact]
    public void A_body_resting_on_a_static_box_has_a_vertical_velocity_of_exactly_zero()
    {
        var t = new TestWorld();
        var floor = t.Object("floor");
        floor.AddComponent<BoxCollider2D>(c => c.size = new Vector2(10, 1));
        var body = t.Object("body");
        body.transform.position = new Vector3(0, 2, 0);
        var rb = body.AddComponent<Rigidbody2D>();
        body.AddComponent<BoxCollider2D>();
        t.Step(120);
        // Compared without tolerance: a tiny leftover speed from the contact would fail, and game
        // code may test for zero to see whether a body stands.
        Assert.Equal(0f, rb.velocity.Y);
        // The top of the floor is at 0.5 and the body reaches 0.5 below its centre, so it rests at
        // 1, checked to one decimal.
        Assert.Equal(1f, body.transform.position.Y, 1);
    }

    [Fact]
    public void Triggers_report_contacts_with_dynamic_bodies_only()
    {
        var t = new TestWorld();
        var coin = Box(t, "coin", new Vector2(0, 0), dynamic: false, trigger: true);
        Box(t, "wall", new Vector2(-0.6f, 0), dynamic: false, trigger: false);
        var runner = Box(t, "runner", new Vector2(3, 0), dynamic: true, trigger: false);
        // Without this the runner would fall away from the row during the steps and miss the coin.
        runner.GetComponent<Rigidbody2D>()!.gravityScale = 0;
        t.Step(2);
        Assert.Empty(coin.GetComponent<Hits>()!.Names); // a static wall overlapping it is no contact
        // The runner now spans 0.2 to 1.2 and overlaps the coin, which ends at 0.5, but not the
        // wall, which ends at -0.1. Both sides of the contact are told, once each over two steps.
        runner.transform.position = new Vector3(0.7f, 0, 0);
        t.Step(2);
        Assert.Equal(new[] { "runner" }, coin.GetComponent<Hits>()!.Names);
        Assert.Equal(new[] { "coin" }, runner.GetComponent<Hits>()!.Names);
    }

    [Fact]
    public void Physics_stands_still_at_time_scale_zero()
    {
        var t = new TestWorld();
        var body = t.Object("body");
        var rb = body.AddComponent<Rigidbody2D>();
        body.AddComponent<BoxCollider2D>();
        // Lets the body gain speed first, so that standing still afterwards is due to the time
        // scale and not to a body that had not begun to move.
        t.Step(10);
        var y = body.transform.position.Y;
        Time.timeScale = 0;
        t.Step(30);
        Assert.Equal(y, body.transform.position.Y);
        Time.timeScale = 1;
        t.Step(1);
        Assert.True(body.transform.position.Y < y);
        Assert.True(rb.velocity.Y < 0);
    }
}

public class TriggerTests
{
    private sealed class Hits : Component
    {
        public int Count;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Count++;
    }

    [Theory]
    [InlineData(true, false)]  // a circle trigger and a box
    [InlineData(false, false)] // two boxes
    [InlineData(true, true)]   // a circle trigger and a circle body
    public void A_contact_is_reported_when_an_overlap_begins_and_again_only_after_leaving(bool circleTrigger, bool circleBody)
    {
        var t = new TestWorld();
        var trigger = t.Object("trigger");
        // Either shape reaches 0.3 from the centre along x and either body 0.5, so they touch
        // below a distance of 0.8 and the same positions serve all three cases.
        if (circleTrigger) trigger.AddComponent<CircleCollider2D>(c => { c.radius = 0.3f; c.isTrigger = true; });
        else trigger.AddComponent<BoxCollider2D>(c => { c.size = new Vector2(0.6f, 0.6f); c.isTrigger = true; });
        var hits = trigger.AddComponent<Hits>();
        var body = t.Object("body");
        body.transform.position = new Vector3(5, 0, 0);
        body.AddComponent<Rigidbody2D>(r => r.gravityScale = 0);
        if (circleBody) body.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        else body.AddComponent<BoxCollider2D>();
        t.Step(2);
        Assert.Equal(0, hits.Count);
        body.transform.position = new Vector3(0.6f, 0, 0); // overlapping by 0.2
        t.Step(3);
        // Three steps of overlap give one report, so the callback marks the beginning of a contact
        // and not its duration.
        Assert.Equal(1, hits.Count);
        body.transform.position = new Vector3(0.3f, 0.1f, 0); // still inside
        t.Step(3);
        Assert.Equal(1, hits.Count);
        body.transform.position = new Vector3(2f, 0, 0); // out
        // The steps outside are needed for the physics to see the contact end; moved straight back
        // in, the body would still count as inside.
        t.Step(2);
        body.transform.position = new Vector3(0f, 0, 0); // in again
        t.Step(2);
        Assert.Equal(2, hits.Count);
    }

    [Fact]
    public void Two_triggers_never_report_each_other()
    {
        var t = new TestWorld();
        var a = t.Object("a");
        a.AddComponent<CircleCollider2D>(c => { c.radius = 1; c.isTrigger = true; });
        var hits = a.AddComponent<Hits>();
        var b = t.Object("b");
        // One of them has a body and both lie on the same spot, so the missing report comes from
        // both being triggers and not from a lack of motion or overlap.
        b.AddComponent<Rigidbody2D>(r => r.gravityScale = 0);
        b.AddComponent<CircleCollider2D>(c => { c.radius = 1; c.isTrigger = true; });
        t.Step(5);
        Assert.Equal(0, hits.Count);
    }
}

/// <summary>
/// The physics library's continuous collision leaves out the static bodies where its test finds no impact (resting
/// contacts, walls pressed against, edges run off, platforms passed by), with the same results and nothing allocated.
/// </summary>
public class RestingContactTests
{
    /// <summary>A long floor, a step up with a wall, a gap; a box driven the way the runner is (its horizontal speed set every frame).</summary>
    private static (TestWorld t, Rigidbody2D body) Course(bool leaveOut)
    {
        var t = new TestWorld();
        t.World.Physics.LeaveOutNoImpact = leaveOut;
        Floor(t, new Vector2(0, 0), 20);
        Floor(t, new Vector2(12.4f, 1.2f), 3);
        Floor(t, new Vector2(20, 2), 6);
        var go = t.Object("Box");
        go.transform.position = new Vector3(-8, 1.2f, 0);
        var rb = go.AddComponent<Rigidbody2D>(r => r.gravityScale = 2);
        go.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.56f, 1.2f));
        return (t, rb);
    }

    private static void Floor(TestWorld t, Vector2 at, float width, float height = 0.6f)
    {
        var f = t.Object("Floor");
        f.transform.position = new Vector3(at, 0);
        f.AddComponent<BoxCollider2D>(c => c.size = new Vector2(width, height));
    }

    /// <summary>A box on a floor, and the statics of the case around it, driven at <paramref name="speed"/>.</summary>
    private static (TestWorld t, Rigidbody2D body) Case(string course, out float speed, bool leaveOut = true)
    {
        var t = new TestWorld();
        t.World.Physics.LeaveOutNoImpact = leaveOut;
        Floor(t, new Vector2(0, 0), 20);
        speed = 5;
        switch (course)
        {
            case "wall": // a wall ahead, run into and pressed against
                Floor(t, new Vector2(6, 1.5f), 1, 3);
                break;
            case "edge": // the floor's end run off, and a long fall past a platform below and ahead
                Floor(t, new Vector2(11.2f, -1.4f), 3);
                speed = 8;
                break;
            case "seam": // a second floor touching the first at the same height, run across
                Floor(t, new Vector2(20, 0), 20);
                speed = 6;
                break;
            case "above": // a platform over the runner's head, run under
                Floor(t, new Vector2(0, 1.95f), 4);
                break;
        }
        var go = t.Object("Box");
        go.transform.position = new Vector3(-8, 0.92f, 0);
        var rb = go.AddComponent<Rigidbody2D>(r => r.gravityScale = 2);
        go.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.56f, 1.2f));
        return (t, rb);
    }

    [Theory]
    [InlineData("wall", 1)]
    [InlineData("edge", 0)]
    [InlineData("seam", 0)]
    [InlineData("above", 0)]
    public void Steps_whose_continuous_tests_find_no_impact_allocate_nothing_and_move_the_same(string course, int impacts)
    {
        // The same course with every test left to the library, stepped alongside: the box moves the same to the bit.
        var (full, fullBody) = Case(course, out _, leaveOut: false);
        var (t, rb) = Case(course, out float speed);
        var gate = t.World.Physics.Gate;
        var start = rb.position;
        long allocated = 0, tested = 0, kept = 0;
        // Twice over the course: the first time the library makes its contacts (kept for reuse) and the gate its
        // shape copies; the second time is measured.
        for (int pass = 0; pass < 2; pass++)
        {
            Runtime.Install(full.World);
            fullBody.position = start;
            fullBody.velocity = Vector2.Zero;
            Runtime.Install(t.World);
            rb.position = start;
            rb.velocity = Vector2.Zero;
            for (int i = 0; i < 240; i++)
            {
                Runtime.Install(full.World);
                fullBody.velocity = new Vector2(speed, fullBody.velocity.Y);
                full.Step();
                Runtime.Install(t.World);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long testedBefore = gate.Tested, keptBefore = gate.LeftToLibrary;
                rb.velocity = new Vector2(speed, rb.velocity.Y);
                t.Step();
                long after = GC.GetAllocatedBytesForCurrentThread();
                Assert.Equal(fullBody.position, rb.position);
                Assert.Equal(fullBody.velocity, rb.velocity);
                if (pass == 0) continue;
                tested += gate.Tested - testedBefore;
                // A step with an impact the library resolves itself is counted apart.
                if (gate.LeftToLibrary != keptBefore) kept += gate.LeftToLibrary - keptBefore;
                else allocated += after - before;
            }
        }
        Assert.Equal(0, allocated);
        Assert.Equal(impacts, kept);
        // The library would have tested these contacts: the gate did, and left out all but the impacts.
        Assert.True(tested >= 100, "tests " + tested);
        var p = rb.position;
        switch (course)
        {
            case "wall": Assert.InRange(p.X, 5.2f, 5.25f); break; // against the wall's face at 5.5
            case "edge": Assert.True(p.Y < -20, "y " + p.Y); break;
            case "seam": Assert.True(p.X > 12 && MathF.Abs(p.Y - 0.92f) < 0.01f, "at " + p); break;
            case "above": Assert.True(p.X > 10 && p.Y < 1, "at " + p); break;
        }
    }

    [Fact]
    public void A_landing_leaves_the_library_only_the_impact_it_resolves()
    {
        var t = new TestWorld();
        Floor(t, new Vector2(0, 0), 400);
        var go = t.Object("Box");
        go.transform.position = new Vector3(-190, 0.92f, 0);
        var rb = go.AddComponent<Rigidbody2D>(r => r.gravityScale = 2);
        go.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.56f, 1.2f));
        var gate = t.World.Physics.Gate;
        int landings = 0;
        long allocated = 0, kept = 0;
        bool up = false;
        for (int i = 0; i < 1200; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long keptBefore = gate.LeftToLibrary;
            // Leap every 40 frames once standing, as the runner does from one platform to the next.
            if (i % 40 == 0 && rb.velocity.Y == 0) rb.velocity = new Vector2(6, 12);
            else rb.velocity = new Vector2(6, rb.velocity.Y);
            t.Step();
            bool nowUp = rb.velocity.Y != 0;
            if (i >= 120)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                kept += gate.LeftToLibrary - keptBefore;
                if (up && !nowUp) landings++;
            }
            up = nowUp;
        }
        Assert.True(landings >= 10, "landings " + landings);
        // Each landing: the one test that finds the impact (two shape copies) and the library's pair of bodies;
        // the tests after it, and every step in the air or running, find none and allocate nothing.
        Assert.True(kept <= landings, "tests left to the library " + kept + " for " + landings + " landings");
        Assert.True(allocated <= landings * 152, allocated + " bytes for " + landings + " landings");
    }

    /// <summary>Runs, stops, runs into the wall of the step, leaps onto it and beyond, lands, runs off the end.</summary>
    private static float Drive(int frame, Rigidbody2D rb)
    {
        var v = rb.velocity;
        if (frame < 60) return 5;
        if (frame < 90) return 0;
        if (frame == 200 && v.Y == 0) { rb.velocity = new Vector2(6, 12); return 6; }
        if (frame == 330 && v.Y == 0) { rb.velocity = new Vector2(6, 9); return 6; }
        return v.Y == 0 ? 5 : 6;
    }

    [Fact]
    public void A_course_driven_the_same_way_moves_the_same_to_the_bit_with_the_tests_that_find_no_impact_left_out()
    {
        var (a, ra) = Course(leaveOut: true);
        var (b, rb) = Course(leaveOut: false);
        int landings = 0;
        bool wasUp = false;
        for (int i = 0; i < 600; i++)
        {
            Runtime.Install(a.World);
            ra.velocity = new Vector2(Drive(i, ra), ra.velocity.Y);
            a.Step();
            Runtime.Install(b.World);
            rb.velocity = new Vector2(Drive(i, rb), rb.velocity.Y);
            b.Step();
            Assert.Equal(rb.position, ra.position);
            Assert.Equal(rb.velocity, ra.velocity);
            bool up = ra.velocity.Y != 0;
            if (wasUp && !up) landings++;
            wasUp = up;
        }
        // It landed on the step and the high floor, and fell off the end at last.
        Assert.True(landings >= 2, "landings " + landings);
        Assert.True(ra.position.Y < -2);
    }

    [Fact]
    public void A_box_running_along_a_floor_allocates_nothing_in_the_physics_steps()
    {
        var t = new TestWorld();
        var f = t.Object("Floor");
        f.AddComponent<BoxCollider2D>(c => c.size = new Vector2(400, 0.6f));
        var go = t.Object("Box");
        go.transform.position = new Vector3(-190, 0.92f, 0);
        var rb = go.AddComponent<Rigidbody2D>(r => r.gravityScale = 2);
        go.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.56f, 1.2f));
        for (int i = 0; i < 120; i++) { rb.velocity = new Vector2(5, rb.velocity.Y); t.Step(); }
        Assert.Equal(0f, rb.velocity.Y);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) { rb.velocity = new Vector2(5, rb.velocity.Y); t.Step(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0f, rb.velocity.Y);
        Assert.True(rb.position.X > -190 + 50);
        Assert.Equal(0, allocated);
    }
}
