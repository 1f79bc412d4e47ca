using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillomar.Engine.Core;
using Raylib_cs;

namespace Quillomar.Engine.Hosts;

/// <summary>
/// raylib hears the mouse buttons through a GLFW callback that only writes "held" or "not held" for the
/// next poll, so a click whose press and release land between two frames leaves no trace (keys have
/// raylib's pressed-key queue; the mouse has nothing). GLFW is linked into raylib's library without
/// being exported, but the library's symbol table still names its functions: from one exported raylib
/// function whose address is known, the table gives where <c>glfwSetMouseButtonCallback</c> lies, and
/// the window's mouse-button callback is chained through ours, which notes each press and release and
/// hands it on to raylib's. The same table gives what raylib does not pass on about the monitors (the
/// work area left by panels and docks, the desktop's scale), the window manager's frame and whether it
/// has the window maximised. Where the
/// table cannot be read (another platform, a stripped library) the window goes on with raylib's polling
/// alone and the whole monitor, and says so once in the log.
/// </summary>
internal static unsafe class RaylibGlfw
{
    private const string Anchor = "GetWindowHandle";
    private const string SetMouseButtonCallback = "glfwSetMouseButtonCallback";
    private const string GetMonitors = "glfwGetMonitors";
    private const string GetMonitorWorkarea = "glfwGetMonitorWorkarea";
    private const string GetMonitorContentScale = "glfwGetMonitorContentScale";
    private const string GetWindowFrameSize = "glfwGetWindowFrameSize";
    private const string GetWindowAttrib = "glfwGetWindowAttrib";
    private const int MaximizedAttrib = 0x00020008; // GLFW_MAXIMIZED

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibMouseButton;
    private static Action<int, bool>? _onMouseButton;
    private static Dictionary<string, nint>? _functions;
    private static string? _missing;

