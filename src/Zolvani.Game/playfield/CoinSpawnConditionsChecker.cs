using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.HeatWave;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Playfield;

/// <summary>The player's money balance as the spawn rules read it; the ledger lists it and the scene registers it.</summary>
public interface IMoneyBalance
{
    float money { get; }
}

/// <summary>
/// Decides which coin a tap drops: a new player's preset sequence first, then higher-value tokens at
/// random only during the day's limited play time, and green money coins during a heat wave that began
/// while the player was short of money.
/// </summary>
public sealed partial class CoinSpawnConditionsChecker : Component
{
    /// <summary>Below this much money at the start of a heat wave, taps drop money coins during it.</summary>
    public const float greenCoinsMoneyLimit = 85f;

    /// <summary>The length of the new player's preset sequence.</summary>
    public const int presetCount = 20;

    /// <summary>Token kinds of a new player's first drops, in order (set by the scene).</summary>
    public CoinSubType[] first20Presets = [];

    /// <summary>Gold tokens the player has dropped by tapping, ever.</summary>
    public int numberOfDroppedGoldTokensInLifetime;

    /// <summary>Play time per day during which tapped tokens may be of higher value (set by the scene).</summary>
    public float dailyHighDropChancesLimitInSeconds;

    /// <summary>Play time counted today, in seconds; it stops growing at the limit.</summary>
    public float currentDailyPlayTime;

    public CoinSpawner? coinSpawner;
    public bool canDropGreens;
    public bool thereIsAHeatWave;
    public bool presetCoinsStillDue = true;

    protected override void OnEnable()
    {
        PersistenceEvents.NoSavedData.Listen(NewPlayer);
        HeatWaveEvents.HeatWaveStarted.Listen(HeatWaveInProgress);
        HeatWaveEvents.HeatWaveEnded.Listen(HeatWaveEnded);
        PersistenceEvents.EverythingLoaded.Listen(Init);
    }

    protected override void OnDisable()
    {
        PersistenceEvents.NoSavedData.Unlisten(NewPlayer);
        HeatWaveEvents.HeatWaveStarted.Unlisten(HeatWaveInProgress);
        HeatWaveEvents.HeatWaveEnded.Unlisten(HeatWaveEnded);
        PersistenceEvents.EverythingLoaded.Unlisten(Init);
    }

    protected override void Start()
    {
        // Beside the spawner it chooses for, unless the scene gives it another.
        coinSpawner ??= GetComponent<CoinSpawner>();
        this.Need(ref coinSpawner, "tapped coins are not dropped");
    }

    protected override void Update()
    {
        if (currentDailyPlayTime < dailyHighDropChancesLimitInSeconds)
            currentDailyPlayTime = MathF.Min(currentDailyPlayTime + Time.deltaTime, dailyHighDropChancesLimitInSeconds);
    }

    /// <summary>On load: a new UTC day since the last opening starts the daily play time over.</summary>
    public void Init()
    {
        var time = TimeFetcher.Instance;
        if (time is not null && time.IsItANewDay()) currentDailyPlayTime = 0f;
    }

    public void NewPlayer() => presetCoinsStillDue = numberOfDroppedGoldTokensInLifetime < presetCount;

    public void HeatWaveInProgress()
    {
        thereIsAHeatWave = true;
        // The balance at the start of the wave; while no ledger is registered, the wave keeps dropping tokens.
        var money = runtime.Services.Get<IMoneyBalance>();
        if (money is null)
        {
            EngineLog.Warning("No money balance is wired for the heat wave's coin choice; dropping tokens.");
            canDropGreens = false;
            return;
        }
        canDropGreens = money.money < greenCoinsMoneyLimit;
    }

    public void HeatWaveEnded() => thereIsAHeatWave = false;

    /// <summary>Chooses and drops the coin for one tap at <paramref name="xCoord"/>; null (logged) when there is no spawner.</summary>
    public Coin? SpawnAUserCoin(float xCoord)
    {
        coinSpawner ??= GetComponent<CoinSpawner>();
        if (runtime.Services.Get(ref coinSpawner) is not { } spawner)
        {
            EngineLog.Error("No CoinSpawner: the tapped coin is not dropped.");
            return null;
        }

        CoinSubType kind;
        ResourceSources source;
        if (thereIsAHeatWave && canDropGreens)
        {
            kind = ChooseAMoneyType();
            source = ResourceSources.UserClickDuringHeatWave;
        }
        else
        {
            kind = ChooseATokenType();
            numberOfDroppedGoldTokensInLifetime++;
            source = thereIsAHeatWave ? ResourceSources.UserClickDuringHeatWave : ResourceSources.UserClick;
        }

        var coin = spawner.CreateCoin(kind, source, xCoord);
        AudioEvents.PlaySound.Publish((int)SoundNames.createNewCoin);
        return coin;
    }

    /// <summary>The next preset while the sequence lasts; then random values within the daily limit, else Token1.</summary>
    public CoinSubType ChooseATokenType()
    {
        var presets = first20Presets ?? [];
        int dropped = numberOfDroppedGoldTokensInLifetime;
        if (presetCoinsStillDue && dropped >= 0 && dropped < presets.Length)
        {
            if (dropped == presets.Length - 1) presetCoinsStillDue = false;
            return presets[dropped];
        }
        if (currentDailyPlayTime < dailyHighDropChancesLimitInSeconds)
        {
            float r = Rng.value;
            if (r < 0.3f) return CoinSubType.Token1;
            if (r < 0.6f) return CoinSubType.Token5;
            if (r < 0.85f) return CoinSubType.Token25;
            if (r < 0.95f) return CoinSubType.Token100;
            return CoinSubType.Token500;
        }
        return CoinSubType.Token1;
    }

    /// <summary>Money1 50 %, Money2 34 %, Money5 15 %, Money10 1 %.</summary>
    public CoinSubType ChooseAMoneyType()
    {
        float r = Rng.value;
        if (r < 0.5f) return CoinSubType.Money1;
        if (r < 0.84f) return CoinSubType.Money2;
        if (r < 0.99f) return CoinSubType.Money5;
        return CoinSubType.Money10;
    }
}
