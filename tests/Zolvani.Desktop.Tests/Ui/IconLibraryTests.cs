using Zolvani.Desktop.Ui;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;

namespace Zolvani.Desktop.Tests.Ui;

/// <summary>Which picture a sprite name gets: each booster one that shows what it does.</summary>
public sealed class IconLibraryTests
{
    [Theory]
    [InlineData("boost_walls", "walls")]
    [InlineData("boost_pusher", "pusher")]
    [InlineData("slot_bucket_wide", "bucket")]   // not the slot machine's seven
    [InlineData("big_coin_shake", "shake")]      // not a plain coin
    [InlineData("token_blast", "blast")]
    [InlineData("spin_free", "freespin")]        // not the fortune wheel
    [InlineData("refill_more", "refill")]
    [InlineData("piggy_bank", "piggy")]
    [InlineData("boost", "bolt")]
    [InlineData("wheel", "wheel")]
    [InlineData("seven", "seven")]
    [InlineData("icon_coin", "coin")]
    public void A_name_gets_its_picture(string name, string kind) => Assert.Equal(kind, IconLibrary.KindOf(name));

    [Fact]
    public void Every_booster_in_the_configuration_has_a_picture_of_its_own()
    {
        var boosters = BoostersConfig.Load(AssetPaths.Config("boosters.json")).boosters;
        var kinds = boosters.Select(b => IconLibrary.KindOf(b.icon)).ToList();
        Assert.All(kinds, k => Assert.NotNull(k));
        Assert.Equal(kinds.Count, kinds.Distinct().Count());
        Assert.DoesNotContain("wheel", kinds);
        Assert.DoesNotContain("seven", kinds);
    }
}
