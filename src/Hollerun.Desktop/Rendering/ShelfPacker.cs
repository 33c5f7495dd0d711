using System.Runtime.InteropServices;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// Where pictures go on square pages of <see cref="PageSize"/> pixels: in rows (shelves) of pictures of about the same
/// height across a page. A picture goes on the shelf with room whose height wastes least of it (at most a quarter of
/// the picture's height), else on a new shelf of a page with room below its shelves, else, rather than on a new page,
/// on the lowest shelf with room that is tall enough (the rows under it are lost, a page is not), else on a new page.
/// Nothing is ever taken off a page.
/// </summary>
internal sealed class ShelfPacker(int pageSize)
{
    public int PageSize { get; } = pageSize;

    private struct Shelf(int y, int height)
    {
        public readonly int Y = y;
        public readonly int Height = height;
        public int X;
    }

    /// <summary>Shelves a page has room for before its list grows (the game's pictures are 27 to 400 pixels high).</summary>
    private const int ShelvesAhead = 32;

    private readonly List<List<Shelf>> shelves = new();
    private readonly List<int> tops = new();

    /// <summary>Pages opened so far.</summary>
    public int Pages => tops.Count;

    /// <summary>The page and the top left corner for a <paramref name="w"/> × <paramref name="h"/> picture (each side at most <see cref="PageSize"/>).</summary>
    public (int Page, int X, int Y) Place(int w, int h)
    {
        if (w < 1 || h < 1 || w > PageSize || h > PageSize) throw new ArgumentOutOfRangeException(nameof(w), "a picture of " + w + " x " + h + " on pages of " + PageSize);
        var (page, shelf) = Fitting(w, h, h / 4);
        if (shelf < 0)
        {
            page = -1;
            for (int p = 0; p < tops.Count && page < 0; p++)
                if (tops[p] + h <= PageSize) page = p;
            if (page < 0) (page, shelf) = Fitting(w, h, PageSize);
            if (shelf < 0)
            {
                if (page < 0)
                {
                    page = tops.Count;
                    tops.Add(0);
                    shelves.Add(new List<Shelf>(ShelvesAhead));
                }
                shelf = shelves[page].Count;
                shelves[page].Add(new Shelf(tops[page], h));
                tops[page] += h;
            }
        }
        var on = CollectionsMarshal.AsSpan(shelves[page]);
        int x = on[shelf].X;
        on[shelf].X += w;
        return (page, x, on[shelf].Y);
    }

    /// <summary>
    /// The shelf (its page and its index there, or -1) with room for the picture that is tall enough and wastes least,
    /// at most <paramref name="waste"/> rows.
    /// </summary>
    private (int Page, int Shelf) Fitting(int w, int h, int waste)
    {
        int bestPage = -1, best = -1, bestHeight = int.MaxValue;
        for (int p = 0; p < shelves.Count; p++)
        {
            var page = shelves[p];
            for (int i = 0; i < page.Count; i++)
            {
                var sh = page[i];
                if (sh.Height >= h && sh.Height - h <= waste && sh.X + w <= PageSize && sh.Height < bestHeight)
                {
                    best = i;
                    bestPage = p;
                    bestHeight = sh.Height;
                }
            }
        }
        return (bestPage, best);
    }
}
