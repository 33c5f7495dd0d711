namespace Hollerun.Engine.Rendering;

/// <summary>
/// The pictures the scene on now asked for (through <see cref="Assets.Texture"/> while it was built or since): a
/// drawing host keeps them on the graphics card and reads them ahead, and lets go of other pictures first. Each
/// world has one; loading a scene starts it over.
/// </summary>
public sealed class ScenePictures
{
    private readonly HashSet<Texture2D> asked = new(ReferenceEqualityComparer.Instance);

    /// <summary>Scenes started so far: a reader that saw another number looks at the pictures again.</summary>
    public int Scene { get; private set; }

    public bool Contains(Texture2D picture) => asked.Contains(picture);

    public int Count => asked.Count;

    public void Add(Texture2D picture) => asked.Add(picture);

    /// <summary>A new scene: no picture is asked for yet.</summary>
    public void NewScene()
    {
        asked.Clear();
        Scene++;
    }
}
