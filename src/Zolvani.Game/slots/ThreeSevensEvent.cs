using System.Collections;
using System.Globalization;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Game.Slots;

/// <summary>
/// The slot machine's jackpot. Three sevens start music and effects, and after a few seconds a tower
/// of coins rises from under the table and is let go onto the playfield. Besides winning it by
/// chance, the player is owed one free jackpot spin per hour of play: when the cool-down runs out
/// the next spin is forced to three sevens.
/// </summary>
public sealed partial class ThreeSevensEvent : Component, IPausable
{
    private const int TowerVfx = 3;
    private const float WaitBeforeTower = 8f;
    private static readonly Vector3 towerVfxPosition = new(0f, -1f, 3f);

    public bool threeSevenEventActive;

    /// <summary>Builds the tower; the registered creator when not set.</summary>
    public ICoinTowerCreator? towerCreator;

    /// <summary>Seconds of unpaused time the tower takes to rise.</summary>
    public float towerAppearDuration = 1.5f;

    /// <summary>The playfield's coin container; the released coins move under it.</summary>
    public Transform? coinsWorld;

    /// <summary>Shown by the balancing tools; the event itself does not use it.</summary>
    public float towerExplodeForce = 10f;

    public bool isPaused;

    public float threeSevensFreeRollCoolDownInSeconds = 3600f;

    /// <summary>Seconds until the next free roll. Saved.</summary>
    public float remainingFreeRollCoolDownTime;

    /// <summary>A free roll waits to be spun. Saved.</summary>
    public bool freeRollIsDue;

    /// <summary>The slot machine whose next spin a free roll forces; found at start when not set.</summary>
    public SlotsManager? slotManager;

    /// <summary>Time away from the game, from trusted time; the registered one when not set.</summary>
    public ITrustedElapsedTime? trustedTime;

    /// <summary>Height the tower rises to.</summary>
    public float towerTargetHeight = -1f;

    /// <summary>
    /// While the tower rises, the coins of the heap over its footprint (and this far around it) are pushed
    /// outwards at <see cref="clearSpeed"/> units a second, so the tower comes up in a space of its own
    /// instead of lifting the heap and throwing it.
    /// </summary>
    public float clearMargin = 0.35f;
    public float clearSpeed = 3.5f;

    /// <summary>
    /// At release every tower coin is sent towards the front edge at this many units a second per unit of
    /// its height, and turned the same way, so the tower falls forward as one onto the playfield.
    /// </summary>
    public float toppleSpeed = 0.9f;

    /// <summary>The tower while it rises; gone once released.</summary>
    public GameObject? risingTower { get; private set; }

    /// <summary>
    /// The value, in tokens, of the tower the running event has still to raise: the spin has paid, the coins
    /// are not on the table yet. 0 when no event runs or its tower is out. Saved.
    /// </summary>
    public int towerStillToCome { get; private set; }

    /// <summary>Seconds over which a tower's value rains when no tower can be built.</summary>
    public float towerRainSeconds = 6f;

    private bool inBackground;

    /// <summary>The free-roll countdown as minutes and seconds, e.g. "59:58".</summary>
    public string coolDownText => FormatCoolDown(remainingFreeRollCoolDownTime);

    protected override void Start()
    {
        // On the machine it rolls on, unless the scene gives it another.
        slotManager ??= GetComponent<SlotsManager>();
        this.Want(ref slotManager, "the free three-sevens roll is never forced");
    }

    protected override void OnEnable()
    {
        SlotsEvents.RolledAThreeSevensEvent.Listen(StartThreeSevensRoutine);
        PersistenceEvents.EverythingLoaded.Listen(Init);
    }

    protected override void OnDisable()
    {
        SlotsEvents.RolledAThreeSevensEvent.Unlisten(StartThreeSevensRoutine);
        PersistenceEvents.EverythingLoaded.Unlisten(Init);
        // The routine ends with the component; a later jackpot must be able to start again.
        threeSevenEventActive = false;
        towerStillToCome = 0;
    }

