using Zolvani.Engine;
using Zolvani.Game.Cats;

namespace Zolvani.Game.Tests.Cats;

/// <summary>The five star levels' figures: each one tells its level at a glance.</summary>
public sealed class CatFigureTests : IDisposable
{
    private readonly TestWorld world = TestWorld.Begin();

    public void Dispose() => world.End();

    private static HashSet<string> PartsOf(int starLevel)
    {
        var root = GameObject.CreateTemplate($"Figure {starLevel}");
        CatFigure.Build(root, starLevel, CatFigure.FurColors[0]);
        // Star marks name the count; the rest names what the level wears.
        return root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Select(r => r.gameObject.name).Where(n => !n.StartsWith("Star ", StringComparison.Ordinal)).ToHashSet();
    }

    [Fact]
    public void Each_level_is_bigger_than_the_one_below_and_wears_something_the_one_below_does_not()
    {
        for (int s = 2; s <= 5; s++)
        {
            Assert.True(CatFigure.Scale(s) > CatFigure.Scale(s - 1));
            Assert.NotEmpty(PartsOf(s).Except(PartsOf(s - 1)));
        }
        Assert.True(CatFigure.Scale(5) / CatFigure.Scale(1) >= 1.7f, "a five-star cat is not much bigger than a one-star one");
    }
}
