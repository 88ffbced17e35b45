using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Persistence;

// What the save manager needs from the owners of saved state that live in other subsystems. An owner
// implements its interface (explicitly where its fields carry the same names) and is found in the scene
// when the save manager starts, or is assigned to the save manager's field by the scene. Where no owner
// exists, the save manager writes back the values it loaded, so a build without a feature never erases
// that feature's saved progress (a new game writes the initial values).

/// <summary>Level progression of one booster as saved: <c>BoosterData</c> implements it.</summary>
public interface IBoosterProgress
{
    /// <summary>The level index; the setter clamps to the configured levels and recomputes <see cref="maxLevelReached"/>.</summary>
    int Level { get; set; }

    int attempts { get; set; }

    bool maxLevelReached { get; set; }
}

/// <summary>Coins in the piggy bank (the piggy-bank booster).</summary>
public interface IPiggyBankContents
{
    int currentCoins { get; set; }
}

/// <summary>Lifetime count of doubled heat-wave payouts (the heat-wave event).</summary>
public interface IHeatWaveUses
{
    int numberOfDoubleRewardUses { get; set; }
}

/// <summary>Ad-paid draws of the daily fortune wheel used today.</summary>
public interface IFortuneWheelDraws
{
    int numberOfWatchedAds { get; set; }
}

/// <summary>The offer wall's game-card slots; the unlocked count is set to the maximum at every load.</summary>
public interface IGameCardSlots
{
    int currentUnlockedGameSlots { get; set; }

    int maxGameCards { get; }
}

/// <summary>Completed but unclaimed daily missions (the missions window's badge).</summary>
public interface IMissionNotifications
{
    int missionCompletedUnclamiedNotificationCount { get; set; }
}

/// <summary>The audio manager's sound switch.</summary>
public interface ISoundSwitch
{
    bool audioOff { get; set; }
}

/// <summary>The consent panel's process-wide accepted flag.</summary>
public interface IConsentFlag
{
    bool gdbrAccepted { get; set; }
}

/// <summary>The daily missions manager's lists; missions are saved by their <c>description</c>.</summary>
public interface IDailyMissionLists
{
    IReadOnlyList<MissionSO> allMissions { get; }

    List<MissionSO> todaysMissions { get; }

    List<MissionSO> alreadyPickedMissions { get; }

    MissionSO? completionMission { get; }

    /// <summary>Resets the completion mission as the daily reset does.</summary>
    void ResetCompletionMission();
}

/// <summary>A feature lock in the scene, identified by its break event.</summary>
public interface IFeatureLock
{
    TutorialEvent lockBreakEvent { get; }

    float currentAmount { get; set; }

    bool lockBroken { get; set; }

    bool appearedBefore { get; set; }

    /// <summary>Frees the feature and removes the lock after <paramref name="delay"/> seconds.</summary>
    void Obliterate(float delay);
}

/// <summary>Creates cats on the playfield (the cats' vehicle generator).</summary>
public interface ICatGenerator
{
    /// <summary>A cat of <paramref name="starLevel"/>; a position of exactly zero asks for a random drop position.</summary>
    Collectible? GenerateVehicle(int starLevel, ResourceSources source, bool forUI, Vector3 position, Transform? parent);
}
