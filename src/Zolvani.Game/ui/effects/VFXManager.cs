using System.Collections;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Slots;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Ui.Effects;

/// <summary>The one-shot effects the game shows at world positions ("Show VFX Particle" carries the number).</summary>
public enum particleEffectNames
{
    newCoin = 0,
    coinBucket = 1,
    bigShake = 2,
    coinsTower = 3,
}

/// <summary>An effect template and the effect it shows.</summary>
public sealed record VFXEffect(GameObject? particle, particleEffectNames particleName);

/// <summary>
/// The playfield's effects that follow game events: one-shot effects at world positions, the slot
/// machine's blinking lights while spins and events run, and confetti with the machine's glow during
/// the heat wave and the jackpot. Lights and confetti are counted holds: several events can keep
/// them on, and they go off when the last one ends.
/// </summary>
public sealed class VFXManager : Component
{
    /// <summary>Name of the glow strength property of <see cref="emissiveMachineMat"/>.</summary>
    public const string EmissionProperty = "_EmissionStr";

    /// <summary>Seconds the glow takes to reach its target.</summary>
    public const float glowDuration = 2f;

    /// <summary>Dollar-sign animation speed while the lights blink.</summary>
    public const float eventDollarSignSpeed = 4f;

    private static readonly RuntimeLocal<Dictionary<particleEffectNames, GameObject>> templates = new(static () => new());

    /// <summary>Effect templates by effect, filled once (per runtime) from the first manager's <see cref="particlesArray"/>.</summary>
    public static Dictionary<particleEffectNames, GameObject> particlesDict => templates.Value;

    public VFXEffect[] particlesArray = [];

    /// <summary>The slot machine's glowing look; the front end reads its "_EmissionStr".</summary>
    public EffectMaterial emissiveMachineMat = new("slotMachine");

    public Animator? blinkingLightsAnimator;
    public GameObject? confetti;
    public Animator? BGAnimator;
    public Animator? dollarSignAnimator;
    public Transform? particlesParent;
    public int pauseCounter;
    public int confettiCounter;
    public Coroutine? lerpToRoutine;

    /// <summary>The machine lights blink (for a front end without the lights' animator).</summary>
    public bool lightsBlinking { get; private set; }

    /// <summary>The slot machine's glow strength, 0 to 1.</summary>
    public float emissionStrength => emissiveMachineMat.GetFloat(EmissionProperty);

    protected override void Awake()
    {
        // Templates of a scene that is gone stay usable; only a destroyed one asks for a refill.
        var particlesDict = templates[runtime];
        if (particlesDict.Count == 0 || particlesDict.Values.Any(t => t.IsDestroyed))
        {
            particlesDict.Clear();
            foreach (var e in particlesArray)
                if (e?.particle is { IsDestroyed: false } template) particlesDict[e.particleName] = template;
        }
    }

    protected override void OnEnable()
    {
        HeatWaveEvents.HeatWaveStarted.Listen(StartBlinkingLights);
        SlotsEvents.ThreeSevensStarted.Listen(StartBlinkingLights);
        SlotsEvents.SlotsStarted.Listen(StartBlinkingLights);
        HeatWaveEvents.HeatWaveEnded.Listen(StopBlinkingLights);
        SlotsEvents.ThreeSevensEnded.Listen(StopBlinkingLights);
        SlotsEvents.SlotsEnded.Listen(StopBlinkingLights);
        EffectsEvents.ShowVfxParticle.Listen(instantiateParticle);
        HeatWaveEvents.ActivateVfxHeatwave.Listen(ShowConfetti);
        SlotsEvents.ActivateVfx777.Listen(ShowConfetti);
    }

