using System.Numerics;
using Zolvani.Game.Core;

namespace Zolvani.Game.Ui.Effects;

/// <summary>Bus events owned here: visual effects and the collection particles.</summary>
public static class EffectsEvents
{
    /// <summary>Play an effect: its index and world position.</summary>
    public static readonly GameEvent<int, Vector3> ShowVfxParticle = new("Show VFX Particle");
    /// <summary>The start size of the cat particles.</summary>
    public static readonly GameEvent<float> ResizeCarParticles = new("Resize Car Particles");
    /// <summary>The start size of the game-card particles.</summary>
    public static readonly GameEvent<float> ResizeCardGameParticles = new("Resize Card Game Particles");
}
