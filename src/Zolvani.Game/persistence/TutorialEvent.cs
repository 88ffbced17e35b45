namespace Zolvani.Game.Persistence;

/// <summary>
/// The tutorial's steps; a step's index is its value. Values 7 to 11 also name the feature locks, their
/// unlock events and, in the progress file, each saved lock's identity, so the numbers must never change.
/// </summary>
public enum TutorialEvent
{
    FirstGameRun = 0,
    FirstCoinDrop = 1,
    First20Dollar = 2,
    First3Sevens = 3,
    First3SevensEnded = 4,
    FirstBoosterAppear = 5,
    FirstBoosterEnded = 6,
    CarsButtonUnlocked = 7,
    OfferWallUnlocked = 8,
    PiggyBankUnlocked = 9,
    DailyMissionsUnlocked = 10,
    SpinWheelUnlocked = 11,
    SecondTutorialOverlay = 12,
    Null = 13,
}