    /// <summary>
    /// Where GLFW's functions lie in this process, looked up once: empty (and why, in
    /// <see cref="_missing"/>) where they cannot be found.
    /// </summary>
    private static Dictionary<string, nint> Functions()
    {
        if (_functions != null) return _functions;
        _functions = new Dictionary<string, nint>(StringComparer.Ordinal);
        try
        {
            if (!OperatingSystem.IsLinux()) { _missing = "GLFW is looked up on Linux only"; return _functions; }
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, Anchor, out var anchor))
            { _missing = "raylib's library was not found"; return _functions; }
            var file = MappedFile(anchor);
            if (file == null) { _missing = "raylib's library file was not found"; return _functions; }
            var symbols = FunctionSymbols(File.ReadAllBytes(file), Anchor, SetMouseButtonCallback, GetMonitors, GetMonitorWorkarea, GetMonitorContentScale, GetWindowFrameSize, GetWindowAttrib);
            if (symbols == null || !symbols.TryGetValue(Anchor, out var anchorValue)) { _missing = $"{Path.GetFileName(file)} has no symbol table"; return _functions; }
            foreach (var (name, value) in symbols) _functions[name] = anchor - (nint)anchorValue + (nint)value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException)
        {
            _missing = e.Message;
        }
        return _functions;
    }

    private static bool Has(string name, out nint address)
    {
        if (Functions().TryGetValue(name, out address)) return true;
        _missing ??= $"raylib's library names no {name}";
        return false;
    }

    /// <summary>Chains the window's mouse-button callback through <paramref name="onButton"/> (button, pressed); false when it cannot.</summary>
    public static bool HookMouseButtons(Action<int, bool> onButton)
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (!Has(SetMouseButtonCallback, out var set) || window == 0)
        {
            Log.Info($"input: mouse buttons are read once a frame ({_missing ?? "the window has no handle"})");
            return false;
        }
        _onMouseButton = onButton;
        var setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)set;
        _raylibMouseButton = setter(window, &OnMouseButton);
        return true;
    }

    /// <summary>The part of monitor <paramref name="monitor"/> (raylib's numbering) that windows may use, without panels and docks; null when unknown.</summary>
    public static (int x, int y, int width, int height)? WorkArea(int monitor)
    {
        if (!Has(GetMonitorWorkarea, out var area) || Monitor(monitor) is not { } handle) return null;
        int x = 0, y = 0, w = 0, h = 0;
        ((delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)area)(handle, &x, &y, &w, &h);
        return w > 0 && h > 0 ? (x, y, w, h) : null;
    }

    /// <summary>How far the monitor's desktop is scaled (1 unscaled, 2 for a doubled desktop); 1 when unknown.</summary>
    public static float ContentScale(int monitor)
    {
        if (!Has(GetMonitorContentScale, out var scale) || Monitor(monitor) is not { } handle) return 1f;
        float sx = 1, sy = 1;
        ((delegate* unmanaged[Cdecl]<nint, float*, float*, void>)scale)(handle, &sx, &sy);
        return float.IsFinite(sy) && sy > 0 ? sy : 1f;
    }

    /// <summary>GLFW's handle of monitor <paramref name="monitor"/> (raylib's numbering); null when there is none such.</summary>
    private static nint? Monitor(int monitor)
    {
        if (!Has(GetMonitors, out var list)) return null;
        int count = 0;
        var monitors = ((delegate* unmanaged[Cdecl]<int*, nint*>)list)(&count);
        return monitors == null || monitor < 0 || monitor >= count ? null : monitors[monitor];
    }

    /// <summary>The window manager's frame around the window (title bar, borders), left, top, right, bottom; zeros when unknown.</summary>
    public static (int left, int top, int right, int bottom) FrameSize()
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || !Has(GetWindowFrameSize, out var frame)) return default;
        int l = 0, t = 0, r = 0, b = 0;
        ((delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)frame)(window, &l, &t, &r, &b);
        return (Math.Max(0, l), Math.Max(0, t), Math.Max(0, r), Math.Max(0, b));
    }

    /// <summary>
    /// Whether the window is maximised as the window manager has it now; null when unknown. raylib keeps a
    /// flag of its own that only hears of changes as events, and misses one undone before the game first
    /// read its events (a window opened maximised and restored at once stays "maximised" to raylib).
    /// </summary>
    public static bool? IsMaximized()
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || !Has(GetWindowAttrib, out var attrib)) return null;
        return ((delegate* unmanaged[Cdecl]<nint, int, int>)attrib)(window, MaximizedAttrib) != 0;
    }

    /// <summary>Forgets the game's listener (the window is closing; GLFW drops the callback with the window).</summary>
    public static void Unhook()
    {
        _onMouseButton = null;
        _raylibMouseButton = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // raylib first, so that what it holds is current when the game hears of the press.
        if (_raylibMouseButton != null) _raylibMouseButton(window, button, action, mods);
        try
        {
            // GLFW_PRESS is 1, GLFW_RELEASE 0.
            _onMouseButton?.Invoke(button, action != 0);
        }
        catch (Exception e)
        {
            // Nothing may unwind into GLFW's C frames.
            Log.Error($"input: the mouse-button listener failed: {e.Message}");
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var from)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var to))
                continue;
            if (at < from || at >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>
    /// The values of those of the named function symbols that an ELF64 little-endian file's full symbol
    /// table holds, or null when the file is not one.
    /// </summary>
    internal static Dictionary<string, ulong>? FunctionSymbols(ReadOnlySpan<byte> elf, params string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F'
            || elf[4] != 2 || elf[5] != 1)
            return null;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)elf.Length) return null;
        // Compared as bytes: the table names thousands of functions and six are wanted.
        var wanted = names.Select(n => (name: n, bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            var sh = elf.Slice((int)shoff + s * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum || offset + size > (ulong)elf.Length) return null;
            var strSh = elf.Slice((int)shoff + link * shentsize, shentsize);
            ulong strOff = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff + strSize > (ulong)elf.Length) return null;
            var strings = elf.Slice((int)strOff, (int)strSize);
            for (ulong e = 0; e + entsize <= size; e += entsize)
            {
                var sym = elf.Slice((int)(offset + e), 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                foreach (var w in wanted)
                    if (name.SequenceEqual(w.bytes)) { found[w.name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]); break; }
            }
        }
        return found;
    }
}
