/*
 * Pins the tables that tie a coin kind to its currency, its face value and the particle shown when
 * it is collected. TypeOf and FaceValue go from kind to currency and value, and ParticleKindOf
 * goes back from that pair to a kind that has a particle.
 */
using Zolvani.Game.Economy;

namespace Zolvani.Game.Tests.Economy;

public sealed class CoinKindsTests
{
    /// <summary>
    /// Token25 and BigCoin are both worth 25, so a value does not identify a kind without its
    /// currency.
    /// </summary>
    [Theory]
    [InlineData(CoinSubType.Token1, CoinType.Token, 1)]
    [InlineData(CoinSubType.Token5, CoinType.Token, 5)]
    [InlineData(CoinSubType.Token25, CoinType.Token, 25)]
    [InlineData(CoinSubType.Token100, CoinType.Token, 100)]
    [InlineData(CoinSubType.Token500, CoinType.Token, 500)]
    [InlineData(CoinSubType.Money1, CoinType.Money, 1)]   // hundredths of the money unit
    [InlineData(CoinSubType.Money2, CoinType.Money, 2)]
    [InlineData(CoinSubType.Money5, CoinType.Money, 5)]
    [InlineData(CoinSubType.Money10, CoinType.Money, 10)]
    [InlineData(CoinSubType.BigCoin, CoinType.BigCoin, 25)]
    public void Each_kind_has_its_currency_and_face_value(CoinSubType kind, CoinType type, int value)
        => Assert.Equal((type, value), (CoinKinds.TypeOf(kind), CoinKinds.FaceValue(kind)));

    /// <summary>
    /// The pair is looked up together, and a pair without a match falls back to the smallest coin
    /// of the currency: Money with 25 gives Money1, not Token25.
    /// </summary>
    [Theory]
    [InlineData(CoinType.Token, 1, CoinSubType.Token1)]
    [InlineData(CoinType.Token, 500, CoinSubType.Token500)]
    [InlineData(CoinType.Money, 1, CoinSubType.Money1)]
    [InlineData(CoinType.Money, 10, CoinSubType.Money10)]
    [InlineData(CoinType.BigCoin, 25, CoinSubType.Token25)]   // a big coin pays in tokens
    [InlineData(CoinType.BigCoin, 7, CoinSubType.Token1)]     // a value no kind has: one token
    [InlineData(CoinType.Token, 10, CoinSubType.Token1)]      // 10 is a money value only
    [InlineData(CoinType.Money, 25, CoinSubType.Money1)]      // 25 is a token value only: money still looks like money
    [InlineData(CoinType.Money, 0, CoinSubType.Money1)]
    public void A_collected_coin_flies_as_the_particle_of_its_currency_and_value(CoinType type, int value, CoinSubType particle)
        => Assert.Equal(particle, CoinKinds.ParticleKindOf(type, value));

    /// <summary>
    /// The sequences are compared in order, so a kind added to the enum fails here until
    /// ParticleKinds has it at the same place.
    /// </summary>
    [Fact]
    public void Every_kind_but_the_big_coin_has_a_particle_of_its_own_numbered_like_the_kind()
        => Assert.Equal(Enum.GetValues<CoinSubType>().Where(k => k != CoinSubType.BigCoin), CoinKinds.ParticleKinds);
}
