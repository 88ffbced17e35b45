using Zolvani.Engine;

namespace Zolvani.Desktop.Hosting;

/// <summary>Builds the world the hosts run: the game, or the renderer's showcase.</summary>
public static class GameBoot
{
    public static void Start(Options options)
    {
        if (options.Showcase is int coins)
        {
            Showcase.Load(coins);
            return;
        }
        GameScene.Register();
        Runtime.Current.Scenes.Load(GameScene.Name);
    }
}
