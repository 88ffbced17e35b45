using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;

namespace Zolvani.Game.Cats;

/// <summary>A collectible with a star level; cat objects implement it so the inventory can file them.</summary>
public interface IStarLevelled
{
    /// <summary>1 to 5.</summary>
    int starLevel { get; }
}

/// <summary>
/// Collected cats per star level and the lucky cats made by merging a full collection. Owned by the
/// ledger and saved with the progress record. Each level holds at most its cap; a cat collected into a
/// full level is lost.
/// </summary>
public sealed partial class CatInventory
{
    public const int StarLevels = 5;

    /// <summary>
    /// The highest cap a level can have. Each starts at 5 (the inventory shows five slots a level) and nothing in
    /// the game raises one anywhere near this; a saved cap beyond it is damage.
    /// </summary>
    public const int MaxCap = 100;

    public int currentOneStarCats;
    public int currentTwoStarCats;
    public int currentThreeStarCats;
    public int currentFourStarCats;
    public int currentFiveStarCats;
    public int currentLuckyCats;
    public int maxOneStarCats = 5;
    public int maxTwoStarCats = 5;
    public int maxThreeStarCats = 5;
    public int maxFourStarCats = 5;
    public int maxFiveStarCats = 5;

    /// <summary>Cats held at a star level (1 to 5); 0 for any other level.</summary>
    public int GetCurrentCats(int starLevel) => starLevel switch
    {
        1 => currentOneStarCats,
        2 => currentTwoStarCats,
        3 => currentThreeStarCats,
        4 => currentFourStarCats,
        5 => currentFiveStarCats,
        _ => 0,
    };

    /// <summary>The cap of a star level (1 to 5); 0 for any other level.</summary>
    public int GetMaxCats(int starLevel) => starLevel switch
    {
        1 => maxOneStarCats,
        2 => maxTwoStarCats,
        3 => maxThreeStarCats,
        4 => maxFourStarCats,
        5 => maxFiveStarCats,
        _ => 0,
    };

    private void SetCurrentCats(int starLevel, int value)
    {
        switch (starLevel)
        {
            case 1: currentOneStarCats = value; break;
            case 2: currentTwoStarCats = value; break;
            case 3: currentThreeStarCats = value; break;
            case 4: currentFourStarCats = value; break;
            case 5: currentFiveStarCats = value; break;
        }
    }

    public int TotalCurrentCats() => currentOneStarCats + currentTwoStarCats + currentThreeStarCats + currentFourStarCats + currentFiveStarCats;

    public int TotalLuckyCats() => currentLuckyCats;

    /// <summary>Empties the five star levels; lucky cats and caps stay.</summary>
    public void Reset()
    {
        for (int s = 1; s <= StarLevels; s++) SetCurrentCats(s, 0);
    }

    /// <summary>
    /// Counts one cat in at its star level. False when the level is full or is not 1 to 5, and then
    /// nothing changes.
    /// </summary>
    public bool TryAddCat(int starLevel)
    {
        if (starLevel is < 1 or > StarLevels) return false;
        int current = GetCurrentCats(starLevel);
        if (current >= GetMaxCats(starLevel)) return false;
        SetCurrentCats(starLevel, current + 1);
        return true;
    }

    /// <summary>
    /// The counts of a merge: a level 1 to 4 empties into one cat of the next level; level 5 stands for
    /// the whole collection, which empties into one lucky cat. False (nothing changed) for other levels.
    /// Whether the merge is allowed (full level, tokens, room above) is checked by the cats feature first.
    /// </summary>
    public bool ApplyMerge(int starLevel)
    {
        if (starLevel is >= 1 and < StarLevels)
        {
            SetCurrentCats(starLevel, 0);
            SetCurrentCats(starLevel + 1, GetCurrentCats(starLevel + 1) + 1);
            return true;
        }
        if (starLevel == StarLevels)
        {
            Reset();
            currentLuckyCats++;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Files a collected cat: into its level when there is room ("Cat Balance Updated" and the new
    /// total), else "Cat Balance Full" so the cat object is removed. Cats of other levels are ignored.
    /// </summary>
    public void AddToInventory(Collectible? cat)
    {
        if (cat is null) return;
        if (cat is not IStarLevelled cs)
        {
            EngineLog.Warning($"'{cat.name}' has no star level and was not added to the cat inventory.");
            return;
        }
        int star = cs.starLevel;
        if (star is < 1 or > StarLevels) return;
        if (!TryAddCat(star))
        {
            EconomyEvents.CatBalanceFull.Publish(cat);
            return;
        }
        EconomyEvents.CatBalanceUpdated.Publish(cat);
        EconomyEvents.TotalAmountOfCarsChanged.Publish(TotalCurrentCats());
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Cat", 1, nameof(ResourceType.Collected), cat.source.ToString());
    }

    /// <summary>Applies a merge the cats feature has checked and reports it.</summary>
    public void MergeCats(int starLevel)
    {
        if (!ApplyMerge(starLevel))
        {
            EngineLog.Warning($"No cat merge for star level {starLevel}.");
            return;
        }
        VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.MergedCars, starLevel);
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "Cat", 1, nameof(ResourceType.Collected), nameof(ResourceSources.CatMerge));
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Sink, "Cat", starLevel < StarLevels ? 5 : 25, nameof(ResourceType.Spent), nameof(ResourceSinks.CatMerge));
        EconomyEvents.TotalAmountOfCarsChanged.Publish(TotalCurrentCats());
    }
}
