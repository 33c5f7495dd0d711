namespace Hollerun.Engine.Core;

/// <summary>A scene object: a name, an own active flag, a transform and an ordered list of components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private bool activeFlag = true;
    private string objectName;

    public GameObject(string name = "GameObject") : this(name, Runtime.World) { }

    /// <summary>
    /// The world and transform are set before AddRoot, so the world receives an object whose fields
    /// are all filled.
    /// </summary>
    public GameObject(string name, World world)
    {
        objectName = name;
        World = world;
        transform = new Transform(this);
        world.AddRoot(this);
    }

    public World World { get; }
    public Transform transform { get; }

    public override string name { get => objectName; set => objectName = value; }

    /// <summary>The template whose shelf holds this copy, from the moment it was handed back until it is taken again.</summary>
    internal Prefab? shelvedBy;

    /// <summary>Part of a piece its scene keeps for its next load, and whether it is the top of one (<see cref="KeptPieces"/>).</summary>
    internal bool kept, keptPiece;

    /// <summary>Sets the own active flag without telling the components (a kept piece put back while off the scene).</summary>
    internal void SetActiveQuietly(bool value) => activeFlag = value;

    /// <summary>Survives scene loads (set by <see cref="DontDestroyOnLoad"/>).</summary>
    public bool persistent { get; internal set; }

    public bool activeSelf => activeFlag;

    /// <summary>
    /// Walks from this object up to the root on each read; one switched-off or destroyed ancestor
    /// is enough to make it false.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeFlag || t.gameObject.IsDestroyed) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeFlag == value) return;
        // Activity is sampled on both sides of the flag change, so the world hears only of a real
        // difference. Under an inactive parent both samples are false: the flag is stored, but
        // nothing is reported.
        bool wasActive = activeInHierarchy;
        activeFlag = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) World.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component and fills its fields before its <c>Awake</c> runs.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        // The owner is set first so that setup can use the component's transform and name. The
        // component is not yet listed, so GetComponent cannot find it during setup, and if setup
        // throws it is never attached.
        var c = new T { gameObject = this };
        setup(c);
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        c.gameObject = this;
        // Listed before registration, so code that registration runs can already find the
        // component here.
        components.Add(c);
        World.RegisterComponent(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>
    /// Returns the first match in the order of adding; T may be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets CollectInChildren gather a whole tree
    /// into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>Depth-first search of this object and its descendants, in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            // The child's own flag suffices here, because the ancestors have already passed the
            // check above.
            if (go.IsDestroyed || (!includeInactive && !go.activeSelf)) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Returning here leaves out the whole subtree, not just this object.
        if (IsDestroyed || (!includeInactive && !activeSelf)) return;
        GetComponents(list);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Finds an active scene object by name (inactive objects and their children are skipped).</summary>
    public static GameObject? Find(string name) => Runtime.World.Find(name, includeInactive: false);

    public static void DontDestroyOnLoad(GameObject go)
    {
        // The mark goes on the root, so calling this on a child marks the top of its tree.
        var root = go.transform.root.gameObject;
        root.persistent = true;
    }

    /// <summary>Copies a template: templates are builders, so a copy is a fresh build.</summary>
    public static GameObject Instantiate(Prefab template) => template.Instantiate();
}
