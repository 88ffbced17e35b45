using Zolvani.Game.Economy;

namespace Zolvani.Game.Playfield;

/// <summary>One stream of a rain: this many coins of one face value, dropped this many seconds apart.</summary>
public readonly record struct CoinGroup(int numberOfCoins, CoinSubType typeOfCoins, float rateBetweenCoins)
{
    /// <summary>The value the stream drops in all (tokens, or hundredths of the money unit).</summary>
    public int totalValue => numberOfCoins * CoinKinds.FaceValue(typeOfCoins);
}
