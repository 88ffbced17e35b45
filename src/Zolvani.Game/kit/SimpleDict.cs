using System.Globalization;

namespace Quillo.Rembry;

/// <summary>
/// The kit's small string-keyed dictionary with a brace-and-comma text form ("{a: 1,b: x}"), used for dictionary
/// values in the player profile. Numbers are written and read in the invariant culture, so a value written under one
/// regional format reads back the same under any other. Keys and values cannot hold ",", ":", "{" or "}".
/// </summary>
public sealed class SimpleDict
{
    private static readonly CultureInfo invariant = CultureInfo.InvariantCulture;

    public readonly Dictionary<string, object> dict = new();

    public object this[string key]
    {
        get => dict[key];
        set => dict[key] = value;
    }

    public bool Contains(string key) => dict.ContainsKey(key);

    public short GetShort(string key) => Convert.ToInt16(dict[key], invariant);
    public int GetInt(string key) => Convert.ToInt32(dict[key], invariant);
    public long GetLong(string key) => Convert.ToInt64(dict[key], invariant);
    public float GetFloat(string key) => Convert.ToSingle(dict[key], invariant);
    public double GetDouble(string key) => Convert.ToDouble(dict[key], invariant);
    public decimal GetDecimal(string key) => Convert.ToDecimal(dict[key], invariant);
    public string GetString(string key) => Convert.ToString(dict[key], invariant) ?? "";

    public string ToJson() => "{" + string.Join(",", dict.Select(e => e.Key + ": " + Text(e.Value))) + "}";

    public override string ToString() => ToJson();

    /// <summary>Reads the text form back; every value comes back as text. A repeated key fails the whole read.</summary>
    public static SimpleDict FromJson(string? text)
    {
        var result = new SimpleDict();
        if (string.IsNullOrEmpty(text)) return result;
        string body = text.Replace("{", "").Replace("}", "").Trim();
        if (body.Length == 0) return result;
        foreach (var piece in body.Split(','))
        {
            var parts = piece.Split(':');
            if (parts.Length < 2) continue;
            result.dict.Add(parts[0].Trim(), parts[1].Trim());
        }
        return result;
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, invariant),
        _ => value.ToString() ?? "",
    };
}
