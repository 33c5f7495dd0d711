using System.Numerics;

namespace Hollerun.Engine.Core;

/// <summary>
/// What an engine component's builder left in it, read at the end of its scene's build and put back when its scene
/// loads again (<see cref="KeptPieces"/>). Each engine type uses the slots it needs.
/// </summary>
internal struct BuiltState
{
    public bool enabled;
    public bool b0, b1, b2;
    public int n0, n1, n2;
    public float f0, f1;
    public double d0;
    public Vector2 v0, v1, v2, v3, v4;
    public Color c0, c1, c2;
    public object? o0, o1, o2;
}

/// <summary>
/// Pieces of a scene that the same scene, loaded again (a retry), takes back instead of building them anew: a
/// round's screen, say, whose making costs more than putting it back. The scene's builder names its pieces while it
/// builds them (<see cref="Keep"/>) and keeps its own record of them (<see cref="Owner"/>); when the same scene loads
/// again the pieces leave the scene with it, but in one piece: each object is put back as the builder left it (active
/// or not, where it stood, its engine components' values and listeners), what the round added to them (objects,
/// components) is destroyed as the scene's load destroys it, and each component forgets what its life changed
/// (<see cref="Component.Renew"/>). The builder then takes each piece (<see cref="Take"/>) at the step where it would
/// build it: its components join the world's and the services' lists where a new build's would, and their Awake,
/// OnEnable and Start run again as a new build's do. Loading another scene destroys the pieces with the rest.
/// </summary>
public sealed class KeptPieces
{
    private readonly World world;
    private readonly List<Piece> pieces = new();
    private readonly List<SavedObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<BuiltState> states = new();
    private readonly List<Component> joining = new();
    private bool parked;

    internal KeptPieces(World world) => this.world = world;

    private sealed class Piece
    {
        public GameObject root = null!;
        public Transform? parent;
        public bool saved, taken;
        public int firstObject, objectCount, firstComponent, componentCount;
    }

    private struct SavedObject
    {
        public GameObject go;
        public Transform? parent;
        public bool active;
        public Vector3 position, scale;
    }

    /// <summary>
    /// The builder's own record of its pieces, set by it while it builds them; null when no piece waits to be taken
    /// (the scene was not loaded again, or its pieces could not be kept).
    /// </summary>
    public object? Owner { get; set; }

    /// <summary>Off: no piece is kept, every load builds its scene anew (to compare the two).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The scene is being built again and its pieces wait to be taken.</summary>
    public bool Reloading => parked;

    /// <summary>Pieces kept so far (for tests).</summary>
    public int Count => pieces.Count;

    /// <summary>
    /// While its scene is built: keeps <paramref name="root"/> and what is under it (except pieces of their own) for
    /// the next load of the same scene. A piece whose components the engine cannot put back (bodies, colliders,
    /// sprites, cameras) is not kept.
    /// </summary>
    public void Keep(GameObject root)
    {
        if (!Enabled || root.keptPiece) return;
        root.keptPiece = true;
        pieces.Add(new Piece { root = root });
    }

    /// <summary>
    /// While its scene is built again: puts the kept piece back on the scene (a root again when it was one), its
    /// components joining the lists' ends in the order they were made, each to be awoken as a new one is.
    /// </summary>
    /// <remarks>Pieces built in one step (<paramref name="also"/>) are taken together: their components join in the order they were made.</remarks>
    public void Take(GameObject root, GameObject? also = null)
    {
        TakeOne(root);
        if (also is not null) TakeOne(also);
        SortByStamp(joining, 0, joining.Count);
        world.Rejoin(joining);
        var asked = world.Render.Asked;
        for (int i = 0; i < joining.Count; i++)
        {
            // The pictures of the scene on now: a new build would have asked for them.
            if (joining[i] is UI.Image { sprite: { } sprite }) asked.Add(sprite.texture);
        }
        joining.Clear();
    }

