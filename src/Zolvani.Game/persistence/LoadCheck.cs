using System.Globalization;
using Zolvani.Engine;

namespace Zolvani.Game.Persistence;

/// <summary>
/// Checks the values of a loaded record before their owner takes them, in a section's <c>Read</c>: each value
/// comes back within its meaning (clamped, or the owner's own value when it cannot be read as one), and every
/// correction is noted. <see cref="Dispose"/> logs all of one section's corrections as one warning, values
/// shortened, so a damaged save is reported once and never written back out of range.
/// </summary>
public sealed class LoadCheck(string owner) : IDisposable
{
    /// <summary>
    /// The largest lifetime count taken from a save (spins, refills, videos, drops): far beyond what years of play
    /// reach, and far enough below the end of a 32-bit count that counting on from it never wraps.
    /// </summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>The longest text taken from a save (mission descriptions, a date); anything longer is not one the game wrote.</summary>
    public const int MaxTextLength = 256;

    private readonly List<string> corrections = new();

    public LoadCheck(SaveSection section) : this(section.ToString()) { }

    /// <summary>Corrections noted so far (for tests and callers that add their own).</summary>
    public IReadOnlyList<string> notes => corrections;

    /// <summary>A count: 0 to <paramref name="max"/>.</summary>
    public int Count(int value, string field, int max = MaxCount) => Within(value, 0, max, field);

    public int Within(int value, int min, int max, string field)
    {
        if (value >= min && value <= max) return value;
        int fixedValue = Math.Clamp(value, min, max);
        Note(field, value.ToString(CultureInfo.InvariantCulture), fixedValue.ToString(CultureInfo.InvariantCulture));
        return fixedValue;
    }

    /// <summary>An amount or a time in seconds: 0 to <paramref name="max"/>; one that is not a finite number keeps <paramref name="ownValue"/>.</summary>
    public float Amount(float value, string field, float ownValue, float max = float.MaxValue) => Within(value, 0f, max, field, ownValue);

    public float Within(float value, float min, float max, string field, float ownValue)
    {
        if (value >= min && value <= max) return value;
        float fixedValue = Math.Clamp(float.IsFinite(value) ? value : ownValue, min, max);
        Note(field, value.ToString("R", CultureInfo.InvariantCulture), fixedValue.ToString("R", CultureInfo.InvariantCulture));
        return fixedValue;
    }

    /// <summary>A text of at most <paramref name="maxLength"/> characters; a longer one (or none) is dropped for <paramref name="fallback"/>.</summary>
    public string Text(string? value, string field, string fallback, int maxLength = MaxTextLength)
    {
        if (value is not null && value.Length <= maxLength) return value;
        Note(field, value ?? "(none)", LogText.Shorten(fallback));
        return fallback;
    }

    /// <summary>True for a value of <typeparamref name="T"/> the game knows; else noted as dropped.</summary>
    public bool Known<T>(T value, string field) where T : struct, Enum
    {
        if (Enum.IsDefined(value)) return true;
        Dropped(field, Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>Notes that something was left out, with why (already shortened by the caller when it quotes the save).</summary>
    public void Dropped(string what, string why) => corrections.Add($"{what} {why}: left out");

    private void Note(string field, string was, string now) => corrections.Add($"{field} {LogText.Shorten(was, 40)} → {now}");

    public void Dispose()
    {
        if (corrections.Count == 0) return;
        EngineLog.Warning($"Save: {owner}: values outside their meaning were corrected: {string.Join("; ", corrections.Take(20))}{(corrections.Count > 20 ? $"; and {corrections.Count - 20} more" : "")}.");
        corrections.Clear();
    }
}
