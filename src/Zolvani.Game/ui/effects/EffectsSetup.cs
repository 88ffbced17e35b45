using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Ui.Effects;

/// <summary>
/// Adds the rains, the coin tower, the effects and the collection particles to a game scene being
/// built, wired to its camera and coin spawner. The HUD sets the counters' screen positions on the
/// particles manager; the slot machine gives the effects manager its animators.
/// </summary>
public static class EffectsSetup
{
    /// <summary>Where the collection particles start: just in front of the front edge, above the table's height.</summary>
    public static readonly Vector3 collectionParticlesHome = new(0f, 0.3f, -0.5f);

    /// <summary>Where the confetti falls from: high over the middle of the table.</summary>
    public static readonly Vector3 confettiHome = new(0f, 9f, 6f);

    public sealed class Parts
    {
        public CoinsRainer rainer = null!;
        public CoinTowerCreator towerCreator = null!;
        public VFXManager vfx = null!;
        public ParticlesManager particles = null!;
        public CameraShake shake = null!;
        public ParticlesTextureLocKit particlePictures = null!;
        public Transform effectsParent = null!;
    }

    public static Parts AddTo(Camera camera, CoinSpawner spawner, Vector3 towerSpawnPoint, CoinSubType towerCoin = CoinSubType.Token5)
    {
        var parts = new Parts();

        parts.rainer = new GameObject("Coins Rainer").AddComponent<CoinsRainer>();
        parts.rainer.coinSpawner = spawner;

        parts.towerCreator = new GameObject("Coin Tower Creator").AddComponent<CoinTowerCreator>();
        parts.towerCreator.coinSpawner = spawner;
        parts.towerCreator.coinType = towerCoin;
        parts.towerCreator.towerSpawnPoint = towerSpawnPoint;

        parts.effectsParent = new GameObject("Effects").transform;
        parts.vfx = new GameObject("VFX Manager").AddComponent<VFXManager>();
        parts.vfx.particlesArray = EffectTemplates.OneShotEffects();
        parts.vfx.particlesParent = parts.effectsParent;
        parts.vfx.confetti = EffectTemplates.Confetti(parts.effectsParent, confettiHome);

        var home = new GameObject("Collection Particles");
        home.transform.position = collectionParticlesHome;
        parts.particles = home.AddComponent<ParticlesManager>();
        parts.particles.cameraPos = camera.transform;
        parts.particlePictures = home.AddComponent<ParticlesTextureLocKit>();
        parts.particlePictures.particlesManager = parts.particles;

        parts.shake = camera.gameObject.GetComponent<CameraShake>() ?? camera.gameObject.AddComponent<CameraShake>();
        return parts;
    }
}
