using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;
using Quillo.Rembry;

namespace Zolvani.Game.OfferWall;

/// <summary>
/// What the player sees of the offer wall: the window with the game cards collected, the list of partner games
/// (a tile per slot), a line while the list is still coming, and the HUD button that opens it. While playing
/// offline the window stays shut (the notice says why).
/// </summary>
public sealed class OfferWallUI : IOfferWallState
{
    public readonly GameWindow window;
    public readonly ScrollList games;
    public readonly Label cardsText, emptyText, unavailableText;
    public readonly Image[] cardPictures;
    public readonly Button hudButton;

    /// <summary>The list shows this many tiles at once before it scrolls.</summary>
    public const int TilesInView = 3;
    public const float TileHeight = 190f, TileGap = 14f, Width = 680f;

    public bool isOfferWallShown => window.isOpen;

    public OfferWallUI(UIManager ui, int cardPlaces)
    {
        ui.Build();
        var w = window = new GameWindow(ui.windowsCanvas!, "Offer Wall Window", "OfferWall_Window_Title", TypeOfWindow.offerWall, width: Width);
        w.AddText("OfferWall_Window_Intro", fontSize: 24, lines: 2, color: new Color(0.85f, 0.80f, 0.95f));

        cardsText = w.AddText("OfferWall_Window_GameCards", fontSize: 24, lines: 1, color: GameWindow.Gold);
        var strip = w.AddBlock(new Panel("Offer Wall Game Cards") { color = Color.Clear, raycastTarget = false }, 56f);
        cardPictures = new Image[cardPlaces];
        float each = 52f, step = 58f, left = -(cardPlaces - 1) * step / 2f;
        for (int i = 0; i < cardPlaces; i++)
            cardPictures[i] = strip.Add(new Image($"Game Card {i + 1}", "card") { preserveAspect = true, raycastTarget = false })
                .Place(UiAnchor.Center, new Vector2(left + i * step, 0), new Vector2(each, each));
        ShowCards(0);

        games = w.AddBlock(new ScrollList("Offer Wall Games") { spacing = TileGap, color = new Color(0.10f, 0.05f, 0.17f, 1f), cornerRadius = 18, padding = UiInsets.All(10) },
            TilesInView * TileHeight + (TilesInView - 1) * TileGap + 20f);
        // While the offer service cannot be reached the list stays as it was last, under a line that says so.
        unavailableText = games.Add(new Label("Offer Wall Unavailable", "") { fontSize = 24, color = GameWindow.Gold, wrap = true, autoShrink = true, size = new Vector2(0, 90) });
        Localization.Current.Bind(unavailableText, "OfferWall_Window_Unavailable");
        unavailableText.visible = false;
        KitEvents.PartnerOffersUnavailableActive.Listen(UIManager.Show(unavailableText));
        emptyText = games.Add(new Label("Offer Wall Empty", "") { fontSize = 26, color = new Color(0.8f, 0.75f, 0.9f), wrap = true, autoShrink = true, size = new Vector2(0, 120) });
        Localization.Current.Bind(emptyText, "OfferWall_Window_Loading");

        UiEvents.OfferWallWindowActive.Listen(open =>
        {
            // Offline, the wall stays shut; the system popups say why.
            if (open && OfflinePlay.On) return;
            UIManager.Window(w)(open);
        });
        OfferWallEvents.AdjustOfferwallSize.Listen(FitList);
        EconomyEvents.GameCardsBalanceUpdated.Listen(ShowCards);

        hudButton = ui.AddHudButton("Offer Wall Button", "gift", "OfferWall_HUD_Button", () => UiEvents.OfferWallWindowActive.Publish(true));
    }

    /// <summary>The cards collected: as many pictures lit as cards held, and the count.</summary>
    public void ShowCards(int held)
    {
        for (int i = 0; i < cardPictures.Length; i++)
            cardPictures[i].color = i < held ? Color.White : new Color(1f, 1f, 1f, 0.18f);
        Localization.Current.Bind(cardsText, "OfferWall_Window_GameCards").Set("count", UiFormats.Times(Math.Max(0, held)));
    }

    /// <summary>"Adjust Offerwall Size": the line that the list is coming shows only while no tile does.</summary>
    public void FitList()
    {
        bool anyTile = games.children.Any(c => c != emptyText && c != unavailableText && c.visible);
        emptyText.visible = !anyTile;
    }
}
