using Zolvani.Engine;
using Zolvani.Game.Ui;
using Zolvani.Game.Tests.Playfield;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Tests.Playfield;

/// <summary>
/// The playfield's spawner with a coin rainer on the bus. Rains draw two random numbers per coin, so
/// the generator is seeded rather than scripted. The journal keeps the rain's events in order, each as
/// its name and payload, with the game time it came at.
/// </summary>
public abstract class RainTestBase : PlayfieldTestBase
{
    protected CoinsRainer rainer = null!;
    protected readonly List<string> journal = new();
    protected readonly List<(float time, string name, int value)> queueUpdates = new();

    protected static readonly string[] RainEventNames =
    [
        "Play Music", "Stop Music", "Coin Rain Started", "Coin Rain Ended",
        "Tokens In Queue Counter Popup Active", "Money In Queue Counter Popup Active",
        "Tokens In Queue Text Updated", "Money In Queue Text Updated",
    ];

    /// <summary>The playfield and a rainer; with <paramref name="withPause"/> a pause coordinator that knows the rainer.</summary>
    protected void LoadRain(bool withPause = false)
    {
        LoadPlayfield();
        Rng.Source = new SeededRandom(7);
        rainer = new GameObject("Coins Rainer").AddComponent<CoinsRainer>();
        rainer.coinSpawner = spawner;
        if (withPause)
        {
            // Made after the rainer, so that its start finds the rainer among the pausables.
            pause = new GameObject("Pause").AddComponent<PauseManager>();
            pause.coinsWorld = coinsWorld;
        }

        AudioEvents.PlayMusic.Listen(v => journal.Add($"Play Music={v}"));
        foreach (var e in new[] { AudioEvents.StopMusic, PlayfieldEvents.CoinRainStarted, PlayfieldEvents.CoinRainEnded })
            e.Listen(() => journal.Add(e.name));
        foreach (var e in new[] { PlayfieldEvents.TokensInQueueCounterPopupActive, PlayfieldEvents.MoneyInQueueCounterPopupActive })
            e.Listen(v => journal.Add($"{e.name}={v}"));
        foreach (var e in new[] { PlayfieldEvents.TokensInQueueTextUpdated, PlayfieldEvents.MoneyInQueueTextUpdated })
            e.Listen(v =>
            {
                journal.Add($"{e.name}={v}");
                queueUpdates.Add((Time.time, e.name, v));
            });
        Frame();
    }

    protected int Count(string entry) => journal.Count(e => e == entry);

    protected List<int> QueueTexts(string name) => queueUpdates.Where(q => q.name == name).Select(q => q.value).ToList();

    protected Dictionary<CoinSubType, int> CoinsByKind()
        => CoinsOnTable().GroupBy(c => c.subType).ToDictionary(g => g.Key, g => g.Count());

    protected int ValueOnTable() => CoinsOnTable().Sum(c => c.value);
}
