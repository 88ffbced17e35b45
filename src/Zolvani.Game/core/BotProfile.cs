using Zolvani.Engine;

namespace Zolvani.Game.Core;

/// <summary>Whether the autoplay bot takes what a rewarded video gives.</summary>
public enum VideoHabit
{
    /// <summary>Takes a video's reward only where it is the bot's habit today: boosters, the wheel, the doubled heat wave.</summary>
    AsUsual,
    /// <summary>Every video offered, the extra slot spin included.</summary>
    Always,
    /// <summary>None: only the free first booster, the heat wave's plain payout, no wheel spins (each is a video).</summary>
    Never,
}

/// <summary>
/// How the autoplay bot plays, read by its parts in the features' folders. A run that registers none plays the
/// bot every headless run has always had: <see cref="Default"/> holds the same values, and a part without a
/// registered profile changes nothing of its own. The simulator registers one per run (its profile files).
/// </summary>
public sealed class BotProfile
{
    public static readonly BotProfile Default = new();

    /// <summary>Shortest and longest pause between two taps, in seconds.</summary>
    public float tapMinSeconds { get; set; } = 0.25f;
    public float tapMaxSeconds { get; set; } = 0.6f;
    /// <summary>Tokens the emptied supply must hold again before the bot taps on (1: every token as soon as it is back).</summary>
    public int resumeAtSupply { get; set; } = 8;
    public VideoHabit videos { get; set; } = VideoHabit.AsUsual;
    /// <summary>Buys an offered booster with money when the balance covers its price and no video is taken.</summary>
    public bool payWithMoney { get; set; }
    /// <summary>Seconds the bot takes to notice an offer or read a window before choosing.</summary>
    public float decideSeconds { get; set; } = 3f;
    /// <summary>Merges a full row of cats as soon as it can pay.</summary>
    public bool mergeCats { get; set; } = true;

    /// <summary>The profile registered for this world, or null (the parts keep their own values).</summary>
    public static BotProfile? Of(Runtime runtime) => runtime.Services.Get<BotProfile>();

    /// <summary>The profile the bot plays in this world: the registered one, else <see cref="Default"/>.</summary>
    public static BotProfile In(Runtime runtime) => Of(runtime) ?? Default;

    /// <summary>What is wrong with the values, one line each; empty when they are usable.</summary>
    public List<string> Problems()
    {
        var lines = new List<string>();
        if (!(tapMinSeconds > 0f) || !(tapMaxSeconds >= tapMinSeconds) || tapMaxSeconds > 3600f)
            lines.Add($"tap pause {tapMinSeconds}–{tapMaxSeconds} s: more than 0, at most an hour, the shortest first");
        if (resumeAtSupply < 1) lines.Add($"resumeAtSupply {resumeAtSupply}: at least 1");
        if (!(decideSeconds >= 0f) || decideSeconds > 600f) lines.Add($"decideSeconds {decideSeconds}: 0 to 600");
        return lines;
    }
}
