using Zolvani.Game.Setup;

namespace Zolvani.Desktop.Hosting;

/// <summary>Builds the world the hosts run: the game through the game's own start-up, or the renderer's showcase.</summary>
public static class Startup
{
    public static GameOptions GameOptionsFor(Options options) => new()
    {
        dataDir = options.DataDir,
        // A run that plays by itself plays a throwaway game unless told where to play: it never touches the player's saves.
        temporaryData = options.PlaysItself && options.DataDir is null && !options.KeepData,
        seed = options.Seed,
        // A headless run has nobody to answer the connection popup: it plays offline.
        offline = options.Headless,
        // A headless run steps on one thread unless told otherwise, so that a seed repeats.
        multithreadedPhysics = options.PhysicsThreads is int n ? n > 1 : !options.Headless,
        physicsThreads = options.PhysicsThreads ?? 0,
        debugKeys = options.Debug,
        coins = options.Coins,
    };

    /// <summary>Starts the showcase or the game; <paramref name="adjust"/> has the last word on the game's options (a recording's hooks).</summary>
    public static void Start(Options options, Action<GameOptions>? adjust = null)
    {
        if (options.Showcase is int coins) Showcase.Load(coins, options);
        else
        {
            var game = GameOptionsFor(options);
            adjust?.Invoke(game);
            StartGame(game, options.Coins);
        }
    }

    /// <summary>The game, with the <c>--coins</c> heap poured when one is asked for.</summary>
    /// <summary>Starts the game; a heap size asked for is poured by the game's start itself, the same way in a window, headless and in a replay.</summary>
    public static GameScene.Refs StartGame(GameOptions game, int? coins)
    {
        game.coins ??= coins;
        return GameApp.Start(game);
    }
}
