using System.Numerics;

namespace Hollerun.Engine.Rendering;

/// <summary>A picture cut from a texture, with a pivot and a scale in pixels per world unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, float pixelsPerUnit = 100f, Vector2? pivot = null, string? name = null)
    {
        this.texture = texture;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.name = name ?? texture.name;
    }

    public string name { get; }
    public Texture2D texture { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Pivot in normalised picture coordinates, (0, 0) bottom-left.</summary>
    public Vector2 pivot { get; }
    /// <summary>Border in pixels (left, top, right, bottom) kept unstretched when drawn sliced.</summary>
    public Vector4 border { get; init; }

    public Vector2 size => new(texture.width / pixelsPerUnit, texture.height / pixelsPerUnit);
}
