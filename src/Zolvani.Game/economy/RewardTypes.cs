namespace Zolvani.Game.Economy;

/// <summary>A prize of the fortune wheel; configured tables store these numbers.</summary>
public enum FortuneWheelPrize
{
    Token50 = 0,
    Token100 = 1,
    Token250 = 2,
    Token500 = 3,
    Cat = 4,
    Money100 = 5,
    Money2 = 6,
    TripleThreeSevens = 7,
    Money1000 = 8,
    Money200 = 9,
    Zonk = 10,
    Token777 = 11,
}

/// <summary>The kind of game event a daily mission counts; configured missions and tables store these numbers.</summary>
public enum MissionTypes
{
    WatchAds = 0,
    InstallGames = 1,
    CollectCars = 2,
    CollectDollars = 3,
    Special = 4,
    CompletionReward = 5,
}

/// <summary>What a <see cref="MissionTypes.Special"/> mission counts.</summary>
public enum MissionSubtype
{
    HeatWave = 0,
    ThreeSevens = 1,
}
