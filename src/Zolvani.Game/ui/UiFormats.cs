using System.Globalization;

namespace Zolvani.Game.Ui;

/// <summary>
/// How the HUD and the windows write numbers, in the culture of the language shown (German writes "3,50").
/// Every number shown is computed by its feature; only its form is chosen here.
/// </summary>
public static class UiFormats
{
    private static NumberFormatInfo culture => Localization.Current.culture;

    /// <summary>Counts and the token balance: 1250.</summary>
    public static string Decimal(int n) => n.ToString("0", culture);

    /// <summary>The token counter and prices in tokens: grouped, so a long number reads at a glance (1,250; German 1.250).</summary>
    public static string Balance(int n) => n.ToString("#,0", culture);

    /// <summary>Money given in hundredths, with two decimals: 2 reads 0.02 (German 0,02), 100 reads 1.00.</summary>
    public static string Hundredths(long hundredths) => (hundredths / 100m).ToString("#,0.00", culture);

    /// <summary>The money counter: grouped, two decimals (1,234.50).</summary>
    public static string MoneyBalance(float m) => m.ToString("#,0.00", culture);

    /// <summary>The money balance and heat-wave money: 3.50.</summary>
    public static string TwoDecimals(float m) => m.ToString("0.00", culture);

    /// <summary>Payout money: at most two decimals, trailing zeros dropped: 3.5, 12.</summary>
    public static string UpToTwoDecimals(float m) => Math.Round((decimal)m, 2, MidpointRounding.AwayFromZero).ToString("0.##", culture);

    /// <summary>Queue counters and fortune tickets: "x" and at least two digits: x07.</summary>
    public static string Times(int n) => "x" + n.ToString("00", culture);

    /// <summary>The piggy bank's fill: 45%.</summary>
    public static string Percent(int n) => n.ToString("0", culture) + "%";

    /// <summary>The daily wheel's draws: (2/3).</summary>
    public static string WheelDraws(int n) => "(" + n.ToString("0", culture) + "/3)";

    /// <summary>
    /// A countdown in whole minutes (at least two digits) and seconds: 04:07, 62:05. A part second counts as a whole
    /// one still to wait, and a countdown that has run past its end reads 00:00.
    /// </summary>
    public static string Countdown(float seconds)
    {
        if (float.IsNaN(seconds) || seconds <= 0f) return "00:00";
        long total = seconds >= int.MaxValue ? int.MaxValue : (long)MathF.Ceiling(seconds - 1e-3f);
        return (total / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (total % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
