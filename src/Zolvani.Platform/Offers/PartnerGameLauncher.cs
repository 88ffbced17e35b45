using System.Diagnostics;

namespace Zolvani.Platform.Offers;

/// <summary>
/// Starts the partner game for an installed partner: the package name must be one of the catalogue's (as the
/// offer service listed it) and of the package-name shape, and it reaches the program as one argument of an
/// argument list, never through a shell. The partner game posts its play time to <see cref="ServiceAddress"/>
/// for <see cref="UserId"/>.
/// </summary>
public sealed class PartnerGameLauncher : IAppLauncher
{
    public const string ProgramName = "Zolvani.PartnerGame";

    private readonly Func<IReadOnlyCollection<string>> catalogue;
    private readonly string programFolder;

    public Uri ServiceAddress { get; }
    public string UserId { get; }

    /// <param name="catalogue">The package names the service lists now (offered and installed).</param>
    /// <param name="programFolder">Where the partner game's program lies; the game's own folder by default.</param>
    public PartnerGameLauncher(Uri serviceAddress, string userId, Func<IReadOnlyCollection<string>> catalogue, string? programFolder = null)
    {
        ServiceAddress = serviceAddress;
        UserId = userId;
        this.catalogue = catalogue;
        this.programFolder = programFolder ?? AppContext.BaseDirectory;
    }

    public bool TryLaunch(string bundleId) => Start(bundleId) is { } process && Release(process);

    private static bool Release(Process process)
    {
        process.Dispose();
        return true;
    }

    /// <summary>The start the launch would make, or null with the reason when it must not start.</summary>
    public ProcessStartInfo? StartInfo(string packageName, out string? refusal)
    {
        refusal = null;
        if (!BundleIds.IsValid(packageName)) refusal = "not a package name";
        else if (!catalogue().Contains(packageName)) refusal = "not a partner game of the catalogue";
        else if (!IsId(UserId)) refusal = "no usable user id";
        if (refusal is not null) return null;

        var info = new ProcessStartInfo { UseShellExecute = false, WorkingDirectory = programFolder };
        string apphost = Path.Combine(programFolder, OperatingSystem.IsWindows() ? ProgramName + ".exe" : ProgramName);
        string dll = Path.Combine(programFolder, ProgramName + ".dll");
        if (File.Exists(apphost)) info.FileName = apphost;
        else if (File.Exists(dll))
        {
            info.FileName = DotnetHost();
            info.ArgumentList.Add(dll);
        }
        else
        {
            refusal = $"the partner game is not installed in {programFolder}";
            return null;
        }
        foreach (var arg in new[] { "--service", ServiceAddress.AbsoluteUri, "--user", UserId, "--package", packageName }) info.ArgumentList.Add(arg);
        return info;
    }

    private Process? Start(string packageName)
    {
        var info = StartInfo(packageName, out var refusal);
        if (info is null)
        {
            Trace.TraceWarning($"Partner game not started for '{Shorten(packageName)}': {refusal}.");
            return null;
        }
        try
        {
            return Process.Start(info);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Trace.TraceWarning($"Partner game for {packageName} could not start: {ex.Message}");
            return null;
        }
    }

    private static string DotnetHost()
    {
        // The game's own host when it runs under dotnet; else the one on the PATH.
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static bool IsId(string text) => text.Length is > 0 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
