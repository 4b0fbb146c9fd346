using System.Runtime.InteropServices;

namespace Lantern.Raylib;

/// <summary>
/// The few GL 1.x calls the window library does not wrap: depth-compare sampling for shadow maps, a colourless
/// framebuffer, and waiting for the queue. Looked up once from the system's GL library; absent calls do nothing.
/// </summary>
internal static unsafe class GlExtra
{
    public const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, Nearest = 0x2600;
    public const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;
    public const int None = 0;

    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<int, void> _drawBuffer, _readBuffer;
    private static delegate* unmanaged<void> _finish;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void> _copyTexSubImage2D;
    private static bool _looked;

    private static void Look()
    {
        if (_looked) return;
        _looked = true;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f)) _texParameteri = (delegate* unmanaged<int, int, int, void>)f;
        if (NativeLibrary.TryGetExport(lib, "glDrawBuffer", out f)) _drawBuffer = (delegate* unmanaged<int, void>)f;
        if (NativeLibrary.TryGetExport(lib, "glReadBuffer", out f)) _readBuffer = (delegate* unmanaged<int, void>)f;
        if (NativeLibrary.TryGetExport(lib, "glFinish", out f)) _finish = (delegate* unmanaged<void>)f;
        if (NativeLibrary.TryGetExport(lib, "glBindTexture", out f)) _bindTexture = (delegate* unmanaged<int, uint, void>)f;
        if (NativeLibrary.TryGetExport(lib, "glCopyTexSubImage2D", out f)) _copyTexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)f;
    }

    /// <summary>True when depth-compare sampling can be switched on, which the shadow maps need.</summary>
    public static bool CanCompare { get { Look(); return _texParameteri != null; } }

    /// <summary>Sets the bound 2D texture to filtered depth comparison.</summary>
    public static void DepthCompare()
    {
        Look();
        if (_texParameteri == null) return;
        _texParameteri(Texture2D, MinFilter, Linear);
        _texParameteri(Texture2D, MagFilter, Linear);
        _texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, Lequal);
    }

    /// <summary>The bound framebuffer draws and reads no colour (depth only).</summary>
    public static void NoColorBuffers()
    {
        Look();
        if (_drawBuffer != null) _drawBuffer(None);
        if (_readBuffer != null) _readBuffer(None);
    }

    /// <summary>Copies the bound read framebuffer's lower-left w by h pixels into a 2D texture of at least that size.</summary>
    public static void CopyScreenTo(uint texture, int w, int h)
    {
        Look();
        if (_bindTexture == null || _copyTexSubImage2D == null) return;
        _bindTexture(Texture2D, texture);
        _copyTexSubImage2D(Texture2D, 0, 0, 0, 0, 0, w, h);
        _bindTexture(Texture2D, 0);
    }

    /// <summary>Waits until the GL queue has run, so a timed phase holds its pixel work, not only its submission.</summary>
    public static void Finish()
    {
        Look();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (_finish != null) _finish();
    }
}
