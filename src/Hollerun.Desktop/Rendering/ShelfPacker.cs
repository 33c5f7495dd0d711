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

    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        public int X { get; set; }
    }

    private readonly List<List<Shelf>> shelves = new();
    private readonly List<int> tops = new();

    /// <summary>Pages opened so far.</summary>
    public int Pages => tops.Count;

    /// <summary>The page and the top left corner for a <paramref name="w"/> × <paramref name="h"/> picture (each side at most <see cref="PageSize"/>).</summary>
    public (int Page, int X, int Y) Place(int w, int h)
    {
        if (w < 1 || h < 1 || w > PageSize || h > PageSize) throw new ArgumentOutOfRangeException(nameof(w), "a picture of " + w + " x " + h + " on pages of " + PageSize);
        var (page, shelf) = Fitting(w, h, h / 4);
        if (shelf is null)
        {
            page = tops.FindIndex(top => top + h <= PageSize);
            if (page < 0) (page, shelf) = Fitting(w, h, PageSize);
            if (shelf is null)
            {
                if (page < 0)
                {
                    page = tops.Count;
                    tops.Add(0);
                    shelves.Add(new List<Shelf>());
                }
                shelf = new Shelf(tops[page], h);
                tops[page] += h;
                shelves[page].Add(shelf);
            }
        }
        int x = shelf.X;
        shelf.X += w;
        return (page, x, shelf.Y);
    }

    /// <summary>The shelf with room for the picture that is tall enough and wastes least, at most <paramref name="waste"/> rows.</summary>
    private (int Page, Shelf? Shelf) Fitting(int w, int h, int waste)
    {
        int bestPage = -1;
        Shelf? best = null;
        for (int p = 0; p < shelves.Count; p++)
            foreach (var sh in shelves[p])
                if (sh.Height >= h && sh.Height - h <= waste && sh.X + w <= PageSize && (best is null || sh.Height < best.Height))
                {
                    best = sh;
                    bestPage = p;
                }
        return (bestPage, best);
    }
}
