using System.Numerics;

namespace Hollerun.Engine.UI;

/// <summary>Canvases of the world and the pointer: hover, press, click and slider drags.</summary>
public sealed class UiSystem
{
    private readonly World owner;
    internal readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private Selectable? hovered;
    private Selectable? pressed;
    private Graphic? hit;
    private static readonly Comparison<Canvas> ByOrder = (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    internal UiSystem(World owner) => this.owner = owner;

    public IReadOnlyList<Canvas> Canvases => canvases;
    public Selectable? Hovered => hovered;

    /// <summary>Canvases in drawing order (lowest sorting order first, then creation order).</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++) if (canvases[i].isActiveAndEnabled) sorted.Add(canvases[i]);
        // Insertion sort: stable and allocation-free for the few canvases a scene has.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && ByOrder(sorted[j], c) > 0) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
        return sorted;
    }

    internal void ResetPointer()
    {
        hovered = null;
        pressed = null;
        owner.Input.ClearPointerEvents();
    }

    /// <summary>The topmost graphic under a canvas point that catches the pointer.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        hit = null;
        var list = SortedCanvases();
        for (int i = 0; i < list.Count; i++) Visit(list[i].transform, point, 1f);
        return hit;
    }

    private void Visit(Transform t, Vector2 point, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            if (!group.blocksRaycasts) return;
            alpha *= group.alpha;
        }
        var g = go.GetComponent<Graphic>();
        if (g is not null && g.enabled && g.raycastTarget && alpha > 0.01f)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt is not null && rt.CanvasRect().Contains(point)) hit = g;
        }
        for (int i = 0; i < t.children.Count; i++) Visit(t.children[i], point, alpha);
    }

    private static Selectable? SelectableOf(Graphic? g)
    {
        for (var t = g?.transform; t is not null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<Selectable>();
            if (s is not null) return s;
        }
        return null;
    }

    /// <summary>Whether a <see cref="TapGuard"/> above the control takes no press yet.</summary>
    private static bool Guarded(Selectable s)
    {
        for (var t = s.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<TapGuard>() is { } guard && guard.isActiveAndEnabled && !guard.IsReady) return true;
        return false;
    }

    internal void ProcessPointer()
    {
        var input = owner.Input;
        Selectable? over = null;
        if (input.pointerPosition is { } p) over = SelectableOf(Raycast(p));
        if (over is not null && !over.IsInteractable()) over = null;
        if (hovered is not null && (hovered.IsDestroyed || !hovered.isActiveAndEnabled)) hovered = null;
        if (over != hovered)
        {
            var old = hovered;
            hovered = over;
            old?.PointerExit();
            over?.PointerEnter();
        }
        if (input.pointerPressedThisFrame && over is not null && Guarded(over))
        {
            // A press on a window still opening is dropped, and with it its release.
            pressed = null;
        }
        else if (input.pointerPressedThisFrame && over is not null)
        {
            pressed = over;
            over.PointerDown();
            // A press on a slider's track puts the knob there, even when the release comes in the same frame.
            if (over is Slider pressedSlider && input.pointerPosition is { } at) pressedSlider.DragTo(at);
        }
        if (pressed is Slider slider && input.pointerHeld && input.pointerPosition is { } dp && slider.IsInteractable())
            slider.DragTo(dp);
        if (input.pointerReleasedThisFrame)
        {
            var was = pressed;
            pressed = null;
            // A drag that ended within the frame leaves the knob where the pointer was let go.
            if (was is Slider dragged && input.pointerReleasedAt is { } up && dragged.IsInteractable()) dragged.DragTo(up);
            if (was is not null)
            {
                was.PointerUp();
                if (was == over && was.IsInteractable()) was.Activate();
            }
        }
    }

    /// <summary>
    /// Works a control as a press and release on it would (scripts and tests). Returns false when the object has
    /// no control or the control cannot be used now (inactive, disabled or not interactable).
    /// </summary>
    public bool Click(GameObject go)
    {
        var s = go.GetComponent<Selectable>();
        if (s is null || !s.IsInteractable()) return false;
        s.Activate();
        return true;
    }

    /// <summary>Clicks the first active object with the given name.</summary>
    public bool Click(string objectName)
    {
        var go = owner.Find(objectName, includeInactive: false);
        return go is not null && Click(go);
    }
}
