using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;

namespace Zolvani.Game.Slots;

// What the slot machine, the bucket and the three-sevens event need from components that live in
// other folders. Each one is an interface the other component declares (its members already have
// these names), or a hook set once at start-up for services that are reached statically.

/// <summary>
/// The ledger as the slot machine reads it at load. <c>EconomyManager</c> has both operations and
/// only needs to list this interface; the slot machine finds it in the loaded scenes.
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

/// <summary>Statically reached services, hooked up once at start-up; cleared by <c>CoreStatics.Reset()</c>.</summary>
public static class SlotsServices
{
    static SlotsServices() => CoreStatics.RegisterSingleton(static () =>
    {
        showExtraSlotChanceVideo = null;
        bigVibrate = null;
    });

    /// <summary>
    /// Shows a rewarded video for an extra slot spin and calls the action when it was watched:
    /// <c>success => VentroManager.ShowRewardedVideo(success, RewardedVideoSource.ExtraSlotChance, null, null)</c>.
    /// Only asked while ads are switched on; with them off the spin is granted without it.
    /// </summary>
    public static Action<Action>? showExtraSlotChanceVideo { get; set; }

    /// <summary>The strong (120 ms) vibration: <c>Vibration.BigVibrate</c>.</summary>
    public static Action? bigVibrate { get; set; }

    /// <summary>Finds a live component of the scene that implements <typeparamref name="T"/>, keeping one already found.</summary>
    internal static T? Find<T>(ref T? cached) where T : class
    {
        if (cached is EngineObject { IsDestroyed: true }) cached = null;
        return cached ??= EngineObject.FindObjectOfType<T>();
    }
}
