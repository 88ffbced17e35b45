using System.Collections;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Services;
using Zolvani.Game.Ui.Effects;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Slots;

/// <summary>
/// The opening in front of the slot machine. A coin that falls in is credited at once at its face
/// value and queues one spin. The bucket sways with its own motion, is widened by the widen-slot-box
/// booster, and is closed (its inner objects switched off) while a heat wave runs.
/// </summary>
public sealed partial class SlotBucket : Component, IPausable, ISaveSectionOwner
{
    private const int BucketVfx = 1;
    private const float ScaleTweenSeconds = 3f;

    /// <summary>The bucket's bottom collider (scene content).</summary>
    public Collider? bottomCollider;

    public bool isSlotBucketWider;

    /// <summary>Horizontal scale found at start; widening multiplies it, returning restores it.</summary>
    public float originalScaleX;

    /// <summary>Closings not yet reopened.</summary>
    public int pauseCount;

    /// <summary>The bucket's own transform followed by every transform below it, collected at start.</summary>
    public List<Transform> children = new();

    /// <summary>The bucket's sway.</summary>
    public SlotBucketAnimator? animator;

    /// <summary>The sway's playback speed found at start, restored on resume.</summary>
    public float animatorSpeed = 1f;

    // The bucket's place in its sway. Coins that land flat on its rim ride along with it, and the coins file keeps
    // them where they lay; a bucket starting again from the middle of its stroke would leave them in the air, to
    // drop off onto the table or straight into the bucket (credited at once, with no coin flying to the counter).
    // Read before the first physics step: the bucket is under its coins from the start.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<SerializableUserScore>(this, "the slot bucket").Field(nameof(SerializableUserScore.slotBucketSwayPhase), () => animator?.phase ?? 0f, (phase, _, _) =>
        {
            if (animator is not { } sway) return;
            if (float.IsFinite(phase)) sway.SetPhase(phase);
            else EngineLog.Warning("Save: the slot bucket's saved place in its sway is not a number; it starts from the middle.");
        }),
    ];

    private Coroutine? scaleTween;

    /// <summary>The horizontal scale the running (or last) scale animation goes to.</summary>
    public float targetScaleX { get; private set; }

    /// <summary>True while closed: no coin is taken.</summary>
    public bool isClosed => pauseCount > 0;

    /// <summary>Raised for every coin the bucket takes, with the reason the coin existed (the prize loop's measure reads it).</summary>
    public event Action<ResourceSources>? coinTaken;

    protected override void Awake()
    {
        originalScaleX = transform.localScale.X;
        targetScaleX = originalScaleX;
        children.Clear();
        Collect(transform, children);
        animator ??= GetComponent<SlotBucketAnimator>();
        if (animator is not null) animatorSpeed = animator.speed;
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        foreach (var child in t.Children) Collect(child, into);
    }

    protected override void OnEnable()
    {
        HeatWaveEvents.HeatWaveStarted.Listen(DisableBox);
        HeatWaveEvents.HeatWaveEnded.Listen(EnableBox);
    }

    protected override void OnDisable()
    {
        HeatWaveEvents.HeatWaveStarted.Unlisten(DisableBox);
        HeatWaveEvents.HeatWaveEnded.Unlisten(EnableBox);
    }

    protected override void OnTriggerEnter(Collider other) => ObjectEntered(other.gameObject);

    /// <summary>
    /// An object entered the bucket. A coin is handled once only: it is marked for destruction first,
    /// and an object already marked (a second touch of the trigger, or a coin the front edge took) is
    /// ignored, so it can neither be credited twice nor be credited here and at the edge.
    /// </summary>
    public void ObjectEntered(GameObject? other)
    {
        if (other is null || other.IsDestroyPending || isClosed) return;
        if (!other.CompareTag("coin")) return;
        var coin = other.GetComponent<ICoinValue>();
        if (coin is null) return;

        var position = other.transform.position;
        Destroy(other);

        SlotsEvents.IncrementSlotsQueue.Publish(1);
        if (coin.type == CoinType.Money) EconomyEvents.AddAmountToMoney.Publish(coin.value);
        else EconomyEvents.AddAmountToTokens.Publish(coin.value);
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, coin.type.ToString(), coin.value,
            nameof(ResourceType.Collected), coin.coinSource.ToString());
        EffectsEvents.ShowVfxParticle.Publish(BucketVfx, position);
        coinTaken?.Invoke(coin.coinSource);
    }

    // ---- width ----

    public void WidenSlotBox(float widenMultiplier)
    {
        if (isSlotBucketWider) return;
        isSlotBucketWider = true;
        AnimateScaleX(originalScaleX * widenMultiplier);
    }

    public void ReturnSlotBoxToOriginal()
    {
        isSlotBucketWider = false;
        AnimateScaleX(originalScaleX);
    }

    private void AnimateScaleX(float target)
    {
        if (scaleTween is not null) StopCoroutine(scaleTween);
        targetScaleX = target;
        if (!gameObject.activeInHierarchy)
        {
            SetScaleX(target);
            return;
        }
        scaleTween = StartCoroutine(ScaleX(transform.localScale.X, target));
    }

    private IEnumerator ScaleX(float from, float to)
    {
        float elapsed = 0f;
        while (elapsed < ScaleTweenSeconds)
        {
            yield return null;
            elapsed += Time.deltaTime;
            float t = MathUtil.Clamp01(elapsed / ScaleTweenSeconds);
            // Ease in and out, so the bucket neither jumps nor stops dead.
            float eased = t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            SetScaleX(MathUtil.LerpUnclamped(from, to, eased));
        }
        SetScaleX(to);
        scaleTween = null;
    }

    private void SetScaleX(float x)
    {
        var s = transform.localScale;
        transform.localScale = new Vector3(x, s.Y, s.Z);
    }

    // ---- closing ----

    /// <summary>Closes the bucket (counted): everything below it is switched off so no coin can fall in.</summary>
    public void DisableBox()
    {
        pauseCount += 1;
        SetInnerObjectsActive(false);
    }

    /// <summary>Lifts one closing; the bucket opens when none is left.</summary>
    public void EnableBox()
    {
        pauseCount -= 1;
        if (pauseCount > 0) return;
        pauseCount = 0;
        SetInnerObjectsActive(true);
    }

    private void SetInnerObjectsActive(bool active)
    {
        foreach (var t in children)
        {
            if (t == transform || !t) continue;
            t.gameObject.SetActive(active);
        }
    }

    public void Pause()
    {
        if (animator is not null) animator.speed = 0f;
    }

    public void Resume()
    {
        if (animator is not null) animator.speed = animatorSpeed;
    }
}