    /// <summary>On load: take off the time spent away and restore a free roll that was due.</summary>
    public void Init()
    {
        slotManager ??= GetComponent<SlotsManager>();
        runtime.Services.Get(ref towerCreator);
        SubtractTimeAway();
        if (freeRollIsDue)
        {
            // Forced outcomes are not saved: force the free roll again.
            SlotsEvents.FreeThreeSevensRollAvailableActive.Publish(true);
            ForceNextSpin();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        inBackground = paused;
        if (!paused) SubtractTimeAway();
    }

    private void SubtractTimeAway()
    {
        var time = runtime.Services.Get(ref trustedTime);
        if (time is null)
        {
            EngineLog.Warning("Three sevens: no trusted time; time away is not taken off the free-roll cool-down.");
            return;
        }
        double away = time.TimePassedSinceLastOpenInSeconds();
        double left = remainingFreeRollCoolDownTime - (double.IsFinite(away) && away > 0 ? away : 0);
        remainingFreeRollCoolDownTime = (float)Math.Clamp(left, 0, threeSevensFreeRollCoolDownInSeconds);
    }

    /// <summary>
    /// The free-roll countdown. It counts play time only: not while paused, and not while the app is
    /// in the background, where the time away is taken off on return instead.
    /// </summary>
    protected override void Update()
    {
        if (freeRollIsDue) return;
        if (!isPaused && !inBackground)
        {
            remainingFreeRollCoolDownTime -= Time.deltaTime;
            SlotsEvents.FreeThreeSevensRollTimeRemainingTextUpdated.Publish(remainingFreeRollCoolDownTime);
        }
        if (remainingFreeRollCoolDownTime <= 0f)
        {
            SlotsEvents.FreeThreeSevensRollAvailableActive.Publish(true);
            freeRollIsDue = true;
            remainingFreeRollCoolDownTime = threeSevensFreeRollCoolDownInSeconds;
            ForceNextSpin();
        }
    }

    private void ForceNextSpin()
    {
        slotManager ??= GetComponent<SlotsManager>();
        if (runtime.Services.Get(ref slotManager) is { } slots) slots.DefineNextSlotRoll(SlotWinType.ThreeSevens);
        else EngineLog.Warning("Three sevens: no slot machine to force the free roll on.");
    }

    /// <summary>The reels stopped on three sevens. A jackpot during a running event starts nothing more.</summary>
    public void StartThreeSevensRoutine()
    {
        if (freeRollIsDue)
        {
            // The spin that just ended was the free roll.
            freeRollIsDue = false;
            SlotsEvents.FreeThreeSevensRollAvailableActive.Publish(false);
        }
        if (!threeSevenEventActive) StartCoroutine(EventRoutine(runtime.Services.Get(ref towerCreator)?.towerValue ?? 0));
    }

    /// <summary>
    /// Runs again a jackpot whose tower had not risen when the game was last saved: the show from its start,
    /// then the tower, or its value as a rain when no tower can be built. Nothing while an event runs.
    /// </summary>
    public void ResumeJackpot(int towerValue)
    {
        if (towerValue > 0 && !threeSevenEventActive) StartCoroutine(EventRoutine(towerValue));
    }

    private IEnumerator EventRoutine(int towerValue)
    {
        towerStillToCome = towerValue;
        AudioEvents.PlayMusic.Publish((int)SoundNames.tripleSevenMusic);
        SlotsEvents.ActivateVfx777.Publish(true);
        threeSevenEventActive = true;
        SlotsEvents.ThreeSevensStarted.Publish();

        yield return new WaitForSeconds(WaitBeforeTower);
        yield return new WaitWhile(() => isPaused);
        yield return TowerRoutine();
    }

    private IEnumerator TowerRoutine()
    {
        var bodies = new List<Rigidbody>();
        var tower = BuildTower(bodies);
        if (tower is null && towerStillToCome > 0)
        {
            // The jackpot is paid all the same: its coins rain instead of rising as a tower.
            EngineLog.Warning($"Three sevens: no tower could be built; its {towerStillToCome} tokens rain instead.");
            PlayfieldEvents.MakeTokensRain.Publish(towerStillToCome, towerRainSeconds, ResourceSources.ThreeSevensEvent);
        }
        if (tower is not null)
        {
            risingTower = tower;
            var start = tower.transform.position;
            var target = new Vector3(start.X, towerTargetHeight, start.Z);
            EffectsEvents.ShowVfxParticle.Publish(TowerVfx, towerVfxPosition);

            var footprint = Footprint(bodies);
            float elapsed = 0f;
            while (elapsed < towerAppearDuration)
            {
                yield return null;
                if (isPaused) continue;
                elapsed += Time.deltaTime;
                if (tower) tower.transform.position = Vector3.Lerp(start, target, MathUtil.Clamp01(elapsed / towerAppearDuration));
                ClearFootprint(footprint, bodies);
            }
            if (tower) tower.transform.position = target;

            // Dynamic again and part of the playfield: the stacks fall forward and then behave like any other coins.
            float baseY = target.Y;
            foreach (var body in bodies)
            {
                if (!body) continue;
                body.isKinematic = false;
                body.transform.SetParent(coinsWorld, true);
                float height = MathF.Max(0f, body.position.Y - baseY);
                body.velocity = new Vector3(0f, 0f, -toppleSpeed * height);
                body.angularVelocity = new Vector3(-toppleSpeed, 0f, 0f);
            }
            Destroy(tower);
            risingTower = null;
        }
        // From here the tower's coins are the table's, and saved as such.
        towerStillToCome = 0;

        threeSevenEventActive = false;
        SlotsEvents.ThreeSevensEnded.Publish();
        SlotsEvents.ActivateVfx777.Publish(false);
        AudioEvents.StopMusic.Publish();
        runtime.Services.Get<IBigVibration>()?.BigVibrate();
    }

    /// <summary>The tower's ground plan: the box its coins stand in, seen from above, with the clearing margin.</summary>
    private (Vector2 min, Vector2 max) Footprint(List<Rigidbody> bodies)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var body in bodies)
        {
            if (!body) continue;
            var p = body.position;
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        // A coin's radius past the outermost centres, and the margin.
        float around = 0.5f + clearMargin;
        return (min - new Vector2(around), max + new Vector2(around));
    }

