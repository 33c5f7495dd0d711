/*
 * Exercises a template's life cycle of copies: Instantiate or Take brings one into the scene, Give
 * hands it back, and the end of that frame moves it to the shelf, from which a later Take draws
 * before building anew. Each test makes its own TestWorld and registers the same two-object piece
 * through one helper. Because Give only finishes at a frame's end, tests step the world between
 * handing a copy back and checking Shelved. They cover scene membership, frame order, physics
 * bodies, scene loads and the shelf's limit.
 */
using System.Numerics;

namespace Hollerun.Engine.Tests;

/// <summary>A template's shelf: copies handed back leave the scene and come back instead of new builds.</summary>
public class ShelfTests
{
    private sealed class Ticks : Component
    {
        /// <summary>
        /// Running totals that are never reset, so a copy built once and taken once from the shelf
        /// shows Enabled 2, not 1.
        /// </summary>
        public int Enabled, Disabled;
        protected internal override void OnEnable() => Enabled++;
        protected internal override void OnDisable() => Disabled++;
    }

    /// <summary>
    /// Builds a root with a picture, a one-unit box and a counter, plus a child with its own
    /// counter. The child makes each copy two objects, so the tests also see whether a whole
    /// hierarchy is shelved and returned.
    /// </summary>
    private static Prefab Piece(TestWorld t)
    {
        t.World.RegisterTemplate("Prefabs/piece", () =>
        {
            var go = new GameObject("Piece", t.World);
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<BoxCollider2D>(c => c.size = Vector2.One);
            go.AddComponent<Ticks>();
            var child = new GameObject("Part", t.World);
            child.transform.SetParent(go.transform, false);
            child.AddComponent<Ticks>();
            return go;
        });
        return t.World.LoadTemplate("Prefabs/piece")!;
    }

    [Fact]
    public void A_copy_handed_back_counts_until_the_frame_ends_then_leaves_the_scene_and_comes_back_when_taken()
    {
        var t = new TestWorld();
        var template = Piece(t);
        var holder = t.Object("Holder");
        var copy = template.Instantiate();
        copy.transform.SetParent(holder.transform, false);
        t.Step();
        // Counted after a step with the copy in the scene, so it is the baseline from which a
        // shelved copy must be missing.
        int objects = t.World.CountObjects();

        template.Give(copy);
        // Switched off at once, still a child until the frame's end (as a destroyed object would be).
        Assert.False(copy.activeSelf);
        Assert.Equal(1, copy.GetComponent<Ticks>()!.Disabled);
        Assert.Same(holder.transform, copy.transform.parent);
        Assert.Equal(0, template.Shelved);
        t.Step();
        Assert.Null(copy.transform.parent);
        Assert.DoesNotContain(copy, t.World.Roots);
        // Two fewer: the root "Piece" and its child "Part" both leave the count, while the holder
        // stays.
        Assert.Equal(objects - 2, t.World.CountObjects());
        Assert.Null(t.World.Find("Piece", includeInactive: true));
        Assert.False(copy.IsDestroyed);
        Assert.Equal(1, template.Shelved);
        // The frame walks over none of it: its components are off the world's list and its picture off the drawing's.
        Assert.DoesNotContain(copy.GetComponent<Ticks>()!, t.World.AllComponents);
        Assert.DoesNotContain(copy.GetComponent<SpriteRenderer>()!, t.World.Render.sprites);

        var again = template.Take();
        Assert.Same(copy, again);
        Assert.True(again.activeInHierarchy);
        Assert.Contains(again, t.World.Roots);
        // Once when built and once when taken, which shows that coming back runs OnEnable again on
        // the same component.
        Assert.Equal(2, again.GetComponent<Ticks>()!.Enabled);
        Assert.Equal(0, template.Shelved);
        // An empty shelf builds.
        Assert.NotSame(copy, template.Take());
    }

    [Fact]
    public void A_copy_taken_back_meets_the_frame_in_the_order_of_a_new_build()
    {
        var t = new TestWorld();
        var template = Piece(t);
        var copy = template.Instantiate();
        // Captured before the copy is shelved, as the list of components that must all be found
        // again at the end of the world's list.
        var ownOrder = copy.GetComponentsInChildren<Component>(includeInactive: true);
        // Made after the copy, so it stands behind it at first; only a copy that rejoins at the
        // end can overtake it.
        var later = t.Object("Later");
        var laterSprite = later.AddComponent<SpriteRenderer>();
        t.Step();
        template.Give(copy);
        t.Step();
        template.Take();

        // Last in the world's components and in the sprites, its own components in the order they were built.
        var all = t.World.AllComponents;
        var tail = all.Skip(all.Count - ownOrder.Count).ToList();
        // Sorting by present position makes this a check that the copy's components, and no
        // others, fill the last places of the list.
        Assert.Equal(ownOrder.OrderBy(c => IndexIn(all, c)), tail);
        Assert.Equal(copy.GetComponent<SpriteRenderer>(), t.World.Render.sprites[^1]);
        Assert.True(IndexIn(all, laterSprite) < IndexIn(all, copy.GetComponent<SpriteRenderer>()!));

        static int IndexIn(IReadOnlyList<Component> list, Component c)
        {
            for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
            return -1;
        }
    }

