using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hollerun.Desktop;

/// <summary>
/// Copies a rectangle of a texture into the framebuffer being drawn, pixel for pixel, with the graphics library's
/// framebuffer blit instead of a textured quad. A software renderer copies memory for it where a quad costs a shaded
/// pixel each: for a full-screen picture that is about two fifths of the cost. Only the read framebuffer binding is
/// touched, and it is put back, so the framework's own idea of the bound state stays true.
/// </summary>
internal sealed unsafe class DirectCopy : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebufferBinding = 0x8CA6, ReadFramebufferBinding = 0x8CAA;
    private const int ColorAttachment0 = 0x8CE0, Texture2D = 0x0DE1, FramebufferComplete = 0x8CD5;
    private const int ColorBufferBit = 0x4000, Nearest = 0x2600, ScissorTest = 0x0C11;

    private readonly delegate* unmanaged<int, int*, void> genFramebuffers;
    private readonly delegate* unmanaged<int, int*, void> deleteFramebuffers;
    private readonly delegate* unmanaged<int, int, void> bindFramebuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, void> framebufferTexture2D;
    private readonly delegate* unmanaged<int, int> checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    private readonly delegate* unmanaged<int, int*, void> getIntegerv;
    private readonly delegate* unmanaged<int, byte> isEnabled;
    private readonly delegate* unmanaged<int, void> enable;
    private readonly delegate* unmanaged<int, void> disable;
    private readonly Dictionary<XTexture, int> framebuffers = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<XTexture> refused = new(ReferenceEqualityComparer.Instance);

    /// <summary>The framework's name of a texture in the graphics library.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "glTexture")]
    private static extern ref int GlName(Microsoft.Xna.Framework.Graphics.Texture texture);

    private DirectCopy(Func<string, IntPtr> find)
    {
        IntPtr Need(string name)
        {
            var p = find(name);
            if (p == IntPtr.Zero) throw new EntryPointNotFoundException(name);
            return p;
        }
        genFramebuffers = (delegate* unmanaged<int, int*, void>)Need("glGenFramebuffers");
        deleteFramebuffers = (delegate* unmanaged<int, int*, void>)Need("glDeleteFramebuffers");
        bindFramebuffer = (delegate* unmanaged<int, int, void>)Need("glBindFramebuffer");
        framebufferTexture2D = (delegate* unmanaged<int, int, int, int, int, void>)Need("glFramebufferTexture2D");
        checkFramebufferStatus = (delegate* unmanaged<int, int>)Need("glCheckFramebufferStatus");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Need("glBlitFramebuffer");
        getIntegerv = (delegate* unmanaged<int, int*, void>)Need("glGetIntegerv");
        isEnabled = (delegate* unmanaged<int, byte>)Need("glIsEnabled");
        enable = (delegate* unmanaged<int, void>)Need("glEnable");
        disable = (delegate* unmanaged<int, void>)Need("glDisable");
    }

    /// <summary>
    /// The copier for the current graphics context, or null with the reason when the library lacks framebuffer blits
    /// or HOLLERUN_DIRECT_COPY=0 turns them off (every picture is then drawn as a quad).
    /// </summary>
    public static DirectCopy? TryCreate(out string? problem)
    {
        problem = null;
        if (Environment.GetEnvironmentVariable("HOLLERUN_DIRECT_COPY") == "0") return null;
        var lib = SdlEvents.Library;
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_GL_GetProcAddress", out var lookup))
        {
            problem = "pictures are drawn as quads: the window library's lookup of graphics functions was not found";
            return null;
        }
        var find = (delegate* unmanaged<byte*, IntPtr>)lookup;
        try { return new DirectCopy(name => Find(find, name)); }
        catch (EntryPointNotFoundException e)
        {
            problem = "pictures are drawn as quads: the graphics library has no " + e.Message;
            return null;
        }
    }

    private static IntPtr Find(delegate* unmanaged<byte*, IntPtr> find, string name)
    {
        Span<byte> z = stackalloc byte[64];
        int n = System.Text.Encoding.ASCII.GetBytes(name, z);
        z[n] = 0;
        fixed (byte* p = z) return find(p);
    }

    /// <summary>
    /// Copies <paramref name="source"/> of <paramref name="texture"/> with its top left corner at (x, y) of the
    /// framebuffer being drawn, counted from its top; <paramref name="height"/> is that framebuffer's height. False when
    /// the texture cannot be read this way (the caller draws it as a quad).
    /// </summary>
    public bool Copy(XTexture texture, Rectangle source, int x, int y, int height)
    {
        int from = FramebufferOf(texture);
        if (from == 0) return false;
        int read, draw;
        getIntegerv(ReadFramebufferBinding, &read);
        getIntegerv(DrawFramebufferBinding, &draw);
        bool scissor = isEnabled(ScissorTest) != 0;
        if (scissor) disable(ScissorTest);
        bindFramebuffer(ReadFramebuffer, from);
        // Textures and the framework's render targets keep their top row first; the window's own framebuffer counts
        // rows from the bottom.
        int y0 = draw == 0 ? height - y : y, y1 = draw == 0 ? height - y - source.Height : y + source.Height;
        blitFramebuffer(source.X, source.Y, source.Right, source.Bottom, x, y0, x + source.Width, y1, ColorBufferBit, Nearest);
        bindFramebuffer(ReadFramebuffer, read);
        if (scissor) enable(ScissorTest);
        return true;
    }

    private int FramebufferOf(XTexture texture)
    {
        if (framebuffers.TryGetValue(texture, out int fb))
        {
            if (!texture.IsDisposed) return fb;
            Delete(fb);
            framebuffers.Remove(texture);
            return 0;
        }
        if (texture.IsDisposed || refused.Contains(texture)) return 0;
        int name = GlName(texture);
        int read;
        getIntegerv(ReadFramebufferBinding, &read);
        genFramebuffers(1, &fb);
        bindFramebuffer(ReadFramebuffer, fb);
        framebufferTexture2D(ReadFramebuffer, ColorAttachment0, Texture2D, name, 0);
        bool complete = checkFramebufferStatus(ReadFramebuffer) == FramebufferComplete;
        bindFramebuffer(ReadFramebuffer, read);
        if (!complete || fb == 0)
        {
            Delete(fb);
            refused.Add(texture);
            return 0;
        }
        framebuffers[texture] = fb;
        return fb;
    }

    private void Delete(int fb)
    {
        if (fb != 0) deleteFramebuffers(1, &fb);
    }

    public void Dispose()
    {
        foreach (var fb in framebuffers.Values) Delete(fb);
        framebuffers.Clear();
    }
}
