using System.Numerics;

namespace Hollerun.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas units (origin top-left, y down).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>
/// A UI rectangle placed by anchors in its parent's rectangle (the canvas for a top element).
/// Anchors and pivot are normalised with (0, 0) at the top-left.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    internal override void SaveBuilt(ref BuiltState s)
    {
        s.v0 = anchorMin; s.v1 = anchorMax; s.v2 = pivot; s.v3 = anchoredPosition; s.v4 = sizeDelta;
    }

    internal override void RestoreBuilt(in BuiltState s)
    {
        anchorMin = s.v0; anchorMax = s.v1; pivot = s.v2; anchoredPosition = s.v3; sizeDelta = s.v4;
    }

    /// <summary>Stretches over the whole parent with the given margins.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }

    /// <summary>The rectangle before any scaling, in canvas units.</summary>
    public Rect LayoutRect()
    {
        var parentRect = ParentLayoutRect();
        var amin = new Vector2(parentRect.x + anchorMin.X * parentRect.width, parentRect.y + anchorMin.Y * parentRect.height);
        var amax = new Vector2(parentRect.x + anchorMax.X * parentRect.width, parentRect.y + anchorMax.Y * parentRect.height);
        var size = amax - amin + sizeDelta;
        var pivotPos = amin + (amax - amin) * pivot + anchoredPosition;
        return new Rect(pivotPos.X - pivot.X * size.X, pivotPos.Y - pivot.Y * size.Y, size.X, size.Y);
    }

    private Rect ParentLayoutRect()
    {
        var p = transform.parent;
        if (p is null) return new Rect(0, 0, 0, 0);
        var prt = p.gameObject.GetComponent<RectTransform>();
        if (prt is not null) return prt.LayoutRect();
        var canvas = p.gameObject.GetComponent<Canvas>();
        if (canvas is not null) return new Rect(0, 0, canvas.referenceResolution.X, canvas.referenceResolution.Y);
        return new Rect(0, 0, 0, 0);
    }

    /// <summary>Maps a point of the layout space to the canvas, applying every scale around its pivot.</summary>
    public Vector2 ToCanvas(Vector2 layoutPoint)
    {
        var p = layoutPoint;
        for (var t = transform; t is not null; t = t.parent)
        {
            var rt = t.gameObject.GetComponent<RectTransform>();
            if (rt is null) break;
            var s = t.localScale;
            if (s.X != 1 || s.Y != 1)
            {
                var r = rt.LayoutRect();
                var pv = new Vector2(r.x + rt.pivot.X * r.width, r.y + rt.pivot.Y * r.height);
                p = pv + (p - pv) * new Vector2(s.X, s.Y);
            }
        }
        return p;
    }

    /// <summary>The rectangle as drawn, in canvas units.</summary>
    public Rect CanvasRect()
    {
        var r = LayoutRect();
        var a = ToCanvas(new Vector2(r.x, r.y));
        var b = ToCanvas(new Vector2(r.xMax, r.yMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>Product of the scales above and including this element (for text size).</summary>
    public float CanvasScale()
    {
        float s = 1;
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectTransform>() is null) break;
            s *= t.localScale.Y;
        }
        return s;
    }
}

/// <summary>The root of a UI tree; its rectangle is the reference resolution, which the host scales to the view.</summary>
public sealed class Canvas : Component, IEngineService
{
    private UiSystem? ui;

    public Vector2 referenceResolution { get; set; } = new(1280, 720);
    public int sortingOrder { get; set; }

    void IEngineService.Attach(World world) { ui = world.Ui; ui.canvases.Add(this); }
    void IEngineService.Detach() => ui?.canvases.Remove(this);
    void IEngineService.Park() => ui?.canvases.Remove(this);
    void IEngineService.Unpark() => ui?.canvases.Add(this);

    internal override void SaveBuilt(ref BuiltState s) { s.v0 = referenceResolution; s.n0 = sortingOrder; }
    internal override void RestoreBuilt(in BuiltState s) { referenceResolution = s.v0; sortingOrder = s.n0; }
}

/// <summary>Fades and blocks a UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;

    internal override void SaveBuilt(ref BuiltState s) { s.f0 = alpha; s.b0 = interactable; s.b1 = blocksRaycasts; }
    internal override void RestoreBuilt(in BuiltState s) { alpha = s.f0; interactable = s.b0; blocksRaycasts = s.b1; }
}
