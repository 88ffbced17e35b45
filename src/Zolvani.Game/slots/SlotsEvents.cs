using Zolvani.Game.Core;

namespace Zolvani.Game.Slots;

/// <summary>Bus events of the slot machine, its bucket and the three-sevens event, and what the HUD and the extra-spin popup show of them.</summary>
public static class SlotsEvents
{
    /// <summary>Spins to add to the queue.</summary>
    public static readonly GameEvent<int> IncrementSlotsQueue = new("Increment Slots Queue");
    public static readonly GameEvent SlotsStarted = new("Slots Started");
    public static readonly GameEvent SlotsEnded = new("Slots Ended");
    /// <summary>The reels stopped on the three-sevens prize.</summary>
    public static readonly GameEvent RolledAThreeSevensEvent = new("Rolled a Three Sevens Event");
    /// <summary>The reels stopped on the triple-seven prize.</summary>
    public static readonly GameEvent TripleTripleSeven = new("Triple Triple Seven");
    public static readonly GameEvent ThreeSevensStarted = new("Three Sevens Started");
    public static readonly GameEvent ThreeSevensEnded = new("Three Sevens Ended");
    /// <summary>The three-sevens confetti on or off.</summary>
    public static readonly GameEvent<bool> ActivateVfx777 = new("Activate VFX 777");
    /// <summary>Drop a game card on the table.</summary>
    public static readonly GameEvent DropAGameCard = new("Drop A Game Card");

    // What the HUD and the extra-chance popup show, and the popup's video button.
    public static readonly GameEvent<int> SlotsUpdateQueuedSlotsText = new("Slots Update Queued Slots Text");
    public static readonly GameEvent<bool> SlotsQueueIconActive = new("Slots Queue Icon Active");
    public static readonly GameEvent<bool> ExtraSlotChancePopupActive = new("Extra Slot Chance Popup Active");
    public static readonly GameEvent ClickedVideoForExtraSlotChance = new("Clicked Video For Extra Slot Chance");
    public static readonly GameEvent<bool> FreeThreeSevensRollAvailableActive = new("Free Three Sevens Roll Available Active");
    public static readonly GameEvent<float> FreeThreeSevensRollTimeRemainingTextUpdated = new("Free Three Sevens Roll Time Remaining Text Updated");
}
