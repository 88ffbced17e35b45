using System.Text;

namespace Zolvani.Engine;

/// <summary>
/// Text from outside the game (a save, the settings, a server, the environment) made fit for one log line:
/// a value is cut to its first characters with its full length noted, and control characters are written as
/// escapes, so a megabyte read from a damaged file neither floods the log nor breaks it into made-up lines.
/// </summary>
public static class LogText
{
    /// <summary>Characters of a value kept by <see cref="Shorten"/> unless told otherwise.</summary>
    public const int ValueLength = 80;

    /// <summary>
    /// The longest message the log writes; longer ones are cut (<see cref="EngineLog"/>). Far above any
    /// message the game writes itself, stack traces included: only a value logged whole can reach it.
    /// </summary>
    public const int LineLength = 16_000;

    /// <summary>
    /// <paramref name="value"/> as it may appear in a log line: at most <paramref name="max"/> characters of
    /// it, control characters escaped, and "… (N characters)" when it was longer. Null is "(none)".
    /// </summary>
    public static string Shorten(string? value, int max = ValueLength)
    {
        if (value is null) return "(none)";
        max = Math.Max(1, max);
        int keep = Math.Min(value.Length, max);
        // Never split a surrogate pair.
        if (keep < value.Length && keep > 0 && char.IsHighSurrogate(value[keep - 1])) keep--;
        bool plain = keep == value.Length;
        for (int i = 0; i < keep && plain; i++) plain = !char.IsControl(value[i]);
        if (plain) return value;

        var sb = new StringBuilder(keep + 24);
        for (int i = 0; i < keep; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        if (keep < value.Length) sb.Append("… (").Append(value.Length.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>A whole message cut to <see cref="LineLength"/>, its line breaks kept (stack traces stay readable).</summary>
    internal static string Cap(string message)
    {
        if (message.Length <= LineLength) return message;
        int keep = LineLength;
        if (char.IsHighSurrogate(message[keep - 1])) keep--;
        return string.Concat(message.AsSpan(0, keep), $"… (cut: {message.Length.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} characters in all)");
    }
}
