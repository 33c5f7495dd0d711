using System.Runtime.CompilerServices;
using Hollerun.Desktop.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Hollerun.Tests.Desktop;

/// <summary>
/// The kept frame: when it is drawn whole, which rectangles are drawn again, and that drawing the new list inside
/// them over the old frame gives exactly the new frame.
/// </summary>
public sealed class RetainedFrameTests
{
    private static readonly RetainedFrame.Frame Screen = new(1280, 720, XVector2.One, XColor.Black);

    private static DrawItem Quad(float x, float y, int w, int h, XColor? color = null, XTexture? texture = null) => new()
    {
        Texture = texture, Source = new Rectangle(0, 0, w, h), Position = new XVector2(x, y), Scale = XVector2.One,
        Color = color ?? XColor.White, State = DrawState.Point,
    };

    /// <summary>A menu under a dialog: the background, a full-screen dim, a large panel, a meter, a label's glyphs.</summary>
    private static List<DrawItem> Dialog(float meter = 0.5f, string label = "Quiet")
    {
        var items = new List<DrawItem>
        {
            Quad(0, 0, 1280, 720) with { State = DrawState.Copy },
            Quad(150, 360, 220, 220),
            Quad(0, 0, 1280, 720, new XColor(0, 0, 0, 180)),
            Quad(260, 40, 760, 640),
            Quad(340, 300, (int)(600 * meter), 30, XColor.Orange),
        };
        for (int i = 0; i < label.Length; i++) items.Add(Quad(560 + 12 * i, 340, 10, 14, XColor.DarkBlue));
        items.Add(Quad(520, 560, 240, 90));
        return items;
    }

    private static RetainedFrame.Mode Plan(RetainedFrame frame, List<DrawItem> items, RetainedFrame.Frame? at = null) =>
        frame.Plan(items.ToArray(), ReadOnlySpan<VertexPositionColor>.Empty, at ?? Screen);

    [Fact]
    public void An_unchanged_frame_is_drawn_whole_once_and_then_never_again()
    {
        var frame = new RetainedFrame();
        var modes = Enumerable.Range(0, 10).Select(_ => Plan(frame, Dialog())).ToList();
        Assert.Equal(RetainedFrame.Mode.Direct, modes[0]);
        Assert.Equal(RetainedFrame.Mode.Whole, modes[RetainedFrame.CalmFrames]);
        Assert.All(modes.Skip(RetainedFrame.CalmFrames + 1), m => Assert.Equal(RetainedFrame.Mode.Changed, m));
        Assert.Equal(1, frame.WholeRenders);
        Assert.Equal(0, frame.RectRenders);
        Assert.True(frame.Dirty.IsEmpty);
    }

    [Fact]
    public void A_moving_meter_is_drawn_again_where_it_was_and_is_and_nowhere_else()
    {
        var frame = new RetainedFrame();
        for (int i = 0; i < 4; i++) Plan(frame, Dialog());
        Assert.Equal(RetainedFrame.Mode.Changed, Plan(frame, Dialog(meter: 0.8f)));
        var rect = Assert.Single(frame.Dirty.ToArray());
        // The meter grew from 300 to 480 pixels: the rectangle holds both, a margin around them, and not the panel.
        Assert.True(rect.Contains(new Rectangle(340, 300, 480, 30)), rect.ToString());
        Assert.InRange(rect.Width * rect.Height, 480 * 30, 490 * 40);
        Assert.Equal(1, frame.RectRenders);
        // The next frame is the same again: nothing is drawn.
        Assert.Equal(RetainedFrame.Mode.Changed, Plan(frame, Dialog(meter: 0.8f)));
        Assert.True(frame.Dirty.IsEmpty);
        Assert.Equal(1, frame.RectRenders);
        Assert.Equal(1, frame.WholeRenders);
    }

    [Fact]
    public void A_longer_label_redraws_its_new_glyphs_not_everything_after_them()
    {
        var frame = new RetainedFrame();
        for (int i = 0; i < 4; i++) Plan(frame, Dialog(label: "Quiet"));
        Assert.Equal(RetainedFrame.Mode.Changed, Plan(frame, Dialog(label: "Quiet!!")));
        var rect = Assert.Single(frame.Dirty.ToArray());
        Assert.True(rect.Contains(new Rectangle(560 + 12 * 5, 340, 22, 14)));
        // The button drawn after the label is the same item, later in the list: it is not drawn again.
        Assert.False(rect.Intersects(new Rectangle(520, 560, 240, 90)), rect.ToString());
    }

