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

    private static readonly RuntimeLocal<Action<bool>?> coinFellHandlers = new();

    /// <summary>Raised for every coin that leaves the table: true over the collection edge, false when lost. Per runtime.</summary>
    public static event Action<bool>? coinFell
    {
        add => coinFellHandlers.Value += value;
        remove => coinFellHandlers.Value -= value;
    }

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
        var position = coin.transform.position;
        Destroy(coin.gameObject);
        coinFellHandlers[runtime]?.Invoke(countScore);
        if (!countScore) return;

        AudioEvents.PlaySound.Publish((int)SoundNames.coinFall);
        if (type == CoinType.Money) PlayfieldEvents.MoneyCollected.Publish(value);
        else PlayfieldEvents.TokensCollected.Publish(value);
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, type.ToString(), value, nameof(ResourceType.Collected), source.ToString());
        PlayfieldEvents.IncreasePiggyBankFill.Publish();
        PlayfieldEvents.EmitCoinParticle.Publish(type, value, position);
        PlayfieldEvents.ShakeCamera.Publish();
    }

    public void DetectCollectible(Collectible collectible)
    {
        collectible.gameObject.SetActive(false);
        if (!countScore)
        {
            Destroy(collectible.gameObject);
            return;
        }
        PlayfieldEvents.ShakeCamera.Publish();
        if (IsCat(collectible))
        {
            AudioEvents.PlaySound.Publish((int)SoundNames.catFall);
            PlayfieldEvents.AddCatToInventory.Publish(collectible);
            PlayfieldEvents.AddCatToInventoryNewIcon.Publish();
            PlayfieldEvents.EmitCatParticle.Publish();
        }
        else if (IsGameCard(collectible))
        {
            AudioEvents.PlaySound.Publish((int)SoundNames.gameCardFall);
            PlayfieldEvents.GameCardAdded.Publish(collectible);
            PlayfieldEvents.GameCardAddedNewIcon.Publish();
            PlayfieldEvents.EmitGameCardParticle.Publish();
        }
        Vibration.BigVibrate();
    }

    private static bool IsCat(Collectible c) => c.kind == CollectibleKind.Cat;
    private static bool IsGameCard(Collectible c) => c.kind == CollectibleKind.GameCard;
}
