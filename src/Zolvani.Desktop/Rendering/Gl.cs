using System.Runtime.InteropServices;

namespace Zolvani.Desktop.Rendering;

/// <summary>
/// The two OpenGL calls raylib does not expose: the renderer's name (to tell a software rasteriser from a
/// GPU) and a finish (to time draw passes). Loaded from the system's GL library; both need the window's
/// context to be current, so call them after the window is open, on the main thread.
/// </summary>
public static unsafe class Gl
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01;

    private static readonly delegate* unmanaged<uint, byte*> getString;
    private static readonly delegate* unmanaged<void> finish;

    static Gl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) getString = (delegate* unmanaged<uint, byte*>)gs;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var f)) finish = (delegate* unmanaged<void>)f;
            if (getString != null) break;
        }
    }

    /// <summary>GL_RENDERER of the current context, or "" when it cannot be read.</summary>
    public static string Renderer => Read(GL_RENDERER);

    public static string Vendor => Read(GL_VENDOR);

    private static string Read(uint name)
    {
        if (getString == null) return "";
        var p = getString(name);
        return p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    /// <summary>Waits until every command sent so far has been carried out.</summary>
    public static void Finish()
    {
        if (finish != null) finish();
    }

    /// <summary>
    /// Mesa's llvmpipe and softpipe, the X server's swrast, Microsoft's and Apple's software renderers: the
    /// vendor string cannot tell (it is "Mesa" for GPUs too), the renderer's name can.
    /// </summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        foreach (var word in SoftwareWords)
            if (renderer.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareWords = ["llvmpipe", "softpipe", "swrast", "software", "GDI Generic"];
}
