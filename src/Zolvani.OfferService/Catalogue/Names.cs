namespace Zolvani.OfferService.Catalogue;

/// <summary>The shapes of the identifiers the service takes from a request; anything else is refused before it is looked up or stored.</summary>
public static class Names
{
    /// <summary>A user id, transaction id or install id: 1-64 ASCII letters, digits, '-' and '_'.</summary>
    public static bool IsId(string? text)
        => !string.IsNullOrEmpty(text) && text.Length <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A network, channel or event name: 1-100 ASCII letters, digits and '-', '_', '.', ' '.</summary>
    public static bool IsName(string? text)
        => !string.IsNullOrEmpty(text) && text.Length <= 100 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ' ');

    /// <summary>A package name: dot-separated segments of ASCII letters, digits and '_', each starting with a letter; at most 255 characters.</summary>
    public static bool IsPackageName(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 255) return false;
        foreach (var segment in text.Split('.'))
            if (segment.Length == 0 || !char.IsAsciiLetter(segment[0]) || !segment.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }
}
