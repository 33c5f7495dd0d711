namespace Hollerun.Engine.Core;

/// <summary>
/// A template: a builder that makes a fresh copy of a group of scene objects on demand, and a shelf of copies handed
/// back for reuse (<see cref="Take"/>, <see cref="Give"/>), so that a scene that keeps making and dropping the same
/// pieces stops allocating once it has made as many as it uses at a time.
/// </summary>
public sealed class Prefab
{
    private readonly World world;
    private readonly Func<GameObject> build;
    private const int DefaultShelfLimit = 16;
    // Room for a full shelf from the start: handing a copy back never grows it.
    private readonly Stack<GameObject> shelf = new(DefaultShelfLimit);

    internal Prefab(World world, string path, Func<GameObject> build)
    {
        this.world = world;
        Path = path;
        this.build = build;
    }

    public Prefab(string path, Func<GameObject> build) : this(Runtime.World, path, build) { }

    public string Path { get; }

    /// <summary>Copies handed back and not taken again (off the scene, inactive).</summary>
    public int Shelved => shelf.Count;

    /// <summary>The most copies the shelf keeps; a copy handed back beyond that is destroyed.</summary>
    public int ShelfLimit { get; set; } = DefaultShelfLimit;

    public GameObject Instantiate() => world.Build(build);

    /// <summary>
    /// A copy, active, without a parent, as <see cref="Instantiate"/> makes one: one handed back earlier if the shelf
    /// has one (whoever handed it back put it in its built state first), else a fresh build.
    /// </summary>
    public GameObject Take()
    {
        while (shelf.Count > 0)
        {
            var go = shelf.Pop();
            if (go.IsDestroyed || go.destroyRequested) continue;
            world.Unshelve(go);
            return go;
        }
        return Instantiate();
    }

    /// <summary>
    /// Hands back a copy of this template for a later <see cref="Take"/>: it is deactivated now, and at the end of the
    /// frame, as a destroyed object would be, it leaves its parent and the scene (it is no longer a scene object, and
    /// a scene load leaves it alone). The caller puts it back into its built state.
    /// </summary>
    public void Give(GameObject copy)
    {
        if (copy.IsDestroyed || copy.destroyRequested || copy.shelvedBy is not null) return;
        copy.SetActive(false);
        copy.shelvedBy = this;
        world.QueueShelve(copy);
    }

    internal void Put(GameObject copy)
    {
        copy.shelvedBy = null;
        if (shelf.Count >= ShelfLimit) { world.Destroy(copy); return; }
        copy.shelvedBy = this;
        shelf.Push(copy);
    }

    /// <summary>Destroys the shelved copies (the scene that used them is gone).</summary>
    internal void DropShelved()
    {
        while (shelf.Count > 0)
        {
            var go = shelf.Pop();
            go.shelvedBy = null;
            world.Destroy(go);
        }
    }
}