    private void TakeOne(GameObject root)
    {
        Piece? piece = null;
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i].root == root) { piece = pieces[i]; break; }
        if (!parked || piece is null || piece.taken) throw new InvalidOperationException("No kept piece " + root.name + " to take");
        piece.taken = true;
        if (piece.parent is null) world.AddRoot(root);
        for (int i = piece.firstComponent; i < piece.firstComponent + piece.componentCount; i++) joining.Add(components[i]);
    }

    /// <summary>The scene's build has ended: pieces not taken go with the scene; pieces new in this build are read as it left them.</summary>
    internal void EndBuild()
    {
        if (parked)
        {
            parked = false;
            for (int i = pieces.Count - 1; i >= 0; i--)
                if (!pieces[i].taken)
                {
                    Drop();
                    return;
                }
        }
        for (int i = 0; i < pieces.Count; i++)
            if (!pieces[i].saved && !Save(pieces[i]))
            {
                Drop();
                return;
            }
    }

    private bool Save(Piece piece)
    {
        piece.saved = true;
        piece.parent = piece.root.transform.parent;
        piece.firstObject = objects.Count;
        piece.firstComponent = components.Count;
        if (!SaveTree(piece.root.transform, top: true)) return false;
        piece.objectCount = objects.Count - piece.firstObject;
        piece.componentCount = components.Count - piece.firstComponent;
        // Where they were made, so that they join the lists where a new build's would.
        SortByStamp(components, piece.firstComponent, piece.componentCount);
        for (int i = 0; i < piece.componentCount; i++)
        {
            var c = components[piece.firstComponent + i];
            var s = new BuiltState { enabled = c.enabled };
            c.SaveBuilt(ref s);
            states.Add(s);
        }
        return true;
    }

    private bool SaveTree(Transform t, bool top)
    {
        var go = t.gameObject;
        if (!top && go.keptPiece) return true;
        if (go.IsDestroyed || go.destroyRequested || go.shelvedBy is not null) return false;
        go.kept = true;
        objects.Add(new SavedObject { go = go, parent = t.parent, active = go.activeSelf, position = t.localPosition, scale = t.localScale });
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Keepable || c.IsDestroyed || c.destroyRequested) return false;
            c.kept = true;
            components.Add(c);
        }
        for (int i = 0; i < t.children.Count; i++)
            if (!SaveTree(t.children[i], top: false)) return false;
        return true;
    }

    private static void SortByStamp(List<Component> list, int from, int count)
    {
        for (int i = from + 1; i < from + count; i++)
        {
            var c = list[i];
            int j = i - 1;
            for (; j >= from && list[j].stamp > c.stamp; j--) list[j + 1] = list[j];
            list[j + 1] = c;
        }
    }

    /// <summary>
    /// The same scene loads again: the pieces leave the scene as the builder left them, or, when one of them lost an
    /// object or a component of its build, or its place, they are given up and go with the scene. True when kept.
    /// </summary>
    internal bool Park()
    {
        if (!Enabled || pieces.Count == 0 || Owner is null) { Drop(); return false; }
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.go.IsDestroyed || o.go.destroyRequested || o.go.transform.parent != o.parent) { Drop(); return false; }
        }
        for (int i = 0; i < components.Count; i++)
            if (components[i].IsDestroyed || components[i].destroyRequested) { Drop(); return false; }
        for (int i = 0; i < pieces.Count; i++)
            if (!pieces[i].saved) { Drop(); return false; }

        // What the loading scene does to what it destroys: running components are disabled, routines stop.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.awoken && c.enabled && c.gameObject.activeInHierarchy) c.OnDisable();
            c.StopAllCoroutines();
        }
        // What the round added under the pieces goes with the scene.
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i].go;
            var children = go.transform.children;
            for (int k = 0; k < children.Count; k++)
                if (!children[k].gameObject.kept) world.Destroy(children[k].gameObject);
            var list = go.Components;
            for (int k = 0; k < list.Count; k++)
                if (!list[k].kept) world.Destroy(list[k]);
        }
        world.Park(components);
        for (int i = 0; i < pieces.Count; i++)
        {
            pieces[i].taken = false;
            if (pieces[i].parent is null) world.RemoveRoot(pieces[i].root);
        }
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            o.go.SetActiveQuietly(o.active);
            if (o.go.transform.localPosition != o.position) o.go.transform.localPosition = o.position;
            if (o.go.transform.localScale != o.scale) o.go.transform.localScale = o.scale;
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var s = states[i];
            c.SetEnabledQuietly(s.enabled);
            c.RestoreBuilt(in s);
            c.Renew();
            c.awoken = false;
            c.started = false;
            c.inStartQueue = false;
        }
        parked = true;
        return true;
    }

    /// <summary>Forgets the pieces: they are plain scene objects again and go with their scene.</summary>
    internal void Drop()
    {
        bool wasParked = parked;
        parked = false;
        Owner = null;
        for (int i = 0; i < objects.Count; i++) objects[i].go.kept = false;
        for (int i = 0; i < components.Count; i++) components[i].kept = false;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            p.root.keptPiece = false;
            // Parked and not taken back: off the scene already, destroyed here.
            if (wasParked && !p.taken) world.Destroy(p.root);
        }
        pieces.Clear();
        objects.Clear();
        components.Clear();
        states.Clear();
    }
}
