/*
 * Builds the widgets of three daily features and keeps them in step with the models behind them.
 * AddTo creates the component and runs the build steps, which place widgets and subscribe them to
 * the bus events. From then on data comes in two ways: events push single values such as the
 * meter's fill or a popup's text, while Update and RefreshMissions pull the glow, the wheel's
 * rotation and the mission rows from the models. Presses go the other way, as a published event or
 * a direct call on the heat wave or a mission slot. The wheel's segments are filled in later, in
 * Start.
 */
using System.Globalization;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Features;

/// <summary>
/// What the player sees of the heat wave, the wheel and the missions: the heat meter on the HUD and the heat
/// effect over the screen, the end-of-wave popup, the wheel's window and its prizes-won popup, the missions window,
/// its reward popup and messages, and the two HUD buttons. Each display event is one row of the UI hub.
/// </summary>
public sealed class DailyFeaturesUI : Component
{
    /// <summary>
    /// Set once in AddTo, before any build step, because BuildMissions reads the missions object
    /// while it makes its rows.
    /// </summary>
    public HeatWaveEvent? heatWave;
    public FortuneWheelManager? wheel;
    public MissionsUIManager? missions;

    /// <summary>
    /// The widgets below stay null until their build step has run, so the event handlers and Update
    /// test for null before they touch one.
    /// </summary>
    public FillBar? heatMeter;
    public Panel? heatGlow, heatEffect;
    public Label? heatEffectText;
    public GameWindow? heatWaveEndedPopup, wheelWindow, prizesWonPopup, missionsWindow, missionMessage;
    public Button? doubleRewardButton, spinButton, collectButton, missionsButton;
    public Label? heatTokensText, heatMoneyText, heatUsesText, drawsText, prizesText, missionMessageText, missionRewardText;
    public Image? prizeIcon;
    public SectorDisc? disc;
    public Panel? missionsDot, missionRewardPopup;
    /// <summary>
    /// Filled once in BuildMissions, one row for each slot in the order of missions.rows;
    /// RefreshMissions rewrites the rows' contents but adds or removes none.
    /// </summary>
    public readonly List<MissionRow> missionRows = new();

    /// <summary>The glow over the meter brightens as it fills; the heat effect blinks at this rate during a wave.</summary>
    public const float blinksPerSecond = 1.6f;

    private bool heatEffectOn;
    private float heatEffectTime;
    /// <summary>
    /// The meter's last published value, kept apart from the widget because Update works out the
    /// glow from it. It starts at 0.05, the fill at which the glow is fully transparent.
    /// </summary>
    private float meterFill = 0.05f;

    /// <summary>The widgets of one mission in the window.</summary>
    public sealed class MissionRow
    {
        /// <summary>
        /// The model this row reads from: RefreshMissions copies its state into the widgets below,
        /// and the claim button calls straight into it.
        /// </summary>
        public required MissionUISlot slot;
        public required Label description;
        public required FillBar bar;
        public required Label progress;
        public required Button claim;
        public required Label reward;
        public required Image rewardIcon;
    }

    /// <summary>
    /// Both Build calls must come before the three build steps, which use hud.canvas,
    /// ui.windowsCanvas and ui.popupsCanvas without a null check. The references are assigned first
    /// of all, so that the steps can read them.
    /// </summary>
    public static DailyFeaturesUI AddTo(UIManager ui, HudUI hud, HeatWaveEvent heatWave, FortuneWheelManager wheel, MissionsUIManager missions)
    {
        var c = ui.gameObject.AddComponent<DailyFeaturesUI>();
        (c.heatWave, c.wheel, c.missions) = (heatWave, wheel, missions);
        hud.Build();
        ui.Build();
        c.BuildHeatWave(ui, hud);
        c.BuildWheel(ui);
        c.BuildMissions(ui, hud);
        return c;
    }

    // ---- heat wave ----

