using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;

namespace Zolvani.Game.OfferWall;

/// <summary>
/// The offer wall: its slots of partner games (installed ones with their reward progress, others with an install
/// button), filled from the partner-offer manager's list at every fetch, and the game cards a slot prize drops on
/// the table and the wall files when they are collected.
/// </summary>
public sealed partial class OfferWallManager : Component
{
    /// <summary>Slots made, and game cards the wall can hold.</summary>
    public int maxGameCards = 10;

    /// <summary>The window the wall's slots are shown in.</summary>
    public OfferWallUI? ui;
    public InstallGamePopupUI? installPopup;

    protected override void OnEnable()
    {
        SlotsEvents.DropAGameCard.Listen(OnDropAGameCard);
        PersistenceEvents.EverythingLoaded.Listen(CreateAndSlotCardsAndUpdateFortuneTickets);
        PlayfieldEvents.GameCardAdded.Listen(SlotAGameCard);
        EconomyEvents.GameCardsBalanceUpdated.Listen(OnGameCardsBalance);
        ListenToPartners();
    }

    protected override void OnDisable()
    {
        SlotsEvents.DropAGameCard.Unlisten(OnDropAGameCard);
        PersistenceEvents.EverythingLoaded.Unlisten(CreateAndSlotCardsAndUpdateFortuneTickets);
        PlayfieldEvents.GameCardAdded.Unlisten(SlotAGameCard);
        EconomyEvents.GameCardsBalanceUpdated.Unlisten(OnGameCardsBalance);
        UnlistenToPartners();
    }

    private void OnDropAGameCard() => DropGameCard();

    /// <summary>"Everything Loaded": every slot open, the cards held counted, and the window fitted to them.</summary>
    public void CreateAndSlotCardsAndUpdateFortuneTickets()
    {
        GiveLoadedCardsBodies();
        CreateSlots();
        currentUnlockedGameSlots = maxGameCards;
        availableSlots = Math.Max(0, maxGameCards - gameCardsHeld);
        OfferWallEvents.AdjustOfferwallSize.Publish();
    }
}
