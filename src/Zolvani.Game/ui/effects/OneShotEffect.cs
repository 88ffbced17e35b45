using Zolvani.Engine;

namespace Zolvani.Game.Ui.Effects;

/// <summary>
/// Root of a one-shot effect: plays the particle systems on it and its children when it appears and
/// removes the object once they have all finished, or after <see cref="maxLifetime"/> seconds at most.
/// </summary>
public sealed class OneShotEffect : Component
{
    /// <summary>Seconds after which the effect goes even if a system still runs (a looping one, say).</summary>
    public float maxLifetime = 6f;

    private ParticleSystem[] systems = [];
    private float age;

    protected override void OnEnable()
    {
        age = 0f;
        systems = GetComponentsInChildren<ParticleSystem>(true);
        foreach (var s in systems) s.Play();
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        if (age >= maxLifetime || !systems.Any(s => s && s.isAlive)) Destroy(gameObject);
    }
}
