using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Playfield;

public sealed partial class CoinsRainer : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new RainsStillToFallSave(this)];

    /// <summary>What each running stream has still to drop, with the source of its rain; finished streams are left out.</summary>
    public IEnumerable<(CoinGroup stillToFall, ResourceSources source)> streamsStillToFall
        => runningStreams.Where(static s => s.left > 0).Select(static s => (s.group with { numberOfCoins = s.left }, s.source));

    /// <summary>
    /// Goes on with a stream an earlier run did not finish: it rains as a new stream would (the queue popups,
    /// the slot machine held, the coins from <paramref name="source"/>), its first coin a spacing after the call.
    /// A bonus popup's tally is not carried over; the popup went with the run.
    /// </summary>
    public void ResumeStream(CoinGroup stillToFall, ResourceSources source) => StartStreams([stillToFall], source, null, resumed: true);
}

/// <summary>
/// The rains still falling, in the progress record: per stream, the coins not dropped yet. The coins already
/// dropped are on the table and saved there; the rest fall again after the next start, as a rain.
/// </summary>
public sealed class RainsStillToFallSave(CoinsRainer rainer) : SaveSection<SerializableUserScore>(rainer)
{
    /// <summary>Closer than this, a damaged spacing could drop a table's worth of coins in one frame.</summary>
    public const float minSpacing = 0.01f;

    /// <summary>Farther apart than this it is no rain, and it would hold the slot machine for as long.</summary>
    public const float maxSpacing = 60f;

    /// <summary>
    /// The most coins one saved stream drops: a rain is broken into streams of a few hundred coins at most, so ten
    /// thousand is damage (and would rain for hours).
    /// </summary>
    public const int maxSavedCoinsPerStream = 10_000;

    /// <summary>The most streams taken from a save: a prize rains in a handful, several prizes at once in tens.</summary>
    public const int maxSavedStreams = 100;

    private readonly List<(CoinGroup group, ResourceSources source)> loaded = new();

    public override IReadOnlyList<string> fields => [nameof(SerializableUserScore.coinRainsStillToFall)];

    public override void Write(SerializableUserScore record)
    {
        record.coinRainsStillToFall = rainer.streamsStillToFall.Select(static s => new SerializableCoinGroup
        {
            numberOfCoins = s.stillToFall.numberOfCoins,
            typeOfCoins = s.stillToFall.typeOfCoins,
            rateBetweenCoins = s.stillToFall.rateBetweenCoins,
            sourceOfRain = s.source,
        }).ToList();
    }

    public override void Read(SerializableUserScore record)
    {
        using var check = new LoadCheck(this);
        loaded.Clear();
        var saved = record.coinRainsStillToFall ?? [];
        int unusable = 0, beyondCap = 0;
        foreach (var g in saved)
        {
            if (g is null || g.numberOfCoins <= 0 || !Enum.IsDefined(g.typeOfCoins) || !Enum.IsDefined(g.sourceOfRain) || !float.IsFinite(g.rateBetweenCoins))
            {
                unusable++;
                continue;
            }
            if (loaded.Count >= maxSavedStreams)
            {
                beyondCap++;
                continue;
            }
            int coins = check.Count(g.numberOfCoins, nameof(g.numberOfCoins), maxSavedCoinsPerStream);
            float spacing = check.Within(g.rateBetweenCoins, minSpacing, maxSpacing, nameof(g.rateBetweenCoins), minSpacing);
            loaded.Add((new CoinGroup(coins, g.typeOfCoins, spacing), g.sourceOfRain));
        }
        if (unusable > 0) EngineLog.Warning($"Save: {unusable} of {saved.Count} saved rain streams were unusable and do not fall.");
        if (beyondCap > 0) check.Dropped($"{beyondCap} rain stream(s)", $"beyond the {maxSavedStreams} taken from a save");
    }

    // After "Everything Loaded": the rain holds the slot machine like any rain, and its coins fall on the loaded table.
    public override void Loaded()
    {
        foreach (var (group, source) in loaded) rainer.ResumeStream(group, source);
        loaded.Clear();
    }

    public override void StartNewGame() => loaded.Clear();
}
