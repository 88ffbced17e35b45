using Zolvani.Game.Tests.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Ui;

/// <summary>The number formats of the HUD and windows, in English (the German rows show the decimal comma).</summary>
public sealed class UiFormatsTests : CoreTestBase
{
    public UiFormatsTests()
    {
        var loc = new Localization();
        // The dictionaries may be empty because these formats depend on which language is current,
        // not on any translated text.
        loc.AddLanguage(Localization.English, new Dictionary<string, string>());
        loc.AddLanguage(Localization.German, new Dictionary<string, string>());
        Localization.Current = loc;
    }

    [Theory]
    [InlineData("decimal", 1250f, "1250")]
    [InlineData("decimal", 0f, "0")]
    [InlineData("grouped", 2500f, "2,500")]
    [InlineData("grouped", 1000000f, "1,000,000")]
    [InlineData("grouped", 999f, "999")]
    [InlineData("hundredths", 2f, "0.02")]
    [InlineData("hundredths", 100f, "1.00")]
    [InlineData("hundredths", 123456f, "1,234.56")]
    [InlineData("two decimals", 3.5f, "3.50")]
    [InlineData("two decimals", 0.5f, "0.50")]
    [InlineData("up to two", 0.5f, "0.5")]
    [InlineData("up to two", 12f, "12")]
    [InlineData("up to two", 3.456f, "3.46")]
    [InlineData("times", 7f, "x07")]
    [InlineData("times", 3f, "x03")]
    [InlineData("times", 264f, "x264")]
    [InlineData("percent", 45f, "45%")]
    [InlineData("draws", 2f, "(2/3)")]
    [InlineData("countdown", 247f, "04:07")]
    [InlineData("countdown", 59f, "00:59")]
    [InlineData("countdown", 60f, "01:00")]
    [InlineData("countdown", 3725f, "62:05")]
    [InlineData("countdown", 0.4f, "00:01")]    // still to wait: never reads 00:00 before it is due
    [InlineData("countdown", 0f, "00:00")]
    [InlineData("countdown", -12f, "00:00")]    // run past its end
    [InlineData("countdown", float.NaN, "00:00")]
    public void English(string format, float value, string shown) => Assert.Equal(shown, Format(format, value));

    [Theory]
    [InlineData("two decimals", 3.5f, "3,50")]
    [InlineData("up to two", 3.5f, "3,5")]
    [InlineData("decimal", 1250f, "1250")]
    [InlineData("grouped", 1000f, "1.000")]
    [InlineData("grouped", 2500f, "2.500")]
    [InlineData("grouped", 999f, "999")]
    [InlineData("hundredths", 2f, "0,02")]
    [InlineData("hundredths", 1000f, "10,00")]
    [InlineData("hundredths", 123456f, "1.234,56")]
    [InlineData("countdown", 247f, "04:07")]
    public void German(string format, float value, string shown)
    {
        Localization.Current.SetCurrentLanguageAll(Localization.German);
        Assert.Equal(shown, Format(format, value));
    }

    private static string Format(string format, float v) => format switch
    {
        "decimal" => UiFormats.Decimal((int)v),
        "grouped" => UiFormats.Balance((int)v),
        "hundredths" => UiFormats.Hundredths((long)v),
        "two decimals" => UiFormats.TwoDecimals(v),
        "up to two" => UiFormats.UpToTwoDecimals(v),
        "times" => UiFormats.Times((int)v),
        "percent" => UiFormats.Percent((int)v),
        "draws" => UiFormats.WheelDraws((int)v),
        "countdown" => UiFormats.Countdown(v),
        _ => throw new ArgumentException(format),
    };
}