/// <summary>
/// The bucket's sway: a side-to-side stroke about the position it starts at. The scene sets the
/// stroke; <see cref="speed"/> is the playback speed the pause protocol sets to 0.
/// </summary>
public sealed class SlotBucketAnimator : Component
{
    /// <summary>Playback speed: 1 is normal, 0 frozen.</summary>
    public float speed = 1f;

    /// <summary>Half the stroke, in world units along <see cref="axis"/>; 0 keeps the bucket still.</summary>
    public float amplitude = 1.2f;

    /// <summary>Seconds of one full stroke there and back at speed 1.</summary>
    public float period = 6f;

    /// <summary>Direction of the stroke in the parent's space.</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>Where in the stroke the bucket is, in [0, 1).</summary>
    public float phase;

    /// <summary>
    /// Seconds over which the sway gets up to speed after the bucket was put at a place in its stroke (a saved
    /// game restored). Coins lying on its rim ride along by friction; restored at rest, they would stay behind
    /// if the bucket set off under them at full speed.
    /// </summary>
    public float startUpSeconds = 1f;

    private Vector3 centre;
    private float upToSpeed = 1f;

    /// <summary>The middle of the stroke.</summary>
    public Vector3 strokeCentre => centre;

    protected override void Awake() => centre = transform.localPosition;

    protected override void Update()
    {
        if (amplitude == 0f || period <= 0f) return;
        if (upToSpeed < 1f) upToSpeed = startUpSeconds > 0f ? MathF.Min(1f, upToSpeed + Time.deltaTime / startUpSeconds) : 1f;
        phase = (phase + Time.deltaTime * speed * upToSpeed / period) % 1f;
        Pose();
    }

    /// <summary>Puts the bucket at <paramref name="newPhase"/> of its stroke now (any number; the stroke repeats).</summary>
    public void SetPhase(float newPhase)
    {
        phase = newPhase - MathF.Floor(newPhase);
        if (phase >= 1f) phase = 0f;
        upToSpeed = 0f;
        if (amplitude != 0f && period > 0f) Pose();
    }

    private void Pose() => transform.localPosition = centre + axis * (amplitude * MathF.Sin(2f * MathF.PI * phase));
}

/// <summary>Put on a trigger object below the bucket: hands what enters it to the bucket above.</summary>
public sealed class SlotBucketTrigger : Component
{
    protected override void OnTriggerEnter(Collider other) => GetComponentInParent<SlotBucket>()?.ObjectEntered(other.gameObject);
}
