/*
 * Resolves the assets folder on the first read of Root and keeps it in a static field, so later
 * changes to the environment or disk go unnoticed.
 */
namespace Zolvani.Game.Core;

/// <summary>Finds the committed assets folder: beside the executable, else up the tree from it.</summary>
public static class AssetPaths
{
    private static string? root;

    public static string Root
    {
        get
        {
            if (root is not null) return root;
            var env = Environment.GetEnvironmentVariable("ZOLVANI_ASSETS");
            // A variable naming a missing directory is ignored and the search goes on.
            if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return root = env;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                // Requiring the config subfolder skips unrelated folders named assets.
                if (Directory.Exists(Path.Combine(candidate, "config"))) return root = candidate;
            }
            // Reached without any existence check, so a missing folder only surfaces when a file
            // is opened.
            return root = Path.Combine(AppContext.BaseDirectory, "assets");
        }
    }

    public static string Config(string file) => Path.Combine(Root, "config", file);
}
