namespace Hollerun.Engine.Core;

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
