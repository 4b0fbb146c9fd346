using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lantern.Raylib;

/// <summary>
/// Every mouse-button press and release, in order, as the window system delivers them. raylib keeps only the
/// buttons' state at each frame, so a click shorter than a frame never shows there; its windowing layer calls
/// a button callback for each event, and this puts itself in front of raylib's own callback (which still runs).
/// The window layer is linked inside raylib's library and not exported, so its entry points are found in the
/// library's symbol table; where that fails the host falls back to the per-frame state.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int Capacity = 64;
    private static readonly (int Button, bool Down)[] Queue = new (int, bool)[Capacity];
    private static int _count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the current window's button callback; false when the library's entry points are not found.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            string? path = LoadedLibraryPath("libraylib");
            if (path is null || !NativeLibrary.TryLoad(path, out nint handle)) return false;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols is null || !NativeLibrary.TryGetExport(handle, "InitWindow", out nint initWindow)) return false;
            nint bias = initWindow - (nint)symbols[0];
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols[1]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)(bias + (nint)symbols[2]);
            nint window = getContext();
            if (window == 0) return false;
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Feeds the events since the last call into <paramref name="input"/>, oldest first.</summary>
    public static void FeedInto(InputState input)
    {
        for (int i = 0; i < _count; i++)
        {
            var (button, down) = Queue[i];
            if (button is >= 0 and <= 2) input.SetMouseButton((MouseButton)button, down);   // left, right, middle
        }
        _count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Called on the main thread from inside the window's event poll; action 1 is a press, 0 a release.
        if (_count < Capacity && (action == 0 || action == 1)) Queue[_count++] = (button, action == 1);
        if (_previous != null) _previous(window, button, action, mods);
    }

    private static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal)) return path;
        }
        return null;
    }

    /// <summary>Values of named symbols from an ELF64 library's full symbol table.</summary>
    private static class ElfSymbols
    {
        private const int SymTab = 2;

        public static ulong[]? Read(string path, params string[] names)
        {
            byte[] f = File.ReadAllBytes(path);
            if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
            var span = f.AsSpan();
            long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            var wanted = new byte[names.Length][];
            for (int n = 0; n < names.Length; n++) wanted[n] = System.Text.Encoding.ASCII.GetBytes(names[n]);
            var values = new ulong[names.Length];
            int found = 0;
            for (int s = 0; s < shnum; s++)
            {
                var sh = span.Slice((int)(shoff + s * shentsize), 64);
                if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
                long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
                long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
                var strHeader = span.Slice((int)(shoff + link * shentsize), 64);
                long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strHeader[24..]);
                for (long e = off; e + 24 <= off + size; e += 24)
                {
                    var sym = span.Slice((int)e, 24);
                    if ((sym[4] & 0xF) != 2) continue;   // functions only
                    int nameAt = (int)(strOff + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                    int end = span[nameAt..].IndexOf((byte)0);
                    if (end < 0) return null;
                    var name = span.Slice(nameAt, end);
                    for (int n = 0; n < names.Length; n++)
                    {
                        if (values[n] != 0 || !name.SequenceEqual(wanted[n])) continue;
                        values[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                        found++;
                    }
                }
            }
            return found == names.Length ? values : null;
        }
    }
}
