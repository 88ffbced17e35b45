/*
 * Checks that log text stays short and on one line, first through LogText.Shorten, which cuts and
 * escapes a single value, and then through EngineLog, which cuts a whole message.
 */
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.Core;

public class LogTextTests
{
    [Theory]
    [InlineData("03/03/2024 14:05:09", 80, "03/03/2024 14:05:09")]
    [InlineData("abcdefghij", 4, "abcd… (10 characters)")]
    [InlineData("two\nlines\r\tand\u001b[31m", 80, "two\\nlines\\r\\tand\\u001b[31m")] // no made-up log lines, no terminal codes
    [InlineData("ab\U0001F431cd", 3, "ab… (6 characters)")] // a cut never splits a surrogate pair
    [InlineData(null, 80, "(none)")]
    public void A_value_is_cut_and_its_control_characters_escaped(string? value, int max, string expected)
        => Assert.Equal(expected, LogText.Shorten(value, max));

    [Fact]
    public void A_megabyte_value_is_never_logged_whole()
    {
        var lines = new List<string>();
        // 1 << 20 is 1,048,576 characters, the count expected in the shortened text.
        string value = new('7', 1 << 20);
        string whole = $"logged whole by mistake: '{value}'";
        var previous = EngineLog.Sink;
        EngineLog.Sink = (_, message) => lines.Add(message);
        try
        {
            EngineLog.Warning($"shortened where it is logged: '{LogText.Shorten(value)}'");
            // Passed on unshortened, so the cut seen in lines[1] is made by the log itself.
            EngineLog.Warning(whole);
        }
        finally
        {
            EngineLog.Sink = previous;
        }

        Assert.Equal("shortened where it is logged: '" + new string('7', LogText.ValueLength) + "… (1,048,576 characters)'", lines[0]);
        // The extra 60 characters leave room for the notice appended after the cut.
        Assert.InRange(lines[1].Length, LogText.LineLength, LogText.LineLength + 60);
        Assert.StartsWith(whole[..LogText.LineLength], lines[1]);
        Assert.EndsWith($"(cut: {whole.Length:N0} characters in all)", lines[1]);
    }
}
