namespace Hollerun.Engine;

/// <summary>
/// The world that game code reaches through the class-level facades (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="SceneManager"/>, ...). A host installs its world here; tests install a fresh one per case.
/// </summary>
public static class Runtime
{
    private static World? world;
    private static readonly List<Action> resetHandlers = new();

    public static World World => world ?? throw new InvalidOperationException("No world is running.");
    public static bool HasWorld => world is not null;

    /// <summary>Makes <paramref name="w"/> the current world and clears every class-level game state.</summary>
    public static void Install(World w)
    {
        world = w;
        ClearClassState();
    }

    /// <summary>
    /// Takes the current world down and clears every class-level game state, as <see cref="Install"/> does, so that
    /// the process is as it was before any world ran (a test's end).
    /// </summary>
    public static void Uninstall()
    {
        world = null;
        ClearClassState();
    }

    private static void ClearClassState()
    {
        lock (resetHandlers)
        {
            for (int i = 0; i < resetHandlers.Count; i++) resetHandlers[i]();
        }
    }

    /// <summary>Registers code that clears class-level state when a new world is installed.</summary>
    public static void OnInstall(Action reset)
    {
        lock (resetHandlers) resetHandlers.Add(reset);
    }
}

public sealed class GameClock
{
    private double now;
    private double realTime;

    public float timeScale { get; set; } = 1f;
    public float time => (float)now;
    public double timeAsDouble => now;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float unscaledTime => (float)realTime;
    public float realtimeSinceStartup => (float)realTime;
    public double realtimeSinceStartupAsDouble => realTime;
    public int frameCount { get; private set; }

    internal void Advance(double dt)
    {
        if (dt < 0) dt = 0;
        double scaled = dt * timeScale;
        now += scaled;
        realTime += dt;
        deltaTime = (float)scaled;
        unscaledDeltaTime = (float)dt;
        frameCount++;
    }
}

/// <summary>Class-level clock of the current world.</summary>
public static class Time
{
    public static float time => Runtime.World.Time.time;
    public static float deltaTime => Runtime.World.Time.deltaTime;
    public static float unscaledDeltaTime => Runtime.World.Time.unscaledDeltaTime;
    public static float unscaledTime => Runtime.World.Time.unscaledTime;
    public static float realtimeSinceStartup => Runtime.World.Time.realtimeSinceStartup;
    public static int frameCount => Runtime.World.Time.frameCount;
    public static float timeScale
    {
        get => Runtime.World.Time.timeScale;
        set => Runtime.World.Time.timeScale = value;
    }
}

public static class SceneManager
{
    public static void LoadScene(string name) => Runtime.World.LoadScene(name);
    public static string ActiveSceneName => Runtime.World.ActiveSceneName;
}

/// <summary>Templates registered by resource path.</summary>
public static class Resources
{
    public static Prefab? Load(string path) => Runtime.World.LoadTemplate(path);
}

/// <summary>A template: a builder that makes a fresh copy of a group of scene objects on demand.</summary>
public sealed class Prefab
{
    private readonly World world;
    private readonly Func<GameObject> build;

    internal Prefab(World world, string path, Func<GameObject> build)
    {
        this.world = world;
        Path = path;
        this.build = build;
    }

    public Prefab(string path, Func<GameObject> build) : this(Runtime.World, path, build) { }

    public string Path { get; }

    public GameObject Instantiate() => world.Build(build);
}

public sealed class ApplicationState
{
    public int targetFrameRate { get; set; } = -1;
    public bool isFocused { get; internal set; } = true;
    public bool quitRequested { get; private set; }
    public string persistentDataPath { get; set; } = System.IO.Path.GetTempPath();

    /// <summary>The wall clock read as "now"; a headless host counts it from frames so that runs repeat.</summary>
    public Func<DateTime> clock { get; set; } = () => DateTime.Now;
    public DateTime now => clock();

    /// <summary>Puts text on the system clipboard; false where there is none.</summary>
    public Func<string, bool>? SetClipboard { get; set; }

    /// <summary>Set by a host that can move itself to the background; null when it cannot.</summary>
    public Action? SendToBackground { get; set; }

    public void Quit() => quitRequested = true;
}

public static class Application
{
    public static int targetFrameRate
    {
        get => Runtime.World.Application.targetFrameRate;
        set => Runtime.World.Application.targetFrameRate = value;
    }

    public static string persistentDataPath => Runtime.World.Application.persistentDataPath;
    public static void Quit() => Runtime.World.Application.Quit();
    public static void OpenURL(string url) => UrlOpener.Open(url);
}

/// <summary>The engine's shared uniform generator; upper bounds are exclusive. A new world starts it unseeded.</summary>
public static class Rng
{
    private static System.Random shared = new();

    static Rng() => Runtime.OnInstall(() => shared = new System.Random());

    /// <summary>Makes the draws repeatable until the next world is installed.</summary>
    public static void Seed(int seed) => shared = new System.Random(seed);

    /// <summary>A uniform integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : shared.Next(min, max);

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)shared.NextDouble() * (max - min);

    public static float value => (float)shared.NextDouble();
}
