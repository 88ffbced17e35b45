using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Services;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Playfield;

/// <summary>
/// An edge of the playfield: a trigger volume below the table's rim. On the front (collection)
/// edge coins are credited through their flying particle and collectibles go to their owners; on the
/// other edges whatever falls is lost. Every object is handled once, however many edges it touches.
/// </summary>
public sealed class ObjectsFall : Component
{
    public bool countScore;
    public bool heatWaveInProgress;

    private static readonly RuntimeLocal<Action<bool>?> coinFellHandlers = new();

    /// <summary>Raised for every coin that leaves the table: true over the collection edge, false when lost. Per runtime.</summary>
    public static event Action<bool>? coinFell
    {
        add => coinFellHandlers.Value += value;
        remove => coinFellHandlers.Value -= value;
    }

    protected override void OnEnable()
    {
        EventManager.StartListening("Heat Wave Started", OnHeatWaveStarted);
        EventManager.StartListening("Heat Wave Ended", OnHeatWaveEnded);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening("Heat Wave Started", OnHeatWaveStarted);
        EventManager.StopListening("Heat Wave Ended", OnHeatWaveEnded);
    }

    private void OnHeatWaveStarted() => heatWaveInProgress = true;
    private void OnHeatWaveEnded() => heatWaveInProgress = false;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        // Already taken by another edge or the bucket in this step, or collected before.
        if (go.IsDestroyPending || !go.activeInHierarchy) return;
        if (go.CompareTag("coin"))
        {
            var coin = go.GetComponent<Coin>();
            if (coin is not null) detectCoin(coin);
        }
        else if (go.CompareTag("collectible"))
        {
            var collectible = go.GetComponentInParent<Collectible>();
            if (collectible is not null && collectible.gameObject.activeInHierarchy) DetectCollectible(collectible);
        }
    }

    public void detectCoin(Coin coin)
    {
        int value = coin.value;
        var type = coin.type;
        var source = coin.coinSource;
        int kind = (int)CoinKinds.ParticleKindOf(type, value);
        var position = coin.transform.position;
        Destroy(coin.gameObject);
        coinFellHandlers[runtime]?.Invoke(countScore);
        if (!countScore) return;

        EventManager.TriggerEvent("Play Sound", (int)SoundNames.coinFall);
        if (heatWaveInProgress)
        {
            if (type == CoinType.Money) EventManager.TriggerEvent("Increase Heat Wave Money", value);
            else EventManager.TriggerEvent("Increase Heat Wave Tokens", value);
        }
        else
        {
            EventManager.TriggerEvent("Increase Heat Wave Meter");
        }
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, type.ToString(), value, nameof(ResourceType.Collected), source.ToString());
        EventManager.TriggerEvent("Increase Piggy Bank Fill");
        EventManager.TriggerEvent("Emit Coin Particle", kind, position);
        EventManager.TriggerEvent("Shake Camera");
    }

    public void DetectCollectible(Collectible collectible)
    {
        collectible.gameObject.SetActive(false);
        if (!countScore)
        {
            Destroy(collectible.gameObject);
            return;
        }
        EventManager.TriggerEvent("Shake Camera");
        if (IsCat(collectible))
        {
            EventManager.TriggerEvent("Play Sound", (int)SoundNames.catFall);
            EventManager.TriggerEvent("Add Cat To Inventory", collectible);
            EventManager.TriggerEvent("Add Cat To Inventory New Icon");
            EventManager.TriggerEvent("Emit Cat Particle");
        }
        else if (IsGameCard(collectible))
        {
            EventManager.TriggerEvent("Play Sound", (int)SoundNames.gameCardFall);
            EventManager.TriggerEvent("Game Card Added", collectible);
            EventManager.TriggerEvent("Game Card Added New Icon");
            EventManager.TriggerEvent("Emit Game Card Particle");
        }
        Vibration.BigVibrate();
    }

    private static bool IsCat(Collectible c) => c.kind == CollectibleKind.Cat;
    private static bool IsGameCard(Collectible c) => c.kind == CollectibleKind.GameCard;
}
