using System.Numerics;

namespace Hollerun.Engine.Rendering;

/// <summary>What the renderer draws: registered sprite renderers, trails, cameras and canvases.</summary>
public sealed class RenderRegistry
{
    internal readonly List<SpriteRenderer> sprites = new();
    internal readonly List<TrailRenderer> trails = new();
    internal readonly List<Camera> cameras = new();

    public IReadOnlyList<SpriteRenderer> Sprites => sprites;
    public IReadOnlyList<TrailRenderer> Trails => trails;
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The pictures the scene on now asked for.</summary>
    public ScenePictures Asked { get; } = new();

    /// <summary>The first active and enabled camera, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++) if (cameras[i].isActiveAndEnabled) return cameras[i];
            return null;
        }
    }
}
