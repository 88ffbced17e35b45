/*
 * Checks the simulator's per-minute CSV table: how headers become column names, when a field is
 * quoted, and how a whole row comes out. The row test fills a MinuteTable, writes it to a string
 * and reads the line back through MinuteTableCsv, a small reader kept apart from the writer under
 * test. Cells are then looked up by column name, so the checks do not depend on column positions.
 */
using Zolvani.Game.Slots;

namespace Zolvani.Simulator.Tests;

public sealed class MinuteTableTests
{
    /// <summary>
    /// Letters are lowered, each run of other characters becomes one underscore, and none is left
    /// at the ends: " (mean/max) " gives _mean_max.
    /// </summary>
    [Theory]
    [InlineData("heat waves", "heat_waves")]
    [InlineData("cats collected 1-5 stars", "cats_collected_1_5_stars")]
    [InlineData("  frame ms (mean/max) ", "frame_ms_mean_max")]
    [InlineData("Unlocked", "unlocked")]
    public void A_header_becomes_a_plain_column_name(string header, string name) => Assert.Equal(name, MinuteTable.ColumnName(header));

    /// <summary>
    /// Only a comma, a quote or a line break calls for quotes, and inner quotes are doubled. Spaces
    /// and the × sign do not.
    /// </summary>
    [Theory]
    [InlineData("Cats×2 TwentyfiveToken", "Cats×2 TwentyfiveToken")]
    [InlineData("1,5", "\"1,5\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("two\nlines", "\"two\nlines\"")]
    [InlineData("", "")]
    public void A_field_is_quoted_only_when_it_must_be(string value, string written) => Assert.Equal(written, MinuteTable.Field(value));

    [Fact]
    public void A_row_has_a_cell_under_every_header_and_the_features_columns_follow_ours_without_repeats()
    {
        var table = new MinuteTable();
        // As a headless run's line begins: the balances again, the frame cost, then a feature's column.
        table.SetColumns(["minute", "tokens", "on table", "frame ms (mean/max)", "heat waves", "unlocked"]);
        // The cells stand in the order given to SetColumns. The first four headers there must not
        // be added again, so only the cells "1" and "wheel, boosters" gain columns.
        table.Add(new MinuteRow
        {
            minute = 3, clockSeconds = 5400, session = 2, tokens = 120, money = 1.5f, supply = 7, onTable = 180, spins = 4,
            prizes = Enum.GetValues<SlotWinType>().Select(k => k == SlotWinType.Cats ? 2 : 0).ToArray(),
            catsByLevel = [3, 1, 0, 0, 0, 0], reached = "wheel boosters",
            cells = ["3", "120", "180", "0.00/0.00", "1", "wheel, boosters"],
        });
        var w = new StringWriter();
        table.WriteCsv(w, "shipped", "casual", 7);
        var lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var header = lines[0].Split(',');
        Assert.Equal(MinuteTable.OwnColumns.Concat(["heat_waves", "unlocked"]), header);
        // A plain split does for the header, but this row has a comma inside "wheel, boosters" and
        // needs the quote-aware reader.
        var cells = MinuteTableCsv.Split(lines[1]);
        Assert.Equal(header.Length, cells.Count);
        string At(string column) => cells[Array.IndexOf(header, column)];
        // The clock is written in hours: 5400 s / 3600 = 1.5000.
        Assert.Equal(("shipped", "casual", "7", "1.5000", "2", "1.50"), (At("config"), At("profile"), At("seed"), At("clock_h"), At("session"), At("money")));
        Assert.Equal(("2", "0", "3", "wheel boosters", "1", "wheel, boosters"), (At("prizes_Cats"), At("prizes_None"), At("cats_1star"), At("reached"), At("heat_waves"), At("unlocked")));
    }
}

/// <summary>Reads one CSV line back (quoted fields, doubled quotes), to check what was written.</summary>
internal static class MinuteTableCsv
{
    public static List<string> Split(string line)
    {
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            // This must be tested before the single quote, or a doubled one would toggle twice and
            // vanish. In "say ""hi""" the last three quotes give one quote character and then the
            // closing one.
            if (quoted && c == '"' && i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
            else if (c == '"') quoted = !quoted;
            else if (c == ',' && !quoted) { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        // No comma follows the last cell, so it is added here; an empty line therefore gives one
        // empty cell.
        cells.Add(cell.ToString());
        return cells;
    }
}
