using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Services;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Game.Playfield;

/// <summary>
/// Creates coins from their templates under the coins container: dropped from above the table at a
/// chosen or random x, or placed exactly (restored saves, coin towers).
/// </summary>
public sealed partial class CoinSpawner : Component
{
    /// <summary>An x that asks for a random drop position.</summary>
    public const float randomX = -100f;

    /// <summary>Drops start at this height and fall onto the table.</summary>
    public const float dropHeight = 5.5f;

    public const float minDropX = -3f, maxDropX = 3f;
    public const float minDropZ = 9f, maxDropZ = 13f;

    /// <summary>Templates for Token1, Token5, Token25, Token100, Token500, in that order.</summary>
    public GameObject?[] tokenTemplates = new GameObject?[5];

    /// <summary>Templates for Money1, Money2, Money5, Money10, in that order.</summary>
    public GameObject?[] moneyTemplates = new GameObject?[4];

    public GameObject? bigCoinTemplate;

    /// <summary>The container of every coin; the pause freezes its children.</summary>
    public Transform? coinsWorld;

    /// <summary>The template for a face value, or null when the scene has none for it.</summary>
    public GameObject? ChooseTemplate(CoinSubType coinSubType)
    {
        int i = (int)coinSubType;
        return coinSubType switch
        {
            >= CoinSubType.Token1 and <= CoinSubType.Token500 => At(tokenTemplates, i - (int)CoinSubType.Token1),
            >= CoinSubType.Money1 and <= CoinSubType.Money10 => At(moneyTemplates, i - (int)CoinSubType.Money1),
            CoinSubType.BigCoin => bigCoinTemplate,
            _ => null,
        };
    }

    /// <summary>
    /// Drops a coin at height 5.5 and a random depth, at <paramref name="xCoord"/> (or a random x for
    /// <see cref="randomX"/>). Returns null, having logged, when there is no usable template.
    /// </summary>
    public Coin? CreateCoin(CoinSubType coinSubType, ResourceSources source, float xCoord)
    {
        var template = UsableTemplate(coinSubType);
        if (template is null) return null;

        float z = Rng.Range(minDropZ, maxDropZ);
        float x = xCoord == randomX ? Rng.Range(minDropX, maxDropX) : xCoord;
        var pos = new Vector3(x, dropHeight, z);

        var coin = Spawn(template, source, pos, template.transform.rotation, coinsWorld);
        EffectsEvents.ShowVfxParticle.Publish(0, pos);
        RecordSpawn(coin);
        return coin;
    }

    /// <summary>
    /// Creates a coin exactly at <paramref name="pos"/> under <paramref name="parent"/>, with no effect.
    /// A big coin made this way counts as landed: it was on the table already.
    /// </summary>
    public Coin? CreateCoin(CoinSubType coinSubType, ResourceSources source, Vector3 pos, Quaternion rot, Transform? parent)
    {
        var template = UsableTemplate(coinSubType);
        if (template is null) return null;

        var coin = Spawn(template, source, pos, rot, parent);
        if (coin.type == CoinType.BigCoin) coin.landed = true;
        RecordSpawn(coin);
        return coin;
    }

    private static GameObject? At(GameObject?[]? templates, int index)
        => templates is not null && index >= 0 && index < templates.Length ? templates[index] : null;

    private GameObject? UsableTemplate(CoinSubType coinSubType)
    {
        var template = ChooseTemplate(coinSubType);
        if (template is null || template.IsDestroyed)
        {
            EngineLog.Error($"No coin template for {coinSubType}.");
            return null;
        }
        if (template.GetComponent<Coin>() is null)
        {
            EngineLog.Error($"The coin template for {coinSubType} ('{template.name}') has no Coin component.");
            return null;
        }
        return template;
    }

    private static Coin Spawn(GameObject template, ResourceSources source, Vector3 pos, Quaternion rot, Transform? parent)
    {
        var go = Instantiate(template, pos, rot, parent);
        var coin = go.GetComponent<Coin>()!;
        coin.coinSource = source;
        return coin;
    }

    private static void RecordSpawn(Coin coin)
        => AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, coin.type.ToString(), coin.value,
            nameof(ResourceType.Spawned), coin.coinSource.ToString());
}
