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
    private StreamWriter? writer;
    private readonly string path;
    private readonly Dictionary<XTexture, int> ids = new(ReferenceEqualityComparer.Instance);

    private DrawTrace(StreamWriter writer, string path)
    {
        this.writer = writer;
        this.path = path;
        Write(w => w.WriteLine("hollerun-draw-trace 1"));
    }

    /// <summary>
    /// The trace asked for by the environment, or null; a path that cannot be written is a one-line error, and so is
    /// a FIFO, a socket or a folder (opening a FIFO would wait for a reader for ever). A device is written as a file.
    /// </summary>
    public static DrawTrace? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable("HOLLERUN_DRAW_TRACE");
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            var kind = RegularFile.KindOf(path);
            if (kind is FileKind.Fifo or FileKind.Socket or FileKind.Directory or FileKind.BlockDevice or FileKind.Other)
                throw new FileRefusedException("not a regular file (" + RegularFile.Describe(kind) + ")");
            return new DrawTrace(new StreamWriter(path, append: false), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException("cannot write draw trace " + path + ": " + e.Message);
        }
    }

    /// <summary>Whether the trace is still written (it stops for good at the first write that fails).</summary>
    public bool Writing => writer is not null;

    /// <summary>
    /// One piece of the trace. A write that fails (a full disk, <c>/dev/full</c>) ends the trace with one line on
    /// stderr, as a failing log does; it is a diagnostic, and the game goes on without it.
    /// </summary>
    private void Write(Action<StreamWriter> write)
    {
        if (writer is not { } w) return;
        try { write(w); }
        catch (Exception e) when (IsWriteFailure(e)) { Fail(w, e); }
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    private void Fail(StreamWriter w, Exception e)
    {
        writer = null;
        try { w.Dispose(); }
        catch (Exception gone) when (IsWriteFailure(gone)) { /* what it still held cannot be written either */ }
        Console.Error.WriteLine("hollerun: The draw trace " + MessageText.OneLine(path) + " failed (" + e.GetType().Name + ": " +
                                MessageText.OneLine(e.Message) + ") and was dropped; the game goes on");
    }

    /// <summary>A frame as its list has it.</summary>
    public void Frame(DrawList list)
    {
        if (writer is null) return;
        Frame();
        foreach (ref readonly var item in list.Items)
            if (item.IsStrip) Strip(list.Vertices.AsSpan(item.First, item.Count), list.TargetScale);
            else Quad(item.Texture!, item.Position, item.Source, item.Scale, list.TargetScale, item.State == DrawState.Copy);
    }

    public void Frame() => Write(w => w.WriteLine('F'));

    public void Quad(XTexture texture, Vector2 position, Rectangle source, Vector2 scale, Vector2 target, bool opaque)
    {
        if (writer is not { } w) return;
        try
        {
            if (!ids.TryGetValue(texture, out int id))
            {
                id = ids.Count;
                ids[texture] = id;
                w.WriteLine(FormattableString.Invariant($"T {id} {texture.Width} {texture.Height}"));
            }
            float x = position.X * target.X, y = position.Y * target.Y;
            float qw = source.Width * scale.X * target.X, qh = source.Height * scale.Y * target.Y;
            w.WriteLine(FormattableString.Invariant(
                $"Q {id} {source.X} {source.Y} {source.Width} {source.Height} {x:0.##} {y:0.##} {qw:0.##} {qh:0.##} {(opaque ? 'o' : 'b')}"));
        }
        catch (Exception e) when (IsWriteFailure(e)) { Fail(w, e); }
    }

    public void Strip(ReadOnlySpan<VertexPositionColor> vertices, Vector2 target)
    {
        if (writer is not { } w) return;
        try
        {
            w.Write("S ");
            w.Write(vertices.Length.ToString(CultureInfo.InvariantCulture));
            foreach (var v in vertices)
            {
                w.Write(' ');
                w.Write((v.Position.X * target.X).ToString("0.##", CultureInfo.InvariantCulture));
                w.Write(' ');
                w.Write((v.Position.Y * target.Y).ToString("0.##", CultureInfo.InvariantCulture));
            }
            w.WriteLine();
        }
        catch (Exception e) when (IsWriteFailure(e)) { Fail(w, e); }
    }

    public void Dispose() => Write(w =>
    {
        writer = null;
        w.Dispose();
    });
}
