/*
 * Links scene objects into a tree and derives world position and scale from local values, without
 * rotation. Nothing derived is stored: the getters walk up the parents on each read, while writes
 * go down the subtree raising version numbers. SetParent keeps three things in step: the parent
 * link, the child lists and the world's list of roots. It then tells the world if the move changed
 * whether the object is active.
 */
using System.Numerics;

namespace Hollerun.Engine.Core;

/// <summary>Position and scale in a parent's space, and the ordered list of children.</summary>
public sealed class Transform
{
    internal readonly List<Transform> children = new();
    private Vector3 localPos;
    private Vector3 localScl = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public string name => gameObject.name;

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    /// <summary>Incremented whenever this transform or an ancestor moves; lets caches notice a change.</summary>
    internal int version;

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; Touch(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; Touch(); }
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScl;
            return s;
        }
    }

    public Vector3 position
    {
        get
        {
            if (parent is null) return localPos;
            // With the parent at x 10 and scale 2, a local x of 3 gives 10 + 2 * 3 = 16.
            return parent.position + parent.lossyScale * localPos;
        }
        set
        {
            if (parent is null) { localPosition = value; return; }
            var ps = parent.lossyScale;
            // Inverts the getter per axis: (16 - 10) / 2 = 3. An axis with parent scale 0 can't be
            // inverted, so its local value becomes 0 instead of a division by zero.
            localPosition = new Vector3(
                ps.X == 0 ? 0 : (value.X - parent.position.X) / ps.X,
                ps.Y == 0 ? 0 : (value.Y - parent.position.Y) / ps.Y,
                ps.Z == 0 ? 0 : (value.Z - parent.position.Z) / ps.Z);
        }
    }

    private void Touch()
    {
        // Descendants' world values depend on this transform, so their versions must rise too.
        version++;
        for (int i = 0; i < children.Count; i++) children[i].Touch();
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> as its last child.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Same parent means no change, not even a move to last place.
        if (newParent == parent) return;
        // A cycle would make the walks up the parents endless.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");
        var world = gameObject.World;
        bool wasActive = gameObject.activeInHierarchy;
        // Read before relinking, since both getters go through the current parent.
        var worldPos = position;
        var worldScale = lossyScale;
        if (parent is null) world.RemoveRoot(gameObject);
        else parent.children.Remove(this);
        parent = newParent;
        if (parent is null) world.AddRoot(gameObject);
        else parent.children.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            if (parent is not null)
            {
                var ps = parent.lossyScale;
                localScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                    ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
            }
            else localScale = worldScale;
        }
        else Touch();
        bool nowActive = gameObject.activeInHierarchy;
        // An active object moved under an inactive parent gets its disable pass here, and the
        // reverse its enable pass.
        if (wasActive != nowActive) world.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    /// <summary>Leaves the parent, or the scene's roots, without becoming a root: the object is off the scene.</summary>
    internal void DetachForDestroy()
    {
        if (parent is null) gameObject.World.RemoveRoot(gameObject);
        else parent.children.Remove(this);
        // With no parent and no root entry, only a later AddRoot, as in World.Unshelve, brings it
        // back.
        parent = null;
    }

    /// <summary>Finds a direct or indirect child by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first live match wins, inactive ones included, with no backtracking: for "A/B"
            // with two children named A, only the first is searched for B.
            for (int i = 0; i < t.children.Count; i++)
                if (t.children[i].gameObject.name == part && !t.children[i].gameObject.IsDestroyed) { next = t.children[i]; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }
}
