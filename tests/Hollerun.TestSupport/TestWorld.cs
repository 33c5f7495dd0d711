namespace Hollerun.TestSupport;

/// <summary>A fresh world installed for one test, stepped at 1/60 s per frame.</summary>
public sealed class TestWorld
{
    public const double Dt = 1.0 / 60.0;

    public TestWorld(IPreferenceBackend? prefs = null)
    {
        World = new World(prefs);
        Runtime.Install(World);
    }

    public World World { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    public GameObject Object(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, World);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        return go;
    }
}