    protected override void OnDisable()
    {
        HeatWaveEvents.HeatWaveStarted.Unlisten(StartBlinkingLights);
        SlotsEvents.ThreeSevensStarted.Unlisten(StartBlinkingLights);
        SlotsEvents.SlotsStarted.Unlisten(StartBlinkingLights);
        HeatWaveEvents.HeatWaveEnded.Unlisten(StopBlinkingLights);
        SlotsEvents.ThreeSevensEnded.Unlisten(StopBlinkingLights);
        SlotsEvents.SlotsEnded.Unlisten(StopBlinkingLights);
        EffectsEvents.ShowVfxParticle.Unlisten(instantiateParticle);
        HeatWaveEvents.ActivateVfxHeatwave.Unlisten(ShowConfetti);
        SlotsEvents.ActivateVfx777.Unlisten(ShowConfetti);
    }

    protected override void Start()
    {
        emissiveMachineMat.SetFloat(EmissionProperty, 0f);
        if (confettiCounter <= 0) SetConfettiVisible(false);
    }

    /// <summary>Shows a copy of the effect's template at the position; an effect without a template is ignored.</summary>
    public void instantiateParticle(int particleIndex, Vector3 position)
    {
        if (!templates[runtime].TryGetValue((particleEffectNames)particleIndex, out var template) || template.IsDestroyed) return;
        Instantiate(template, position, template.transform.rotation, particlesParent);
    }

    public void StartBlinkingLights()
    {
        pauseCounter++;
        lightsBlinking = true;
        SetBool(blinkingLightsAnimator, "Blinking", true);
        SetBool(BGAnimator, "Event", true);
        if (dollarSignAnimator is not null) dollarSignAnimator.speed = eventDollarSignSpeed;
    }

    /// <summary>One reason for the lights fewer; they go off when none is left (an extra stop makes the count negative).</summary>
    public void StopBlinkingLights()
    {
        pauseCounter--;
        if (pauseCounter > 0) return;
        lightsBlinking = false;
        SetBool(blinkingLightsAnimator, "Blinking", false);
        SetBool(BGAnimator, "Event", false);
        if (dollarSignAnimator is not null) dollarSignAnimator.speed = 1f;
    }

    public void ShowConfetti(bool flag)
    {
        if (flag)
        {
            LerpGlowTo(1f);
            confettiCounter++;
            SetConfettiVisible(true);
        }
        else
        {
            confettiCounter--;
        }
        if (confettiCounter <= 0)
        {
            LerpGlowTo(0f);
            SetConfettiVisible(false);
        }
    }

    private void LerpGlowTo(float target)
    {
        StopCoroutine(lerpToRoutine);
        lerpToRoutine = isActiveAndEnabled ? StartCoroutine(LerpTo(target)) : null;
        if (lerpToRoutine is null) emissiveMachineMat.SetFloat(EmissionProperty, target);
    }

    private IEnumerator LerpTo(float target)
    {
        float from = emissiveMachineMat.GetFloat(EmissionProperty);
        float elapsed = 0f;
        while (elapsed < glowDuration)
        {
            yield return null;
            elapsed += Time.deltaTime;
            emissiveMachineMat.SetFloat(EmissionProperty, MathUtil.Lerp(from, target, elapsed / glowDuration));
        }
        emissiveMachineMat.SetFloat(EmissionProperty, target);
        lerpToRoutine = null;
    }

    private void SetConfettiVisible(bool visible)
    {
        if (confetti is null || confetti.IsDestroyed) return;
        if (!visible)
        {
            // Hidden confetti starts afresh next time rather than resuming a frozen cloud.
            foreach (var s in confetti.GetComponentsInChildren<ParticleSystem>(true)) s.Stop(clear: true);
        }
        confetti.SetActive(visible);
        if (visible)
            foreach (var s in confetti.GetComponentsInChildren<ParticleSystem>()) if (!s.isPlaying) s.Play();
    }

    private static void SetBool(Animator? animator, string parameter, bool value)
    {
        if (animator is null || animator.IsDestroyed || !animator.HasParameter(parameter)) return;
        animator.SetBool(parameter, value);
    }
}
