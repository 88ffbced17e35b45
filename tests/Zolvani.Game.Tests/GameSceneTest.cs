using Zolvani.Engine;
using Zolvani.Game.Persistence;
using Zolvani.Game.Setup;
using Zolvani.Game.Tutorial;

namespace Zolvani.Game.Tests;

/// <summary>
/// A test on the real game scene, headless: a world of the test's own, with a data folder of its own that a
/// restart in the same test finds again (a quit ends the world, and a world's temporary folder with it), and the
/// errors logged in it. The test starts the game itself, once or again after a quit, with <see cref="StartGame"/>.
/// </summary>
public abstract class GameSceneTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    private readonly TestWorld world = TestWorld.Begin();
    private readonly List<string> errors = new();

    /// <summary>The folder the game keeps its saves in, across the test's restarts; deleted when the test ends.</summary>
    protected readonly string dataDir = Directory.CreateTempSubdirectory("zolvani-scene-").FullName;

    /// <summary>The scene the last <see cref="StartGame"/> built.</summary>
    protected GameScene.Refs scene = null!;

    protected GameSceneTest()
    {
        // The log goes on to the worlds each start makes; the save writer logs from its own thread.
        EngineLog.Sink = (level, message) => { if (level == LogLevel.Error) lock (errors) errors.Add(message); };
    }

    /// <summary>
    /// What every test game starts with: the seed, physics on the calling thread (so the seed repeats), no
    /// analytics files and no network; and, unless <paramref name="tutorial"/>, a player who has seen the tutorial,
    /// so that its screens neither pause the game nor hold back the features a test plays.
    /// </summary>
    public static GameOptions Options(int seed, string? dataDir = null, bool debugKeys = false, bool tutorial = false)
        => new()
        {
            dataDir = dataDir, temporaryData = dataDir is null, seed = seed, multithreadedPhysics = false, analyticsFiles = false, offline = true, debugKeys = debugKeys,
            platform = tutorial ? null : SeenTheTutorial,
        };

    /// <summary>Before a game starts: its player has seen the tutorial, unless the folder's settings say otherwise.</summary>
    public static void SeenTheTutorial(Runtime _)
    {
        if (!SettingsStore.HasKey(TutorialManager.TutorialShownKey)) SettingsStore.SetInt(TutorialManager.TutorialShownKey, 1);
    }

    /// <summary>
    /// Starts the game on the test's folder: builds the scene, runs <paramref name="beforeLoad"/> on it, then
    /// <paramref name="frames"/> frames of 1/60 s, the first of which loads the saved game. Unless
    /// <paramref name="locked"/>, the feature locks are taken out first: every side feature is open, as for a player
    /// past them (their buttons usable, the piggy bank filling, the missions counting).
    /// </summary>
    /// <param name="platform">registers the test's outside services in the fresh world before the scene is built.</param>
    protected GameScene.Refs StartGame(int seed, Action<GameScene.Refs>? beforeLoad = null, int frames = 2, bool debugKeys = false, bool locked = false, bool tutorial = false, Action<Runtime>? platform = null)
    {
        var options = Options(seed, dataDir, debugKeys, tutorial);
        var seen = options.platform;
        options.platform = rt => { seen?.Invoke(rt); platform?.Invoke(rt); };
        scene = GameApp.Start(options);
        if (!locked) RemoveLocks(scene);
        beforeLoad?.Invoke(scene);
        Runtime.Current.Frames(frames, Frame);
        return scene;
    }

    /// <summary>Takes the feature locks out of <paramref name="game"/>: every side feature open, as for a player past them.</summary>
    public static void RemoveLocks(GameScene.Refs game)
    {
        foreach (var l in game.locks) EngineObject.DestroyImmediate(l.gameObject);
        game.locks.Clear();
    }

    /// <summary>The errors logged so far, in order.</summary>
    protected IReadOnlyList<string> Errors
    {
        get { lock (errors) return errors.ToList(); }
    }

    /// <summary>Subclasses that look at the world when the test ends call <c>base.Dispose()</c> last.</summary>
    public virtual void Dispose()
    {
        // The game the test started last (Dispose runs in the flow of the test's constructor).
        world.Latest().Quit();
        // The quit's save must not still be writing while the folder is deleted.
        SaveManager.WaitForWrites(TimeSpan.FromSeconds(20));
        world.End();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
