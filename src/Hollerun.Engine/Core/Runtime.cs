namespace Hollerun.Engine.Core;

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
