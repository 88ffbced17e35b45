using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Zolvani.Game.Core;
using Quillo.Rembry;

namespace Zolvani.Desktop.Replays;

/// <summary>
/// What a replay must be played with: the build (the compiled game, engine, platform and host; a compiler makes the
/// same identifiers from the same sources) and the configuration (the files under assets/config and the save secrets
/// in effect, which decide whether the session's saves can be read at all). Both are hashes: no secret is in a file.
/// </summary>
public static class SessionFingerprint
{
    public static string Build { get; } = MakeBuild();

    public static string Configuration() => Hex(ConfigurationBytes());

    private static string MakeBuild()
    {
        var game = typeof(GameConfig).Assembly;
        string version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? game.GetName().Version?.ToString() ?? "?";
        // The informational version may carry a source revision after '+': the identifiers below already tell builds apart.
        int plus = version.IndexOf('+');
        if (plus > 0) version = version[..plus];
        var ids = new StringBuilder();
        foreach (var a in new[] { typeof(Zolvani.Engine.Runtime).Assembly, game, typeof(Zolvani.Platform.Net.ProbeResult).Assembly, typeof(SessionFingerprint).Assembly })
            ids.Append(a.ManifestModule.ModuleVersionId.ToString("N"));
        return $"{version} {Hex(Encoding.ASCII.GetBytes(ids.ToString()))[..12]}";
    }

    private static byte[] ConfigurationBytes()
    {
        var sink = new MemoryStream();
        void Put(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            sink.Write(BitConverter.GetBytes(bytes.Length));
            sink.Write(bytes);
        }
        string folder = Path.GetDirectoryName(AssetPaths.Config("scene.json"))!;
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal) : Enumerable.Empty<string>();
        foreach (var file in files)
        {
            Put(Path.GetFileName(file));
            var bytes = File.ReadAllBytes(file);
            sink.Write(BitConverter.GetBytes(bytes.Length));
            sink.Write(bytes);
        }
        // The environment can override these; they change what a session loads and draws.
        var config = GameConfig.Current;
        Put(config.saveKey);
        Put(config.saveIV);
        Put(config.simulateAutomaticClockOff ? "clock off" : "clock on");
        return sink.ToArray();
    }

    private static string Hex(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data))[..16];
}
