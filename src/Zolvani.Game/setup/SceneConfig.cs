/*
 * Holds the scene's tunable values, read from JSON over built-in defaults. Load deserializes into
 * objects whose property initializers stand for whatever the file leaves out, at each nesting
 * level, so a file names only what it changes. Some groups then carry their values onward
 * themselves: the ApplyTo methods copy numbers onto a rating box or a heat wave event, and
 * PrizeTable and CatTable build the slot odds. Others are handed over as they are, as the pusher's
 * group is to its animator controller.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Slots;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Setup;

/// <summary>Scene values read from assets/config/scene.json; every field has a playable default.</summary>
public sealed class SceneConfig
{
    /// <summary>
    /// Twenty entries whose order matters to a reader going by index, with the largest token last.
    /// An array in the file replaces this one whole instead of merging with it, so a shorter list
    /// there leaves fewer entries.
    /// </summary>
    public CoinSubType[] first20Presets { get; set; } =
    [
        CoinSubType.Token5, CoinSubType.Token1, CoinSubType.Token1, CoinSubType.Token25, CoinSubType.Token1,
        CoinSubType.Token5, CoinSubType.Token1, CoinSubType.Token5, CoinSubType.Token1, CoinSubType.Token100,
        CoinSubType.Token1, CoinSubType.Token5, CoinSubType.Token1, CoinSubType.Token1, CoinSubType.Token25,
        CoinSubType.Token1, CoinSubType.Token5, CoinSubType.Token1, CoinSubType.Token1, CoinSubType.Token500,
    ];

    public float dailyHighDropChancesLimitInSeconds { get; set; } = 600f;
    public float refillAnimDuration { get; set; } = 1.5f;
    /// <summary>Largest tilt of the camera's collection shake, in degrees.</summary>
    public float cameraShakeAmplitude { get; set; } = 2.5f;
    /// <summary>A collected coin's particle starts at this many times the diameter of its coin on the table.</summary>
    public int flyingCoinSizeMultiplier { get; set; } = 1;
    public PhysicsValues physics { get; set; } = new();
    /// <summary>
    /// Need not name every kind: SizeOf answers for those without an entry, so read sizes through
    /// it and not by indexing.
    /// </summary>
    public Dictionary<CoinSubType, CoinSize> coins { get; set; } = new();
    public PusherValues pusher { get; set; } = new();
    public SlotValues slots { get; set; } = new();
    public BucketValues bucket { get; set; } = new();
    public HeatWaveValues heatWave { get; set; } = new();
    public LockValues locks { get; set; } = new();
    public RatingValues rating { get; set; } = new();

    public sealed class LockValues
    {
        /// <summary>Tokens collected that break each feature's lock; a lock not named keeps its own default.</summary>
        public Dictionary<Persistence.TutorialEvent, float> tokensToUnlock { get; set; } = new();
    }

    public sealed class RatingValues
    {
        public float[] askAfterMinutes { get; set; } = [15f, 30f];
        public float minutesAfterPartnerReward { get; set; } = 1f;
        public double daysAfterRated { get; set; } = 180;
        public double daysAfterDeclined { get; set; } = 60;

        /// <summary>
        /// Copies the four values onto the box, overwriting what it held even when the file named
        /// none of them. A number that is not finite falls back to the default above, and a
        /// negative one becomes 0.
        /// </summary>
        public void ApplyTo(Ui.RatingBox box)
        {
            // Unusable entries are dropped and the rest keep their order, without sorting: [15,
            // -1, 30] becomes [15, 30]. If none is usable the box gets an empty array, not the
            // defaults.
            box.askAfterMinutes = askAfterMinutes.Where(m => float.IsFinite(m) && m >= 0).ToArray();
            box.minutesAfterPartnerReward = float.IsFinite(minutesAfterPartnerReward) ? Math.Max(0f, minutesAfterPartnerReward) : 1f;
            // A wait past a century is as good as never, and keeps the day count a time span can hold.
            box.daysAfterRated = double.IsFinite(daysAfterRated) ? Math.Clamp(daysAfterRated, 0, 36500) : 180;
            box.daysAfterDeclined = double.IsFinite(daysAfterDeclined) ? Math.Clamp(daysAfterDeclined, 0, 36500) : 60;
        }
    }

    public AdsValues ads { get; set; } = new();

    /// <summary>The interstitial interval's adaptation: the idle window and the interval of each level.</summary>
    public sealed class AdsValues
    {
        public float reduceIntervalEveryXSec { get; set; } = 60f;
        public int[] intervalValuePerLevel { get; set; } = [180, 150, 120, 90];
    }

    public sealed class HeatWaveValues
    {
        public float decreasePerMinute { get; set; } = 8f;
        public int numberOfCoinsInWave { get; set; } = 58;
        public float coinSpawnRateInSeconds { get; set; } = 1f;
        /// <summary>Coins that fill the meter, by the highest money balance below which they apply; empty keeps the event's rows.</summary>
        public Dictionary<float, float> coinsToFillBelowMoney { get; set; } = new();
        /// <summary>Payout multipliers of the end popup and their weights; empty keeps the event's table.</summary>
        public Dictionary<float, float> doubleRewardMultipliers { get; set; } = new();

        /// <summary>
        /// Unlike the rating values, a number that fails its check here leaves the event's own
        /// setting untouched.
        /// </summary>
        public void ApplyTo(HeatWave.HeatWaveEvent heat)
        {
            // Zero is accepted and means no decrease, while the coin count and spawn rate below
            // must be above zero.
            if (float.IsFinite(decreasePerMinute) && decreasePerMinute >= 0) heat.decreasePerMinute = decreasePerMinute;
            if (numberOfCoinsInWave > 0) heat.numberOfCoinsInWave = numberOfCoinsInWave;
            if (float.IsFinite(coinSpawnRateInSeconds) && coinSpawnRateInSeconds > 0) heat.coinSpawnRateInSeconds = coinSpawnRateInSeconds;
            // Rows are sorted by threshold because dictionary order is not to be relied on, and a
            // balance is matched to the lowest threshold above it. Rows without a positive, finite
            // coin count are left out; if none remains, the event keeps its table.
            var rows = coinsToFillBelowMoney.Where(kv => kv.Value > 0 && float.IsFinite(kv.Value)).OrderBy(kv => kv.Key)
                .Select(kv => new HeatWaveTable { moneyTreshold = kv.Key, coinsRequired = kv.Value }).ToArray();
            if (rows.Length > 0) heat.heatWaveTable = rows;
            // A multiplier below 1 would shrink the payout, so its row is dropped. A weight of 0
            // is allowed and keeps the row in the table.
            var multipliers = doubleRewardMultipliers.Where(kv => kv.Key >= 1 && kv.Value >= 0).OrderBy(kv => kv.Key)
                .Select(kv => new FloatPrizeChanceTable(kv.Key, kv.Value)).ToArray();
            if (multipliers.Length > 0) heat.heatWavePrizeTable = multipliers;
        }
    }

    public sealed class SlotValues
    {
        public Dictionary<SlotWinType, float> prizeChances { get; set; } = new();
        public Dictionary<int, float> catStarChances { get; set; } = new();
        public float freeRollCoolDownSeconds { get; set; } = 3600f;

        /// <summary>The outcome table in the enum's order; outcomes missing from the file keep the machine's default weight.</summary>
        public SlotTypePrizeChanceTable[] PrizeTable()
        {
            var table = SlotsManager.DefaultPrizeChanceTable();
            // Goes through the default entries, not the file's, so order and length stay those of
            // the default table. The weight is written into the entry itself, and 0 is a valid
            // weight.
            foreach (var entry in table)
                if (prizeChances.TryGetValue(entry.prize, out var w) && float.IsFinite(w) && w >= 0) entry.chance = w;
            return table;
        }

        /// <summary>
        /// All or nothing, unlike PrizeTable: a single entry in the file replaces the whole default
        /// table, so a file that changes one chance has to list the others too. Rows come out in
        /// ascending key order.
        /// </summary>
        public FloatPrizeChanceTable[] CatTable() => catStarChances.Count == 0
            ? SlotsManager.DefaultCatsPrizeChanceTable()
            : catStarChances.OrderBy(kv => kv.Key).Select(kv => new FloatPrizeChanceTable(kv.Key, kv.Value)).ToArray();
    }

    public sealed class BucketValues
    {
        public float z { get; set; } = 13.5f;
        public float height { get; set; } = 3.0f;
        public float width { get; set; } = 1.9f;
        public float depth { get; set; } = 1.5f;
        public float sway { get; set; } = 2.3f;
        public float swaySeconds { get; set; } = 12f;
        public float rim { get; set; } = 0.55f;
    }

    public sealed class PhysicsValues
    {
        /// <summary>
        /// Negative pulls down, as y points up.
        /// </summary>
        public float gravity { get; set; } = -14f;
        public float coinFriction { get; set; } = 0.2f;
        public float coinRestitution { get; set; } = 0.05f;
        public float tableFriction { get; set; } = 0.2f;
        public float pusherFriction { get; set; } = 0.25f;
        public float coinMass { get; set; } = 1f;
        public float bigCoinMass { get; set; } = 6f;
        public bool freezeResting { get; set; } = true;
    }

    public sealed class CoinSize
    {
        public float radius { get; set; } = 0.45f;
        public float height { get; set; } = 0.12f;
    }

    public sealed class PusherValues
    {
        /// <summary>
        /// Front face's z at rest. Strokes are subtracted from it, so the defaults bring the face
        /// to 8.5 on a short stroke and 7 on a medium one.
        /// </summary>
        public float retractedFrontZ { get; set; } = 13.5f;
        public float shortStroke { get; set; } = 5f;
        public float mediumStroke { get; set; } = 6.5f;
        /// <summary>
        /// Measured from the retracted position too, not added to the stroke under way.
        /// </summary>
        public float longStroke { get; set; } = 5f;
        /// <summary>
        /// Time for the whole trip out and back, so full reach comes at half of it, 1.6 seconds
        /// here.
        /// </summary>
        public float shortCycleSeconds { get; set; } = 3.2f;
        public float mediumCycleSeconds { get; set; } = 3.8f;
        /// <summary>
        /// Split by fixed shares in the animation: at 2.4 seconds, 0.96 out, 0.36 held and 1.08
        /// back.
        /// </summary>
        public float longPushSeconds { get; set; } = 2.4f;
    }

    /// <summary>
    /// A kind without an entry gets a fresh default size that is not stored in coins, so changing
    /// the returned object has no lasting effect for it.
    /// </summary>
    public CoinSize SizeOf(CoinSubType kind) => coins.TryGetValue(kind, out var s) ? s : new CoinSize();

    /// <summary>
    /// Shared by all loads, since the serializer caches its type metadata in the options object.
    /// The enum converter lets the file write enum values by name.
    /// </summary>
    private static readonly JsonSerializerOptions options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(), Core.FiniteNumbers.Converters[0], Core.FiniteNumbers.Converters[1] },
    };

    /// <summary>Reads the file; a missing or broken file gives the defaults with one log line.</summary>
    public static SceneConfig Load(string? path = null)
    {
        path ??= AssetPaths.Config("scene.json");
        try
        {
            // A file holding just the JSON word null deserializes to null, which also ends in
            // defaults, without a log line.
            if (File.Exists(path))
                return JsonSerializer.Deserialize<SceneConfig>(File.ReadAllText(path), options) ?? new SceneConfig();
            EngineLog.Warning($"Scene config not found at {path}; using defaults.");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineLog.Error($"Scene config {path} could not be read ({ex.Message}); using defaults.");
        }
        return new SceneConfig();
    }
}
