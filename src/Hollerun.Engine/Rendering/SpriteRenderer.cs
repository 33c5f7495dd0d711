/*
 * Lists a sprite component in its world's render registry from Attach on, taking it out while
 * parked and on Detach.
 */
using System.Numerics;

namespace Hollerun.Engine.Rendering;

public sealed class SpriteRenderer : Component, IEngineService
{
    internal override bool Keepable => false;

    /// <summary>
    /// Null until Attach, so the other three calls do nothing before it; Detach leaves it set.
    /// </summary>
    private RenderRegistry? registry;

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    public int sortingOrder { get; set; }
    public bool flipX { get; set; }

    void IEngineService.Attach(World world) { registry = world.Render; registry.sprites.Add(this); }
    void IEngineService.Detach() => registry?.sprites.Remove(this);
    void IEngineService.Park() => registry?.sprites.Remove(this);
    void IEngineService.Unpark() => registry?.sprites.Add(this);
}
