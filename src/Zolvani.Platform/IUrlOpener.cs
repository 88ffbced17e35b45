using System.Diagnostics;

namespace Zolvani.Platform;

/// <summary>Opens an address in the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Asks the system to open <paramref name="url"/>; false when it could not.</summary>
    bool Open(Uri url);
}

/// <summary>The desktop's browser, through the system's own opener (xdg-open, open, or the shell on Windows).</summary>
public sealed class SystemBrowser : IUrlOpener
{
    /// <summary>How long a tap waits for the opener's verdict; a browser that is starting takes longer and counts as opened.</summary>
    public const int OpenerVerdictMilliseconds = 400;

    public bool Open(Uri url)
    {
        try
        {
            var start = OperatingSystem.IsLinux() ? new ProcessStartInfo("xdg-open") : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
                : new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
            // The address is one argument, never parsed by a shell.
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) start.ArgumentList.Add(url.AbsoluteUri);
            using var p = Process.Start(start);
            if (p is null) return start.UseShellExecute;
            // An opener with nothing to open with (no browser, no desktop) gives up at once with a failure code; one
            // still running after a moment is starting a browser.
            if (!start.UseShellExecute && p.WaitForExit(OpenerVerdictMilliseconds) && p.ExitCode != 0)
            {
                PlatformLog.Warning($"No browser to open {url.Host}: the opener gave up (exit code {p.ExitCode}).");
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            PlatformLog.Warning($"No browser to open {url.Host}: {ex.Message}");
            return false;
        }
    }
}

public static class WebAddresses
{
    /// <summary>The address as an absolute http or https address, or null: nothing else (files, scripts, other apps) is ever opened.</summary>
    public static Uri? AsWebAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }
}
