using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Playfield;

/// <summary>A coin on the playfield: its face value and kind come from its template, its source from the spawner.</summary>
public class Coin : Component, ICoinValue
{
    int ICoinValue.value => value;
    CoinType ICoinValue.type => type;
    CoinSubType ICoinValue.subType => subType;
    ResourceSources ICoinValue.coinSource => coinSource;

    /// <summary>Seconds between checks for a coin that fell off the world (the first check comes this long after it appears).</summary>
    public const float strayCheckInterval = 5f;

    /// <summary>A coin below this height has left the table for good.</summary>
    public const float strayHeight = -100f;

    /// <summary>Face value: tokens in tokens, money in hundredths of the money unit.</summary>
    public int value;
    public CoinType type;
    public CoinSubType subType;

    /// <summary>Why the coin exists; set by the spawner.</summary>
    public ResourceSources coinSource;

    /// <summary>
    /// For a big coin: it has already landed, so it must not shake the playfield again. Coins restored
    /// or built in place start landed; the big-coin behaviour sets it on its first landing.
    /// </summary>
    public bool landed;

    private Coroutine? strayCheck;

    protected override void OnEnable()
    {
        strayCheck = InvokeRepeating(DestroyIfFellOffTheWorld, strayCheckInterval, strayCheckInterval);
    }

    protected override void OnDisable()
    {
        StopCoroutine(strayCheck);
        strayCheck = null;
    }

    private void DestroyIfFellOffTheWorld()
    {
        if (transform.position.Y < strayHeight) Destroy(gameObject);
    }
}
