using System.Text.Json;
using System.Text.Json.Serialization;
using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Boosters;

/// <summary>The kinds of booster; the numbers are saved and sent to analytics.</summary>
public enum BoosterTypes
{
    PiggyBank = 0,
    DoubleCoins = 1,
    ExtraSlot = 2,
    BigShake = 3,
    WidenSlotBox = 4,
    LongerPusher = 5,
    BlastToken = 6,
    BuildWalls = 7,
    TokenRefill = 8,
}

/// <summary>Offered on the timed button, or opened on demand (piggy bank, token refill).</summary>
public enum BoosterSubType
{
    Button = 0,
    NonButton = 1,
}

/// <summary>
/// One booster's configuration and its level progression: each use is an attempt, enough attempts raise the level,
/// and the level picks the benefit (strength) and the price. Levels are 0-based; the player sees level + 1.
/// </summary>
public sealed class BoosterData : IBoosterProgress
{
    public BoosterTypes type { get; set; }
    public BoosterSubType subType { get; set; }
    /// <summary>The icon's name (the front end draws it).</summary>
    public string icon { get; set; } = "";
    public string title { get; set; } = "";
    public string titleImage { get; set; } = "";
    public string description { get; set; } = "";
    /// <summary>Level text while a next level exists: {currentLevel} the current benefit, {nextLevel} the next.</summary>
    public string nextLevelDescription { get; set; } = "";
    /// <summary>Level text at the last level: {currentLevel} the current benefit.</summary>
    public string nextLevelDescriptionFinal { get; set; } = "";
    public int[] levelBenefits { get; set; } = [1];
    public int[] attempsForNextLevel { get; set; } = [];
    /// <summary>Price per level in whole money units.</summary>
    public int[] cost { get; set; } = [1, 1, 1, 1, 1, 1, 1, 1, 1, 1];
    public string _iconKey { get; set; } = "";
    public string _titleKey { get; set; } = "";
    public string _descriptionKey { get; set; } = "";
    public string _nextLevelInfoKey { get; set; } = "";
    public string _finalLevelInfoKey { get; set; } = "";

    private int level;

    [JsonIgnore] public int attempts { get; set; }
    [JsonIgnore] public bool maxLevelReached { get; set; }

    [JsonIgnore] public int lastLevel => Math.Max(0, levelBenefits.Length - 1);

    /// <summary>The level index; a value past the last level becomes the last and sets <see cref="maxLevelReached"/>.</summary>
    [JsonIgnore]
    public int Level
    {
        get => level;
        set
        {
            if (value < lastLevel)
            {
                level = Math.Max(value, 0);
                maxLevelReached = false;
            }
            else
            {
                level = lastLevel;
                maxLevelReached = true;
            }
        }
    }

    /// <summary>The benefit at the current level.</summary>
    [JsonIgnore] public int benefit => levelBenefits[level];

    /// <summary>The price at the current level, in whole money units.</summary>
    [JsonIgnore] public int price => cost[Math.Min(level, cost.Length - 1)];

    /// <summary>Uses needed at the current level to reach the next.</summary>
    [JsonIgnore] public int attemptsNeeded => level < attempsForNextLevel.Length ? attempsForNextLevel[level] : 0;

    /// <summary>Counts one use; enough uses raise the level (the new level serves from the next use on).</summary>
    public void IncreaseAttempts()
    {
        if (level >= lastLevel)
        {
            level = lastLevel;
            maxLevelReached = true;
            return;
        }
        if (maxLevelReached) return;
        attempts++;
        if (attempts < attempsForNextLevel[level]) return;
        level++;
        attempts = 0;
        if (level == lastLevel) maxLevelReached = true;
    }

    /// <summary>Never used: the first use of every booster is free.</summary>
    [JsonIgnore] public bool neverUsed => level == 0 && attempts == 0;

    /// <summary>Fill of the attempts bar: 1 at the last level.</summary>
    public float AttemptsFill() => maxLevelReached || level >= lastLevel ? 1f : attemptsNeeded > 0 ? (float)attempts / attemptsNeeded : 0f;

    /// <summary>The attempts text: "3/5", or "Max Level Reached" at the last level.</summary>
    public string AttemptsText() => maxLevelReached || level >= lastLevel
        ? BoosterTexts.MaxLevelReached
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{attempts}/{attemptsNeeded}");

