using System.Diagnostics.CodeAnalysis;

namespace Hollerun.Engine.Core;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The world calls the lifecycle methods:
/// <see cref="Awake"/> when the component first exists on an active object, <see cref="Start"/> before
/// its first update, then <see cref="Update"/> and <see cref="LateUpdate"/> every frame while it is
/// enabled on an active object.
/// </summary>
/// <remarks>
/// Every component type keeps its methods: whether a type has its own Update or LateUpdate is looked up on the
/// type at run time, and the annotation tells a trimmed or precompiled build to keep what that lookup needs.
/// </remarks>
[DynamicallyAccessedMembers(FrameCallMembers)]
public abstract class Component : EngineObject
{
    private const DynamicallyAccessedMemberTypes FrameCallMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool enabledSelf = true;
    internal bool awoken;
    internal bool started;
    /// <summary>The order in which the world registered it (a shelved copy's components return in this order).</summary>
    internal long stamp;
    internal bool inStartQueue;
    internal List<Routine>? routines;
    /// <summary>Part of a piece its scene keeps for its next load (<see cref="KeptPieces"/>), and off the scene's lists while that load builds.</summary>
    internal bool kept, parked;

    /// <summary>The type has its own Update or LateUpdate; the frame loop skips the others (pictures, labels, ...).</summary>
    internal readonly bool ticks;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> ticking = new();

    protected Component()
    {
        var type = GetType();
        if (ticking.TryGetValue(type, out ticks)) return;
        ticks = FrameCalls.Overridden(type);
        ticking.TryAdd(type, ticks);
    }

    // Apart from the component's own methods, which the annotation above keeps for it.
    private static class FrameCalls
    {
        public static bool Overridden([DynamicallyAccessedMembers(FrameCallMembers)] Type t)
        {
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            return t.GetMethod(nameof(Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)
                   || t.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        }
    }

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    /// <summary>Whether the component takes part in updates. Components that are not behaviours ignore it.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (!awoken || IsDestroyed) return;
            if (gameObject.activeInHierarchy)
            {
                if (value) { OnEnable(); gameObject.World.QueueStart(this); }
                else OnDisable();
            }
            OnEnabledChanged();
        }
    }

    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Hook for engine components that react to <see cref="enabled"/> without being behaviours.</summary>
    internal virtual void OnEnabledChanged() { }

    /// <summary>
    /// Its scene is loaded again and keeps this component (<see cref="KeptPieces"/>): forget what its life changed
    /// (private state, caches), so that its Awake, OnEnable and Start run again on what its builder left, as a new
    /// copy's would. Fields the builder sets need nothing: a kept piece's builder sets again those that change from
    /// round to round. Called while the scene goes down, after the engine's own values were put back.
    /// </summary>
    protected internal virtual void Renew() { }

    /// <summary>Whether a scene can keep it for its next load: engine types whose state the engine cannot put back say no.</summary>
    internal virtual bool Keepable => true;

    /// <summary>The engine's own values the builder left (each engine type its own), and putting them back.</summary>
    internal virtual void SaveBuilt(ref BuiltState s) { }
    internal virtual void RestoreBuilt(in BuiltState s) { }

    internal void SetEnabledQuietly(bool value) => enabledSelf = value;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it stops when the component is destroyed.</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator body)
    {
        var r = new Routine(this, body);
        (routines ??= new List<Routine>()).Add(r);
        gameObject.World.AddRoutine(r);
        return r;
    }

    public void StopCoroutine(Routine? r)
    {
        if (r is null) return;
        r.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines is null) return;
        for (int i = 0; i < routines.Count; i++) routines[i].Stop();
        routines.Clear();
    }
}
