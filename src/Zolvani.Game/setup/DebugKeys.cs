using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Features;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;

using Zolvani.Game.Ui;

namespace Zolvani.Game.Setup;

/// <summary>
/// Debug keys for trying every prize by hand: R rains 300 tokens over 10 s, M rains 2.00 of money
/// over 8 s, B drops a coin straight into the bucket, K drops a cat of each star level, I opens the cat collection, C sends the companion on
/// its edge-hang jump (when it is idle), the digits force the next slot result and spin
/// (7 is the three-sevens jackpot), P pauses and resumes the table, F9 asks whether to reset the game
/// to a new player. Booster keys: Q offers the next booster now, W side walls, E longer pusher, U wider
/// bucket, S big shake, T token blast, G free spin, Z fills the piggy bank; J opens the offered booster's window,
/// H presses the piggy button, N opens the token refill. Daily features: F2 starts a heat wave, D moves the clock a
/// day on (the wheel and the missions start a new day), F5 opens the fortune wheel, F6 spins it, F7 collects its
/// prizes, F8 opens the daily missions, F10 claims the first completed mission.
/// The scene has this component only when the game was started with --debug.
/// </summary>
public sealed class DebugKeys : Component
{
    public GameScene.Refs? scene;
    private bool pausedByKey;

    /// <summary>The "reset the game?" dialog F9 opens: Enter or Y (or its button) resets, Escape or N closes it.</summary>
    public Canvas? canvas;
    public Panel? resetDialog;
    public Button? resetButton, keepButton;

    public bool ResetDialogShown => resetDialog is { visibleInHierarchy: true };

    protected override void Awake()
    {
        canvas = Runtime.Current.Ui.CreateCanvas("Debug Dialogs", UiLayer.Overlay + 10);
        resetDialog = canvas.Add(new Panel("Reset Dialog") { color = new Color(0f, 0f, 0f, 0.6f), modal = true }).Stretch();
        var card = resetDialog.Add(new Panel("Reset Dialog Card") { color = new Color(0.16f, 0.08f, 0.26f, 0.98f), cornerRadius = 32, borderWidth = 3, borderColor = new Color(1f, 0.45f, 0.35f) })
            .Place(UiAnchor.Center, Vector2.Zero, new Vector2(600, 400));
        card.Add(new Label("Reset Dialog Title", "Reset the game?") { fontSize = 40, color = new Color(1f, 0.55f, 0.45f), alignment = TextAlignH.Center })
            .Place(UiAnchor.Top, new Vector2(0, 30), new Vector2(560, 56));
        card.Add(new Label("Reset Dialog Body", "Everything won so far is wiped and a new player starts. The settings file stays.") { fontSize = 27, color = Color.White, alignment = TextAlignH.Center, wrap = true })
            .Place(UiAnchor.Top, new Vector2(0, 104), new Vector2(540, 130));
        resetButton = card.Add(new Button("Reset Button", "Reset (Enter)") { color = new Color(0.80f, 0.25f, 0.22f), pressedColor = new Color(0.6f, 0.18f, 0.15f), cornerRadius = 26 })
            .Place(UiAnchor.BottomLeft, new Vector2(30, -30), new Vector2(255, 80));
        keepButton = card.Add(new Button("Keep Button", "Keep playing (Esc)") { color = new Color(0.25f, 0.70f, 0.35f), pressedColor = new Color(0.18f, 0.5f, 0.25f), cornerRadius = 26 })
            .Place(UiAnchor.BottomRight, new Vector2(-30, -30), new Vector2(255, 80));
        resetButton.onClick.AddListener(ConfirmReset);
        keepButton.onClick.AddListener(() => ShowResetDialog(false));
        resetDialog.visible = false;
    }

    protected override void OnDestroy()
    {
        if (canvas is not null) Runtime.Current.Ui.RemoveCanvas(canvas);
    }

    /// <summary>Opens or closes the reset dialog; the table holds still while it is open.</summary>
    public void ShowResetDialog(bool on)
    {
        if (resetDialog is null || ResetDialogShown == on) return;
        resetDialog.visible = on;
        if (on) CoreEvents.PauseGame.Publish();
        else CoreEvents.ResumeGame.Publish();
    }

    private void ConfirmReset()
    {
        if (!ResetDialogShown) return;
        ShowResetDialog(false);
        if (scene is not null && scene.save) scene.save.ResetGame();
    }

    private static readonly (Key key, SlotWinType result)[] forced =
    [
        (Key.D1, SlotWinType.TwentyfiveToken), (Key.D2, SlotWinType.SeventyfiveToken), (Key.D3, SlotWinType.ThreehundredToken),
        (Key.D4, SlotWinType.Cats), (Key.D5, SlotWinType.TenDollarCoins), (Key.D6, SlotWinType.TwentyDollarCoins),
        (Key.D7, SlotWinType.ThreeSevens), (Key.D8, SlotWinType.GameCards), (Key.D9, SlotWinType.ThreeTripleSeven),
        (Key.D0, SlotWinType.None),
    ];

