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
}