    /// <summary>Pushes the heap's coins inside the footprint outwards, across the nearer side of it.</summary>
    private void ClearFootprint((Vector2 min, Vector2 max) area, List<Rigidbody> towerBodies)
    {
        if (!coinsWorld || area.min.X > area.max.X) return;
        var centre = (area.min + area.max) / 2f;
        var half = (area.max - area.min) / 2f;
        foreach (var child in coinsWorld!.Children)
        {
            var p = child.position;
            var d = new Vector2(p.X, p.Z) - centre;
            if (MathF.Abs(d.X) > half.X || MathF.Abs(d.Y) > half.Y) continue;
            var body = child.gameObject.GetComponent<Rigidbody>();
            if (body is null || body.isKinematic || towerBodies.Contains(body)) continue;
            // Out through the nearest side: the least heap to cross.
            float gapX = half.X - MathF.Abs(d.X), gapZ = half.Y - MathF.Abs(d.Y);
            var outwards = gapX < gapZ ? new Vector3(MathF.Sign(d.X) is 0 ? 1 : MathF.Sign(d.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(d.Y) is 0 ? -1 : MathF.Sign(d.Y));
            var v = body.velocity;
            body.velocity = new Vector3(outwards.X * clearSpeed, MathF.Min(v.Y, 1f), outwards.Z * clearSpeed);
        }
    }

    private GameObject? BuildTower(List<Rigidbody> bodies)
    {
        var creator = runtime.Services.Get(ref towerCreator);
        if (creator is null)
        {
            // The event still ends, so the machines it holds are let go.
            EngineLog.Error("Three sevens: no coin tower creator in the scene; the event runs without a tower.");
            return null;
        }
        try
        {
            var root = creator.CreateTower(bodies);
            return root ? root : null;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "building the three-sevens coin tower");
            return null;
        }
    }

    public void Pause() => isPaused = true;

    public void Resume() => isPaused = false;

    /// <summary>Seconds as "mm:ss", rounded up so the last second shows "00:01"; minutes are not capped at 59.</summary>
    public static string FormatCoolDown(float seconds)
    {
        int total = float.IsFinite(seconds) && seconds > 0f ? (int)MathF.Ceiling(seconds - 1e-3f) : 0;
        return (total / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (total % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
