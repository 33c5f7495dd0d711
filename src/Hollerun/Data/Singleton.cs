
/*
 * Gives each service type T its own instance, since a generic class has separate static fields for
 * each T. Instance checks the quitting flag, then under the lock returns the cached component,
 * adopts one found in the world, or builds one on a new object. OnDestroy sets the flag, after
 * which Instance returns null until Runtime installs a new world, so callers that may run during
 * shutdown must allow for null.
 */
namespace Hollerun.Data;

/// <summary>
/// Base of the long-lived services: one instance per type, adopted from the loaded scene objects or created on a
/// new object that survives scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    static Singleton()
    {
        // A new world (a new run, or a new test) starts with no instance and no quitting flag.
        Runtime.OnInstall(() =>
        {
            _instance = null;
            applicationIsQuitting = false;
        });
    }

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Debug.LogWarning("[Singleton] Instance '" + typeof(T).Name +
                                 "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance is null || _instance.IsDestroyed)
                {
                    var world = Runtime.World;
                    var found = world.FindObjectsOfType<T>();
                    _instance = found.Count > 0 ? found[0] : null;
                    // With duplicates the first one found is kept. It is cached too, so later
                    // reads skip the search and the error is not logged each time.
                    if (found.Count > 1)
                    {
                        Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                        return _instance;
                    }
                    if (_instance is null)
                    {
                        var singleton = new GameObject("GameObject", world);
                        var component = singleton.AddComponent<T>();
                        // Awake has to run before the instance is handed out: the data services
                        // load their record there, and their getters use it at once.
                        world.EnsureAwake(component);
                        _instance = component;
                        singleton.name = "(singleton) " + typeof(T).Name;
                        GameObject.DontDestroyOnLoad(singleton);
                        Debug.Log("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" +
                                  singleton.name + "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        Debug.Log("[Singleton] Using instance already created: " + _instance.gameObject.name);
                    }
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroy() => applicationIsQuitting = true;
}
