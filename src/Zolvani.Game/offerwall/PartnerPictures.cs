using System.Collections.Concurrent;

namespace Zolvani.Game.OfferWall;

/// <summary>
/// The partner pictures the wall has downloaded and decoded, named by their address: the front end draws an image
/// whose name is here from these pixels. A picture is fetched once per address and run, so the store stays as small
/// as the catalogue. Filled from the download's thread, read on the main one.
/// </summary>
public sealed class PartnerPictures
{
    public const string Prefix = "partner:";

    private readonly ConcurrentDictionary<string, DecodedPicture> pictures = new(StringComparer.Ordinal);

    /// <summary>The picture name images carry for the picture at <paramref name="url"/>.</summary>
    public static string NameOf(string url) => Prefix + url;

    /// <summary>Keeps the picture of <paramref name="url"/> and returns its name.</summary>
    public string Add(string url, DecodedPicture picture)
    {
        string name = NameOf(url);
        pictures[name] = picture;
        return name;
    }

    /// <summary>The name of the picture of <paramref name="url"/> when it is here already.</summary>
    public string? Known(string url) => pictures.ContainsKey(NameOf(url)) ? NameOf(url) : null;

    public bool TryGet(string name, out DecodedPicture picture) => pictures.TryGetValue(name, out picture!);

    public static bool IsPartnerPicture(string? name) => name is not null && name.StartsWith(Prefix, StringComparison.Ordinal);

    public int count => pictures.Count;
}
