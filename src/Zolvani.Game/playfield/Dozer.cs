using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Slots;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Playfield;

/// <summary>
/// The pusher. Its motion is the animator's: bool switches "push_short" (normal stroke) and
/// "push_medium" (long-pusher booster), trigger "push_long" (the jackpot's extra-long push), and a
/// speed factor. Pausing holds the animation; a heat wave re-randomises the speed every 3 seconds.
/// </summary>
public sealed class Dozer : Component, IPausable
{
    public Animator? animator;
    public bool longDozer;
    public float dozerSpeed = 1f;
    public bool paused;

    private Coroutine? heatWaveRoutine;

    protected override void Awake()
    {
        animator ??= GetComponentInParent<Animator>();
    }

    protected override void OnEnable()
    {
        PlayfieldEvents.SetDozerSpeed.Listen(setDozerSpeed);
        SlotsEvents.ThreeSevensStarted.Listen(DozerLongPush);
        HeatWaveEvents.HeatWaveStarted.Listen(DozerHeatwave);
        HeatWaveEvents.HeatWaveEnded.Listen(dozerReturnFromHeatWave);
    }

    protected override void OnDisable()
    {
        PlayfieldEvents.SetDozerSpeed.Unlisten(setDozerSpeed);
        SlotsEvents.ThreeSevensStarted.Unlisten(DozerLongPush);
        HeatWaveEvents.HeatWaveStarted.Unlisten(DozerHeatwave);
        HeatWaveEvents.HeatWaveEnded.Unlisten(dozerReturnFromHeatWave);
    }

    public void IncreaseDozerRange()
    {
        if (longDozer) return;
        longDozer = true;
        animator?.SetBool("push_medium", true);
        animator?.SetBool("push_short", false);
    }

    public void DozerRangeNormal()
    {
        if (!longDozer) return;
        longDozer = false;
        animator?.SetBool("push_short", true);
        animator?.SetBool("push_medium", false);
    }

    public void setDozerSpeed(float n)
    {
        dozerSpeed = n;
        if (!paused && animator is not null) animator.speed = n;
    }

    public void DozerLongPush() => animator?.SetTrigger("push_long");

    public void DozerHeatwave()
    {
        if (heatWaveRoutine is not null) StopCoroutine(heatWaveRoutine);
        heatWaveRoutine = StartCoroutine(RandomizeEvery3Seconds());
    }

    public void dozerReturnFromHeatWave()
    {
        if (heatWaveRoutine is not null) StopCoroutine(heatWaveRoutine);
        heatWaveRoutine = null;
        setDozerSpeed(1f);
    }

    // Keeps running while paused: the drawn speed is only stored then and applied on resume.
    private IEnumerator RandomizeEvery3Seconds()
    {
        while (true)
        {
            RandomizeSpeed();
            yield return new WaitForSeconds(3f);
        }
    }

    public void RandomizeSpeed() => setDozerSpeed(Rng.Range(1.7f, 3f));

    public void Pause()
    {
        paused = true;
        if (animator is not null) animator.speed = 0f;
    }

    public void Resume()
    {
        if (animator is not null) animator.speed = dozerSpeed;
        paused = false;
    }
}
