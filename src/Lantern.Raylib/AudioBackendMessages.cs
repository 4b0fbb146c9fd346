using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lantern.Raylib;

/// <summary>
/// On Linux the sound library prints a screenful of its own errors when a machine has no sound card.
/// While the device is being opened those are hushed, so a silent run says so once, in our log.
/// </summary>
internal static unsafe class AudioBackendMessages
{
    private static delegate* unmanaged[Cdecl]<nint, int> _setHandler;
    private static bool _looked;

    public static void Hush()
    {
        var set = SetHandler();
        if (set != null) set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
    }

    /// <summary>Puts the library's own error printer back.</summary>
    public static void Restore()
    {
        var set = SetHandler();
        if (set != null) set(0);
    }

    private static delegate* unmanaged[Cdecl]<nint, int> SetHandler()
    {
        if (_looked) return _setHandler;
        _looked = true;
        if (!OperatingSystem.IsLinux()) return null;
        if (NativeLibrary.TryLoad("libasound.so.2", out var lib)
            && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
            _setHandler = (delegate* unmanaged[Cdecl]<nint, int>)fn;
        return _setHandler;
    }

    // The handler is variadic in C; the fixed leading arguments are all it could read, and it reads none.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
