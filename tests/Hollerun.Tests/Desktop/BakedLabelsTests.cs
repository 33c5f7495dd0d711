using Hollerun.Desktop.Rendering;

namespace Hollerun.Tests.Desktop;

/// <summary>
/// The baked labels' textures, with a stand-in for the graphics card's: which texture a new label is baked into,
/// when one is freed, and that a round's texts set as it goes make nothing new.
/// </summary>
public sealed class BakedLabelsTests
{
    private sealed class FakeTexture(int w, int h)
    {
        public int W { get; } = w;
        public int H { get; } = h;
        public bool Freed;
    }

    private readonly record struct Key(string Text, int Colour);

    private readonly List<FakeTexture> made = new();
    private readonly BakedLabels<Key, FakeTexture> labels;

    public BakedLabelsTests() => labels = new BakedLabels<Key, FakeTexture>(t => t.Freed = true);

    /// <summary>Bakes a label as the text drawer does: into the entry it is given, with a new texture when it has none.</summary>
    private BakedLabels<Key, FakeTexture>.Entry Bake(Key key, int w, int h)
    {
        var e = labels.Take(w, h);
        if (e.Texture is null)
        {
            var t = new FakeTexture(w, h);
            made.Add(t);
            labels.Add(e, t);
        }
        labels.Keep(key, e, w - 4);
        return e;
    }

    /// <summary>One frame that draws <paramref name="shown"/> (baking those that have no texture yet at their size).</summary>
    private void Frame(params ReadOnlySpan<(Key Key, int W, int H)> shown)
    {
        foreach (var (key, w, h) in shown)
            if (labels.Find(key) is null) Bake(key, w, h);
        labels.EndFrame();
    }

    [Fact]
    public void A_score_counting_up_is_baked_into_the_texture_of_the_score_before_it()
    {
        var ten = new Key("10", 1);
        var twenty = new Key("20", 1);
        for (int f = 0; f < 50; f++) Frame((ten, 54, 58));
        // The last frame that shows it.
        int version = labels.Find(ten)!.Version;
        labels.EndFrame();

        // The next frame shows the new score: the old one is not drawn in it any more, and its texture is drawn over.
        Frame((twenty, 54, 58));

        Assert.Null(labels.Find(ten));
        var now = labels.Find(twenty)!;
        Assert.Same(made[0], now.Texture);
        Assert.Single(made);
        Assert.Equal(1, labels.TexturesMade);
        Assert.Equal(1, labels.Count);
        Assert.Equal(54 * 58, labels.Pixels);
        // The frame compared with the last one sees another picture in the same texture.
        Assert.NotEqual(version, now.Version);
        Assert.False(made[0].Freed);
    }

    [Theory]
    [InlineData(54, 58, true)]  // shown together: each its own texture, even of one size
    [InlineData(70, 58, false)] // another size: a texture of its own
    public void A_label_is_not_drawn_over_while_it_is_shown_or_by_one_of_another_size(int w, int h, bool bothShown)
    {
        var score = new Key("10", 1);
        var other = new Key("Home", 2);
        for (int f = 0; f < 5; f++) Frame((score, 54, 58));

        if (bothShown) Frame((score, 54, 58), (other, w, h));
        else Frame((other, w, h));

        Assert.Equal(2, made.Count);
        Assert.NotSame(labels.Find(score)!.Texture, labels.Find(other)!.Texture);
        Assert.All(made, t => Assert.False(t.Freed));
        Assert.Equal(54 * 58 + w * h, labels.Pixels);
    }

    [Fact]
    public void The_one_drawn_longest_ago_of_a_size_is_the_one_drawn_over()
    {
        var a = new Key("Retry", 1);
        var b = new Key("Home!", 1);
        Frame((a, 90, 46), (b, 90, 46));
        for (int f = 0; f < 10; f++) Frame((b, 90, 46));
        var aTexture = made[0];
        labels.Find(b);
        // Seen by Find just now, b counts as drawn in this frame; a was drawn ten frames ago.
        var c = new Key("Share", 1);
        Bake(c, 90, 46);

        Assert.Same(aTexture, labels.Find(c)!.Texture);
        Assert.Null(labels.Find(a));
        Assert.NotNull(labels.Find(b));
        Assert.Equal(2, made.Count);
    }

    [Theory]
    [InlineData(false)] // undrawn for longer than it is kept: freed
    [InlineData(true)]  // past the pixel cap: the longest undrawn go, none drawn in the last frame
    public void Labels_no_longer_drawn_are_freed(bool overCap)
    {
        var gone = new Key("Game Over", 1);
        var shown = new Key("0", 1);
        Frame((gone, 274, 70), (shown, 30, 58));
        if (overCap)
        {
            // A label as large as the cap, drawn in every frame from now on.
            var large = new Key("large", 1);
            Frame((large, 1024, 1024), (shown, 30, 58));
            Assert.True(made[0].Freed);
            Assert.Null(labels.Find(gone));
            Assert.NotNull(labels.Find(large));
        }
        else
        {
            for (int f = 0; f < BakedLabels<Key, FakeTexture>.KeepFrames + 30; f++) Frame((shown, 30, 58));
            Assert.True(made[0].Freed);
            Assert.Null(labels.Find(gone));
            Assert.Equal(1, labels.Count);
            Assert.Equal(30 * 58, labels.Pixels);
        }
        Assert.False(made[1].Freed);
        Assert.NotNull(labels.Find(shown));
    }

    [Fact]
    public void A_round_of_scores_and_labels_that_come_and_go_allocates_nothing_once_warmed_up()
    {
        // The texts a round sets, made before: the score every 50 frames (two widths, as digits are), the meter's words.
        var scores = Enumerable.Range(1, 40).Select(i => new Key((i * 10).ToString(), 1)).ToArray();
        var words = new[] { new Key("Talk: run", 2), new Key("Quiet: stand", 2) };
        void Round(int frames, int first)
        {
            for (int f = 0; f < frames; f++)
            {
                var score = scores[(first + f / 50) % scores.Length];
                int width = score.Text.Length == 2 ? 54 : 70;
                var word = words[f / 120 % 2];
                Frame((score, width, 58), (word, 77, 28));
            }
        }
        Round(600, 0);
        int texturesBefore = made.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Round(1200, 12);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(texturesBefore, made.Count);
    }
}
