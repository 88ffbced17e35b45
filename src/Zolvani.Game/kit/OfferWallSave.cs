using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Quillo.Rembry;

/// <summary>The offer wall's game-card slots; the unlocked count is set to the maximum at every load.</summary>
public interface IGameCardSlots
{
    int currentUnlockedGameSlots { get; set; }

    int maxGameCards { get; }
}

/// <summary>
/// The offer wall in the progress record: its unlocked game-card slots are written, but every start (with or
/// without a saved record) and every reset unlocks all of them.
/// </summary>
public sealed class OfferWallSave(IGameCardSlots wall) : SaveSection<SerializableUserScore>(wall as EngineObject)
{
    public override IReadOnlyList<string> fields => [nameof(SerializableUserScore.currentUnlockedGameCardSlots)];

    public override void Write(SerializableUserScore record) => record.currentUnlockedGameCardSlots = wall.currentUnlockedGameSlots;

    public override void Read(SerializableUserScore record) => UnlockAll();

    public override void NoSavedRecord(bool fileWasThere) => UnlockAll();

    public override void StartNewGame() => UnlockAll();

    private void UnlockAll() => wall.currentUnlockedGameSlots = wall.maxGameCards;
}
