using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Playfield;

/// <summary>
/// The table's part of the autoplay bot: taps at random places above the table a few times a second, as a person
/// does, and waits for the supply to refill when it runs dry.
/// </summary>
public sealed class AutoplayTapper : Component
{
    public int taps;
    public float minInterval = 0.25f, maxInterval = 0.6f;
    /// <summary>Tokens the emptied supply must hold again before tapping goes on.</summary>
    public int resumeAtSupply = 8;
    public AvailableCoinsManager? supply;
    private float nextTap = 1f;
    private bool waitingForSupply;

    protected override void Start()
    {
        if (BotProfile.Of(runtime) is not { } p) return;
        (minInterval, maxInterval, resumeAtSupply) = (p.tapMinSeconds, p.tapMaxSeconds, p.resumeAtSupply);
    }

    protected override void Update()
    {
        nextTap -= Time.deltaTime;
        if (nextTap > 0) return;
        nextTap = Rng.Range(minInterval, maxInterval);
        if (supply is not null)
        {
            // Out of tokens: a person taps once more (the empty supply offers its refill), then waits until a
            // handful have come back.
            bool tapIntoEmpty = supply.availableTokens <= 0 && !waitingForSupply;
            if (supply.availableTokens <= 0) waitingForSupply = true;
            if (waitingForSupply && supply.availableTokens < resumeAtSupply && !tapIntoEmpty) return;
            if (!tapIntoEmpty) waitingForSupply = false;
        }
        float x = Rng.Range(0.1f, 0.9f) * Screen.width;
        float y = 0.35f * Screen.height;
        // A person drops coins over the table, not through the HUD's buttons at its sides.
        if (runtime.Ui.Raycast(new System.Numerics.Vector2(x, y)) is not null) return;
        runtime.Input.Tap(x, y);
        taps++;
    }
}
