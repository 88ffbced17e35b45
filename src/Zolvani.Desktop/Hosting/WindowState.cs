using System.Diagnostics;
using Raylib_cs;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// Whether the window is iconified or unmapped, asked of the window system itself. raylib only learns of a
/// minimise through GLFW's iconify callback, which some window managers never trigger (the window is just unmapped,
/// or its state changed without the event raylib waits for), and a game that does not know it is hidden goes on
/// drawing into a window nobody sees. GLFW's attribute query reads the window's WM_STATE and map state from the
/// X server each time, so it sees every way a window manager, a tool or the player can hide it.
/// </summary>
public sealed unsafe class WindowState
{
    private const int GlfwIconified = 0x00020002, GlfwVisible = 0x00020004;

    /// <summary>How often the window system is asked: the background starts within this, at no cost per frame.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromMilliseconds(100);

    private delegate* unmanaged[Cdecl]<nint, int, int> getAttrib;
    private bool lookedUp;
    private long lastAsked;
    private (bool iconified, bool unmapped) last;

    /// <summary>The window's state as the window system has it; both false where it cannot be asked.</summary>
    public (bool iconified, bool unmapped) Read()
    {
        if (!lookedUp)
        {
            // Looked up once the window exists: raylib's library is loaded by then.
            lookedUp = true;
            getAttrib = (delegate* unmanaged[Cdecl]<nint, int, int>)GlfwInternals.Find("glfwGetWindowAttrib");
        }
        if (getAttrib is null) return default;
        if (lastAsked != 0 && Stopwatch.GetElapsedTime(lastAsked) < Every) return last;
        lastAsked = Stopwatch.GetTimestamp();
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return last = default;
        return last = (getAttrib(window, GlfwIconified) != 0, getAttrib(window, GlfwVisible) == 0);
    }
}
