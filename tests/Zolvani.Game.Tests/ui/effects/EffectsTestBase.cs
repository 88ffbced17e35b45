/*
 * Builds the small scene the particle tests run in and gives them shortcuts for collecting coins,
 * advancing time and projecting world points to pixels. A test must call LoadEffects before using
 * the camera or the particles, which are null until then. Credits reach the two lists through bus
 * listeners, in the order they are published.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Playfield;
using Zolvani.Game.Economy;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Core;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Game.Tests.Ui.Effects;

/// <summary>
/// A scene with the bus, the game's camera pose and the collection particles sitting in front of the
/// front edge, with every credit the particles publish recorded. Errors in the log fail the test.
/// </summary>
public abstract class EffectsTestBase : CoreTestBase
{
    protected static readonly Vector3 CameraPosition = new(0f, 13.5f, -7.5f);
    protected static readonly Vector3 ParticlesHome = new(0f, 0.3f, -0.5f);
    /// <summary>
    /// Counter positions are in screen pixels, the same space OnScreen returns.
    /// </summary>
    protected static readonly Vector2 TokenCounter = new(180f, 64f);
    protected static readonly Vector2 MoneyCounter = new(560f, 64f);

    protected Camera camera = null!;
    protected ParticlesManager particles = null!;
    protected readonly List<int> tokensCredited = new();
    protected readonly List<int> moneyCredited = new();

    protected void LoadEffects(Action? build = null)
    {
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            var cam = new GameObject("Main Camera");
            cam.transform.position = CameraPosition;
            cam.transform.LookAt(new Vector3(0f, 0f, 7f));
            camera = cam.AddComponent<Camera>();
            camera.fieldOfView = 52f;

            var home = new GameObject("Collection Particles");
            home.transform.position = ParticlesHome;
            particles = home.AddComponent<ParticlesManager>();
            particles.tokenField = TokenCounter;
            particles.MoneyField = MoneyCounter;
            // Runs after the default fields are set and before the first frame, so a test can
            // override them here.
            build?.Invoke();
        });
        // Listening starts before the first frame, so credits published from then on are recorded.
        EconomyEvents.AddAmountToTokens.Listen(tokensCredited.Add);
        EconomyEvents.AddAmountToMoney.Listen(moneyCredited.Add);
        Frame();
    }

    public override void Dispose()
    {
        // The errors are copied before teardown and asserted after it, so a failing check cannot
        // skip the cleanup.
        var errors = Errors.ToList();
        base.Dispose();
        Assert.Empty(errors);
    }

    protected static void Frame(float dt = 1f / 60f) => Runtime.Current.Frame(dt);

    /// <summary>A coin of the kind collected at <paramref name="at"/>, as the collection edge announces it.</summary>
    protected static void CollectCoin(CoinSubType kind, Vector3 at)
        => PlayfieldEvents.EmitCoinParticle.Publish(CoinKinds.TypeOf(kind), CoinKinds.FaceValue(kind), at);

    protected static void RunFor(float seconds, float dt = 1f / 60f) => Runtime.Current.RunFor(seconds, dt);

    /// <summary>
    /// An empty slot in the array counts as no particles.
    /// </summary>
    protected int ParticlesFlying => particles.particles.Sum(p => p?.particleCount ?? 0);

    protected static Vector2 ScreenSize => new(Screen.width, Screen.height);

    protected Vector2 OnScreen(Vector3 world)
        => ScreenToWorld.ToScreen(camera.transform.position, camera.transform.rotation, camera.fieldOfView, ScreenSize, world).pixel;
}