    protected override void Update()
    {
        if (scene is null) return;
        if (ResetDialogShown)
        {
            // The dialog has the keys to itself.
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Y)) ConfirmReset();
            else if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.N)) ShowResetDialog(false);
            return;
        }
        if (Input.GetKeyDown(Key.R)) PlayfieldEvents.MakeTokensRain.Publish(300, 10f, ResourceSources.Test);
        if (Input.GetKeyDown(Key.M)) PlayfieldEvents.MakeMoneyRain.Publish(200, 8f, ResourceSources.Test);
        if (Input.GetKeyDown(Key.B)) DropIntoBucket();
        if (Input.GetKeyDown(Key.K)) DropOneCatOfEachLevel();
        if (Input.GetKeyDown(Key.C)) scene.cats.companion.TryDebugEdgeHangJump();
        if (Input.GetKeyDown(Key.I)) UiEvents.CarsWindowActive.Publish(true);
        if (Input.GetKeyDown(Key.F2)) scene.heatWave.TriggerHeatWave();
        if (Input.GetKeyDown(Key.D)) TimeFetcher.Instance?.MoveClockOn(TimeSpan.FromDays(1));
        if (Input.GetKeyDown(Key.F5)) FortuneWheelEvents.FortuneWheelWindowActive.Publish(true);
        if (Input.GetKeyDown(Key.F6)) FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish();
        if (Input.GetKeyDown(Key.F7)) FortuneWheelEvents.AwardFortuneWheelPrizes.Publish();
        if (Input.GetKeyDown(Key.F8)) DailyMissionsEvents.DailyMissionsWindowActive.Publish(true);
        if (Input.GetKeyDown(Key.F10)) ClaimFirstCompletedMission();
        foreach (var (key, result) in forced)
            if (Input.GetKeyDown(key)) scene.slots.ForceNextResultForDebug(result);
        if (Input.GetKeyDown(Key.F9)) ShowResetDialog(true);
        if (Input.GetKeyDown(Key.O)) UiEvents.SettingsWindowActive.Publish(true);
        if (Input.GetKeyDown(Key.L))
        {
            var loc = Localization.Current;
            int next = (loc.languages.ToList().IndexOf(loc.CurrentLanguage) + 1) % loc.languages.Count;
            loc.SetCurrentLanguageAll(loc.languages[next]);
        }
        if (Input.GetKeyDown(Key.X)) UiEvents.ExtraSlotChancePopupActive.Publish(true);
        BoosterKeys();
        if (Input.GetKeyDown(Key.P))
        {
            pausedByKey = !pausedByKey;
            if (pausedByKey) CoreEvents.PauseGame.Publish();
            else CoreEvents.ResumeGame.Publish();
        }
    }

    // As the player's press on the row's claim button.
    private void ClaimFirstCompletedMission()
    {
        var window = scene!.missions.GetComponent<MissionsUIManager>();
        var row = window?.rows.FirstOrDefault(r => r.myMission is { } m && m.CheckIfICanReward());
        row?.CheckIfRewardIsDue();
    }

    private void BoosterKeys()
    {
        var b = scene!.boosters;
        if (Input.GetKeyDown(Key.Q)) b.buttons.ShowBooster();
        if (Input.GetKeyDown(Key.W)) b.Get<BuildWallsBooster>().ExecuteBooster();
        if (Input.GetKeyDown(Key.E)) b.Get<LongDozerBooster>().ExecuteBooster();
        if (Input.GetKeyDown(Key.U)) b.Get<WidenSlotBoxBooster>().ExecuteBooster();
        if (Input.GetKeyDown(Key.S)) BoostersEvents.GenerateBigShaker.Publish(BigShakeBooster.ForceOf(b.Get<BigShakeBooster>().data.benefit));
        if (Input.GetKeyDown(Key.T)) b.Get<BlastTokensBooster>().ExecuteBooster();
        if (Input.GetKeyDown(Key.G)) b.Get<FreeSlotsRollBooster>().ExecuteBooster();
        if (Input.GetKeyDown(Key.Z) && b.nonButtons.piggyBank is { } piggy)
            while (!piggy.canBreakOpen) PlayfieldEvents.IncreasePiggyBankFill.Publish();
        if (Input.GetKeyDown(Key.J)) UiEvents.ButtonBoostersModalWindowActive.Publish(true);
        if (Input.GetKeyDown(Key.H)) UiEvents.UserClickedPiggyBankButton.Publish();
        if (Input.GetKeyDown(Key.N)) PlayfieldEvents.UserNeedsMoreCoins.Publish();
    }

    /// <summary>A row of cats, one to five stars from left to right, dropped over the table.</summary>
    private void DropOneCatOfEachLevel()
    {
        for (int s = 1; s <= 5; s++)
            scene!.cats.generator.GenerateVehicle(s, ResourceSources.Test, false, new Vector3(-3.2f + 1.6f * (s - 1), 3f, 6.5f), scene.catsWorld);
    }

    private void DropIntoBucket()
    {
        // Straight into the mouth: the bucket sways too fast for a drop from above to be sure.
        var above = scene!.bucket.transform.position + new Vector3(0f, 0.3f, 0f);
        scene.spawner.CreateCoin(CoinSubType.Token1, ResourceSources.Test, above, Quaternion.Identity, scene.coinsWorld);
    }
}
