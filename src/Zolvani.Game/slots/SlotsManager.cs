using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.Playfield;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Slots;

/// <summary>
/// The three-reel slot machine behind the playfield. Coins in the bucket queue spins; the machine
/// runs them one at a time, fixes each outcome before the reels start, stops the reels left to
/// right and pays by publishing events (rains, a cat, a game card, the three-sevens event).
/// Spinning waits while a rain, a heat wave or the three-sevens event runs (counted holds) and
/// while the game is paused.
/// </summary>
public sealed partial class SlotsManager : Component, IPausable, ISaveSectionOwner
{
    /// <summary>Spinning is held by a rain, heat wave or three-sevens event.</summary>
    public bool slotsPaused;

    /// <summary>Outcome weights. Must hold entries for Cats, None, TenDollarCoins, TwentyDollarCoins and ThreeSevens, whose weights are adjusted at run time.</summary>
    public SlotTypePrizeChanceTable[] prizeChanceTable = DefaultPrizeChanceTable();

    /// <summary>Weights of the star level of a cat prize (prize = star level).</summary>
    public FloatPrizeChanceTable[] catsPrizeChanceTable = DefaultCatsPrizeChanceTable();

    /// <summary>The reels, left to right; the reels below this object when left empty.</summary>
    public SlotMachinePart[] slots = [];

    /// <summary>The eight ordinary reel pictures: 25, 75 and 300 tokens, 10 and 20 money, cat, game card, seven.</summary>
    public Sprite[] slotsTextures = [];

    public Sprite tokens25Tex = new("slot_tokens_25");
    public Sprite tokens75Tex = new("slot_tokens_75");
    public Sprite tokens300Tex = new("slot_tokens_300");
    public Sprite dollar10Tex = new("slot_money_10");
    public Sprite dollar20Tex = new("slot_money_20");
    public Sprite catTex = new("slot_cat");
    public Sprite gameCardTex = new("slot_game_card");
    public Sprite sevenTex = new("slot_seven");
    public Sprite tripleSevenTex = new("slot_triple_seven");

    public bool gamePaused;
    public bool areSlotsRunning;

    /// <summary>Spins waiting, not counting the one running.</summary>
    public int queuedSlots;

    /// <summary>Spins started in the player's lifetime (including the one running).</summary>
    public int slotsActivated;

    /// <summary>Fixed outcomes of a new player's first spins, in order.</summary>
    public SlotWinType[] slotSequence = [];

    public bool resultAlreadyDefined;
    public int pauseCount;

    public SlotTypePrizeChanceTable? carsPrizeChance;
    public SlotTypePrizeChanceTable? nonePrizeChance;
    public SlotTypePrizeChanceTable? tenDollarMoneyPrize;
    public SlotTypePrizeChanceTable? twentyDollarMoneyPrize;
    public SlotTypePrizeChanceTable? threeSevensPrize;

    /// <summary>Outcomes forced by other components, used last-in first-out.</summary>
    public List<SlotWinType> predefinedSlotsQueue = new();

    /// <summary>Where money and cats are read at load; the registered ledger when not set.</summary>
    public ISlotsLedger? ledger;

    /// <summary>An outcome forced by the debug tools; it beats every other rule, once.</summary>
    public SlotWinType? debugForcedResult;

    /// <summary>The outcome of the spin running now.</summary>
    public SlotWinType? currentResult { get; private set; }

    private bool currentResultForced;
    private Coroutine? spinRoutine;
    private SlotTypePrizeChanceTable[]? entriesFoundIn;

    /// <summary>
    /// The queue as it must be saved: a spin that has started but not paid yet is counted, so a game
    /// saved (or quit) mid-spin spins it again on the next run instead of losing it.
    /// </summary>
    public int queuedSlotsToSave => queuedSlots + (areSlotsRunning ? 1 : 0);

    /// <summary>The lifetime count as it must be saved: the unpaid running spin is given back with the queue.</summary>
    public int slotsActivatedToSave => slotsActivated - (areSlotsRunning ? 1 : 0);

    /// <summary>
    /// The most spins taken from a save as still to come: a spin takes seconds, so ten thousand is a day of
    /// nothing but spinning, more than play ever queues.
    /// </summary>
    public const int maxSavedQueuedSpins = 10_000;

