using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zolvani.Engine;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system reports it. raylib only
/// keeps the button's state at each poll, so a click that goes down and up between two polls (a short click
/// at a low frame rate) leaves no trace there. The window's button callback is the one place that sees every
/// change: this puts a callback in front of raylib's own (which it still calls) and queues what it sees.
/// <para>
/// raylib builds GLFW into its library without exporting it, so the setter is found through the library's
/// symbol table (Linux). Where that cannot be done the host falls back to raylib's per-poll state.
/// </para>
/// </summary>
public static unsafe class MouseButtonEvents
{
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> setCallback;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibCallback;
    private static nint hookedWindow;
    private static bool lookedUp;
    private static readonly Queue<(bool down, Vector2 position)> queue = new();

    /// <summary>The presses and releases are caught for the current window.</summary>
    public static bool Active => hookedWindow != 0 && hookedWindow == (nint)Raylib.GetWindowHandle();

    /// <summary>Hooks the current window (again after the window was made anew); false when it cannot be done here.</summary>
    public static bool EnsureInstalled()
    {
        if (Active) return true;
        if (!lookedUp)
        {
            lookedUp = true;
            setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)FindGlfwSetter();
            if (setCallback is null) EngineLog.Info("Mouse clicks are read once per frame (the window's button callback cannot be reached here).");
        }
        if (setCallback is null) return false;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
        var previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, (nint)ours);
        // Installing twice on one window would make ours call itself.
        if ((nint)previous != (nint)ours) raylibCallback = previous;
        hookedWindow = window;
        queue.Clear();
        return true;
    }

    /// <summary>Takes the next caught change of the left button: down or up, and where the pointer was.</summary>
    public static bool TryTake(out bool down, out Vector2 position)
    {
        if (queue.TryDequeue(out var e))
        {
            (down, position) = e;
            return true;
        }
        (down, position) = (false, default);
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            // raylib first: it updates its own state, and the pointer position is already that of this event.
            if (raylibCallback is not null) raylibCallback(window, button, action, mods);
            const int left = 0, release = 0, press = 1;
            if (button == left && (action == press || action == release))
                queue.Enqueue((action == press, Raylib.GetMousePosition()));
        }
        catch (Exception ex)
        {
            // Nothing may unwind into the window system's C code.
            EngineLog.Exception(ex, "the mouse button callback");
        }
    }

    /// <summary>The address of glfwSetMouseButtonCallback inside the loaded raylib, or 0.</summary>
    private static nint FindGlfwSetter() => GlfwInternals.Find("glfwSetMouseButtonCallback");
}

/// <summary>
/// Functions of the GLFW that raylib builds into its library without exporting them, found through the library's
/// symbol table (Linux); 0 where that cannot be done.
/// </summary>
public static class GlfwInternals
{
    private static Dictionary<string, ulong>? symbols;
    private static nint loadBase;
    private static bool read;

    public static nint Find(string name)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            if (!read)
            {
                // Not yet loaded (asked before the first raylib call): ask again later.
                string? path = LoadedLibraryPath("libraylib.so");
                if (path is null) return 0;
                read = true;
                var all = ElfSymbols.Functions(File.ReadAllBytes(path), "glfwSetMouseButtonCallback", "glfwGetWindowAttrib", "InitWindow", "CloseWindow");
                if (!all.ContainsKey("InitWindow") || !all.ContainsKey("CloseWindow")) return 0;
                nint lib = NativeLibrary.Load(path);
                // The load address, from two exported functions: they must agree, or the file is not the loaded one.
                nint baseA = NativeLibrary.GetExport(lib, "InitWindow") - (nint)all["InitWindow"];
                nint baseB = NativeLibrary.GetExport(lib, "CloseWindow") - (nint)all["CloseWindow"];
                if (baseA != baseB) return 0;
                (symbols, loadBase) = (all, baseA);
            }
            return symbols is not null && symbols.TryGetValue(name, out var at) ? loadBase + (nint)at : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            EngineLog.Info($"The window system's functions are not reachable: {ex.Message}");
            return 0;
        }
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..].Trim();
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }
}

/// <summary>Function symbols of an ELF64 little-endian shared library, from its full symbol table.</summary>
public static class ElfSymbols
{
    /// <summary>The values (addresses relative to the load address) of the named functions found; missing names are left out.</summary>
    public static Dictionary<string, ulong> Functions(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        // ELF magic, 64-bit, little-endian.
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            var sh = Section(elf, shoff, shentsize, i);
            const uint symtab = 2;
            if (sh.type != symtab || sh.entsize < 24) continue;
            var strings = Section(elf, shoff, shentsize, (int)sh.link);
            for (ulong at = sh.offset; at + 24 <= sh.offset + sh.size; at += sh.entsize)
            {
                var sym = elf.Slice((int)at, 24);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                const int function = 2;
                if ((sym[4] & 0xf) != function) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                var name = elf[(int)(strings.offset + nameAt)..];
                int end = name.IndexOf((byte)0);
                string text = System.Text.Encoding.ASCII.GetString(end < 0 ? name : name[..end]);
                if (wanted.Contains(text)) found[text] = value;
            }
        }
        return found;
    }

    private readonly record struct Header(uint type, ulong offset, ulong size, uint link, ulong entsize);

    private static Header Section(ReadOnlySpan<byte> elf, ulong shoff, int shentsize, int index)
    {
        var s = elf.Slice((int)(shoff + (ulong)(index * shentsize)), 64);
        return new Header(
            BinaryPrimitives.ReadUInt32LittleEndian(s[4..]),
            BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]),
            BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]),
            BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]),
            BinaryPrimitives.ReadUInt64LittleEndian(s[0x38..]));
    }
}
