using System.Globalization;

namespace Zolvani.Desktop.Art;

/// <summary>
/// Money as the pictures show it. The game carries money amounts in hundredths of the money unit and the
/// counter shows units with two decimals, so every picture of money says the same: 10 hundredths is $0.10.
/// </summary>
public static class MoneyText
{
    /// <summary>An amount in hundredths, as "$0.10" or "$1.50".</summary>
    public static string Amount(int hundredths) => "$" + (hundredths / 100m).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>A coin's face: short enough to read on a coin, "$.05" for 5 hundredths, "$1.00" from one unit up.</summary>
    public static string Coin(int hundredths) => hundredths < 100
        ? "$." + hundredths.ToString("00", CultureInfo.InvariantCulture)
        : Amount(hundredths);
}
