/*
 * Keeps a camera in its world's render registry while it is attached and not parked, which is
 * where main looks.
 */
using System.Numerics;

namespace Hollerun.Engine.Rendering;

public sealed class Camera : Component, IEngineService
{
    internal override bool Keepable => false;

    private RenderRegistry? registry;

    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = new(0.2f, 0.3f, 0.45f);

    void IEngineService.Attach(World world) { registry = world.Render; registry.cameras.Add(this); }
    void IEngineService.Detach() => registry?.cameras.Remove(this);
    void IEngineService.Park() => registry?.cameras.Remove(this);
    /// <summary>
    /// Adds at the end of the list, so MainCamera now prefers active cameras that stayed
    /// registered.
    /// </summary>
    void IEngineService.Unpark() => registry?.cameras.Add(this);

    public static Camera? main => Runtime.World.Render.MainCamera;
}
