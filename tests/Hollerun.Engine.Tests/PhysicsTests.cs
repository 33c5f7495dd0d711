using System.Numerics;

namespace Hollerun.Engine.Tests;

public class PhysicsTests
{
    private sealed class Hits : Component
    {
        public readonly List<string> Names = new();
        protected internal override void OnTriggerEnter2D(Collider2D other) => Names.Add(other.gameObject.name);
    }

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
        Assert.Equal(0f, rb.velocity.Y);
        Assert.Equal(1f, body.transform.position.Y, 1);
    }

    [Fact]
    public void Triggers_report_contacts_with_dynamic_bodies_only()
    {
        var t = new TestWorld();
        var coin = Box(t, "coin", new Vector2(0, 0), dynamic: false, trigger: true);
        Box(t, "wall", new Vector2(-0.6f, 0), dynamic: false, trigger: false);
        var runner = Box(t, "runner", new Vector2(3, 0), dynamic: true, trigger: false);
        runner.GetComponent<Rigidbody2D>()!.gravityScale = 0;
        t.Step(2);
        Assert.Empty(coin.GetComponent<Hits>()!.Names); // a static wall overlapping it is no contact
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
        Assert.Equal(1, hits.Count);
        body.transform.position = new Vector3(0.3f, 0.1f, 0); // still inside
        t.Step(3);
        Assert.Equal(1, hits.Count);
        body.transform.position = new Vector3(2f, 0, 0); // out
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
        b.AddComponent<Rigidbody2D>(r => r.gravityScale = 0);
        b.AddComponent<CircleCollider2D>(c => { c.radius = 1; c.isTrigger = true; });
        t.Step(5);
        Assert.Equal(0, hits.Count);
    }
}
