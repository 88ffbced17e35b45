using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Ui;

namespace Zolvani.Game.FortuneWheel;

/// <summary>What the player sees of the fortune wheel: its window with the disc, its prizes-won popup and its HUD button.</summary>
public sealed class FortuneWheelUI : Component
{
    public FortuneWheelManager? wheel;
    public GameWindow? wheelWindow, prizesWonPopup;
    public Button? spinButton, collectButton, hudButton;
    public Label? drawsText, prizesText;
    public Image? prizeIcon;
    public SectorDisc? disc;

    public static FortuneWheelUI AddTo(UIManager ui, FortuneWheelManager wheel)
    {
        var c = ui.gameObject.AddComponent<FortuneWheelUI>();
        c.wheel = wheel;
        ui.Build();
        c.BuildWheel(ui);
        return c;
    }

    private void BuildWheel(UIManager ui)
    {
        var w = wheelWindow = new GameWindow(ui.windowsCanvas!, "Fortune Wheel Window", "FortuneWheel_Window_Title", TypeOfWindow.FortuneWheel)
            .Announce(() => FortuneWheelEvents.FortuneWheelWindowOpened.Publish(), () => FortuneWheelEvents.FortuneWheelWindowClosed.Publish());
        const float discSize = 470f;
        w.AddSpace(discSize);
        disc = w.card.Add(new SectorDisc("Fortune Wheel Disc") { pointerColor = new Color(1f, 0.95f, 0.85f) })
            .Place(UiAnchor.Top, new Vector2(0, 34 + 64 + 18), new Vector2(discSize, discSize));
        drawsText = w.AddValue("(3/3)", fontSize: 30, color: GameWindow.Gold);
        spinButton = w.AddButton("FortuneWheel_Window_SpinButton", () => FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish(), icon: "video");
        FortuneWheelEvents.FortuneWheelWindowActive.Listen(UIManager.Window(w));
        FortuneWheelEvents.DailyFortuneWheelButtonTextUpdated.Listen(UIManager.Text(drawsText, UiFormats.WheelDraws));
        FortuneWheelEvents.DailyFortuneWheelButtonStateUpdated.Listen(UIManager.Interactable(spinButton));
        hudButton = ui.AddHudButton("Fortune Wheel Button", "wheel", "FortuneWheel_HUD_Button", () => FortuneWheelEvents.FortuneWheelWindowActive.Publish(true));

        var p = prizesWonPopup = new GameWindow(ui.popupsCanvas!, "Fortune Wheel Prizes Won Popup", "FortuneWheel_PrizesPopup_Title", width: 520f);
        prizeIcon = p.AddImage("gift", 90);
        prizesText = p.AddValue("", fontSize: 40, lines: 3, color: GameWindow.Gold);
        collectButton = p.AddButton("FortuneWheel_PrizesPopup_CollectButton", () => FortuneWheelEvents.AwardFortuneWheelPrizes.Publish(), icon: "gift");
        // Closed without collecting: the prizes are collected all the same.
        p.closed += () => FortuneWheelEvents.AwardFortuneWheelPrizes.Publish();
        FortuneWheelEvents.FortuneWheelPrizesWonPopupTextUpdated.Listen(UIManager.Text(prizesText));
        FortuneWheelEvents.FortuneWheelPrizesWonPopupIconUpdated.Listen(OnPrizeIcon);
        FortuneWheelEvents.FortuneWheelPrizesWonPopupActive.Listen(UIManager.Over(p));
        PlacePrizesPopup(w, p, 34 + 64 + 18 + discSize / 2f);
    }

    /// <summary>
    /// The prize popup sits on the wheel's lower half, under a light shade, so the pointer and the slice it stopped
    /// on (the top half, from the rim to the hub) stay in sight beside the prize.
    /// </summary>
    private static void PlacePrizesPopup(GameWindow wheelWindow, GameWindow popup, float discCentreFromCardTop)
    {
        const float belowHub = 16f;
        float discCentre = -wheelWindow.card.size.Y / 2f + discCentreFromCardTop;
        popup.card.offset = new Vector2(0f, discCentre + belowHub + popup.card.size.Y / 2f);
        popup.root.color = new Color(0f, 0f, 0f, 0.3f);
    }

    private Localization? language;

    // The wheel lays out its segments when it wakes, after the scene is built, and again in another language's numbers.
    protected override void Start()
    {
        LayOutDisc();
        language = Localization.Current;
        language.languageChanged += OnLanguageChanged;
    }

    private void OnLanguageChanged(string _) => LayOutDisc();

    protected override void OnDestroy()
    {
        if (language is not null) language.languageChanged -= OnLanguageChanged;
    }

    public void LayOutDisc()
    {
        if (disc is null || wheel?.layout is not { } layout) return;
        disc.sectors.Clear();
        foreach (var s in layout.segments)
            disc.sectors.Add(new DiscSector(s.colorInside, s.colorBorder, s.icon?.name, SegmentText(s)));
        disc.angles = layout.initialAngles;
    }

    /// <summary>
    /// A segment's number as it reads on the wheel, in the numbers of the language shown: money in money units
    /// (0.02, German 0,02), tokens grouped, the empty prize blank.
    /// </summary>
    public static string SegmentText(WheelSegment s) => s.prize switch
    {
        FortuneWheelPrize.Zonk => "",
        FortuneWheelPrize.TripleThreeSevens or FortuneWheelPrize.Cat => "x1",
        FortuneWheelPrize.Money2 => UiFormats.Hundredths(s.textNumber),
        FortuneWheelPrize.Money100 or FortuneWheelPrize.Money200 or FortuneWheelPrize.Money1000 => UiFormats.Hundredths(s.textNumber * 100L),
        _ => UiFormats.Balance(s.textNumber),
    };

    private void OnPrizeIcon(Sprite s)
    {
        if (prizeIcon is not null) prizeIcon.sprite = s.name;
    }

    protected override void Update()
    {
        if (disc is not null && wheel?.dailyFortuneWheelSpinner is { } spinner) disc.rotation = spinner.rotation;
    }
}
