using System.Globalization;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Hollerun.Desktop.Host;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// HOLLERUN_DRAW_TRACE=PATH: every frame's quads and ribbons written to PATH as text, for the same-frame floor of
/// bench/Floor, which draws the same rectangles from one atlas with the cheapest states. Lines:
/// <c>T id width height</c> (a texture, when first seen), <c>F</c> (a frame begins),
/// <c>Q id srcX srcY srcW srcH x y w h o|b</c> (a quad in target pixels, opaque copy or blended) and
/// <c>S n x y …</c> (a triangle strip of n vertices).
/// </summary>
internal sealed class DrawTrace : IDisposable
{
    private readonly StreamWriter writer;
    private readonly Dictionary<XTexture, int> ids = new(ReferenceEqualityComparer.Instance);

    private DrawTrace(StreamWriter writer)
    {
        this.writer = writer;
        writer.WriteLine("hollerun-draw-trace 1");
    }

    /// <summary>The trace asked for by the environment, or null; a path that cannot be written is a one-line error.</summary>
    public static DrawTrace? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable("HOLLERUN_DRAW_TRACE");
        if (string.IsNullOrEmpty(path)) return null;
        try { return new DrawTrace(new StreamWriter(path, append: false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException("cannot write draw trace " + path + ": " + e.Message);
        }
    }

    /// <summary>A frame as its list has it.</summary>
    public void Frame(DrawList list)
    {
        Frame();
        foreach (ref readonly var item in list.Items)
            if (item.IsStrip) Strip(list.Vertices.AsSpan(item.First, item.Count), list.TargetScale);
            else Quad(item.Texture!, item.Position, item.Source, item.Scale, list.TargetScale, item.State == DrawState.Copy);
    }

    public void Frame() => writer.WriteLine('F');

    public void Quad(XTexture texture, Vector2 position, Rectangle source, Vector2 scale, Vector2 target, bool opaque)
    {
        if (!ids.TryGetValue(texture, out int id))
        {
            id = ids.Count;
            ids[texture] = id;
            writer.WriteLine(FormattableString.Invariant($"T {id} {texture.Width} {texture.Height}"));
        }
        float x = position.X * target.X, y = position.Y * target.Y;
        float w = source.Width * scale.X * target.X, h = source.Height * scale.Y * target.Y;
        writer.WriteLine(FormattableString.Invariant(
            $"Q {id} {source.X} {source.Y} {source.Width} {source.Height} {x:0.##} {y:0.##} {w:0.##} {h:0.##} {(opaque ? 'o' : 'b')}"));
    }

    public void Strip(ReadOnlySpan<VertexPositionColor> vertices, Vector2 target)
    {
        writer.Write("S ");
        writer.Write(vertices.Length.ToString(CultureInfo.InvariantCulture));
        foreach (var v in vertices)
        {
            writer.Write(' ');
            writer.Write((v.Position.X * target.X).ToString("0.##", CultureInfo.InvariantCulture));
            writer.Write(' ');
            writer.Write((v.Position.Y * target.Y).ToString("0.##", CultureInfo.InvariantCulture));
        }
        writer.WriteLine();
    }

    public void Dispose() => writer.Dispose();
}
