using Zolvani.Game.Slots;

namespace Zolvani.Game.Economy;

/// <summary>Why a resource was gained. The names double as item ids in analytics records.</summary>
public enum ResourceSources
{
    FirstTimeOpeningApp = 0,
    PartnerAppReward = 1,
    PremiumFortuneWheel = 2,
    DailyFortuneWheel = 3,
    UserClick = 4,
    SlotReward = 5,
    BlastTokensBoost = 6,
    PiggyBank = 7,
    ThreeSevensEvent = 8,
    HeatWave = 9,
    UserClickDuringHeatWave = 10,
    X2HeatWaveMultiplier = 11,
    Test = 12,
    AlreadyCollectedAndSlotted = 13,
    CatMerge = 14,
    WelcomeBonus = 15,
    DailyMission = 16,
    DailyMissionsCompletionReward = 17,
    /// <summary>The big coin the big-shake booster drops.</summary>
    BigShakeBoost = 18,
}

/// <summary>Where a resource was spent.</summary>
public enum ResourceSinks
{
    CatMerge = 0,
    Payout = 1,
    Booster = 2,
    GameSlot = 3,
}

/// <summary>What happened to a resource.</summary>
public enum ResourceType
{
    Spawned = 0,
    Collected = 1,
    Spent = 2,
}

/// <summary>The kind of a coin on the playfield.</summary>
public enum CoinType
{
    Token = 0,
    Money = 1,
    BigCoin = 2,
}

/// <summary>A coin's face value: tokens count in tokens, money in hundredths of the money unit.</summary>
public enum CoinSubType
{
    Token1 = 0,
    Token5 = 1,
    Token25 = 2,
    Token100 = 3,
    Token500 = 4,
    Money1 = 5,
    Money2 = 6,
    Money5 = 7,
    Money10 = 8,
    BigCoin = 9,
}
