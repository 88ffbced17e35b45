using System.Globalization;
using System.Text;
using Zolvani.Game.Slots;

namespace Zolvani.Simulator;

/// <summary>One minute of play: the economy's values at its end (counts since the run started) and the features' own cells.</summary>
public sealed class MinuteRow
{
    public int minute, session, tokens, supply, onTable, spins;
    /// <summary>Seconds on the player's clock: play and time away.</summary>
    public double clockSeconds;
    public float money;
    /// <summary>Spins paid out so far, by <see cref="SlotWinType"/> in the enum's order.</summary>
    public int[] prizes = [];
    /// <summary>Cats held per star level, 1 to 5, then the lucky cats.</summary>
    public int[] catsByLevel = [];
    /// <summary>What was reached in this minute, names separated by spaces.</summary>
    public string reached = "";
    /// <summary>The cells of the columns the features registered, in their order.</summary>
    public string[] cells = [];
}

/// <summary>The minutes of a run and the CSV they make: the simulator's columns, then every column the features register.</summary>
public sealed class MinuteTable
{
    public static readonly string[] OwnColumns =
    [
        "config", "profile", "seed", "minute", "clock_h", "session", "tokens", "money", "supply", "on_table", "spins",
        .. Enum.GetNames<SlotWinType>().Select(k => "prizes_" + k),
        "cats_1star", "cats_2star", "cats_3star", "cats_4star", "cats_5star", "cats_lucky", "reached",
    ];

    public readonly List<MinuteRow> rows = new();
    private string[] registered = [];
    // Which of the registered columns the CSV keeps, and under what name.
    private (int index, string name)[] kept = [];

    public void Add(MinuteRow row) => rows.Add(row);

    /// <summary>
    /// The features' columns, by their headers. One that repeats a column of ours (the balances lead every line of a
    /// headless run too) is left out, and so is the runner's frame cost, which is the machine's and not the game's:
    /// a seed's CSV is the same on every machine.
    /// </summary>
    public void SetColumns(IEnumerable<string> headers)
    {
        registered = headers.ToArray();
        var names = new HashSet<string>(OwnColumns);
        var list = new List<(int, string)>();
        for (int i = 0; i < registered.Length; i++)
        {
            var name = ColumnName(registered[i]);
            if (name.StartsWith("frame_ms", StringComparison.Ordinal) || !names.Add(name)) continue;
            list.Add((i, name));
        }
        kept = list.ToArray();
    }

    public IEnumerable<string> Header => OwnColumns.Concat(kept.Select(k => k.name));

    /// <summary>A header as a CSV column name: lower case, words joined by '_' ("heat waves" → "heat_waves").</summary>
    public static string ColumnName(string header)
    {
        var sb = new StringBuilder();
        foreach (char c in header.Trim().ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '_') sb.Append('_');
        }
        return sb.ToString().TrimEnd('_');
    }

    public IEnumerable<string> Cells(MinuteRow r, string config, string profile, int seed)
    {
        var inv = CultureInfo.InvariantCulture;
        yield return config;
        yield return profile;
        yield return seed.ToString(inv);
        yield return r.minute.ToString(inv);
        yield return (r.clockSeconds / 3600).ToString("F4", inv);
        yield return r.session.ToString(inv);
        yield return r.tokens.ToString(inv);
        yield return r.money.ToString("F2", inv);
        yield return r.supply.ToString(inv);
        yield return r.onTable.ToString(inv);
        yield return r.spins.ToString(inv);
        foreach (var p in r.prizes) yield return p.ToString(inv);
        foreach (var c in r.catsByLevel) yield return c.ToString(inv);
        yield return r.reached;
        foreach (var (index, _) in kept) yield return index < r.cells.Length ? r.cells[index] : "";
    }

    /// <summary>A CSV field: quoted when it holds a comma, a quote or a line break (quotes doubled).</summary>
    public static string Field(string s)
        => s.AsSpan().IndexOfAny(",\"\r\n") < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";

    public static string Line(IEnumerable<string> fields) => string.Join(',', fields.Select(Field));

    public void WriteCsv(TextWriter w, string config, string profile, int seed, bool header = true)
    {
        if (header) w.WriteLine(Line(Header));
        foreach (var r in rows) w.WriteLine(Line(Cells(r, config, profile, seed)));
    }
}
