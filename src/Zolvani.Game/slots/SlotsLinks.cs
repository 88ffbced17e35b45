using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Slots;

// What the slot machine, the bucket and the three-sevens event need from components that live in
// other folders. Each one is an interface the other component declares (its members already have
// these names); the scene registers the implementations with the runtime's services, and a field of
// the same type set on the component wins over the registered one.

/// <summary>
/// The ledger as the slot machine reads it at load. <c>EconomyManager</c> has both operations and
/// only needs to list this interface; the scene registers it.
/// </summary>
public interface ISlotsLedger
{
    float getMoney();
    int GetTotalCats();
}

/// <summary>
/// A coin as the slot bucket reads it. <c>Coin</c> keeps these as fields; it implements the interface
/// explicitly (<c>int ICoinValue.value => value;</c> and so on).
/// </summary>
public interface ICoinValue
{
    /// <summary>Face value: tokens, or hundredths of the money unit for money coins.</summary>
    int value { get; }
    CoinType type { get; }
    CoinSubType subType { get; }
    ResourceSources coinSource { get; }
}

/// <summary>Builds the three-sevens coin tower; <c>CoinTowerCreator</c> lists this interface.</summary>
public interface ICoinTowerCreator
{
    /// <summary>Builds the tower below the table and returns its root; the list receives the coins' bodies.</summary>
    GameObject? CreateTower(List<Rigidbody> listOfRigidBodies);

    /// <summary>The value, in tokens, of the coins a tower is built of: what the jackpot owes when no tower can rise.</summary>
    int towerValue { get; }
}

/// <summary>Trusted elapsed time; <c>TimeFetcher</c> lists this interface.</summary>
public interface ITrustedElapsedTime
{
    /// <summary>Seconds since the game was last open or last went to the background; 0 when unknown.</summary>
    double TimePassedSinceLastOpenInSeconds();
}

/// <summary>
/// Shows a rewarded video for an extra slot spin and calls the action when it was watched; the scene registers
/// one that asks <c>VentroManager.ShowRewardedVideo(success, RewardedVideoSource.ExtraSlotChance, null, null)</c>.
/// Only asked while ads are switched on; with them off the spin is granted without it.
/// </summary>
public interface IExtraSlotChanceVideo
{
    void ShowExtraSlotChanceVideo(Action success);
}

/// <summary>The strong (120 ms) vibration (<c>Vibration.BigVibrate</c>); the scene registers it.</summary>
public interface IBigVibration
{
    void BigVibrate();
}
