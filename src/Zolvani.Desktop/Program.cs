using Zolvani.Desktop.Hosting;
using Zolvani.Engine;

namespace Zolvani.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Zolvani: {error}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }

        // The data folder and the seed are applied by the game's start-up (it resets the runtime first).
        if (options.DataDir is { } dir) Directory.CreateDirectory(dir);

        try
        {
            return options.Headless ? HeadlessHost.Run(options) : DesktopHost.Run(options);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "the desktop host");
            return 1;
        }
    }
}
