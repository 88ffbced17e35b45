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

        if (options.Seed is int seed) Rng.InitState(seed);
        if (options.DataDir is { } dir)
        {
            Directory.CreateDirectory(dir);
            DataFolder.Override(Path.GetFullPath(dir));
        }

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
