/*
 * Turns the command line into one options object in a single pass, starting from defaults that
 * each recognised option overwrites, so a repeated option keeps its last value. Numbers and the
 * service address are checked as they are read, the player id and data folder after the loop.
 * Parse returns either an object with a null error or null with a message, and stops at the first
 * problem.
 */
namespace Zolvani.PartnerGame;

/// <summary>The command line: --service URL --user ID --package NAME [--data-dir DIR] [--headless --seconds N] [--frames N --screenshot FILE].</summary>
public sealed class PartnerOptions
{
    public Uri Service { get; private set; } = new("http://127.0.0.1:5380/");
    public string UserId { get; private set; } = "";
    public string PackageName { get; private set; } = "com.zolvani.partner.starcatch";
    public string DataDir { get; private set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Zolvani.PartnerGame");
    public bool Headless { get; private set; }
    public int Seconds { get; private set; } = 60;
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }

    public const string Usage = "usage: Zolvani.PartnerGame --service URL --user ID [--package NAME] [--data-dir DIR] [--headless --seconds N] [--frames N --screenshot FILE]";

    public static PartnerOptions? Parse(string[] args, out string? error)
    {
        var o = new PartnerOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so a consumed value is not read again as an option;
            // at the end of the arguments it returns null and leaves the index alone.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--service":
                    if (!Uri.TryCreate(Next(), UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https")) { error = "--service needs an http(s) address"; return null; }
                    o.Service = uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
                    break;
                case "--user": o.UserId = Next() ?? ""; break;
                case "--package": o.PackageName = Next() ?? ""; break;
                case "--data-dir": o.DataDir = Next() ?? ""; break;
                case "--headless": o.Headless = true; break;
                case "--seconds":
                    if (!int.TryParse(Next(), out var s) || s < 1) { error = "--seconds needs a whole number of at least 1"; return null; }
                    o.Seconds = s;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), out var f) || f < 1) { error = "--frames needs a whole number of at least 1"; return null; }
                    o.Frames = f;
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                default: error = $"unknown option {args[i]}"; return null;
            }
        }
        // Checked after the loop so that an absent --user, still the empty default, fails like a
        // malformed one; 1 to 64 ASCII characters pass.
        if (o.UserId.Length is 0 or > 64 || !o.UserId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) { error = "--user needs the player's id (letters, digits, '-' or '_')"; return null; }
        if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
        return o;
    }
}