    [Fact]
    public void A_shelved_collider_takes_no_part_and_collides_where_it_is_put_when_taken()
    {
        var t = new TestWorld();
        var template = Piece(t);
        // Built and handed back in the same frame: it never takes part, and comes back a box like any other.
        template.Give(template.Instantiate());
        t.Step();
        var faller = t.Object("Faller");
        faller.transform.position = new Vector3(20, 3, 0);
        var rb = faller.AddComponent<Rigidbody2D>();
        faller.AddComponent<BoxCollider2D>(c => c.size = Vector2.One);
        t.Step(30);
        Assert.True(rb.position.Y < 3);

        var floor = template.Take();
        floor.transform.position = new Vector3(20, -40, 0);
        t.Step(240);
        // The floor's centre is at -40 and both boxes are one unit high, so the faller rests at
        // -40 + 0.5 + 0.5 = -39, compared to one decimal.
        Assert.Equal(-39f, rb.position.Y, 1);

        // Handed back, it lets go: the body falls on.
        template.Give(floor);
        t.Step(30);
        // Below -40 the body has passed the height of the floor's centre, which it could not do
        // while the box still held it up.
        Assert.True(rb.position.Y < -40);
    }

    [Theory]
    [InlineData(true)]  // a window's first frame, or a paused one
    [InlineData(false)]
    public void A_copy_built_and_shelved_in_a_frame_gets_its_body_then_and_none_when_taken(bool noTimePasses)
    {
        var t = new TestWorld();
        var template = Piece(t);
        int before = t.World.Physics.BodyCount;
        template.Give(template.Instantiate());
        t.World.Step(noTimePasses ? 0 : TestWorld.Dt);
        // Handing the copy back in the frame that built it does not spare it its body: the count
        // rises by one even when the step's time is 0.
        Assert.Equal(before + 1, t.World.Physics.BodyCount);

        t.Step(3);
        var taken = template.Take();
        taken.transform.position = new Vector3(5, 0, 0);
        t.Step(2);
        // Still one more than at the start, so taking the copy and moving it reused the body it
        // had.
        Assert.Equal(before + 1, t.World.Physics.BodyCount);
    }

    [Fact]
    public void Frames_in_which_no_time_passes_make_new_bodies_without_moving_anything()
    {
        // The same fall, once with a frame of no time after each frame (a new box joining in some of them).
        var plain = Fall(withStill: false);
        var still = Fall(withStill: true);
        Assert.Equal(plain.Length, still.Length);
        // Comparing the bits allows no rounding tolerance: even the smallest drift caused by a
        // frame of no time fails the test.
        for (int i = 0; i < plain.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(plain[i]), BitConverter.SingleToInt32Bits(still[i]));

        static float[] Fall(bool withStill)
        {
            var t = new TestWorld();
            var floor = t.Object("Floor");
            floor.transform.position = new Vector3(0, -2, 0);
            floor.AddComponent<BoxCollider2D>(c => c.size = new Vector2(10, 1));
            var faller = t.Object("Faller");
            var rb = faller.AddComponent<Rigidbody2D>();
            faller.AddComponent<BoxCollider2D>(c => c.size = Vector2.One);
            var ys = new float[90];
            for (int i = 0; i < ys.Length; i++)
            {
                t.Step();
                if (withStill)
                {
                    // Frames 0, 10, ... 80 add nine boxes at x = 100, 130, ... 340, far from the
                    // faller at x = 0, so they bring new bodies without touching the fall.
                    if (i % 10 == 0)
                    {
                        var far = t.Object("Far" + i);
                        far.transform.position = new Vector3(100 + i * 3, 0, 0);
                        far.AddComponent<BoxCollider2D>(c => c.size = Vector2.One);
                    }
                    t.World.Step(0);
                }
                // Read after the still frame, so any movement made by it would show in the sample.
                ys[i] = rb.position.Y;
            }
            // Floor centre -2 plus two half heights of 0.5 gives -1. This proves the compared run
            // includes the landing, not just free fall.
            Assert.Equal(-1f, ys[^1], 1);
            return ys;
        }
    }

    [Theory]
    [InlineData("Other", true)]
    [InlineData("Same", false)]
    public void Loading_another_scene_destroys_the_shelved_copies_and_reloading_the_same_keeps_them(string next, bool destroyed)
    {
        var t = new TestWorld();
        var template = Piece(t);
        t.World.RegisterScene("Same", _ => { });
        t.World.RegisterScene("Other", _ => { });
        // Makes "Same" the current scene first, so that the second load is either a reload of it
        // or a change to "Other".
        t.World.LoadSceneNow("Same");
        var copy = template.Instantiate();
        template.Give(copy);
        t.Step();
        t.World.LoadSceneNow(next);
        Assert.Equal(destroyed, copy.IsDestroyed);
        Assert.Equal(destroyed ? 0 : 1, template.Shelved);
    }

    [Fact]
    public void A_shelf_keeps_at_most_its_limit_and_destroys_the_rest()
    {
        var t = new TestWorld();
        var template = Piece(t);
        template.ShelfLimit = 2;
        // ToList builds the three copies once and keeps them in order, so copies[2] is the last
        // one handed back and the one beyond the limit of 2.
        var copies = Enumerable.Range(0, 3).Select(_ => template.Instantiate()).ToList();
        foreach (var c in copies) template.Give(c);
        t.Step();
        Assert.Equal(2, template.Shelved);
        Assert.True(copies[2].IsDestroyed);
    }
}
