using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Hollerun.Desktop.Host;

/// <summary>
/// Work done once, early in a run (after the first frame is on the screen), so that the first round does not pay
/// for it: the pictures and sounds are read (and, in a window, decoded on worker threads), the physics code runs
/// once in a throwaway world of its own, which loads and compiles what the first physics step of a round needs, and a
/// worker sets up the stored records' serializer and, in builds compiled at run time, the game's code.
/// </summary>
internal static class WarmUp
{
    /// <param name="window">Whether the run draws (its pictures are decoded ahead on workers).</param>
    /// <param name="phoneHost">
    /// Whether the simulated phone runs (a host file): only then can promotions and parameters arrive over the network,
    /// so only then are the phone's code and the web requests' prepared.
    /// </param>
    public static void Run(bool window, bool phoneHost)
    {
        Assets.DecodeAhead = window;
        Assets.PreloadPictures();
        AudioSystem.PreloadClips();
        Physics();
        // The stored records' serializer set-up, on a worker (headless, in this frame, like the host's other background
        // work); and, for code compiled at run time (not the ahead-of-time build, which has nothing to prepare), the
        // game's methods.
        Workers.Run(() =>
        {
            Hollerun.Data.GameSaveData.PrepareRecords();
            if (RuntimeFeature.IsDynamicCodeCompiled) PrepareGameCode(phoneHost);
        });
    }

    /// <summary>
    /// Run-time compiled builds: the game's own methods are made ready on a worker (compiled, or their precompiled code
    /// bound), so that the first round, the first dialog and the first record read after the start do not compile on
    /// the game thread in the middle of a frame (8 to 14 ms each otherwise). Generic methods are left to their first use.
    /// </summary>
    private static void PrepareGameCode(bool phoneHost)
    {
        foreach (var m in MethodsToPrepare(phoneHost))
        {
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidOperationException or NotSupportedException) { }
        }
    }

    /// <summary>
    /// The methods <see cref="PrepareGameCode"/> prepares: those of the game, the engine and, with the simulated phone,
    /// the phone's. Without the phone nothing reaches the network, and the web requests' code is left out: preparing it
    /// loads the whole HTTP stack (about 2.4 MiB resident in a round) for requests such a run never makes.
    /// </summary>
    // The release builds for Windows and macOS are compiled at run time and trimmed: there the walk meets only the
    // types and methods the trimming kept, which are the ones the game uses, and prepares those.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Walks only what the build holds; nothing is looked up by name.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Walks only what the build holds; nothing is looked up by name.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Walks only what the build holds; nothing is looked up by name.")]
    internal static IEnumerable<MethodInfo> MethodsToPrepare(bool phoneHost)
    {
        var assemblies = new List<Assembly> { typeof(Hollerun.HollerunGame).Assembly, typeof(World).Assembly };
        if (phoneHost) assemblies.Add(typeof(Hollerun.PhoneHost.SimulatedPhone).Assembly);
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || !phoneHost && IsWebRequestCode(type)) continue;
                foreach (var m in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() is null) continue;
                    yield return m;
                }
            }
        }
    }

    /// <summary>The web request and the types nested in it (its methods' state machines).</summary>
    private static bool IsWebRequestCode(Type? type)
    {
        for (; type is not null; type = type.DeclaringType)
            if (type == typeof(WebRequest)) return true;
        return false;
    }

    private static void Physics()
    {
        // Its own world: nothing in it is seen by the game, and the game's world is not touched.
        var w = new World();
        var ground = new GameObject("WarmUpGround", w);
        ground.AddComponent<BoxCollider2D>(c => c.size = new Vector2(20, 1));
        var body = new GameObject("WarmUpBody", w);
        body.transform.localPosition = new Vector3(0, 1.2f, 0);
        body.AddComponent<Rigidbody2D>(r => r.velocity = new Vector2(2, 0));
        body.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.5f, 1));
        var coin = new GameObject("WarmUpCoin", w);
        coin.transform.localPosition = new Vector3(0.5f, 1.0f, 0);
        coin.AddComponent<CircleCollider2D>(c => { c.radius = 0.3f; c.isTrigger = true; });
        for (int i = 0; i < 30; i++) w.Step(1.0 / 60.0);
        w.Shutdown();
    }
}
