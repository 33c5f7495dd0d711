using Hollerun.Desktop.Rendering;
using Xunit;

namespace Hollerun.Tests.Desktop;

public sealed class ShelfPackerTests
{
    /// <summary>
    /// The pictures an autopilot round of seed 1 puts in the atlas in 3000 frames, in the order they go up (unpadded):
    /// the scene's pictures read ahead, the platforms as the course brings them, and the copies pre-scaled to the sizes
    /// they are drawn at.
    /// </summary>
    private static readonly (int W, int H)[] Round =
    [
        (1, 1), (360, 60), (100, 64), (128, 128), (240, 60), (64, 64), (340, 60), (260, 60), (320, 60), (256, 256),
        (128, 128), (96, 96), (96, 96), (64, 64), (128, 128), (128, 128), (128, 128), (128, 128), (128, 128),
        (256, 96), (256, 96), (256, 96), (96, 96), (96, 96), (96, 96), (96, 96), (96, 96), (96, 96), (128, 64),
        (128, 64), (96, 96), (96, 96), (128, 128), (128, 128), (96, 96), (96, 96), (96, 64), (220, 60), (280, 60),
        (300, 60), (220, 60), (240, 60), (260, 60), (280, 60), (300, 60), (320, 60), (340, 60), (360, 60), (220, 60),
        (240, 60), (260, 60), (280, 60), (300, 60), (320, 60), (340, 60), (360, 60), (220, 60), (240, 60), (260, 60),
        (280, 60), (300, 60), (320, 60), (340, 60), (360, 60), (220, 60), (240, 60), (260, 60), (280, 60), (300, 60),
        (320, 60), (340, 60), (360, 60), (65, 42), (236, 39), (157, 39), (223, 39), (170, 39), (209, 39), (42, 42),
        (56, 56), (88, 88), (53, 53), (36, 36), (40, 40), (84, 84), (63, 42), (209, 39), (144, 39), (223, 39),
        (170, 39), (196, 39), (144, 39), (223, 39), (196, 39), (209, 39), (157, 39), (183, 39), (144, 39), (209, 39),
        (32, 32), (60, 60), (60, 60), (27, 27), (84, 84), (104, 104), (50, 50), (196, 39), (144, 39), (183, 39),
        (170, 39), (157, 39), (236, 39), (183, 39), (157, 39)
    ];

    private const int Pad = 2;

    private static List<(int Page, int X, int Y, int W, int H)> Pack(ShelfPacker packer, IEnumerable<(int W, int H)> pictures)
    {
        var placed = new List<(int, int, int, int, int)>();
        foreach (var (w, h) in pictures)
        {
            var (page, x, y) = packer.Place(w + 2 * Pad, h + 2 * Pad);
            placed.Add((page, x, y, w + 2 * Pad, h + 2 * Pad));
        }
        return placed;
    }

    private static void AssertApart(ShelfPacker packer, List<(int Page, int X, int Y, int W, int H)> placed)
    {
        foreach (var r in placed)
        {
            Assert.InRange(r.Page, 0, packer.Pages - 1);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= packer.PageSize && r.Y + r.H <= packer.PageSize, $"{r} leaves its page");
        }
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                bool overlap = a.Page == b.Page && a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{a} and {b} overlap");
            }
    }

    [Fact]
    public void A_round_s_pictures_fit_on_seven_pages_of_512()
    {
        var packer = new ShelfPacker(512);
        var placed = Pack(packer, Round);
        AssertApart(packer, placed);
        // 5.7 MB of padded pixels: 5.44 pages at the least. Shelves that take only pictures of about their height
        // needed eight.
        Assert.Equal(7, packer.Pages);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Pictures_of_any_sizes_in_any_order_never_overlap(int seed)
    {
        var random = new Random(seed);
        var pictures = Enumerable.Range(0, 300).Select(_ => (random.Next(1, 401), random.Next(1, 401))).ToList();
        var packer = new ShelfPacker(512);
        var placed = Pack(packer, pictures);
        AssertApart(packer, placed);
        long area = placed.Sum(r => (long)r.W * r.H);
        Assert.True(area > (packer.Pages - 1) * 512L * 512 / 2, $"{packer.Pages} pages for {area} pixels");
    }

    [Fact]
    public void Placing_pictures_on_a_page_that_is_open_allocates_nothing()
    {
        var packer = new ShelfPacker(512);
        Assert.Equal((0, 0, 0), packer.Place(64, 64));
        // The platforms' copies as a round makes them: new shelves and places at the end of shelves, on the open page.
        var sizes = new (int W, int H)[] { (224, 64), (284, 64), (100, 44), (304, 64), (60, 60), (244, 64), (88, 43), (40, 40) };
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < sizes.Length; i++) packer.Place(sizes[i].W, sizes[i].H);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, packer.Pages);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_short_picture_takes_room_on_a_tall_shelf_before_a_page_is_opened()
    {
        var packer = new ShelfPacker(512);
        // Eight shelves 64 high fill the first page, each with 148 pixels left at its end.
        for (int i = 0; i < 8; i++) Assert.Equal((0, 0, i * 64), packer.Place(364, 64));
        // A picture 47 high would waste 17 rows of a 64-high shelf: on a page of their own, pictures of its height
        // get a shelf of it; here the page has no room for one, so it goes at the end of the first shelf.
        Assert.Equal((0, 364, 0), packer.Place(148, 47));
        Assert.Equal((0, 364, 64), packer.Place(100, 47));
        Assert.Equal(1, packer.Pages);
        // Taller than every shelf: a new page.
        Assert.Equal((1, 0, 0), packer.Place(100, 65));
        // With room on the new page, a picture that would waste more than a quarter of itself gets a shelf of its own there.
        Assert.Equal((1, 0, 65), packer.Place(100, 40));
    }
}