    /// <summary>What is wrong with the authored arrays, or null when they keep the length rules.</summary>
    public string? Problem()
    {
        if (levelBenefits.Length == 0) return $"{type}: no level benefits";
        if (attempsForNextLevel.Length < levelBenefits.Length - 1) return $"{type}: fewer level-up counts than levels - 1";
        if (attempsForNextLevel.Take(levelBenefits.Length - 1).Any(a => a < 1)) return $"{type}: a level-up count below 1";
        if (cost.Length < levelBenefits.Length) return $"{type}: fewer prices than levels";
        if (cost.Any(c => c < 0)) return $"{type}: a negative price";
        return null;
    }
}

/// <summary>The one fixed text of the booster windows and the lookup of the translated ones.</summary>
public static class BoosterTexts
{
    public const string MaxLevelReached = "Max Level Reached";

    /// <summary>The placeholders of the level texts: the benefit now and at the next level.</summary>
    public const string CurrentLevelToken = "currentLevel", NextLevelToken = "nextLevel";

    /// <summary>The translation of <paramref name="key"/> in the current language, or <paramref name="fallback"/> (the authored English) without one.</summary>
    public static string Translate(string key, string fallback, params (string name, object value)[] args)
    {
        var loc = Ui.Localization.Current;
        if (!string.IsNullOrEmpty(key) && loc.Has(key)) return loc.Translate(key, args);
        var text = fallback;
        foreach (var (name, value) in args) text = text.Replace("{" + name + "}", Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        return text;
    }
}

/// <summary>The booster configuration file: every booster's data, the piggy bank's prizes and the tuning values.</summary>
public sealed class BoostersConfig
{
    public List<BoosterData> boosters { get; set; } = [];
    public float boostersWaitBeforeAppearTime { get; set; } = 10f;
    public int boostersButtonShowingTime { get; set; } = 60;
    public float widenMultiplier { get; set; } = 1.5f;
    public float shakeFactor { get; set; } = 1f;
    public PiggyValues piggyBank { get; set; } = new();

    public sealed class PiggyValues
    {
        public float moneyBalanceThreshold { get; set; } = 80f;
        /// <summary>Prizes in hundredths of money.</summary>
        public float[] prizes { get; set; } = [];
        public float[][] chancesPerLevel { get; set; } = [];
        public float[] watchedAdWhenAboveThreshold { get; set; } = [];
        public float[] paidWhenAboveThreshold { get; set; } = [];
    }

    public BoosterData? Of(BoosterTypes t) => boosters.FirstOrDefault(b => b.type == t);

    /// <summary>Every rule the data must keep, one line each; empty when it is usable.</summary>
    public List<string> Problems()
    {
        var lines = boosters.Select(b => b.Problem()).OfType<string>().ToList();
        int n = piggyBank.prizes.Length;
        foreach (var (set, name) in piggyBank.chancesPerLevel.Select((c, i) => (c, $"piggy chances of level {i + 1}"))
                     .Append((piggyBank.watchedAdWhenAboveThreshold, "piggy chances after a video")).Append((piggyBank.paidWhenAboveThreshold, "piggy chances when paid")))
            if (set.Length != n) lines.Add($"{name}: {set.Length} chances for {n} prizes");
        if (Of(BoosterTypes.PiggyBank) is { } piggy && piggyBank.chancesPerLevel.Length < piggy.levelBenefits.Length)
            lines.Add("piggy bank: fewer chance sets than levels");
        return lines;
    }

    private static readonly JsonSerializerOptions options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(), FiniteNumbers.Converters[0], FiniteNumbers.Converters[1] },
    };

    /// <summary>Reads the file; a missing, broken or inconsistent file gives no boosters at all, with one log line.</summary>
    public static BoostersConfig Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                EngineLog.Warning($"Booster config not found at {path}; no boosters.");
                return new BoostersConfig();
            }
            var cfg = JsonSerializer.Deserialize<BoostersConfig>(File.ReadAllText(path), options) ?? new BoostersConfig();
            var problems = cfg.Problems();
            if (problems.Count == 0) return cfg;
            EngineLog.Error($"Booster config {path} breaks its rules ({string.Join("; ", problems)}); no boosters.");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineLog.Error($"Booster config {path} could not be read ({ex.Message}); no boosters.");
        }
        return new BoostersConfig();
    }
}
