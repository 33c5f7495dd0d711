namespace Hollerun.Engine.Core;

/// <summary>
/// Everything that runs: the scene objects, the components and their lifecycle, routines, the clock,
/// input, physics and the registered scenes and templates. A host owns one world and steps it once a frame.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> roots = new();
    private readonly List<Component> components = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> awakeQueue = new();
    private readonly List<Routine> routines = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<Component> moving = new();
    private long registered;
    private readonly Dictionary<string, Action<World>> scenes = new();
    private readonly Dictionary<string, Prefab> templates = new();
    // One list per level of activation in progress: an OnEnable or Awake that activates or deactivates other objects
    // starts a nested pass, which must not clear the list the outer pass is still walking.
    private readonly List<List<Component>> activationLists = new();
    private int activationDepth;
    private static readonly Predicate<Component> IsGone = c => c.IsDestroyed;
    private static readonly Predicate<Routine> RoutineDone = r => r.IsDone;
    private static readonly Predicate<Component> IsParked = c => c.parked;
    private int building;
    private string? pendingScene;

    /// <param name="log">A log whose sinks are already attached, so that what loading the preferences says is seen.</param>
    public World(IPreferenceBackend? preferences = null, LogHub? log = null)
    {
        Time = new GameClock();
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this);
        Microphone = new MicrophoneService(this);
        Log = log ?? new LogHub();
        Preferences = new PreferenceStore(preferences ?? new MemoryPreferenceBackend(), Log);
        Ui = new UiSystem(this);
        Application = new ApplicationState();
        Render = new RenderRegistry();
        Kept = new KeptPieces(this);
    }

    /// <summary>The pieces the scene on now keeps for its next load (a retry takes them back instead of building them).</summary>
    public KeptPieces Kept { get; }

    public GameClock Time { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public MicrophoneService Microphone { get; }
    public LogHub Log { get; }
    public PreferenceStore Preferences { get; }
    public UiSystem Ui { get; }
    public ApplicationState Application { get; }
    public RenderRegistry Render { get; }

    public string ActiveSceneName { get; private set; } = "";
    public IReadOnlyList<GameObject> Roots => roots;
    public IReadOnlyList<Component> AllComponents => components;
    public int RoutineCount => routines.Count;

    /// <summary>Number of live scene objects (roots and their descendants).</summary>
    public int CountObjects()
    {
        int n = 0;
        for (int i = 0; i < roots.Count; i++) n += Count(roots[i].transform);
        return n;

        static int Count(Transform t)
        {
            int c = 1;
            for (int i = 0; i < t.children.Count; i++) c += Count(t.children[i]);
            return c;
        }
    }

    // ----- scenes and templates -----

    public void RegisterScene(string name, Action<World> build) => scenes[name] = build;
    public bool HasScene(string name) => scenes.ContainsKey(name);
    public IEnumerable<string> SceneNames => scenes.Keys;

    public void RegisterTemplate(string path, Func<GameObject> build) => templates[path] = new Prefab(this, path, build);

    public Prefab? LoadTemplate(string path) => templates.TryGetValue(path, out var p) ? p : null;

    /// <summary>Asks for a scene change; it happens at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name))
        {
            Log.Error("Scene '" + name + "' couldn't be loaded because it is not registered");
            return;
        }
        pendingScene = name;
    }

    /// <summary>Replaces the current scene at once (used by hosts for the first scene and by the frame end).</summary>
    public void LoadSceneNow(string name)
    {
        if (!scenes.TryGetValue(name, out var build)) throw new ArgumentException("Unknown scene " + name, nameof(name));
        pendingScene = null;
        bool again = name == ActiveSceneName;
        // The pieces the scene keeps leave it whole when the same scene loads again; another scene destroys them.
        if (again) Kept.Park();
        else Kept.Drop();
        for (int i = roots.Count - 1; i >= 0; i--)
            if (!roots[i].persistent) Destroy(roots[i]);
        FlushDestroyed();
        // Copies kept for reuse (some handed back as the scene went down) serve the scene that made them: the same
        // scene loaded again (a retry) takes them, another scene has no use for them.
        if (!again)
        {
            DropShelved();
            FlushDestroyed();
        }
        Ui.ResetPointer();
        ActiveSceneName = name;
        Render.Asked.NewScene();
        Build(() =>
        {
            build(this);
            Kept.EndBuild();
        });
    }

    /// <summary>Runs a builder with <c>Awake</c> deferred until all of its objects and fields are in place.</summary>
    public void Build(Action build)
    {
        building++;
        try { build(); }
        finally
        {
            building--;
            if (building == 0) FlushAwake();
        }
    }

    public T Build<T>(Func<T> build)
    {
        T result = default!;
        Build(() => { result = build(); });
        return result;
    }

    // ----- registration and lifecycle -----

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void RegisterComponent(Component c)
    {
        c.stamp = ++registered;
        components.Add(c);
        if (c is IEngineService service) service.Attach(this);
        if (!c.gameObject.activeInHierarchy) return;
        if (building > 0) awakeQueue.Add(c);
        else AwakeNow(c);
    }

    private void FlushAwake()
    {
        // Awake may build more objects; those join the queue and are handled in this loop.
        for (int i = 0; i < awakeQueue.Count; i++)
        {
            var c = awakeQueue[i];
            if (!c.awoken && !c.IsDestroyed && c.gameObject.activeInHierarchy) AwakeNow(c);
        }
        awakeQueue.Clear();
    }

    /// <summary>Runs a component's <c>Awake</c> now if it has not run (services created on first use).</summary>
    public void EnsureAwake(Component c)
    {
        if (!c.awoken && !c.IsDestroyed && c.gameObject.activeInHierarchy) AwakeNow(c);
    }

    private void AwakeNow(Component c)
    {
        if (c.awoken) return;
        c.awoken = true;
        c.Awake();
        if (c.IsDestroyed || c.destroyRequested) return;
        if (c.enabled && c.gameObject.activeInHierarchy) c.OnEnable();
        QueueStart(c);
    }

    internal void QueueStart(Component c)
    {
        if (c.started || c.inStartQueue) return;
        c.inStartQueue = true;
        startQueue.Add(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (activationLists.Count == activationDepth) activationLists.Add(new List<Component>());
        var scratch = activationLists[activationDepth++];
        scratch.Clear();
        Collect(go.transform, scratch);
        try
        {
            for (int i = 0; i < scratch.Count; i++)
            {
                var c = scratch[i];
                if (c.IsDestroyed) continue;
                if (nowActive)
                {
                    if (!c.awoken)
                    {
                        if (building > 0) awakeQueue.Add(c);
                        else AwakeNow(c);
                    }
                    else if (c.enabled)
                    {
                        c.OnEnable();
                        QueueStart(c);
                    }
                }
                else if (c.awoken && c.enabled) c.OnDisable();
            }
        }
        finally
        {
            scratch.Clear();
            activationDepth--;
        }

        static void Collect(Transform t, List<Component> into)
        {
            var list = t.gameObject.Components;
            for (int i = 0; i < list.Count; i++) into.Add(list[i]);
            for (int i = 0; i < t.children.Count; i++)
                if (t.children[i].gameObject.activeSelf) Collect(t.children[i], into);
        }
    }

    internal void AddRoutine(Routine r)
    {
        r.startedFrame = Time.frameCount;
        // A routine runs at once up to its first wait, like a call.
        if (r.Step(Time.timeAsDouble, Time.realtimeSinceStartupAsDouble)) routines.Add(r);
    }

    public void Destroy(EngineObject o)
    {
        if (o.destroyRequested || o.IsDestroyed) return;
        o.destroyRequested = true;
        destroyQueue.Add(o);
    }

    /// <summary>A copy handed back to its template leaves the scene at the end of the frame, in turn with the destroyed objects.</summary>
    internal void QueueShelve(GameObject go) => destroyQueue.Add(go);

    private void Shelve(GameObject go)
    {
        var template = go.shelvedBy;
        if (template is null || go.IsDestroyed) return;
        go.transform.DetachForDestroy();
        // Off the world's and the services' lists while on the shelf: the frame does not walk over shelved copies.
        Collect(go.transform, moving);
        for (int i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            components.Remove(c);
            if (c is IEngineService service && !c.IsDestroyed) service.Park();
        }
        moving.Clear();
        template.Put(go);
    }

    /// <summary>
    /// Puts a shelved copy back on the scene as a root, active. Its components join the end of the world's list and
    /// of their services' lists in the order they were made, as a fresh copy's would: the updates, the physics and
    /// the drawing meet them in the order they would meet a new build.
    /// </summary>
    internal void Unshelve(GameObject go)
    {
        go.shelvedBy = null;
        AddRoot(go);
        Collect(go.transform, moving);
        // A handful of components, nearly in order already: an insertion sort, which allocates nothing (a sort with a
        // comparer makes a delegate each time).
        for (int i = 1; i < moving.Count; i++)
        {
            var c = moving[i];
            int j = i - 1;
            for (; j >= 0 && moving[j].stamp > c.stamp; j--) moving[j + 1] = moving[j];
            moving[j + 1] = c;
        }
        for (int i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            components.Add(c);
            if (c is IEngineService service) service.Unpark();
        }
        moving.Clear();
        go.SetActive(true);
    }

    /// <summary>Kept components leave the world's and their services' lists while their scene is built again.</summary>
    internal void Park(List<Component> kept)
    {
        for (int i = 0; i < kept.Count; i++)
        {
            var c = kept[i];
            c.parked = true;
            if (c is IEngineService service) service.Park();
        }
        components.RemoveAll(IsParked);
        startQueue.RemoveAll(IsParked);
    }

    /// <summary>
    /// Kept components, in the order they were made, join the world's and their services' lists at their ends, and
    /// are awoken at the end of the build as new ones are.
    /// </summary>
    internal void Rejoin(List<Component> kept)
    {
        for (int i = 0; i < kept.Count; i++)
        {
            var c = kept[i];
            c.parked = false;
            components.Add(c);
            if (c is IEngineService service) service.Unpark();
            if (building > 0) awakeQueue.Add(c);
            else EnsureAwake(c);
        }
    }

    private static void Collect(Transform t, List<Component> into)
    {
        var list = t.gameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) into.Add(list[i]);
        for (int i = 0; i < t.children.Count; i++) Collect(t.children[i], into);
    }

    private void DropShelved()
    {
        foreach (var template in templates.Values) template.DropShelved();
    }

    private void FlushDestroyed()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject { destroyRequested: false, shelvedBy: not null } shelved:
                    Shelve(shelved);
                    break;
                case GameObject go:
                    DestroyTree(go);
                    go.transform.DetachForDestroy();
                    break;
                case Component c:
                    DestroyComponent(c);
                    c.gameObject.RemoveComponent(c);
                    break;
            }
        }
        if (destroyQueue.Count > 0)
        {
            destroyQueue.Clear();
            components.RemoveAll(IsGone);
        }
    }

    private void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].gameObject);
        var list = go.Components;
        for (int i = 0; i < list.Count; i++) DestroyComponent(list[i]);
        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        bool wasRunning = c.awoken && c.enabled && c.gameObject.activeInHierarchy;
        c.IsDestroyed = true;
        c.StopAllCoroutines();
        if (wasRunning) c.OnDisable();
        if (c.awoken) c.OnDestroy();
        if (c is IEngineService service) service.Detach();
    }

    // ----- finding -----

    public GameObject? Find(string name, bool includeInactive)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i].transform, name, includeInactive);
            if (found is not null) return found;
        }
        return null;

        static GameObject? FindIn(Transform t, string name, bool includeInactive)
        {
            var go = t.gameObject;
            if (go.IsDestroyed || (!includeInactive && !go.activeSelf)) return null;
            if (go.name == name) return go;
            for (int i = 0; i < t.children.Count; i++)
            {
                var found = FindIn(t.children[i], name, includeInactive);
                if (found is not null) return found;
            }
            return null;
        }
    }

    /// <summary>Live components of type T in creation order; inactive objects are included when asked.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c.destroyRequested) continue;
            if (c is T t && (includeInactive || c.gameObject.activeInHierarchy)) list.Add(t);
        }
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = true) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c.destroyRequested) continue;
            if (c is T t && (includeInactive || c.gameObject.activeInHierarchy)) return t;
        }
        return null;
    }

    // ----- the frame -----

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> of real time.</summary>
    public void Step(double deltaSeconds)
    {
        Preferences.BeginFrame();
        try { StepFrame(deltaSeconds); }
        finally { Preferences.EndFrame(); }
    }

    private void StepFrame(double deltaSeconds)
    {
        Time.Advance(deltaSeconds);
        Input.BeginFrame();
        Microphone.Pump(deltaSeconds);
        Ui.ProcessPointer();

        RunStarts();
        Physics.Step(Time.deltaTime);

        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.ticks && c.started && !c.IsDestroyed && c.enabled && c.gameObject.activeInHierarchy) c.Update();
        }

        double t = Time.timeAsDouble, rt = Time.realtimeSinceStartupAsDouble;
        int rc = routines.Count;
        bool anyDone = false;
        for (int i = 0; i < rc; i++)
        {
            var r = routines[i];
            // Started during this frame's updates, it already ran to its first wait: whatever that wait is (a
            // frame, 0 seconds), it ends in a later frame.
            if (r.startedFrame == Time.frameCount) continue;
            if (!r.Step(t, rt)) anyDone = true;
        }
        if (anyDone) routines.RemoveAll(RoutineDone);

        count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.ticks && c.started && !c.IsDestroyed && c.enabled && c.gameObject.activeInHierarchy) c.LateUpdate();
        }

        Audio.Advance(deltaSeconds);
        FlushDestroyed();
        if (pendingScene is not null) LoadSceneNow(pendingScene);
        Input.EndFrame();
    }

    private void RunStarts()
    {
        // Starts may add components that want a start as well; they wait for the next frame.
        int n = startQueue.Count;
        if (n == 0) return;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var c = startQueue[i];
            if (c.IsDestroyed || c.started) { c.inStartQueue = false; continue; }
            if (!c.enabled || !c.gameObject.activeInHierarchy) { c.inStartQueue = false; continue; }
            c.inStartQueue = false;
            c.started = true;
            c.Start();
        }
        // Keep what was queued during the starts for the next frame.
        for (int i = n; i < startQueue.Count; i++) startQueue[kept++] = startQueue[i];
        startQueue.RemoveRange(kept, startQueue.Count - kept);
    }

    /// <summary>Tells every live component that the application was paused or resumed.</summary>
    public void SendApplicationPause(bool paused)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.awoken && !c.IsDestroyed && c.isActiveAndEnabled) c.OnApplicationPause(paused);
        }
    }

    /// <summary>Tells every live component that the application gained or lost focus (and records it in <see cref="Application"/>).</summary>
    public void SendApplicationFocus(bool focused)
    {
        Application.isFocused = focused;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.awoken && !c.IsDestroyed && c.isActiveAndEnabled) c.OnApplicationFocus(focused);
        }
    }

    /// <summary>Destroys every scene object, persistent ones included (end of the run).</summary>
    public void Shutdown()
    {
        Kept.Drop();
        for (int i = roots.Count - 1; i >= 0; i--) Destroy(roots[i]);
        FlushDestroyed();
        DropShelved();
        FlushDestroyed();
        Preferences.SavePending();
        Preferences.WaitForWrites();
    }
}

/// <summary>Engine services that are components and need to reach their world when attached.</summary>
internal interface IEngineService
{
    void Attach(World world);
    void Detach();

    /// <summary>
    /// Its object is being shelved (kept for reuse off the scene): leave the service's lists, and let go now of what a
    /// destroy would let go (a body's place in the broad phase), keeping what a reuse needs.
    /// </summary>
    void Park() { }

    /// <summary>Its object was taken from a shelf: join the service's lists again at their end, where a fresh copy's would be.</summary>
    void Unpark() { }
}
