using System.Text;
using System.Text.RegularExpressions;

namespace Zolvani.Tests.Fuzz;

/// <summary>
/// Damage drawn at random for the fuzz tests of the files the game and its tools read: bits flipped, the file cut,
/// bytes put in, a slice doubled or dropped, numbers set to extremes, NaN or the wrong type, texts made huge or full
/// of control characters, deep nesting, invalid UTF-8, a key given twice, lines copied or dropped.
/// </summary>
public static class Mutations
{
    private static readonly string[] Extremes =
        ["1e309", "-1e309", "NaN", "\"NaN\"", "\"Infinity\"", "-0", "1e-50", "99999999999999999999", "-2147483649", "null", "true", "[]", "{}", "\"\"", "-1", "0"];

    /// <summary>One damage drawn from <paramref name="random"/>, and what it was.</summary>
    public static (byte[] bytes, string how) Damage(byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        string text = Encoding.UTF8.GetString(original);
        switch (random.Next(11))
        {
            case 0:
                int flips = random.Next(1, 9);
                for (int i = 0; i < flips; i++) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return (bytes, $"{flips} bits flipped");
            case 1:
                int cut = random.Next(bytes.Length);
                return (bytes[..cut], $"cut at byte {cut}");
            case 2:
                int at = random.Next(bytes.Length + 1);
                var junk = new byte[random.Next(1, 64)];
                random.NextBytes(junk);
                return ([.. bytes[..at], .. junk, .. bytes[at..]], $"{junk.Length} random bytes put in at {at}");
            case 3:
            {
                int from = random.Next(bytes.Length), length = random.Next(1, Math.Min(400, bytes.Length - from) + 1);
                return random.Next(2) == 0
                    ? ([.. bytes[..(from + length)], .. bytes[from..(from + length)], .. bytes[(from + length)..]], $"{length} bytes at {from} doubled")
                    : ([.. bytes[..from], .. bytes[(from + length)..]], $"{length} bytes at {from} dropped");
            }
            case 4:
            case 5:
            {
                var numbers = Regex.Matches(text, @"-?\d+(\.\d+)?([eE][-+]?\d+)?");
                if (numbers.Count == 0) goto case 0;
                var m = numbers[random.Next(numbers.Count)];
                string extreme = Extremes[random.Next(Extremes.Length)];
                return (Encoding.UTF8.GetBytes(text[..m.Index] + extreme + text[(m.Index + m.Length)..]), $"the number '{m.Value}' at {m.Index} set to {extreme}");
            }
            case 6:
            {
                var strings = Regex.Matches(text, "\"[^\"\\\\\n]*\"|;[^\n]*");
                if (strings.Count == 0) goto case 0;
                var m = strings[random.Next(strings.Count)];
                bool huge = random.Next(2) == 0;
                string put = huge ? new string('x', random.Next(10_000, 2_000_000)) : "\u0000\u001b\u202e\ud800\r\n\t\\u0000";
                string replaced = m.Value[0] == ';' ? ";" + put : "\"" + put + "\"";
                return (Encoding.UTF8.GetBytes(text[..m.Index] + replaced + text[(m.Index + m.Length)..]), huge ? $"text at {m.Index} made {put.Length} characters long" : $"text at {m.Index} made of control characters");
            }
            case 7:
            {
                int depth = random.Next(100, 20_000);
                return (Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', depth)), $"nested {depth} deep");
            }
            case 8:
                return random.Next(3) switch
                {
                    0 => ([], "emptied"),
                    1 => ([0xEF, 0xBB, 0xBF, .. bytes], "a byte-order mark put first"),
                    _ => ([.. bytes[..(bytes.Length / 2)], 0xC3, 0x28, 0xFF, 0xFE, .. bytes[(bytes.Length / 2)..]], "invalid UTF-8 in the middle"),
                };
            case 9:
            {
                // A known key given twice, the second with a value of another type.
                var keys = Regex.Matches(text, "\"([A-Za-z]+)\"\\s*:");
                if (keys.Count == 0) goto case 0;
                var k = keys[random.Next(keys.Count)];
                string extreme = Extremes[random.Next(Extremes.Length)];
                return (Encoding.UTF8.GetBytes(text[..k.Index] + k.Value + extreme + "," + text[k.Index..]), $"key {k.Groups[1].Value} given twice, first as {extreme}");
            }
            default:
            {
                var lines = text.Split('\n').ToList();
                int line = random.Next(lines.Count);
                lines.Insert(line, lines[random.Next(lines.Count)]);
                if (random.Next(2) == 0) lines.RemoveAt(random.Next(lines.Count));
                return (Encoding.UTF8.GetBytes(string.Join('\n', lines)), $"a line copied to line {line} (and maybe one dropped)");
            }
        }
    }

    /// <summary>A hash of a name that is the same in every process (string hashes are not).</summary>
    public static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }
}
