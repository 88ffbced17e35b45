/*
 * Checks that CatPortraits.Parse reads level and colour from the generator's picture names and
 * returns null for other names.
 */
using Zolvani.Desktop.Rendering;
using Zolvani.Game.Cats;

namespace Zolvani.Desktop.Tests.Rendering;

public sealed class CatPortraitsTests
{
    [Fact]
    public void Every_picture_the_cats_name_is_a_portrait_of_its_level_and_colour()
    {
        var generator = VehicleGenerator.DefaultPictures();
        Assert.Equal(25, generator.Length);
        // Pictures lie in blocks of five per level: star 3, variant 2 is at index 2 + 2 * 5 = 12.
        for (int star = 1; star <= 5; star++)
            for (int variant = 0; variant < VehicleGenerator.ColorVariants; variant++)
                Assert.Equal((star, variant), CatPortraits.Parse(generator[variant + (star - 1) * 5].name));
    }

    /// <summary>
    /// Levels 0 and 6 and variant 5 are just out of range.
    /// </summary>
    [Theory]
    [InlineData("cat")]
    [InlineData("slot_cat")]
    [InlineData("cat_0_0")]
    [InlineData("cat_6_1")]
    [InlineData("cat_2_5")]
    [InlineData("cat_2_1_x")]
    public void Other_names_are_left_to_the_icon_shapes(string name) => Assert.Null(CatPortraits.Parse(name));
}