    // The spins started and those waiting; a spin running now has not paid, so it is saved as queued, not as done.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<SerializableUserScore>(this, "the slot machine")
            .Count(nameof(SerializableUserScore.slotsActivated), () => slotsActivatedToSave, v => slotsActivated = v, newGame: 0)
            .Count(nameof(SerializableUserScore.slotsQueued), () => queuedSlotsToSave, v => queuedSlots = v, maxSavedQueuedSpins),
    ];

    /// <summary>Spins still to come, counting the one running: the number the queue badge shows.</summary>
    public int spinsLeft => queuedSlots + (areSlotsRunning ? 1 : 0);

    protected override void Awake()
    {
        if (slots.Length == 0) slots = GetComponentsInChildren<SlotMachinePart>(true);
        BuildTextures();
        FindAdjustedEntries();
    }

    protected override void OnEnable()
    {
        PlayfieldEvents.CoinRainStarted.Listen(DisableSlots);
        HeatWaveEvents.HeatWaveStarted.Listen(DisableSlots);
        SlotsEvents.ThreeSevensStarted.Listen(DisableSlots);
        PlayfieldEvents.CoinRainEnded.Listen(EnableSlots);
        HeatWaveEvents.HeatWaveEnded.Listen(EnableSlots);
        SlotsEvents.ThreeSevensEnded.Listen(EnableSlots);
        SlotsEvents.IncrementSlotsQueue.Listen(IncrementSlotQueue);
        SlotsEvents.ClickedVideoForExtraSlotChance.Listen(PlayVideoForExtraSlotChance);
        EconomyEvents.MoneyBalanceUpdated.Listen(CheckUserMoneyAndAdjustPrizeChances);
        EconomyEvents.TotalAmountOfCarsChanged.Listen(CheckCarsAndAdjustPrizeChances);
        PersistenceEvents.EverythingLoaded.Listen(Init);
    }

    protected override void OnDisable()
    {
        PlayfieldEvents.CoinRainStarted.Unlisten(DisableSlots);
        HeatWaveEvents.HeatWaveStarted.Unlisten(DisableSlots);
        SlotsEvents.ThreeSevensStarted.Unlisten(DisableSlots);
        PlayfieldEvents.CoinRainEnded.Unlisten(EnableSlots);
        HeatWaveEvents.HeatWaveEnded.Unlisten(EnableSlots);
        SlotsEvents.ThreeSevensEnded.Unlisten(EnableSlots);
        SlotsEvents.IncrementSlotsQueue.Unlisten(IncrementSlotQueue);
        SlotsEvents.ClickedVideoForExtraSlotChance.Unlisten(PlayVideoForExtraSlotChance);
        EconomyEvents.MoneyBalanceUpdated.Unlisten(CheckUserMoneyAndAdjustPrizeChances);
        EconomyEvents.TotalAmountOfCarsChanged.Unlisten(CheckCarsAndAdjustPrizeChances);
        PersistenceEvents.EverythingLoaded.Unlisten(Init);

        // Deactivation ends the spin routine; the unpaid spin goes back to the queue rather than
        // leaving the machine marked as running for ever.
        if (areSlotsRunning) AbandonRunningSpin();
    }

    protected override void Update()
    {
        if (queuedSlots > 0 && !areSlotsRunning && !gamePaused && !slotsPaused) StartSlots();
    }

    // ---- queue and outcome ----

    public void IncrementSlotQueue(int number)
    {
        queuedSlots += number;
        PublishQueueText();
    }

    /// <summary>Forces an outcome; the last one forced is used first.</summary>
    public void DefineNextSlotRoll(SlotWinType nextWin)
    {
        predefinedSlotsQueue.Add(nextWin);
        resultAlreadyDefined = true;
    }

    /// <summary>Debug key: the next spin has this outcome whatever else is due; with <paramref name="spinNow"/> one spin is queued for it.</summary>
    public void ForceNextResultForDebug(SlotWinType result, bool spinNow = true)
    {
        debugForcedResult = result;
        if (spinNow) IncrementSlotQueue(1);
    }

    /// <summary>Sets the weight of the first entry for an outcome.</summary>
    public void SetPrizeChance(SlotWinType typeToSetChance, float chance)
    {
        var entry = FirstEntry(typeToSetChance);
        if (entry is null)
        {
            EngineLog.Warning($"Slots: no prize entry for {typeToSetChance}; its chance is unchanged.");
            return;
        }
        entry.chance = chance;
    }

    private void StartSlots()
    {
        queuedSlots -= 1;
        var result = DecideOutcome(out currentResultForced);
        spinRoutine = StartCoroutine(SpinRoutine(result));
        SlotsEvents.SlotsQueueIconActive.Publish(true);
        PublishQueueText();
    }

    /// <summary>Picks the outcome and takes the force it used, if any, off its queue.</summary>
    private SlotWinType DecideOutcome(out bool forced)
    {
        var pick = SlotOutcomePicker.Pick(debugForcedResult, slotSequence, slotsActivated, predefinedSlotsQueue, prizeChanceTable, Rng.Source);
        switch (pick.source)
        {
            case SlotPickSource.Debug:
                debugForcedResult = null;
                break;
            case SlotPickSource.Forced:
                predefinedSlotsQueue.RemoveAt(predefinedSlotsQueue.Count - 1);
                resultAlreadyDefined = predefinedSlotsQueue.Count > 0;
                break;
        }
        forced = pick.source is SlotPickSource.Debug or SlotPickSource.Forced;
        return pick.outcome;
    }

    private IEnumerator SpinRoutine(SlotWinType result)
    {
        currentResult = result;
        SlotsEvents.SlotsStarted.Publish();
        areSlotsRunning = true;
        slotsActivated += 1;
        AudioEvents.PlayLoopSound.Publish((int)SoundNames.triggerSlots);

        yield return new WaitWhile(() => gamePaused);
        foreach (var reel in slots)
        {
            if (reel) reel.StartRolling();
            yield return new WaitForSeconds(Rng.Range(0.15f, 0.5f));
        }

        yield return new WaitWhile(() => gamePaused);
        yield return new WaitForSeconds(Rng.Range(1f, 1.5f));
        yield return new WaitWhile(() => gamePaused);

        var payout = IntializePrizeCallback(result);
        foreach (var reel in slots)
        {
            if (reel) reel.StopRolling();
            yield return new WaitForSeconds(Rng.Range(0.3f, 0.7f));
        }

        yield return new WaitWhile(() => gamePaused);
        payout?.Invoke();

        AudioEvents.StopLoopSound.Publish();
        AudioEvents.PlaySound.Publish((int)SoundNames.resultSlots);
        areSlotsRunning = false;
        currentResult = null;
        spinRoutine = null;
        SlotsEvents.SlotsEnded.Publish();
        if (queuedSlots <= 0) SlotsEvents.SlotsQueueIconActive.Publish(false);
        else PublishQueueText();
    }

    private void AbandonRunningSpin()
    {
        if (spinRoutine is not null) StopCoroutine(spinRoutine);
        spinRoutine = null;
        foreach (var reel in slots) if (reel) reel.StopRolling();
        if (currentResultForced && currentResult is { } forced) DefineNextSlotRoll(forced);
        areSlotsRunning = false;
        currentResult = null;
        queuedSlots += 1;
        slotsActivated -= 1;
    }

    /// <summary>The badge's count, and the badge itself whenever a spin is running or waits (also while a rain holds the machine).</summary>
    private void PublishQueueText()
    {
        SlotsEvents.SlotsUpdateQueuedSlotsText.Publish(spinsLeft);
        if (spinsLeft > 0) SlotsEvents.SlotsQueueIconActive.Publish(true);
    }

    // ---- prizes ----

    /// <summary>Sets the pictures the reels will stop on and returns what paying the outcome does.</summary>
    public Action? IntializePrizeCallback(SlotWinType result)
    {
        if (result == SlotWinType.None)
        {
            ShowLosingCombination();
            if (queuedSlots > 0) return null;
            return static () => SlotsEvents.ExtraSlotChancePopupActive.Publish(true);
        }

        var picture = TextureOf(result);
        foreach (var reel in slots) ShowOnReel(reel, picture);

        switch (result)
        {
            case SlotWinType.ThreeSevens: return static () => SlotsEvents.RolledAThreeSevensEvent.Publish();
            case SlotWinType.ThreeTripleSeven: return static () => SlotsEvents.TripleTripleSeven.Publish();
            case SlotWinType.TwentyfiveToken: return static () => PlayfieldEvents.MakeTokensRain.Publish(25, 4.0f, ResourceSources.SlotReward);
            case SlotWinType.SeventyfiveToken: return static () => PlayfieldEvents.MakeTokensRain.Publish(75, 12.0f, ResourceSources.SlotReward);
            case SlotWinType.ThreehundredToken: return static () => PlayfieldEvents.MakeTokensRain.Publish(300, 48.0f, ResourceSources.SlotReward);
            case SlotWinType.Cats:
                int starLevel = SlotOutcomePicker.CatStarLevel(catsPrizeChanceTable, Rng.Source);
                return () => EconomyEvents.DropACat.Publish(starLevel, ResourceSources.SlotReward);
            case SlotWinType.TenDollarCoins: return static () => PlayfieldEvents.MakeMoneyRainInOneGroup.Publish(10, ResourceSources.SlotReward);
            case SlotWinType.TwentyDollarCoins: return static () => PlayfieldEvents.MakeMoneyRainInOneGroup.Publish(20, ResourceSources.SlotReward);
            case SlotWinType.GameCards: return static () => SlotsEvents.DropAGameCard.Publish();
            default: return null;
        }
    }

    /// <summary>The picture an outcome shows three times.</summary>
    public Sprite TextureOf(SlotWinType result) => result switch
    {
        SlotWinType.ThreeSevens => sevenTex,
        SlotWinType.ThreeTripleSeven => tripleSevenTex,
        SlotWinType.TwentyfiveToken => tokens25Tex,
        SlotWinType.SeventyfiveToken => tokens75Tex,
        SlotWinType.ThreehundredToken => tokens300Tex,
        SlotWinType.Cats => catTex,
        SlotWinType.TenDollarCoins => dollar10Tex,
        SlotWinType.TwentyDollarCoins => dollar20Tex,
        SlotWinType.GameCards => gameCardTex,
        _ => sevenTex,
    };

    /// <summary>Half the time a lone triple seven on the left, sometimes a near miss with two, otherwise three different pictures.</summary>
    private void ShowLosingCombination()
    {
        float r = Rng.value;
        Sprite left, middle, right;
        if (r <= 0.5f)
        {
            left = tripleSevenTex;
            middle = RandomOrdinary();
            right = RandomOrdinary();
        }
        else if (r <= 0.62f)
        {
            left = tripleSevenTex;
            middle = RandomOrdinary();
            right = tripleSevenTex;
        }
        else
        {
            var pool = new List<Sprite>(slotsTextures);
            left = Take(pool);
            middle = Take(pool);
            right = Take(pool);
        }
        if (slots.Length > 0) ShowOnReel(slots[0], left);
        for (int i = 1; i < slots.Length - 1; i++) ShowOnReel(slots[i], middle);
        if (slots.Length > 1) ShowOnReel(slots[^1], right);
    }

    /// <summary>The won picture, and two different ordinary pictures other than it around it.</summary>
    private void ShowOnReel(SlotMachinePart reel, Sprite won)
    {
        if (!reel) return;
        var pool = new List<Sprite>(slotsTextures.Length);
        foreach (var t in slotsTextures) if (t != won) pool.Add(t);
        var one = pool.Count > 0 ? Take(pool) : won;
        var two = pool.Count > 0 ? Take(pool) : one;
        reel.AssignWonItemSprites(won, one, two);
    }

    private Sprite RandomOrdinary() => slotsTextures[Rng.Range(0, slotsTextures.Length)];

    private static Sprite Take(List<Sprite> pool)
    {
        int i = Rng.Range(0, pool.Count);
        var s = pool[i];
        pool.RemoveAt(i);
        return s;
    }

    private void BuildTextures()
    {
        slotsTextures = [tokens25Tex, tokens75Tex, tokens300Tex, dollar10Tex, dollar20Tex, catTex, gameCardTex, sevenTex];
        for (int i = 0; i < slots.Length; i++)
        {
            var reel = slots[i];
            if (!reel || reel.symbolStrip.Length > 0) continue;
            // Each reel scrolls the same pictures from a different start so the three do not move in step.
            Sprite[] all = [.. slotsTextures, tripleSevenTex];
            var strip = new Sprite[all.Length];
            for (int k = 0; k < all.Length; k++) strip[k] = all[(k + 3 * i) % all.Length];
            reel.symbolStrip = strip;
        }
    }

    // ---- weights ----

    public void Init()
    {
        // Spins restored from the save wait (a rain may hold the machine): the badge shows them from the start.
        PublishQueueText();
        var source = runtime.Services.Get(ref ledger);
        if (source is null)
        {
            EngineLog.Warning("Slots: no ledger in the scene; prize chances keep their configured weights.");
            return;
        }
        CheckCarsAndAdjustPrizeChances(source.GetTotalCats());
        CheckUserMoneyAndAdjustPrizeChances(source.getMoney());
    }

    /// <summary>The more cats the player owns, the rarer a cat prize and the likelier nothing.</summary>
    public void CheckCarsAndAdjustPrizeChances(int NumberOfCars)
    {
        FindAdjustedEntries();
        var (cats, none) = SlotOutcomePicker.CatWeights(NumberOfCars);
        Set(carsPrizeChance, SlotWinType.Cats, cats);
        Set(nonePrizeChance, SlotWinType.None, none);
    }

    /// <summary>The more money the player holds, the rarer the money prizes and the jackpot.</summary>
    public void CheckUserMoneyAndAdjustPrizeChances(float userMoney)
    {
        FindAdjustedEntries();
        var (ten, twenty, sevens) = SlotOutcomePicker.MoneyWeights(userMoney);
        Set(tenDollarMoneyPrize, SlotWinType.TenDollarCoins, ten);
        Set(twentyDollarMoneyPrize, SlotWinType.TwentyDollarCoins, twenty);
        Set(threeSevensPrize, SlotWinType.ThreeSevens, sevens);
    }

    private static void Set(SlotTypePrizeChanceTable? entry, SlotWinType outcome, float chance)
    {
        if (entry is null)
        {
            EngineLog.Warning($"Slots: the prize table has no entry for {outcome}.");
            return;
        }
        entry.chance = chance;
    }

    private SlotTypePrizeChanceTable? FirstEntry(SlotWinType outcome)
    {
        foreach (var e in prizeChanceTable) if (e is not null && e.prize == outcome) return e;
        return null;
    }

    /// <summary>Finds the adjusted entries again whenever the table has been replaced.</summary>
    private void FindAdjustedEntries()
    {
        if (ReferenceEquals(entriesFoundIn, prizeChanceTable)) return;
        entriesFoundIn = prizeChanceTable;
        carsPrizeChance = FirstEntry(SlotWinType.Cats);
        nonePrizeChance = FirstEntry(SlotWinType.None);
        tenDollarMoneyPrize = FirstEntry(SlotWinType.TenDollarCoins);
        twentyDollarMoneyPrize = FirstEntry(SlotWinType.TwentyDollarCoins);
        threeSevensPrize = FirstEntry(SlotWinType.ThreeSevens);
    }

    // ---- holds, pause, extra spin ----

    public void DisableSlots()
    {
        pauseCount += 1;
        slotsPaused = true;
    }

    public void EnableSlots()
    {
        pauseCount -= 1;
        if (pauseCount > 0) return;
        pauseCount = 0;
        slotsPaused = false;
    }

    /// <summary>One more spin for a rewarded video; at once when ads are switched off.</summary>
    public void PlayVideoForExtraSlotChance()
    {
        bool adsOn = GameManager.Instance?.watchAdvertisements ?? true;
        if (!adsOn)
        {
            IncrementSlotQueue(1);
            return;
        }
        var video = runtime.Services.Get<IExtraSlotChanceVideo>();
        if (video is null)
        {
            EngineLog.Warning("Slots: no rewarded-video service; the extra spin was not offered.");
            return;
        }
        video.ShowExtraSlotChanceVideo(() =>
        {
            if (this) IncrementSlotQueue(1);
        });
    }

    public void Pause() => gamePaused = true;

    public void Resume() => gamePaused = false;

    // ---- defaults, replaced by the scene's configuration ----

    public static SlotTypePrizeChanceTable[] DefaultPrizeChanceTable() =>
    [
        new() { prize = SlotWinType.ThreeSevens, chance = 5f },
        new() { prize = SlotWinType.ThreeTripleSeven, chance = 2f },
        new() { prize = SlotWinType.TwentyfiveToken, chance = 30f },
        new() { prize = SlotWinType.SeventyfiveToken, chance = 12f },
        new() { prize = SlotWinType.ThreehundredToken, chance = 3f },
        new() { prize = SlotWinType.Cats, chance = 25f },
        new() { prize = SlotWinType.TenDollarCoins, chance = 10f },
        new() { prize = SlotWinType.TwentyDollarCoins, chance = 5f },
        new() { prize = SlotWinType.GameCards, chance = 6f },
        new() { prize = SlotWinType.None, chance = 5f },
    ];

    public static FloatPrizeChanceTable[] DefaultCatsPrizeChanceTable() =>
    [
        new() { prize = 1f, chance = 60f },
        new() { prize = 2f, chance = 25f },
        new() { prize = 3f, chance = 10f },
        new() { prize = 4f, chance = 4f },
        new() { prize = 5f, chance = 1f },
    ];
}
