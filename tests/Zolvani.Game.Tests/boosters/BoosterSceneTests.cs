/*
 * Drives the booster features of a running game scene by publishing the events a click or a
 * falling coin would raise, stepping frames, and then reading the managers, the physics and the
 * UI. Button boosters come as timed offers through `Buttons`, while the piggy bank and the token
 * refill answer their own events and share one window. Tests of a single effect skip the offer and
 * call `ExecuteBooster` on the booster itself. Listeners must be attached before the step they
 * observe, because publishing reaches them at once. The restart tests save, call `Start` again and
 * compare the new scene with values noted from the old one.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Setup;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Game.Tests.Boosters;

/// <summary>The boosters in the real game scene, headless: offers, payment, each effect measured on the table, the piggy bank, the token refill and the save.</summary>
public sealed class BoosterSceneTests : GameSceneTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one begins with a freshly started
    /// game and with `endings` at zero.
    /// </summary>
    public BoosterSceneTests() => Start();

    /// <summary>
    /// Kept apart from the constructor because the restart tests call it a second time, after
    /// `QuitAndSave`, to load what was saved.
    /// </summary>
    private void Start() => StartGame(seed: 3);

    private static void Run(float seconds) => Runtime.Current.RunFor(seconds);

    /// <summary>
    /// A property rather than a stored reference, as are the lookups below: after a restart `scene`
    /// is a different object, and a manager kept in a local variable would still belong to the old
    /// one.
    /// </summary>
    private ButtonBoostersManager Buttons => scene.boosters.buttons;
    private T Booster<T>() where T : Booster => scene.boosters.Get<T>();

    /// <summary>
    /// Amounts are in hundredths, while booster prices are whole units: a price of 1 needs 100
    /// here. A negative amount takes money away.
    /// </summary>
    private void GiveMoney(int hundredths) => EconomyEvents.AddAmountToMoney.Publish(hundredths);

    /// <summary>Waits for the offer of <paramref name="type"/> to be on the button.</summary>
    private void OfferNow(BoosterTypes type)
    {
        // The type has to be chosen before the button is shown, since showing puts up whichever
        // booster is next. The two frames let the scene react before the checks, which stop a test
        // early if the wrong offer came up.
        Buttons.ManuallySetNextBooster(type);
        Buttons.ShowBooster();
        Runtime.Current.Frames(2);
        Assert.True(Buttons.buttonShown);
        Assert.Equal(type, Buttons.currentActiveBooster!.data.type);
    }

    /// <summary>
    /// Counts ended boosters from the moment `CountEndings` is called, so a test calls it before
    /// starting the effect.
    /// </summary>
    private int endings;
    private void CountEndings() => BoostersEvents.BoosterEventEnded.Listen(() => endings++);

    [Fact]
    public void A_new_player_gets_an_offer_takes_it_free_and_the_next_offer_comes_after_the_effect_and_the_pause()
    {
        CountEndings();
        int enters = 0;
        BoostersEvents.BoostersButtonEnter.Listen(() => enters++);
        float wait = Buttons.boostersWaitBeforeAppearTime;
        // Stops half a second short of the wait, then runs one second more. The offer therefore
        // appears about half a second before the checks, too recently for the first countdown
        // second to have passed, which is why `secondsLeft` still equals the full showing time.
        Run(wait - 0.5f);
        Assert.False(Buttons.buttonShown);
        Run(1f);
        Assert.True(Buttons.buttonShown);
        Assert.Equal(1, enters);
        Assert.Equal(Buttons.boostersButtonShowingTime, Buttons.secondsLeft);
        var offered = Buttons.currentActiveBooster!;
        var money = scene.economy.moneyInHundredths;
        // Emptied so that the search below can only find an entry sent by taking this booster.
        AnalyticsDataSender.cachedResourcesToSend.Clear();

        // Stands in for the click on the window's video button. As no booster has been used yet,
        // the take is free: the balance stays the same and the analytics entry is marked
        // `FreeFirstUse`.
        BoostersEvents.ClickedVideoForButtonBooster.Publish();

        Assert.False(Buttons.buttonShown);
        Assert.Equal(1, Buttons.numberOfBoostersUsed);
        Assert.Equal(1, offered.data.attempts);
        Assert.Equal(money, scene.economy.moneyInHundredths);
        Assert.Contains(AnalyticsDataSender.cachedResourcesToSend, e => e.currency == "Booster" && e.itemId == "FreeFirstUse" && e.itemType == offered.data.type.ToString());
        // The effect runs to its end (a timed one for its seconds + 1), then the usual pause, then the next offer.
        float limit = offered.data.levelBenefits.Max() + 5f;
        for (float t = 0; endings == 0 && t < limit; t += Frame) Runtime.Current.Frame(Frame);
        Assert.Equal(1, endings);
        Assert.False(Buttons.boosterActive);
        // The pause is counted from the end of the effect, not from the click: a second enter is
        // expected within the wait plus half a second.
        Run(wait + 0.5f);
        Assert.Equal(2, enters);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_booster_button_opens_its_window_whose_buttons_take_the_booster_free_then_for_money()
    {
        var hudUi = EngineObject.FindObjectOfType<BoostersHudUI>()!;
        var windowsUi = EngineObject.FindObjectOfType<BoostersWindowsUI>()!;
        var window = windowsUi.buttonWindow!;
        var parts = windowsUi.buttonParts!;
        // The same booster is offered twice, so only the number of boosters already used can
        // explain why the price is hidden the first time and shown the second.
        OfferNow(BoosterTypes.ExtraSlot);
        Run(0.5f); // the button slides in
        Assert.True(hudUi.boosterButton!.visibleInHierarchy);
        Assert.True(hudUi.boosterButton.Click());
        Runtime.Current.Frames(2);
        Assert.True(window.isOpen);
        Assert.True(Buttons.userIsWatchingBoostersWindow);
        Assert.False(parts.pay.visible); // the first booster is free: no price
        Assert.Equal(Localization.Current.Translate("Boosters_ExtraSlot_Title"), window.title.text);
        Assert.True(parts.video.Click());
        Runtime.Current.Frames(2);
        Assert.False(window.isOpen);
        Assert.False(Buttons.userIsWatchingBoostersWindow);
        Assert.Equal(1, Buttons.numberOfBoostersUsed);

        OfferNow(BoosterTypes.ExtraSlot);
        Run(0.5f);
        Assert.True(hudUi.boosterButton.Click());
        Runtime.Current.Frames(2);
        Assert.True(parts.pay.visible);
        Assert.False(parts.pay.interactable);
        // The price of 1 is 100 hundredths, exactly this gift. The button becomes usable without a
        // frame being run, and the purchase brings the balance back to 0.
        GiveMoney(100);
        Assert.True(parts.pay.interactable); // follows the balance while open
        Assert.True(parts.pay.Click());
        Assert.Equal(0, scene.economy.moneyInHundredths);
        Assert.Equal(2, Buttons.numberOfBoostersUsed);
    }

    [Theory]
    [InlineData(Localization.English)]
    [InlineData(Localization.German)]
    public void The_offer_and_the_running_countdown_keep_clear_of_the_heat_meter_and_the_buttons_and_every_title_fits(string language)
    {
        Localization.Current.SetCurrentLanguageAll(language);
        var hudUi = EngineObject.FindObjectOfType<BoostersHudUI>()!;
        var hud = Runtime.Current.Ui.Canvases.SelectMany(c => c.Descendants()).ToList();
        var heatMeter = hud.Single(w => w.name == "Heat Meter").rect;
        // Collects the rectangles that the offer and the countdown must not overlap: the HUD
        // buttons, the heat meter and the four panels.
        var others = scene.ui.hudButtons.Select(b => b.rect)
            .Append(heatMeter).Append(scene.hud.supplyPanel!.rect).Append(scene.hud.freeRollPanel!.rect)
            .Append(scene.hud.tokensPanel!.rect).Append(scene.hud.moneyPanel!.rect).ToList();
        var screen = new UiRect(0, 0, Screen.width, Screen.height);
        // Each type is laid out in turn because the titles differ in length, and German differs
        // again from English. A new button booster has to be added here to be covered.
        foreach (var type in new[] { BoosterTypes.LongerPusher, BoosterTypes.BuildWalls, BoosterTypes.WidenSlotBox, BoosterTypes.BigShake, BoosterTypes.BlastToken, BoosterTypes.ExtraSlot })
        {
            OfferNow(type);
            Run(0.5f); // slid in
            var button = hudUi.boosterButton!.rect;
            var title = hudUi.boosterTitle!;
            Assert.True(title.GetLayout().fits, $"{type}: \"{title.text}\" does not fit");
            // The intersection equals the title's own rectangle only if the title lies wholly
            // inside the button. The screen check on the next line works the same way.
            Assert.True(button.Intersect(title.rect) == title.rect, $"{type}: the title runs past the panel");
            Assert.True(screen.Intersect(button) == button);
            Assert.All(others, o => Assert.False(o.Overlaps(button), $"{type}: the offer covers {o}"));
            // The offer is taken down and given half a second to slide away, so that the next type
            // is measured from a clean entrance.
            Buttons.HideButton();
            Run(0.5f);
        }
        // Shows the countdown by its event alone, with no booster running, since only its place on
        // the screen matters here.
        BoostersEvents.ActiveButtonBoosterCountDownTimerActive.Publish(true);
        var countdown = hudUi.countdown!.rect;
        Assert.True(screen.Intersect(countdown) == countdown);
        Assert.All(others.Append(hudUi.boosterButton!.rect), o => Assert.False(o.Overlaps(countdown), $"the countdown covers {o}"));
    }

    [Fact]
    public void An_offer_not_taken_counts_down_and_leaves_then_another_comes()
    {
        int exits = 0;
        BoostersEvents.BoostersButtonExit.Listen(() => exits++);
        // Listens before the offer is made, because the first value, the full showing time, is
        // published as the offer appears. With a showing time of 5 the expected list is 5, 4, 3,
        // 2, 1, and zero is not published.
        var seconds = new List<int>();
        BoostersEvents.BoostersButtonTimeTextUpdated.Listen(seconds.Add);
        OfferNow(BoosterTypes.BigShake);
        Run(Buttons.boostersButtonShowingTime + 0.5f);
        Assert.False(Buttons.buttonShown);
        Assert.Equal(1, exits);
        Assert.Equal(Enumerable.Range(1, Buttons.boostersButtonShowingTime).Reverse(), seconds);
        Assert.Equal(1, Buttons.numberOfBoostersShown);
        // The count is already in the settings store without a save or a quit, so it survives a
        // session that ends abruptly.
        Assert.Equal(1, SettingsStore.GetInt(ButtonBoostersManager.numberOfBoostersShownKey));
    }

    [Fact]
    public void Offers_of_no_seconds_come_and_go_at_once_and_the_second_one_ever_is_reported_once()
    {
        int enters = 0, exits = 0;
        var offered = new List<BoosterTypes>();
        BoostersEvents.BoostersButtonEnter.Listen(() => { enters++; offered.Add(Buttons.currentActiveBooster!.data.type); });
        BoostersEvents.BoostersButtonExit.Listen(() => exits++);
        // With no showing time and a wait of 0.5 s, offers come at about 0.5, 1.0, 1.5, 2.0, 2.5
        // and 3.0 s. Running 3.2 s gives exactly six, with room for frame rounding on both sides,
        // as the seventh would come at 3.5 s.
        Buttons.boostersButtonShowingTime = 0;
        Buttons.boostersWaitBeforeAppearTime = 0.5f;
        Buttons.HideButton(); // the offer under way waits the usual time: start again with these
        // Hiding the button may itself count as an exit, so the counter is cleared before the
        // measured stretch begins.
        exits = 0;
        Run(3.2f);
        Assert.Equal(6, enters);
        Assert.Equal(enters, exits);
        Assert.Equal(6, Buttons.numberOfBoostersShown);
        var analytics = Assert.IsType<Zolvani.Platform.Analytics.InMemoryAnalyticsService>(AnalyticsServices.analytics);
        // Six offers were shown, yet the progression event is sent only when the count reaches
        // two.
        Assert.Single(analytics.events.OfType<Zolvani.Platform.Analytics.AnalyticsProgressionEvent>(), e => e.progression01 == "Booster Shown 2 Times");
        // The boosters take turns: each of the six once before any comes round again.
        Assert.Equal(Buttons.buttonBoosters.Select(b => b.data.type).Order(), offered.Order());
    }

    [Fact]
    public void No_offer_comes_during_the_three_sevens_event_and_a_paused_game_freezes_the_countdown()
    {
        OfferNow(BoosterTypes.BlastToken);
        // The event takes down an offer that is already showing and holds back new ones. Its end
        // starts a full wait again instead of bringing the offer back at once.
        SlotsEvents.ThreeSevensStarted.Publish();
        Assert.False(Buttons.buttonShown);
        Run(Buttons.boostersWaitBeforeAppearTime + 5f);
        Assert.False(Buttons.buttonShown);
        SlotsEvents.ThreeSevensEnded.Publish();
        Run(Buttons.boostersWaitBeforeAppearTime + 0.5f);
        Assert.True(Buttons.buttonShown);

        int left = Buttons.secondsLeft;
        Buttons.Pause();
        Run(10f);
        Assert.Equal(left, Buttons.secondsLeft);
        Buttons.Resume();
        Run(3f);
        // Three seconds normally take three off the countdown. One more or one less is allowed,
        // because the pause and the resume can fall anywhere within a second.
        Assert.InRange(Buttons.secondsLeft, left - 4, left - 2);
    }

    /// <summary>
    /// The price of 1 is 100 hundredths: 99 buys nothing and stays 99, 100 leaves 0, and 350 leaves
    /// 250. The pay event charges even though no booster has been used yet; only the video route is
    /// free the first time.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    [InlineData(350, true)]
    public void Paying_is_refused_below_the_price_and_money_never_goes_negative(int balance, bool bought)
    {
        OfferNow(BoosterTypes.ExtraSlot);
        int price = Buttons.currentActiveBooster!.data.price;
        Assert.Equal(1, price);
        GiveMoney(balance);
        int queued = scene.slots.spinsLeft;

        BoostersEvents.ClickedPayForButtonBooster.Publish();

        Assert.Equal(bought ? balance - 100 : balance, scene.economy.moneyInHundredths);
        Assert.True(scene.economy.moneyInHundredths >= 0);
        Assert.Equal(bought ? 1 : 0, Buttons.numberOfBoostersUsed);
        Assert.Equal(queued + (bought ? 1 : 0), scene.slots.spinsLeft);
    }

    [Fact]
    public void The_pay_button_follows_the_balance_while_the_window_is_open()
    {
        // Opening at a balance of 0 reports false. Adding 60 changes nothing and is not reported,
        // 40 more reaches the price of 100 and gives true, and taking 1 gives false. The last gift
        // reaches 100 again, but the window is closed by then, so no fourth state arrives.
        OfferNow(BoosterTypes.BuildWalls);
        var states = new List<bool>();
        BoostersEvents.ButtonBoostersButtonPayStateUpdated.Listen(states.Add);
        BoostersEvents.ButtonBoostersWindowOpened.Publish();
        GiveMoney(60);
        GiveMoney(40);
        GiveMoney(-1);
        BoostersEvents.ButtonBoostersWindowClosed.Publish();
        GiveMoney(1);
        Assert.Equal([false, true, false], states);
    }

    /// <summary>
    /// Returns the smallest Z the pusher reaches, as it pushes towards lower Z: a longer reach is a
    /// smaller number. The position is sampled after each frame, so the time given must hold at
    /// least one full stroke.
    /// </summary>
    private float PusherReach(float seconds)
    {
        float min = float.MaxValue;
        for (float t = 0; t < seconds; t += Frame)
        {
            Runtime.Current.Frame(Frame);
            min = MathF.Min(min, scene.dozer.transform.position.Z);
        }
        return min;
    }

    [Fact]
    public void The_longer_pusher_really_reaches_further_for_its_seconds_and_then_goes_back()
    {
        float normal = PusherReach(8f);
        var booster = Booster<LongDozerBooster>();
        CountEndings();
        booster.ExecuteBooster();
        Assert.True(booster.longDozer);
        // Measured for one second less than the effect lasts, so that each sample falls inside it.
        // The 2.5 s that follow bring the total to the benefit plus 1.5 s, just past the end,
        // which comes one second after the benefit.
        float longer = PusherReach(booster.data.benefit - 1f);
        Assert.True(longer < normal - 1f, $"reach {longer} vs {normal}");
        Run(2.5f);
        Assert.Equal(1, endings);
        Assert.False(scene.dozer.longDozer);
        Run(4f); // the long stroke under way finishes first
        float after = PusherReach(8f);
        Assert.InRange(after, normal - 0.2f, normal + 0.2f);
    }

    /// <summary>A token sliding out sideways over the open front of the table: lost without walls.</summary>
    private bool SideShotIsLost()
    {
        // Keeps only the first report of a fall. It stays null if nothing falls, which differs
        // from false, a fall that did not count.
        bool? counted = null;
        void Fell(bool c) => counted ??= c;
        ObjectsFall.coinFell += Fell;
        var coin = scene.spawner.CreateCoin(CoinSubType.Token1, ResourceSources.Test, new Vector3(2.9f, 0.3f, 1.6f), Quaternion.Identity, scene.coinsWorld)!;
        Runtime.Current.Frame(Frame);
        coin.GetComponent<Rigidbody>()!.velocity = new Vector3(7f, 0f, 0f);
        Run(2.5f);
        // The handler is removed because the walls test fires two shots, and the first handler
        // would otherwise go on listening during the second.
        ObjectsFall.coinFell -= Fell;
        // A coin still on the table exists, is above the table's base height and lies within its
        // half width. The shot is lost if a fall was reported as not counted or if any of these
        // fails.
        bool onTable = !coin.gameObject.IsDestroyPending && coin.transform.position.Y > 0f && MathF.Abs(coin.transform.position.X) < GameScene.TableHalfWidth;
        return counted == false || !onTable;
    }

    [Fact]
    public void The_side_walls_really_stop_coins_leaving_over_the_sides_and_sink_after_their_seconds()
    {
        // The shot without walls is the control: if it were not lost here, the later check with
        // the walls up would prove nothing.
        Assert.True(SideShotIsLost());
        var walls = Booster<BuildWallsBooster>();
        walls.ExecuteBooster();
        // The walls need a moment to rise before they can stop a coin.
        Run(1f);
        Assert.True(scene.sideWalls.WallsUp);
        Assert.False(SideShotIsLost());
        Run(walls.data.benefit);
        Assert.False(walls.wallsEnabled);
        Assert.False(scene.sideWalls.WallsUp);
    }

    [Fact]
    public void The_bucket_really_widens_by_its_multiplier_and_returns()
    {
        var widen = Booster<WidenSlotBoxBooster>();
        float normal = scene.bucket.transform.localScale.X;
        widen.ExecuteBooster();
        // The bucket widens gradually, so its final scale is read only after 3.5 s. The later run
        // allows four seconds beyond the benefit for the effect to end and the bucket to shrink
        // back.
        Run(3.5f);
        Assert.Equal(normal * widen.widenMultiplier, scene.bucket.transform.localScale.X, 3);
        // The mouth that takes coins is wider in the world, not only drawn wider.
        var mouth = scene.bucket.GetComponentsInChildren<SlotBucketTrigger>()[0].transform;
        // `lossyScale` includes the scale of the parents, so this shows that the bucket's widening
        // reaches the trigger that catches coins.
        Assert.Equal(normal * widen.widenMultiplier, mouth.lossyScale.X, 3);
        Run(widen.data.benefit + 4f);
        Assert.Equal(normal, scene.bucket.transform.localScale.X, 3);
    }

    /// <summary>
    /// The second use comes at 5 s and the run stops at the benefit plus one second, which is when
    /// the first use ends. Had the second use restarted the clock, no ending would have come yet.
    /// The icon is still published for both uses.
    /// </summary>
    [Fact]
    public void A_timed_booster_used_while_running_is_not_extended_and_ends_once()
    {
        CountEndings();
        var icons = 0;
        BoostersEvents.ActiveButtonBoosterCountDownIconUpdated.Listen(_ => icons++);
        var walls = Booster<BuildWallsBooster>();
        walls.ExecuteBooster();
        Run(5f);
        walls.ExecuteBooster();
        Run(walls.data.benefit - 4f);
        Assert.Equal(1, endings);
        Assert.Equal(2, icons);
    }

    [Fact]
    public void A_timed_booster_of_no_seconds_shows_an_empty_bar_for_one_second()
    {
        CountEndings();
        var fills = new List<float>();
        BoostersEvents.ActiveButtonBoosterCountDownFillBarUpdated.Listen(fills.Add);
        var pusher = Booster<LongDozerBooster>();
        // Zero at each level, so the current level does not matter. The bar's share of time left
        // must then be published as 0 and not as the result of dividing zero by zero, and the
        // effect still lasts its one extra second.
        pusher.data.levelBenefits = [0, 0, 0, 0];
        pusher.ExecuteBooster();
        Run(1.2f);
        Assert.Equal([0f], fills);
        Assert.Equal(1, endings);
    }

    [Fact]
    public void A_paused_countdown_stands_still()
    {
        CountEndings();
        var walls = Booster<BuildWallsBooster>();
        walls.ExecuteBooster();
        Run(3f);
        walls.Pause();
        // Without the pause, three seconds plus the whole benefit would be well past the end.
        // After resuming, the running time comes to the benefit plus two seconds, enough for
        // exactly one ending.
        Run(walls.data.benefit);
        Assert.Equal(0, endings);
        Assert.True(walls.wallsEnabled);
        walls.Resume();
        Run(walls.data.benefit - 1f);
        Assert.Equal(1, endings);
    }

    /// <summary>
    /// Returns the average height the coins rise after a shake and the share of them that rose more
    /// than 0.01. Peaks begin at the resting height, so a rise cannot be negative, and a destroyed
    /// coin keeps the last peak it had.
    /// </summary>
    private (float meanRise, float share) Shake(float multiplier)
    {
        Run(12f); // the heap has long come to rest
        var coins = scene.coinsWorld.Children.Select(c => c.gameObject).ToList();
        var start = coins.ToDictionary(c => c, c => c.transform.position.Y);
        var peak = new Dictionary<GameObject, float>(start);
        BoostersEvents.ShakeCoins.Publish(multiplier);
        for (int i = 0; i < 40; i++)
        {
            Runtime.Current.Frame(Frame);
            foreach (var c in coins) if (!c.IsDestroyed) peak[c] = MathF.Max(peak[c], c.transform.position.Y);
        }
        var rises = coins.Select(c => peak[c] - start[c]).ToList();
        return (rises.Average(), rises.Count(r => r > 0.01f) / (float)rises.Count);
    }

    /// <summary>
    /// The expected height is speed squared over twice the gravity, so three times the force gives
    /// nine times the height. The two accepted ranges do not overlap: counted in heights of the
    /// weaker shake they are 0.3 to 2 and 2.7 to 18, so passing both cases proves that more force
    /// lifts the coins higher.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void The_shake_makes_every_coin_jump_and_harder_with_more_force(float multiplier)
    {
        var (rise, share) = Shake(multiplier);
        Assert.True(share > 0.95f, $"only {share:P0} of the coins moved");
        float expected = 0.5f * MathF.Pow(2f * scene.boosters.shaker.shakeFactor * multiplier, 2f) / 14f; // mean kick 2 up, gravity 14
        Assert.InRange(rise, 0.3f * expected, 2f * expected);
    }

    [Fact]
    public void The_big_shake_drops_a_big_coin_whose_landing_shakes_once_with_the_dust_ring()
    {
        var shakes = new List<float>();
        BoostersEvents.ShakeCoins.Listen(shakes.Add);
        var rings = new List<Vector3>();
        EffectsEvents.ShowVfxParticle.Listen((i, at) => { if (i == (int)particleEffectNames.bigShake) rings.Add(at); });
        CountEndings();
        var shake = Booster<BigShakeBooster>();
        shake.data.Level = 2;
        shake.ExecuteBooster();
        // The booster counts as ended as soon as the coin is dropped; the shake itself comes
        // later, on landing.
        Assert.Equal(1, endings);
        var big = scene.coinsWorld.Children.Single(c => c.gameObject.GetComponent<Coin>()!.subType == CoinSubType.BigCoin);
        Assert.Equal(BigShaker.bigCoinPosition, big.position);
        Run(3f);
        // One entry in the list means that bounces and later contacts did not shake again.
        // `alreadycollided` is the mark set by the landing, and the force is worked out from the
        // benefit of level 2.
        Assert.Equal([BigShakeBooster.ForceOf(shake.data.benefit)], shakes);
        Assert.Single(rings);
        Assert.True(big.gameObject.GetComponent<BigShakeCoin>()!.alreadycollided);
    }

    [Fact]
    public void A_big_coin_restored_from_a_save_never_shakes()
    {
        var shakes = 0;
        Booster<BigShakeBooster>().ExecuteBooster();
        // A tenth of a second leaves the coin still falling when the game is saved, the one moment
        // at which its shake is still to come.
        Run(0.1f);
        Assert.True(GameExit.QuitAndSave());
        Start();
        // Attached after the restart, so only the restored game is counted. The coin comes back
        // with `alreadycollided` set, and its landing therefore does nothing.
        BoostersEvents.ShakeCoins.Listen(_ => shakes++);
        Run(4f);
        Assert.Equal(0, shakes);
        Assert.Contains(scene.coinsWorld.Children, c => c.gameObject.GetComponent<BigShakeCoin>() is { alreadycollided: true });
    }

    [Fact]
    public void The_token_blast_rains_its_tokens_and_ends_with_the_rain()
    {
        CountEndings();
        int rained = 0;
        // Coins already on the table are noted first. `Add` returns true only for a coin not seen
        // before, so each new one is counted once, even if it leaves the table a few frames later.
        var before = scene.coinsWorld.Children.Select(c => c.gameObject).ToHashSet();
        var blast = Booster<BlastTokensBooster>();
        blast.ExecuteBooster();
        Assert.True(blast.boosterInProgress);
        for (int i = 0; i < 240; i++)
        {
            Runtime.Current.Frame(Frame);
            foreach (var c in scene.coinsWorld.Children.Select(c => c.gameObject).Where(c => before.Add(c)))
                if (c.GetComponent<Coin>() is { coinSource: ResourceSources.BlastTokensBoost } coin) rained += coin.value;
        }
        // The benefit is a total value and not a number of coins, which is why `coin.value` is
        // added up.
        Assert.Equal(blast.data.benefit, rained);
        Assert.Equal(1, endings);
        Assert.False(blast.boosterInProgress);
    }

    [Fact]
    public void The_free_spin_adds_a_spin()
    {
        int spins = 0;
        SlotsEvents.SlotsStarted.Listen(() => spins++);
        Booster<FreeSlotsRollBooster>().ExecuteBooster();
        Run(1f);
        Assert.Equal(1, spins);
    }

    private PiggyBankBooster Piggy => scene.boosters.nonButtons.piggyBank!;

    [Fact]
    public void The_piggy_bank_fills_with_collected_coins_breaks_when_full_and_credits_its_prize_at_once()
    {
        var canBreak = new List<bool>();
        BoostersEvents.CanBreakPiggy.Listen(canBreak.Add);
        var percents = new List<int>();
        BoostersEvents.PiggyBankButtonPercentTextUpdated.Listen(percents.Add);
        var windows = new List<bool>();
        BoostersEvents.NonButtonBoostersModalWindowActive.Listen(windows.Add);
        var notFull = new List<int>();
        BoostersEvents.PiggyBankMaxCoinsTextUpdated.Listen(notFull.Add);
        int cap = Piggy.capacity;

        // Fills 40 percent of the bank in whole-number arithmetic. A click then opens only the
        // popup that names the capacity, and the booster window stays shut.
        for (int i = 0; i < cap * 4 / 10; i++) PlayfieldEvents.IncreasePiggyBankFill.Publish();
        BoostersEvents.UserClickedPiggyBankButton.Publish();
        Assert.Equal([cap], notFull);
        Assert.Empty(windows);
        var windowsUi = EngineObject.FindObjectOfType<BoostersWindowsUI>()!;
        Assert.True(windowsUi.piggyNotFullPopup!.isOpen);
        windowsUi.piggyNotFullPopup.Close();

        // Goes on from the same count to five past the capacity. Being breakable is announced
        // once, the percentage stops at 100, and the extra coins are still kept.
        for (int i = cap * 4 / 10; i < cap + 5; i++) PlayfieldEvents.IncreasePiggyBankFill.Publish();
        Assert.Equal([true], canBreak);
        Assert.Equal(100, percents[^1]);
        Assert.Equal(cap + 5, Piggy.currentCoins);

        BoostersEvents.UserClickedPiggyBankButton.Publish();
        Assert.Equal([true], windows);
        Runtime.Current.Frames(2);
        Assert.True(windowsUi.nonButtonWindow!.isOpen);
        long before = scene.economy.moneyInHundredths;
        int reward = -1;
        // The prize is caught from the event that opens the reward window, because its size is
        // drawn at random and only its effect on the balance can be checked.
        BoostersEvents.OpenPiggyBankRewardWindow.Listen(r => reward = r);
        // The window's free button: the first break needs neither money nor a video.
        Assert.True(windowsUi.nonButtonParts!.video.Click());
        Assert.True(reward > 0);
        Assert.Equal(before + reward, scene.economy.moneyInHundredths); // credited before any frame ran
        Assert.Equal(0, Piggy.currentCoins);
        Assert.Equal([true, false], canBreak);
        Assert.False(windowsUi.nonButtonWindow.isOpen);
        Runtime.Current.Frames(2);
        Assert.True(scene.boosters.piggyUI.window!.visible);
        // A quit straight after keeps the prize.
        Assert.True(GameExit.QuitAndSave());
        Start();
        Assert.Equal(before + reward, scene.economy.moneyInHundredths);
    }

    /// <summary>
    /// The top prize named depends on level and balance: 2.00 at level 0 and 5.00 at level 3. At
    /// 8000 hundredths the level no longer decides, and the text falls back to 2.00.
    /// </summary>
    [Theory]
    // balance in hundredths, piggy level, language, what the full bank's window says under its level text
    [InlineData(0, 0, Localization.English, "Breaking it pays 0.25 to 2.00 in money.")]
    [InlineData(0, 3, Localization.English, "Breaking it pays 0.25 to 5.00 in money.")]
    [InlineData(8000, 3, Localization.English, "Breaking it pays 0.25 to 2.00 in money.")]   // a richer player: either way of buying the break
    [InlineData(0, 3, Localization.German, "Aufschlagen bringt 0,25 bis 5,00 an Geld.")]
    public void The_piggy_bank_says_what_is_inside_and_what_a_break_pays_and_the_token_refill_does_not(int balance, int level, string language, string pays)
    {
        Localization.Current.SetCurrentLanguageAll(language);
        GiveMoney(balance);
        Piggy.data.Level = level;
        var windowsUi = EngineObject.FindObjectOfType<BoostersWindowsUI>()!;
        for (int i = 0; i < 3; i++) PlayfieldEvents.IncreasePiggyBankFill.Publish();
        BoostersEvents.UserClickedPiggyBankButton.Publish();
        Runtime.Current.Frames(2);
        Assert.True(windowsUi.piggyNotFullPopup!.isOpen);
        Assert.Equal(pays, windowsUi.piggyNotFullPrizeText!.text);
        windowsUi.piggyNotFullPopup.Close();

        // Continues from the three coins already in the bank to 1000 past the capacity, so that
        // the number shown needs a thousands separator, a comma in English and a full stop in
        // German.
        for (int i = 3; i < Piggy.capacity + 1000; i++) PlayfieldEvents.IncreasePiggyBankFill.Publish();
        BoostersEvents.UserClickedPiggyBankButton.Publish();
        Runtime.Current.Frames(2);
        Assert.True(windowsUi.nonButtonWindow!.isOpen);
        string inside = Localization.Current.Translate(BoostersWindowsUI.PiggyInsideKey, ("coins", UiFormats.Balance(Piggy.capacity + 1000)));
        Assert.Contains(language == Localization.German ? "." : ",", inside);   // grouped: over a thousand coins
        Assert.True(windowsUi.piggyContentsText!.visibleInHierarchy);
        Assert.Equal(inside + "\n" + pays, windowsUi.piggyContentsText.text);
        windowsUi.nonButtonWindow.Close();
        Runtime.Current.Frames(2);

        // The token refill uses the same window as the piggy bank, so the text about the bank's
        // contents has to be hidden again.
        PlayfieldEvents.UserNeedsMoreCoins.Publish();
        Runtime.Current.Frames(2);
        Assert.True(windowsUi.nonButtonWindow.isOpen);
        Assert.False(windowsUi.piggyContentsText.visibleInHierarchy);
    }

    [Fact]
    public void Paying_for_a_break_checks_the_balance()
    {
        Piggy.data.attempts = 1; // used before: no free break
        for (int i = 0; i < Piggy.capacity; i++) PlayfieldEvents.IncreasePiggyBankFill.Publish();
        BoostersEvents.UserClickedPiggyBankButton.Publish();
        // One hundredth short of the price, so the break is refused and the bank stays full. One
        // more makes the balance exactly the price, which paying brings to zero; the money left at
        // the end is therefore the prize.
        GiveMoney(Piggy.data.price * 100 - 1);
        BoostersEvents.ClickedPayForNonButtonBooster.Publish();
        Assert.True(Piggy.canBreakOpen);
        GiveMoney(1);
        BoostersEvents.ClickedPayForNonButtonBooster.Publish();
        Assert.False(Piggy.canBreakOpen);
        Assert.True(scene.economy.moneyInHundredths > 0);
    }

    /// <summary>
    /// The switch lies at 8000 hundredths. At 7999 the set of the current level is used however the
    /// break was bought, and from 8000 on a video and a payment each have their own set.
    /// </summary>
    [Theory]
    // balance in hundredths, bought with a video, the chance set expected: "level", "video" or "paid"
    [InlineData(7999, false, "level")]
    [InlineData(7999, true, "level")]
    [InlineData(8000, false, "paid")]
    [InlineData(8000, true, "video")]
    public void The_prize_chances_follow_the_balance_and_how_the_break_was_bought(int balance, bool video, string set)
    {
        GiveMoney(balance);
        Piggy.data.Level = 1;
        Piggy.executedThroughWatchingAd = video;
        Piggy.ChooseChanceSet();
        var expected = set switch
        {
            "level" => Piggy.arrayOfPrizeChancesPerLevel[1].chances,
            "video" => Piggy.watchedAdWhenAboveThreshold.chances,
            _ => Piggy.PaidWhenAboveThreshold.chances,
        };
        Assert.Equal(expected, Piggy.prizeChancePiggyBank.Select(p => p.chance));
        // Below the threshold the video mark waits for a break above it.
        Assert.Equal(video && set == "level", Piggy.executedThroughWatchingAd);
    }

    [Fact]
    public void Prizes_are_drawn_by_their_weights()
    {
        // The weights need not add up to one, so each is divided by their sum. With 4000 draws the
        // standard deviation of a share is at most about 0.008, which makes the allowed 0.03
        // nearly four of them.
        GiveMoney(0);
        Piggy.ChooseChanceSet();
        var chances = Piggy.prizeChancePiggyBank.ToDictionary(p => p.prize, p => p.chance);
        float total = chances.Values.Sum();
        var counts = chances.Keys.ToDictionary(k => k, _ => 0);
        const int draws = 4000;
        for (int i = 0; i < draws; i++) counts[ProbabilityCalculator.GetWeightedProbablityPrize(Piggy.prizeChancePiggyBank)]++;
        foreach (var (prize, chance) in chances)
            Assert.InRange(counts[prize] / (float)draws, chance / total - 0.03f, chance / total + 0.03f);
    }

    [Fact]
    public void Running_out_of_tokens_opens_the_refill_whose_first_use_is_free_and_paying_opens_the_offer_wall()
    {
        var windows = new List<bool>();
        BoostersEvents.NonButtonBoostersModalWindowActive.Listen(windows.Add);
        int offerWall = 0;
        UiEvents.OfferWallWindowActive.Listen(_ => offerWall++);
        // Empties the supply first, because the refill window opens when a token is asked for and
        // none is left.
        scene.supply.DecreaseAvailableCoins(scene.supply.availableTokens);
        PlayfieldEvents.UserWantsToSpawnACoin.Publish(0f);
        Assert.Equal([true], windows);
        Assert.IsType<CoinRefillBooster>(scene.boosters.nonButtons.currentActiveBooster);

        BoostersEvents.ClickedVideoForNonButtonBooster.Publish();
        Run(2f);
        Assert.Equal(scene.supply.maxAvailableTokens, scene.supply.availableTokens);
        Assert.Equal(2, scene.supply.addCoinTime);

        long money = scene.economy.moneyInHundredths;
        // Paying for the refill takes nothing from the balance, unlike paying for the piggy bank;
        // it leads to the offer wall instead.
        BoostersEvents.ClickedPayForNonButtonBooster.Publish();
        Assert.Equal(1, offerWall);
        Assert.Equal(money, scene.economy.moneyInHundredths);
    }

    [Fact]
    public void Every_booster_field_and_the_piggy_coins_survive_a_restart_and_a_bigger_supply_keeps_its_tokens()
    {
        var before = new Dictionary<BoosterTypes, (int, int, bool)>();
        int n = 0;
        foreach (var (type, b) in scene.boosters.all)
        {
            // Spreads levels and attempts over the boosters so that mixed-up or missing fields
            // show after the restart. Attempts stay at zero where the top level is already
            // reached.
            b.data.Level = n % b.data.levelBenefits.Length;
            b.data.attempts = b.data.maxLevelReached ? 0 : n % 2;
            before[type] = (b.data.Level, b.data.attempts, b.data.maxLevelReached);
            n++;
        }
        var refill = (CoinRefillBooster)scene.boosters.all[BoosterTypes.TokenRefill];
        refill.data.Level = 2;
        // Replaces what the loop noted, since the refill is now set by hand. The zero attempts
        // still hold after `ExecuteBooster`, because calling it directly does not count as an
        // attempt.
        before[BoosterTypes.TokenRefill] = (2, 0, false);
        refill.data.attempts = 0;
        refill.ExecuteBooster();
        Run(2f);
        Assert.Equal(refill.data.benefit, scene.supply.availableTokens);
        Assert.True(refill.data.benefit > 40);
        for (int i = 0; i < 77; i++) PlayfieldEvents.IncreasePiggyBankFill.Publish();
        int supply = scene.supply.availableTokens;

        Assert.True(GameExit.QuitAndSave());
        Start();

        foreach (var (type, b) in scene.boosters.all)
            Assert.Equal((type, before[type]), (type, (b.data.Level, b.data.attempts, b.data.maxLevelReached)));
        Assert.Equal(77, Piggy.currentCoins);
        // At least as many tokens as before, not exactly as many, so tokens gained around the
        // restart do not fail the test.
        Assert.True(scene.supply.availableTokens >= supply, $"{scene.supply.availableTokens} tokens of {supply}");
        Assert.Equal(scene.boosters.all[BoosterTypes.TokenRefill].data.benefit, scene.supply.maxAvailableTokens);
        Assert.Empty(Errors);
    }
}
