/*
 * Tests how game events drive the machine's lights, its glow, the confetti and the one-shot
 * particle effects. LoadVfx builds a small scene and wires it to a VFXManager; a test then
 * publishes events and, where time matters, advances it with Frame or RunFor. Causes may overlap,
 * so the manager counts them: pauseCounter for the lights and confettiCounter for the confetti,
 * with the glow following the same overlap. An effect ends when its last cause has ended, not at
 * the first end event.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui.Effects;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Tests.Ui.Effects;

public sealed class VFXManagerTests : EffectsTestBase
{
    private VFXManager vfx = null!;
    private Animator lights = null!, background = null!, dollarSign = null!;
    private Transform effects = null!;

    /// <summary>
    /// Without templates particlesArray keeps its initial value, which is how an effect with no
    /// template is tested.
    /// </summary>
    private void LoadVfx(bool withTemplates = true)
    {
        LoadEffects(() =>
        {
            var machine = new GameObject("Slot Machine");
            lights = new GameObject("Lights", machine.transform).AddComponent<Animator>();
            lights.controller = new AnimatorController("Lights").AddBool("Blinking");
            background = new GameObject("Background", machine.transform).AddComponent<Animator>();
            background.controller = new AnimatorController("Background").AddBool("Event");
            dollarSign = new GameObject("Dollar Sign", machine.transform).AddComponent<Animator>();
            effects = new GameObject("Effects").transform;

            vfx = new GameObject("VFX Manager").AddComponent<VFXManager>();
            if (withTemplates) vfx.particlesArray = EffectTemplates.OneShotEffects();
            vfx.particlesParent = effects;
            vfx.blinkingLightsAnimator = lights;
            vfx.BGAnimator = background;
            vfx.dollarSignAnimator = dollarSign;
            vfx.confetti = EffectTemplates.Confetti(null, new Vector3(0f, 9f, 6f));
        });
    }

    /// <summary>
    /// Lit reads as (true, true, 4) and dark as (false, false, 1). The dollar sign has no flag
    /// here, only a playing speed.
    /// </summary>
    private (bool blinking, bool bg, float dollar) Lights() => (lights.GetBool("Blinking"), background.GetBool("Event"), dollarSign.speed);

    [Fact]
    public void Slots_ending_while_a_heat_wave_runs_keep_the_lights_blinking()
    {
        LoadVfx();

        HeatWaveEvents.HeatWaveStarted.Publish();
        SlotsEvents.SlotsStarted.Publish();
        Assert.Equal((true, true, 4f), Lights());
        // Two starts and one end leave the count at 1, so this end must not switch anything off.
        SlotsEvents.SlotsEnded.Publish();

        Assert.Equal(1, vfx.pauseCounter);
        Assert.Equal((true, true, 4f), Lights());
        Assert.True(vfx.lightsBlinking);

        HeatWaveEvents.HeatWaveEnded.Publish();
        Assert.Equal(0, vfx.pauseCounter);
        Assert.Equal((false, false, 1f), Lights());
        Assert.False(vfx.lightsBlinking);
    }

    [Fact]
    public void An_extra_stop_leaves_the_count_below_zero_and_the_next_start_still_lights_up()
    {
        LoadVfx();
        SlotsEvents.ThreeSevensStarted.Publish();
        SlotsEvents.ThreeSevensEnded.Publish();
        // The count goes 1, 0, -1. The next start only brings it back to 0, so a start has to
        // light up whatever the count is. The end after that returns it to -1 and must still
        // darken the lights, so a test for exactly zero in the manager would leave them blinking.
        SlotsEvents.SlotsEnded.Publish();
        Assert.Equal(-1, vfx.pauseCounter);

        SlotsEvents.SlotsStarted.Publish();
        Assert.Equal(0, vfx.pauseCounter);
        Assert.Equal((true, true, 4f), Lights());
        SlotsEvents.SlotsEnded.Publish();
        Assert.Equal((false, false, 1f), Lights());
    }

    [Fact]
    public void Confetti_and_the_machines_glow_stay_while_either_the_heat_wave_or_the_jackpot_runs()
    {
        LoadVfx();
        Assert.Equal(0f, vfx.emissionStrength);
        Assert.False(vfx.confetti!.ActiveSelf);

        HeatWaveEvents.ActivateVfxHeatwave.Publish(true);
        Assert.True(vfx.confetti.ActiveSelf);
        // A full fade from 0 to 1 takes two seconds, so the glow is near 0.5 after one. The check
        // rounds to one decimal because frame steps need not land exactly on the half.
        RunFor(1f);
        Assert.Equal(0.5f, vfx.emissionStrength, 1);
        Assert.True(vfx.confetti.GetComponent<ParticleSystem>()!.particleCount > 0);
        SlotsEvents.ActivateVfx777.Publish(true);
        RunFor(2.05f);
        Assert.Equal(1f, vfx.emissionStrength);

        // One of two causes ends, so the count drops from 2 to 1 and neither the confetti nor the
        // glow may react.
        HeatWaveEvents.ActivateVfxHeatwave.Publish(false);
        RunFor(1f);
        Assert.Equal(1, vfx.confettiCounter);
        Assert.True(vfx.confetti.ActiveSelf);
        Assert.Equal(1f, vfx.emissionStrength);

        SlotsEvents.ActivateVfx777.Publish(false);
        Assert.False(vfx.confetti.ActiveSelf);
        RunFor(1f);
        Assert.Equal(0.5f, vfx.emissionStrength, 1);
        RunFor(1.1f);
        Assert.Equal(0f, vfx.emissionStrength);
        // The field and the material's shader value have to agree, or the machine would show a
        // different glow from the one the manager tracks.
        Assert.Equal(vfx.emissionStrength, vfx.emissiveMachineMat.GetFloat("_EmissionStr"));
    }

    [Fact]
    public void A_glow_asked_for_mid_way_starts_from_where_the_glow_is()
    {
        LoadVfx();
        HeatWaveEvents.ActivateVfxHeatwave.Publish(true);
        RunFor(1f);
        // The new fade starts at about 0.5 and takes its own two seconds. At a fixed speed of 0.5
        // per second the glow would already be at 0 when it is checked.
        HeatWaveEvents.ActivateVfxHeatwave.Publish(false);

        RunFor(1f);   // from 0.5 down to 0 over two seconds: half way
        Assert.Equal(0.25f, vfx.emissionStrength, 1);
    }

    [Theory]
    [InlineData(particleEffectNames.newCoin, EffectTemplates.SparkleLook)]
    [InlineData(particleEffectNames.coinBucket, EffectTemplates.GoldSplashLook)]
    [InlineData(particleEffectNames.bigShake, EffectTemplates.DustLook)]
    [InlineData(particleEffectNames.coinsTower, EffectTemplates.FountainLook)]
    public void A_one_shot_effect_bursts_where_it_is_shown_and_cleans_itself_up(particleEffectNames effect, string look)
    {
        LoadVfx();
        var at = new Vector3(1f, -1f, 3f);

        EffectsEvents.ShowVfxParticle.Publish((int)effect, at);
        var shown = Assert.Single(effects.Children).gameObject;
        Assert.Equal(at, shown.transform.position);
        var system = shown.GetComponent<ParticleSystem>()!;
        Assert.Equal(look, system.material);
        Frame();
        Assert.True(system.particleCount > 5);

        // Four seconds are enough for each of the four effects to finish. The object must then be
        // gone from its parent too, or effects would pile up there.
        RunFor(4f);
        Assert.True(shown.IsDestroyed);
        Assert.Empty(effects.Children);
    }

    [Fact]
    public void An_effect_without_a_template_is_ignored()
    {
        LoadVfx(withTemplates: false);

        // Neither number has a template here, so both calls must return without an exception and
        // leave no child behind.
        EffectsEvents.ShowVfxParticle.Publish(0, Vector3.Zero);
        EffectsEvents.ShowVfxParticle.Publish(9, Vector3.Zero);

        Assert.Empty(effects.Children);
    }

    [Fact]
    public void Effects_shown_together_each_run_their_own_particles()
    {
        LoadVfx();

        // The copies stand at X 0, 1 and 2, and the average X of each system's particles must
        // round to its own position. Particles shared between systems would show up as wrong
        // counts or wrong averages.
        for (int i = 0; i < 3; i++) vfx.instantiateParticle(0, new Vector3(i, 5.5f, 10f));
        Frame();

        var systems = effects.Children.Select(t => t.gameObject.GetComponent<ParticleSystem>()!).ToList();
        Assert.Equal(3, systems.Count);
        Assert.All(systems, s => Assert.Equal(14, s.particleCount));
        Assert.Equal([0f, 1f, 2f], systems.Select(s => MathF.Round(s.particles.ToArray().Average(p => p.position.X))));
    }
}