    public static TheoryData<string> Changes => new() { "texture", "source", "position", "scale", "colour", "effects", "state", "version", "ribbon" };

    /// <summary>Every field of an item that changes its pixels makes it drawn again.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_property_of_an_item_that_shows_makes_it_change(string change)
    {
        var textures = new[] { Texture(), Texture() };
        var vertices = new VertexPositionColor[]
        {
            new(new XVector3(600, 100, 0), XColor.Red), new(new XVector3(600, 110, 0), XColor.Red),
            new(new XVector3(640, 100, 0), XColor.Red), new(new XVector3(640, 110, 0), XColor.Red),
        };
        List<DrawItem> List(bool changed)
        {
            var items = Dialog();
            var item = Quad(700, 200, 40, 40, texture: textures[0]);
            item = (changed ? change : "") switch
            {
                "texture" => item with { Texture = textures[1] },
                "source" => item with { Source = new Rectangle(40, 0, 40, 40) },
                "position" => item with { Position = new XVector2(701, 200) },
                "scale" => item with { Scale = new XVector2(1.1f, 1f) },
                "colour" => item with { Color = XColor.Gray },
                "effects" => item with { Effects = SpriteEffects.FlipHorizontally },
                "state" => item with { State = DrawState.Filtered },
                // The same texture drawn over with another label of its size (the next score).
                "version" => item with { Version = 1 },
                _ => item,
            };
            items.Add(item);
            items.Add(new DrawItem { First = 0, Count = 4 });
            return items;
        }
        var frame = new RetainedFrame();
        for (int i = 0; i < 4; i++) frame.Plan(List(false).ToArray(), vertices, Screen);
        Assert.True(frame.Dirty.IsEmpty);
        if (change == "ribbon") vertices[3].Position.Y = 112;
        Assert.Equal(RetainedFrame.Mode.Changed, frame.Plan(List(true).ToArray(), vertices, Screen));
        var expected = change == "ribbon" ? new Rectangle(600, 100, 40, 12) : new Rectangle(700, 200, 40, 40);
        Assert.Contains(frame.Dirty.ToArray(), r => r.Contains(expected));
    }

    [Fact]
    public void A_frame_that_changes_much_goes_straight_to_the_screen_and_the_layer_is_made_again_once_calm()
    {
        var frame = new RetainedFrame();
        for (int i = 0; i < 4; i++) Plan(frame, Dialog());
        Assert.True(frame.Holding);
        // A dialog opening: its panel is drawn at another place and size.
        var opening = Dialog();
        opening[3] = Quad(300, 80, 680, 560);
        Assert.Equal(RetainedFrame.Mode.Direct, Plan(frame, opening));
        Assert.False(frame.Holding);
        Assert.Equal(RetainedFrame.Mode.Direct, Plan(frame, Dialog()));
        Assert.Equal(RetainedFrame.Mode.Direct, Plan(frame, Dialog()));
        Assert.Equal(RetainedFrame.Mode.Whole, Plan(frame, Dialog()));
        Assert.Equal(2, frame.WholeRenders);
    }

    [Fact]
    public void Another_size_or_clear_colour_draws_the_layer_whole_again()
    {
        var frame = new RetainedFrame();
        for (int i = 0; i < 4; i++) Plan(frame, Dialog());
        var larger = new RetainedFrame.Frame(1920, 1080, new XVector2(1.5f, 1.5f), XColor.Black);
        Assert.Equal(RetainedFrame.Mode.Direct, Plan(frame, Dialog(), larger));
        Assert.Equal(RetainedFrame.Mode.Direct, Plan(frame, Dialog(), larger));
        Assert.Equal(RetainedFrame.Mode.Whole, Plan(frame, Dialog(), larger));
        Assert.Equal(RetainedFrame.Mode.Changed, Plan(frame, Dialog(), larger));
        // A layer that was lost is drawn whole again, not in rectangles.
        frame.Forget();
        Assert.Equal(RetainedFrame.Mode.Whole, Plan(frame, Dialog(), larger));
        Assert.Equal(RetainedFrame.Mode.Direct, Plan(frame, Dialog(), larger with { Clear = XColor.Navy }));
        Assert.Equal(3, frame.WholeRenders);
    }