    private void BuildHeatWave(UIManager ui, HudUI hud)
    {
        var canvas = hud.canvas!;
        // A thermometer on the left edge, beside the machine: it fills upwards and glows as it nears full.
        heatGlow = canvas.Add(new Panel("Heat Meter Glow") { color = new Color(1f, 0.45f, 0.1f, 0f), cornerRadius = 34, raycastTarget = false })
            .Place(UiAnchor.TopLeft, new Vector2(10, 182), new Vector2(76, 336));
        // The glow's panel reaches 10 units beyond this frame on each side: it starts at (10, 182)
        // against (20, 192) and measures 76 by 336 against 56 by 316. Move or resize the two
        // together.
        var frame = canvas.Add(new Panel("Heat Meter") { color = new Color(0.12f, 0.06f, 0.20f, 0.85f), cornerRadius = 26, borderWidth = 3, borderColor = new Color(1f, 0.55f, 0.2f), raycastTarget = false })
            .Place(UiAnchor.TopLeft, new Vector2(20, 192), new Vector2(56, 316));
        // The bar ends 10 + 236 = 246 units down the 316-unit frame, which leaves 70 units below
        // it for the 50-unit icon.
        heatMeter = frame.Add(new FillBar("Heat Meter Fill") { direction = FillDirection.BottomToTop, fillColor = new Color(1f, 0.42f, 0.12f), backgroundColor = new Color(0f, 0f, 0f, 0.35f), cornerRadius = 18 })
            .Place(UiAnchor.Top, new Vector2(0, 10), new Vector2(36, 236));
        // Shows the starting value until the first HeatMeterFillUpdated event arrives.
        heatMeter.fill = meterFill;
        frame.Add(new Image("Heat Meter Icon", "fire") { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.Bottom, new Vector2(0, -8), new Vector2(50, 50));
        HeatWaveEvents.HeatMeterFillUpdated.Listen(OnMeter);

        // Over the whole screen during a wave: a hot border that blinks, and the wave's name.
        heatEffect = ui.windowsCanvas!.Add(new Panel("Heat Wave Effect") { color = new Color(1f, 0.35f, 0.05f, 0.10f), borderWidth = 22, borderColor = new Color(1f, 0.45f, 0.1f, 0.8f), raycastTarget = false }).Stretch();
        heatEffectText = heatEffect.Add(new Label("Heat Wave Effect Text") { fontSize = 46, color = new Color(1f, 0.85f, 0.3f), alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.Top, new Vector2(0, 318), new Vector2(560, 64));
        Localization.Current.Bind(heatEffectText, "HeatWave_Effect_Title");
        // Hidden until OnHeatEffect is told that the effect is on; Update leaves its alpha alone
        // until then.
        heatEffect.visible = false;
        HeatWaveEvents.HeatWaveUIEffectsActive.Listen(OnHeatEffect);

        var w = heatWaveEndedPopup = new GameWindow(ui.popupsCanvas!, "Heat Wave Ended Popup", "HeatWave_EndPopup_Title");
        w.AddImage("fire", 96);
        w.AddText("HeatWave_EndPopup_Collected", lines: 1);
        heatTokensText = w.AddValue("0", fontSize: 38, color: GameWindow.Gold);
        heatMoneyText = w.AddValue("0.00", fontSize: 38, color: new Color(0.45f, 0.95f, 0.55f));
        w.AddText("HeatWave_EndPopup_Offer", fontSize: 26, lines: 2);
        heatUsesText = w.AddValue("", fontSize: 22, color: new Color(0.8f, 0.75f, 0.9f));
        doubleRewardButton = w.AddButton("HeatWave_EndPopup_DoubleButton", () => heatWave?.CollectCoinsInWaveX2(), icon: "video");
        // Taking the plain reward and closing the window lead to the same ClosePopup call, so a
        // change to that method affects both ways out of the popup.
        w.AddButton("HeatWave_EndPopup_CollectButton", () => heatWave?.ClosePopup(), color: new Color(0.45f, 0.30f, 0.50f), height: 70f);
        w.closed += () => heatWave?.ClosePopup();
        HeatWaveEvents.TokensCollectedDuringHeatWaveTextUpdated.Listen(UIManager.Text(heatTokensText, (int n) => "+" + UiFormats.Decimal(n)));
        HeatWaveEvents.MoneyCollectedDuringHeatWaveTextUpdated.Listen(UIManager.Text(heatMoneyText, (float m) => "+" + UiFormats.TwoDecimals(m)));
        HeatWaveEvents.HeatWaveRemainingDoubleRewardUsesTextUpdated.Listen(OnUsesLeft);
        // Two events drive this button: OnUsesLeft sets its visibility from the number of uses,
        // and this one sets it directly. Whichever is published later decides what the player
        // sees.
        HeatWaveEvents.HeatWaveEndedDoubleRewardButtonActive.Listen(UIManager.Show(doubleRewardButton));
        HeatWaveEvents.HeatWaveEndedPopupActive.Listen(UIManager.Popup(w));
    }

    private void OnMeter(float f)
    {
        // Stored even when there is no meter widget, since the glow reads the field and not the
        // bar.
        meterFill = f;
        if (heatMeter is not null) heatMeter.fill = f;
    }

    private void OnUsesLeft(int n)
    {
        // A new popup: the button is there again unless told it has no uses left.
        if (doubleRewardButton is not null) doubleRewardButton.visible = n > 0;
        // The sentence is a translation with a "uses" parameter, so it is bound anew with the
        // current number rather than written as plain text.
        if (heatUsesText is not null) Localization.Current.Bind(heatUsesText, "HeatWave_EndPopup_UsesLeft").Set("uses", n);
    }

    private void OnHeatEffect(bool on)
    {
        heatEffectOn = on;
        // Restarting the clock makes each effect begin at the bright end of the blink, because the
        // cosine in Update is 1 at time 0.
        heatEffectTime = 0f;
        if (heatEffect is not null) heatEffect.visible = on;
    }

    // ---- fortune wheel ----

    private void BuildWheel(UIManager ui)
    {
        var w = wheelWindow = new GameWindow(ui.windowsCanvas!, "Fortune Wheel Window", "FortuneWheel_Window_Title", TypeOfWindow.FortuneWheel);
        const float discSize = 470f;
        // Reserves room in the window's flow for the disc, which is placed on the card by
        // coordinates. Both use discSize, so the text and button added next stay below the disc;
        // the disc's offset of 34 + 64 + 18 = 116 has to agree with where this space begins.
        w.AddSpace(discSize);
        disc = w.card.Add(new SectorDisc("Fortune Wheel Disc") { pointerColor = new Color(1f, 0.95f, 0.85f) })
            .Place(UiAnchor.Top, new Vector2(0, 34 + 64 + 18), new Vector2(discSize, discSize));
        drawsText = w.AddValue("(3/3)", fontSize: 30, color: GameWindow.Gold);
        // The press only publishes a request. Whether the button can be pressed comes back through
        // DailyFortuneWheelButtonStateUpdated, and the turning shows up through the spinner's
        // rotation, read in Update.
        spinButton = w.AddButton("FortuneWheel_Window_SpinButton", () => FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish(), icon: "video");
        FortuneWheelEvents.FortuneWheelWindowActive.Listen(UIManager.Window(w));
        FortuneWheelEvents.DailyFortuneWheelButtonTextUpdated.Listen(UIManager.Text(drawsText, UiFormats.WheelDraws));
        FortuneWheelEvents.DailyFortuneWheelButtonStateUpdated.Listen(UIManager.Interactable(spinButton));
        ui.AddHudButton("Fortune Wheel Button", "wheel", "FortuneWheel_HUD_Button", () => FortuneWheelEvents.FortuneWheelWindowActive.Publish(true));

        var p = prizesWonPopup = new GameWindow(ui.popupsCanvas!, "Fortune Wheel Prizes Won Popup", "FortuneWheel_PrizesPopup_Title", width: 520f);
        prizeIcon = p.AddImage("gift", 120);
        prizesText = p.AddValue("", fontSize: 44, lines: 3, color: GameWindow.Gold);
        collectButton = p.AddButton("FortuneWheel_PrizesPopup_CollectButton", () => FortuneWheelEvents.AwardFortuneWheelPrizes.Publish(), icon: "gift");
        // Closed without collecting: the prizes are collected all the same.
        p.closed += () => FortuneWheelEvents.AwardFortuneWheelPrizes.Publish();
        FortuneWheelEvents.FortuneWheelPrizesWonPopupTextUpdated.Listen(UIManager.Text(prizesText));
        FortuneWheelEvents.FortuneWheelPrizesWonPopupIconUpdated.Listen(OnPrizeIcon);
        // Bound to the root panel's visibility directly, unlike the heat wave popup, which goes
        // through UIManager.Popup.
        FortuneWheelEvents.FortuneWheelPrizesWonPopupActive.Listen(UIManager.Show(p.root));
    }

    // The wheel lays out its segments when it wakes, after the scene is built.
    protected override void Start() => LayOutDisc();

    public void LayOutDisc()
    {
        // Without a disc or a layout nothing changes, and sectors drawn earlier stay as they are.
        if (disc is null || wheel?.layout is not { } layout) return;
        // Cleared first so that a repeated call replaces the sectors instead of adding a second
        // set.
        disc.sectors.Clear();
        foreach (var s in layout.segments)
            disc.sectors.Add(new DiscSector(s.colorInside, s.colorBorder, s.icon?.name, SegmentText(s)));
        // The angles come from the same layout as the sectors, so the two are replaced in one go.
        disc.angles = layout.initialAngles;
    }

    /// <summary>A segment's number as it reads on the wheel: money in money units, the empty prize blank.</summary>
    public static string SegmentText(WheelSegment s) => s.prize switch
    {
        FortuneWheelPrize.Zonk => "",
        FortuneWheelPrize.TripleThreeSevens or FortuneWheelPrize.Cat => "x1",
        FortuneWheelPrize.Money2 => "0.02",
        FortuneWheelPrize.Money100 or FortuneWheelPrize.Money200 or FortuneWheelPrize.Money1000 => s.textNumber.ToString(CultureInfo.InvariantCulture) + ".00",
        _ => s.textNumber.ToString(CultureInfo.InvariantCulture),
    };

    private void OnPrizeIcon(Sprite s)
    {
        // The image widget takes a sprite by name, so only the name is passed on.
        if (prizeIcon is not null) prizeIcon.sprite = s.name;
    }

    // ---- daily missions ----

    private void BuildMissions(UIManager ui, HudUI hud)
    {
        var w = missionsWindow = new GameWindow(ui.windowsCanvas!, "Daily Missions Window", "DailyMissions_Window_Title", TypeOfWindow.DailyMission, width: 660f);
        // The completion bonus is recognised by reference, not by its contents, and gets the gold
        // row. Without a missions object the window is built with no rows.
        if (missions is not null)
            foreach (var slot in missions.rows) missionRows.Add(AddMissionRow(w, slot, ReferenceEquals(slot, missions.completionBonus)));
        DailyMissionsEvents.DailyMissionsWindowActive.Listen(UIManager.Window(w));
        // Rows are refreshed as the window appears, so it does not open on old contents; the event
        // below refreshes them too and ignores its payload, since the slots hold the state.
        w.root.visibilityChanged += shown => { if (shown) RefreshMissions(); };
        DailyMissionsEvents.UpdateMissionsUI.Listen(_ => RefreshMissions());

        missionsButton = ui.AddHudButton("Daily Missions Button", "check", "DailyMissions_HUD_Button", () => DailyMissionsEvents.DailyMissionsWindowActive.Publish(true));
        missionsDot = UIManager.AddMarker(missionsButton);
        // The current state is read here because an event published before this subscription would
        // have been missed.
        missionsDot.visible = missions?.notificationDotShown ?? false;
        DailyMissionsEvents.DailyMissionsNotificationDotActive.Listen(UIManager.Show(missionsDot));

        var m = missionMessage = new GameWindow(ui.popupsCanvas!, "Daily Missions Message", "DailyMissions_Message_Title", width: 520f);
        // The error key is only the first text; OnMissionMessage binds the key it receives before
        // it shows the window.
        missionMessageText = m.AddText(MissionsUIManager.errorKey, lines: 2);
        m.AddButton("DailyMissions_Message_OkButton", () => m.Close());
        DailyMissionsEvents.DailyMissionsMessageShown.Listen(OnMissionMessage);

        // The token reward's counter: a banner over the table under any window, not a window itself, so play goes on under it.
        missionRewardPopup = (hud.canvas ?? ui.popupsCanvas!).Add(new Panel("Daily Missions Reward Popup") { color = new Color(0.12f, 0.06f, 0.20f, 0.92f), cornerRadius = 28, borderWidth = 3, borderColor = GameWindow.Gold, raycastTarget = false })
            .Place(UiAnchor.Top, new Vector2(0, 560), new Vector2(420, 120));
        var title = missionRewardPopup.Add(new Label("Daily Missions Reward Title") { fontSize = 28, color = GameWindow.Gold, alignment = TextAlignH.Center })
            .Place(UiAnchor.Top, new Vector2(0, 12), new Vector2(400, 36));
        Localization.Current.Bind(title, "DailyMissions_RewardPopup_Title");
        missionRewardPopup.Add(new Image("Daily Missions Reward Icon", "coin") { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.BottomLeft, new Vector2(110, -12), new Vector2(56, 56));
        missionRewardText = missionRewardPopup.Add(new Label("Daily Missions Reward Count", "0") { fontSize = 44, color = Color.White, alignment = TextAlignH.Left, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.BottomLeft, new Vector2(180, -10), new Vector2(200, 60));
        // DailyMissionRainPopUpManager shows and hides this banner through the event below. With
        // its default times the count runs for 12 + 4 = 16 seconds after a lead of 1.6, longer if
        // the game is paused.
        missionRewardPopup.visible = false;
        DailyMissionsEvents.DailyMissionsPopupActive.Listen(UIManager.Show(missionRewardPopup));
        DailyMissionsEvents.DailyMissionsPopupCoinsGainedTextUpdated.Listen(UIManager.Text(missionRewardText, UiFormats.Decimal));
    }

    private static MissionRow AddMissionRow(GameWindow w, MissionUISlot slot, bool completion)
    {
        var description = w.AddText("DailyMissions_Row_Empty", fontSize: 26, lines: 1, color: completion ? GameWindow.Gold : Color.White);
        var bar = w.AddBar(height: 30f, fillColor: completion ? GameWindow.Gold : new Color(0.45f, 0.85f, 0.95f));
        var progress = bar.Add(new Label("Progress", "0/1") { fontSize = 22, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle }).Stretch();
        // The press goes to the slot whatever the button's colour; the slot decides what a claim
        // does, and a refusal can come back as DailyMissionsMessageShown.
        var claim = w.AddButton("DailyMissions_Row_ClaimButton", slot.CheckIfRewardIsDue, height: 62f);
        var icon = claim.Add(new Image("Reward Icon", "coin") { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.Right, new Vector2(-96, 0), new Vector2(40, 40));
        var reward = claim.Add(new Label("Reward", "") { fontSize = 26, color = Color.White, alignment = TextAlignH.Left, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.Right, new Vector2(-10, 0), new Vector2(84, 44));
        // The icon reaches 96 + 40 = 136 units in from the button's right edge, so the label keeps
        // 150 units free to stay clear of the icon and the reward.
        claim.label!.Stretch(new UiInsets(16, 6, 150, 6));
        if (completion) w.AddSpace(4);
        return new MissionRow { slot = slot, description = description, bar = bar, progress = progress, claim = claim, reward = reward, rewardIcon = icon };
    }

    /// <summary>Shows each row's mission as its model stands now.</summary>
    public void RefreshMissions()
    {
        foreach (var r in missionRows)
        {
            var s = r.slot;
            var loc = Localization.Current;
            // A slot with an empty description key falls back to the text for an empty row.
            loc.Bind(r.description, s.descriptionKey.Length > 0 ? s.descriptionKey : "DailyMissions_Row_Empty");
            r.bar.fill = s.fill;
            r.progress.text = s.fillBarProgressText;
            r.reward.text = s.rewardText;
            r.rewardIcon.sprite = s.myMission?.rewardType == CoinType.Money ? "money" : "coin";
            // Overrides the slot's text for money, whose rewardCount is in hundredths: 250 is
            // formatted as 2.5. It must come after the general assignment above, or that would
            // overwrite it.
            if (s.myMission is { rewardType: CoinType.Money } m) r.reward.text = UiFormats.UpToTwoDecimals(m.rewardCount / 100f);
            // Used only for the colour below: green marks a reward that can be claimed, and
            // nothing is paid out here.
            bool done = s.myMission is { } mission && mission.CheckIfICanReward();
            loc.Bind(r.claim.label!, s.claimedButtonShown ? "DailyMissions_Row_Claimed" : "DailyMissions_Row_ClaimButton");
            // Claimed is tested first, so a mission already claimed looks disabled even if it
            // still counts as done.
            r.claim.color = s.claimedButtonShown ? GameWindow.ButtonDisabled : done ? GameWindow.ButtonGreen : new Color(0.45f, 0.30f, 0.50f);
            // A slot without a mission keeps its description and bar but has nothing to claim, so
            // the button goes, and the reward and icon on it too.
            r.claim.visible = s.myMission is not null;
        }
    }

    private void OnMissionMessage(string key)
    {
        if (missionMessage is null || missionMessageText is null) return;
        Localization.Current.Bind(missionMessageText, key);
        // The answer to a press in the open missions window: over it at once, not queued behind it.
        missionMessage.Show();
    }

    // ---- every frame ----

    protected override void Update()
    {
        // Unscaled time keeps the blink at its own pace whatever the game's time scale.
        float dt = Time.unscaledDeltaTime;
        if (heatGlow is not null)
        {
            // The glow follows the meter: nothing at the minimum, bright and pulsing when nearly full.
            float heat = Math.Clamp((meterFill - 0.05f) / 0.95f, 0f, 1f);
            // The pulse depends on the wave being active, not on the fill: it then swings between
            // 0 and 1 about once a second (2π / 6 ≈ 1.05 s), and otherwise stays at 1.
            float pulse = heatWave is { heatWaveActive: true } ? 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * 6f) : 1f;
            // Squaring keeps the glow faint until the meter is well up: a fill of 0.525 gives heat
            // 0.5 and alpha 0.75 × 0.25 ≈ 0.19, a full meter 0.75.
            heatGlow.color = heatGlow.color with { a = 0.75f * heat * heat * pulse };
        }
        if (heatEffectOn && heatEffect is not null)
        {
            heatEffectTime += dt;
            // One blink lasts 1 / 1.6 = 0.625 seconds. The value runs from 0 to 1, so the alpha
            // below moves between 0.35 and 1 and the effect never vanishes during a wave.
            float blink = 0.5f + 0.5f * MathF.Cos(heatEffectTime * 2f * MathF.PI * blinksPerSecond);
            heatEffect.alpha = 0.35f + 0.65f * blink;
        }
        // The spinner owns the rotation and the disc only copies it each frame, so a value set on
        // the disc elsewhere would be overwritten.
        if (disc is not null && wheel?.dailyFortuneWheelSpinner is { } spinner) disc.rotation = spinner.rotation;
        // Polled while the window is open, so progress shows without waiting for an
        // UpdateMissionsUI event.
        if (missionsWindow is { isOpen: true }) RefreshMissions();
    }
}
