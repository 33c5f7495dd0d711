using System.Runtime.CompilerServices;
using FontStashSharp;
using Hollerun.Engine;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hollerun.Desktop;

/// <summary>
/// Labels with FontStashSharp: the game's TTF, else any TTF of the system, else no text at all (the game still runs).
/// Glyphs are rasterised at whole pixel sizes and scaled for tweens, so an animated label does not fill the atlas.
/// </summary>
internal sealed class TextDrawer : IDisposable
{
    private readonly FontSystem? fonts;
    private readonly ConditionalWeakTable<Text, LineCache> lineCaches = new();

    private static readonly Vector2[] OutlineOffsets =
    {
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    };

    private sealed class LineCache
    {
        public string Source = "";
        public string[] Lines = Array.Empty<string>();
    }

    public TextDrawer()
    {
        var path = FindFont();
        if (path is null)
        {
            Problem = "No font found: labels are not drawn";
            return;
        }
        try
        {
            var fs = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 1024 });
            fs.AddFont(File.ReadAllBytes(path));
            fonts = fs;
            FontPath = path;
        }
        catch (Exception)
        {
            // A broken font file must not stop the game.
            Problem = "The font " + path + " could not be read: labels are not drawn";
        }
    }

    public string? Problem { get; }
    public string? FontPath { get; }

    private static string? FindFont()
    {
        var own = Assets.PathOf(Path.Combine("Fonts", "game.ttf"));
        if (File.Exists(own)) return own;
        // A readable sans face first, then whatever the system has.
        string[] preferred = { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" };
        foreach (var p in preferred) if (File.Exists(p)) return p;
        try
        {
            if (Directory.Exists("/usr/share/fonts"))
                foreach (var f in Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories)) return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private SpriteFontBase? Font(float pixelSize, out float extraScale)
    {
        extraScale = 1f;
        if (fonts is null || pixelSize <= 0.5f) return null;
        float rounded = Math.Clamp(MathF.Round(pixelSize), 6f, 256f);
        extraScale = pixelSize / rounded;
        return fonts.GetFont(rounded);
    }

    /// <summary>Width and height of one line at <paramref name="pixelSize"/>.</summary>
    public Vector2 Measure(string s, float pixelSize)
    {
        var font = Font(pixelSize, out var extra);
        if (font is null) return Vector2.Zero;
        var m = font.MeasureString(s);
        return new Vector2(m.X * extra, font.LineHeight * extra);
    }

    /// <summary>Draws <paramref name="s"/> aligned in the rectangle, each line on its own, optionally outlined.</summary>
    public void Draw(SpriteBatch batch, Text? owner, string s, float pixelSize, float scale, TextAnchor anchor,
        float x, float y, float w, float h, XColor color, XColor? outline, float outlineWidth)
    {
        var font = Font(pixelSize, out var extra);
        if (font is null) return;
        float k = scale * extra;
        var lines = Lines(owner, s);
        int count = lines is null ? 1 : lines.Length;
        float lineHeight = font.LineHeight * k;
        float total = lineHeight * count;
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch { 0 => y, 1 => y + (h - total) / 2f, _ => y + h - total };
        var scaleVector = new Vector2(k, k);
        for (int i = 0; i < count; i++)
        {
            var line = lines is null ? s : lines[i];
            if (line.Length == 0) continue;
            float lw = font.MeasureString(line).X * k;
            float left = column switch { 0 => x, 1 => x + (w - lw) / 2f, _ => x + w - lw };
            var pos = new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight));
            if (outline is { } oc && outlineWidth > 0)
            {
                float ow = outlineWidth * scale;
                for (int o = 0; o < OutlineOffsets.Length; o++)
                    font.DrawText(batch, line, pos + OutlineOffsets[o] * ow, oc, 0f, Vector2.Zero, scaleVector);
            }
            font.DrawText(batch, line, pos, color, 0f, Vector2.Zero, scaleVector);
        }
    }

    /// <summary>The lines of a multi-line label, split once per text value; null for a single line.</summary>
    private string[]? Lines(Text? owner, string s)
    {
        if (s.IndexOf('\n') < 0) return null;
        if (owner is null) return s.Split('\n');
        var cache = lineCaches.GetValue(owner, static _ => new LineCache());
        if (!ReferenceEquals(cache.Source, s))
        {
            cache.Source = s;
            cache.Lines = s.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        }
        return cache.Lines;
    }

    public void Dispose() => fonts?.Dispose();
}
