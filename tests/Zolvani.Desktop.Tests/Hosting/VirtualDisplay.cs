using System.Diagnostics;

namespace Zolvani.Desktop.Tests.Hosting;

/// <summary>A virtual X server for a test that drives the real window, and the tools that drive it (xdotool, a window manager).</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    /// <summary>The DISPLAY value of the server.</summary>
    public string Name { get; }

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The program on the PATH, or null.</summary>
    public static string? Tool(string name) =>
        Environment.GetEnvironmentVariable("PATH")?.Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>A server on a display it picks itself (no clash with tests side by side).</summary>
    public static VirtualDisplay Start(string xvfb)
    {
        var server = Run(xvfb, ["-displayfd", "1", "-screen", "0", "1280x1280x24", "-nolisten", "tcp"]);
        return new VirtualDisplay(server, ":" + server.StandardOutput.ReadLine());
    }

    /// <summary>Runs xdotool on this display and returns what it printed.</summary>
    public string Xdotool(string xdotool, params string[] args)
    {
        using var p = Run(xdotool, args, ("DISPLAY", Name));
        if (!p.WaitForExit(GameProcess.Patience)) { p.Kill(); Assert.Fail($"xdotool {string.Join(' ', args)} did not end"); }
        return p.StandardOutput.ReadToEnd();
    }

    public static Process Run(string file, string[]? args = null, params (string name, string value)[] env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args ?? []) psi.ArgumentList.Add(a);
        foreach (var (name, value) in env) psi.Environment[name] = value;
        return Process.Start(psi)!;
    }

    public static void Stop(Process? p)
    {
        if (p is null) return;
        try { if (!p.HasExited) p.Kill(); p.WaitForExit(); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop(server);
        server.Dispose();
    }
}
