using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XTextureBase = Microsoft.Xna.Framework.Graphics.Texture;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// Copies the top-left corner of the render target that is bound now into a plain texture on the graphics card,
/// with OpenGL's own copy (glCopyTexSubImage2D): no pixel comes back to memory, so nothing is read back into an array
/// (MonoGame's read-back of a render target goes through a temporary array of the whole target for byte data). The
/// entry points come from the window library that MonoGame draws with; where one is missing, <see cref="Usable"/>
/// is false and the caller reads the pixels back instead.
/// </summary>
internal static class GpuCopy
{
    private const int Texture2DTarget = 0x0DE1; // GL_TEXTURE_2D
    private const int TextureBinding2D = 0x8069; // GL_TEXTURE_BINDING_2D

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void CopyTexSubImage2DFn(int target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void BindTextureFn(int target, int texture);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void GetIntegervFn(int name, out int value);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate int GetErrorFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddressFn(IntPtr name);

    private static CopyTexSubImage2DFn? copy;
    private static BindTextureFn? bind;
    private static GetIntegervFn? getInteger;
    private static GetErrorFn? getError;
    private static bool loaded;

    /// <summary>MonoGame's name of a texture in OpenGL (a field of its own, read without reflection).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "glTexture")]
    private static extern ref int GlName(XTextureBase texture);

    /// <summary>Whether the copy can be made here (a current OpenGL context with the entry points); false once a copy failed.</summary>
    public static bool Usable
    {
        get
        {
            if (!loaded) Load();
            return copy is not null;
        }
    }

    private static void Load()
    {
        loaded = true;
        try
        {
            IntPtr lib = IntPtr.Zero;
            foreach (var name in new[] { "libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib" })
                if (NativeLibrary.TryLoad(name, out lib)) break;
            if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_GL_GetProcAddress", out var p)) return;
            var procAddress = Marshal.GetDelegateForFunctionPointer<GetProcAddressFn>(p);
            T? Get<T>(string name) where T : Delegate
            {
                var s = Marshal.StringToHGlobalAnsi(name);
                try
                {
                    var f = procAddress(s);
                    return f == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<T>(f);
                }
                finally { Marshal.FreeHGlobal(s); }
            }
            bind = Get<BindTextureFn>("glBindTexture");
            getInteger = Get<GetIntegervFn>("glGetIntegerv");
            getError = Get<GetErrorFn>("glGetError");
            var c = Get<CopyTexSubImage2DFn>("glCopyTexSubImage2D");
            if (bind is not null && getInteger is not null && getError is not null) copy = c;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            copy = null;
        }
    }

    /// <summary>
    /// Copies the <paramref name="width"/> × <paramref name="height"/> pixels at the origin of the bound render target
    /// into <paramref name="into"/> (row for row, as <c>GetData</c> would give them); the texture bound before is bound
    /// again. False, and no more copies from then on, when OpenGL reports an error.
    /// </summary>
    public static bool FromBoundTarget(XTexture into, int width, int height)
    {
        if (!Usable) return false;
        int name;
        try { name = GlName(into); }
        catch (MissingFieldException)
        {
            copy = null;
            return false;
        }
        if (name <= 0) return false;
        // Errors left by earlier calls are not this copy's.
        for (int i = 0; i < 16 && getError!() != 0; i++) { }
        getInteger!(TextureBinding2D, out int before);
        bind!(Texture2DTarget, name);
        copy!(Texture2DTarget, 0, 0, 0, 0, 0, width, height);
        bind!(Texture2DTarget, before);
        if (getError!() == 0) return true;
        copy = null;
        return false;
    }
}