    [Fact]
    public void A_round_its_background_copied_and_small_pictures_moving_is_drawn_straight_to_the_screen()
    {
        var frame = new RetainedFrame();
        for (int f = 0; f < 120; f++)
        {
            var items = new List<DrawItem> { Quad(0, 0, 1280, 720) with { State = DrawState.Copy } };
            for (int k = 0; k < 12; k++) items.Add(Quad(1200 - (f * 6 + k * 110) % 1300, 400 + k % 3 * 60, 40, 40));
            items.Add(Quad(20, 20, 300, 60));
            Assert.Equal(RetainedFrame.Mode.Direct, Plan(frame, items));
        }
        Assert.Equal(0, frame.WholeRenders);
        Assert.Equal(120, frame.DirectInARow);
    }

    /// <summary>
    /// Random edits of a layered list (moves, colours, items inserted, removed and swapped): whenever the frame is kept,
    /// the old frame with its changed rectangles drawn again from the new list is the new frame, pixel for pixel. A
    /// pixel is the ordered fold of every item that covers it, so order matters as blending does.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Drawing_the_changed_rectangles_over_the_old_frame_gives_the_new_frame(int seed)
    {
        const int W = 160, H = 90;
        var at = new RetainedFrame.Frame(W, H, XVector2.One, XColor.Black);
        var random = new Random(seed);
        DrawItem RandomItem() => Quad(random.Next(-10, W), random.Next(-10, H), random.Next(1, 30), random.Next(1, 30),
            new XColor((uint)random.Next()));
        var items = new List<DrawItem> { Quad(0, 0, W, H), Quad(10, 5, 140, 80), Quad(20, 10, 120, 70), Quad(0, 0, W, H) };
        for (int i = 0; i < 30; i++) items.Add(RandomItem());
        var frame = new RetainedFrame();
        var shown = Draw(items, W, H);
        int kept = 0;
        for (int step = 0; step < 400; step++)
        {
            var next = new List<DrawItem>(items);
            for (int e = random.Next(0, 3); e > 0; e--)
            {
                int i = random.Next(4, next.Count);
                switch (random.Next(5))
                {
                    case 0: next[i] = next[i] with { Position = next[i].Position + new XVector2(random.Next(-3, 4), random.Next(-3, 4)) }; break;
                    case 1: next[i] = next[i] with { Color = new XColor((uint)random.Next()) }; break;
                    case 2: next.Insert(i, RandomItem()); break;
                    case 3: if (next.Count > 10) next.RemoveAt(i); break;
                    default: if (i + 1 < next.Count) (next[i], next[i + 1]) = (next[i + 1], next[i]); break;
                }
            }
            var mode = Plan(frame, next, at);
            var expected = Draw(next, W, H);
            if (mode == RetainedFrame.Mode.Changed)
            {
                kept++;
                foreach (var r in frame.Dirty)
                    for (int y = r.Top; y < r.Bottom; y++)
                        for (int x = r.Left; x < r.Right; x++) shown[y * W + x] = expected[y * W + x];
                Assert.Equal(expected, shown);
            }
            shown = expected;
            items = next;
        }
        Assert.InRange(kept, 200, 400);
    }

    private static ulong[] Draw(List<DrawItem> items, int w, int h)
    {
        var pixels = new ulong[w * h];
        foreach (var item in items)
        {
            ulong key = (ulong)HashCode.Combine(item.Source, item.Position, item.Color.PackedValue) | 1;
            int x0 = Math.Max(0, (int)item.Position.X), y0 = Math.Max(0, (int)item.Position.Y);
            int x1 = Math.Min(w, (int)item.Position.X + item.Source.Width), y1 = Math.Min(h, (int)item.Position.Y + item.Source.Height);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) pixels[y * w + x] = pixels[y * w + x] * 1_000_003 + key;
        }
        return pixels;
    }

    /// <summary>
    /// A texture that only has its identity (no graphics device in these tests); its finalizer would look for a
    /// device, so it is not run.
    /// </summary>
    private static XTexture Texture()
    {
        var t = (XTexture)RuntimeHelpers.GetUninitializedObject(typeof(XTexture));
        GC.SuppressFinalize(t);
        return t;
    }
}
