using System.Collections;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Cats;

/// <summary>
/// The cat beside the table. It lives on three platforms side by side and every 15 s does one of four things:
/// walks to an edge and jumps across, takes a running jump, takes a running jump that ends hanging from the far
/// edge and climbs up, or sits a while. While a heat wave, the three-sevens event or a coin rain runs it cheers
/// instead, until the last of them has ended. It changes nothing in the game and saves nothing.
/// </summary>
public sealed class CuteCatCompanion : Component
{
    // Animation parameters the figure is posed by.
    public const string Celebrate = "Celebrate", CelebrationNumber = "Celebration Number", WalkingForward = "WalkingForward",
        WalkingBackward = "WalkingBackward", Running = "Running", Jumping = "Jumping", EdgeHangJump = "EdgeHangJump",
        Sitting = "Sitting", JumpNumber = "Jump Number";

    public const float FirstActionDelay = 10f, ActionInterval = 15f;
    private const float ArrivedWithin = 0.00001f;

    /// <summary>Right edge of the left platform, its centre; the centre platform's left edge, centre, right edge; the right platform's left edge and centre.</summary>
    public Transform? Edge1Right, Center1, Edge2Left, Center2, Edge2Right, Edge3Left, Center3;

    public float walkSpeed = 0.8f, runSpeed = 2.2f, jumpDuration = 0.6f;
    public int numberOfCelebrations = 3;

    /// <summary>The platform the cat is on: 'L', 'C' or 'R'.</summary>
    public char direction = 'C';
    public float rotationDuration = 1f;
    /// <summary>Celebration reasons still open (events started and not yet ended).</summary>
    public int pauseCounter;
    public bool celebrating;
    public bool doingMoveAction;
    public bool movementRunning;
    public Func<IEnumerator>[] randomIdleActions = [];

    public Animator? animator;

    /// <summary>Which idle action ran last (0 to 3), for the curious; -1 before the first.</summary>
    public int lastAction = -1;

    private Coroutine? turning;

    protected override void OnEnable()
    {
        HeatWaveEvents.HeatWaveStarted.Listen(CheckCelebration);
        SlotsEvents.ThreeSevensStarted.Listen(CheckCelebration);
        PlayfieldEvents.CoinRainStarted.Listen(CheckCelebration);
        HeatWaveEvents.HeatWaveEnded.Listen(StopCelebration);
        SlotsEvents.ThreeSevensEnded.Listen(StopCelebration);
        PlayfieldEvents.CoinRainEnded.Listen(StopCelebration);
    }

    protected override void OnDisable()
    {
        HeatWaveEvents.HeatWaveStarted.Unlisten(CheckCelebration);
        SlotsEvents.ThreeSevensStarted.Unlisten(CheckCelebration);
        PlayfieldEvents.CoinRainStarted.Unlisten(CheckCelebration);
        HeatWaveEvents.HeatWaveEnded.Unlisten(StopCelebration);
        SlotsEvents.ThreeSevensEnded.Unlisten(StopCelebration);
        PlayfieldEvents.CoinRainEnded.Unlisten(StopCelebration);
    }

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        randomIdleActions = [WalkForwardThenJump, RunningJump, RunningEdgeHangJump, SitForAWhile];
        nextTick = FirstActionDelay;
    }

    // The ticks keep to the 15 s beat: a tick that comes in the middle of a frame does not push the next one back.
    private float nextTick = FirstActionDelay;

    protected override void Update()
    {
        nextTick -= Time.deltaTime;
        if (nextTick > 0f) return;
        nextTick += ActionInterval;
        PlayARandomAction();
    }

    /// <summary>One of the four idle actions at random, unless one runs already or the cat is cheering.</summary>
    public void PlayARandomAction()
    {
        if (doingMoveAction || celebrating || randomIdleActions.Length == 0) return;
        PlayAction(Rng.Range(0, randomIdleActions.Length));
    }

    /// <summary>Starts idle action <paramref name="index"/> (0 walk and jump, 1 running jump, 2 edge-hang jump, 3 sit).</summary>
    public void PlayAction(int index)
    {
        lastAction = index;
        doingMoveAction = true;
        StartCoroutine(randomIdleActions[index]());
    }

    /// <summary>
    /// The development shortcut: the edge-hang jump at once, but only when the cat is idle, so it never starts a
    /// second movement over a running one. The scene wires it only in a game started with the debug keys.
    /// </summary>
    public bool TryDebugEdgeHangJump()
    {
        if (doingMoveAction || celebrating || movementRunning || randomIdleActions.Length < 3) return false;
        PlayAction(2);
        return true;
    }

    // ---- points on the platforms ----

    private Vector3 position => transform.position;

    private static Vector3 At(Transform? point) => point?.position ?? Vector3.Zero;

    /// <summary>An edge of the platform the cat is on (the centre platform's left or right at random).</summary>
    public Transform? ValidEdgePoint() => direction switch
    {
        'L' => Edge1Right,
        'R' => Edge3Left,
        _ => Rng.value < 0.5f ? Edge2Left : Edge2Right,
    };

    /// <summary>The centre of a neighbouring platform, which becomes the cat's: from the centre the side it is nearer to.</summary>
    public Transform? ValidCenterPoint()
    {
        if (direction == 'C')
        {
            if (Vector3.Distance(position, At(Edge3Left)) > Vector3.Distance(position, At(Edge1Right)))
            {
                direction = 'L';
                return Center1;
            }
            direction = 'R';
            return Center3;
        }
        direction = 'C';
        return Center2;
    }

    /// <summary>The edge of the cat's platform nearest to it (the right one on a tie).</summary>
    public Transform? NearestEdge() => direction switch
    {
        'L' => Edge1Right,
        'R' => Edge3Left,
        _ => Vector3.Distance(position, At(Edge2Left)) < Vector3.Distance(position, At(Edge2Right)) ? Edge2Left : Edge2Right,
    };

    // ---- movements ----

    private IEnumerator MoveTo(Vector3 target, float speed)
    {
        movementRunning = true;
        while (Vector3.Distance(position, target) > ArrivedWithin)
        {
            var step = target - position;
            float max = Time.deltaTime * speed, length = step.Length();
            transform.position = length <= max ? target : position + step / length * max;
            yield return null;
        }
        transform.position = target;
        movementRunning = false;
    }

    private IEnumerator WalkTo(Transform? point)
    {
        Turn(point);
        return MoveTo(At(point), walkSpeed);
    }

    private IEnumerator RunTo(Transform? point)
    {
        Turn(point);
        return MoveTo(At(point), runSpeed);
    }

    /// <summary>An arc from where the cat is to <paramref name="end"/>, through a point one unit below the midpoint, ending exactly there.</summary>
    private IEnumerator JumpTo(Vector3 end, float startDelay)
    {
        movementRunning = true;
        if (startDelay > 0f) yield return new WaitForSeconds(startDelay);
        var start = position;
        var middle = (start + end) / 2f - Vector3.UnitY;
        float elapsed = 0f;
        while (true)
        {
            elapsed += Time.deltaTime;
            float t = MathUtil.Clamp01(jumpDuration > 0f ? elapsed / jumpDuration : 1f);
            transform.position = t >= 1f ? end : middle + Slerp(start - middle, end - middle, t);
            if (t >= 1f) break;
            yield return null;
        }
        transform.position = end;
        movementRunning = false;
    }

    /// <summary>Spherical interpolation of two vectors: direction turned and length blended.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float angle = MathF.Acos(dot);
        Vector3 dir;
        if (angle < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(na, nb, t));
        else
        {
            float s = MathF.Sin(angle);
            dir = na * (MathF.Sin((1f - t) * angle) / s) + nb * (MathF.Sin(t * angle) / s);
        }
        return dir * MathUtil.Lerp(la, lb, t);
    }

    /// <summary>The heading the cat turns to: towards the player without a point, else sideways towards the point.</summary>
    public float TargetHeading(Transform? point)
    {
        if (point is null) return -180f;
        return point.position.X > position.X ? -270f : -90f;
    }

    /// <summary>Turns towards <paramref name="point"/> (or to the front) over <see cref="rotationDuration"/>; not waited for.</summary>
    public void Turn(Transform? point)
    {
        if (turning is not null) StopCoroutine(turning);
        turning = StartCoroutine(TurnRoutine(MathUtil.FromEulerDegrees(new Vector3(0f, TargetHeading(point), 0f))));
    }

    private IEnumerator TurnRoutine(Quaternion target)
    {
        var from = transform.rotation;
        float elapsed = 0f;
        while (elapsed < rotationDuration)
        {
            elapsed += Time.deltaTime;
            transform.rotation = Quaternion.Slerp(from, target, MathUtil.Clamp01(elapsed / rotationDuration));
            yield return null;
        }
        transform.rotation = target;
        turning = null;
    }

    private void Set(string parameter, bool on) => animator?.SetBool(parameter, on);
    private void Set(string parameter, float value) => animator?.SetFloat(parameter, value);

    // ---- idle actions ----

    private IEnumerator WalkForwardThenJump()
    {
        doingMoveAction = true;
        Set(WalkingForward, true);
        yield return WalkTo(ValidEdgePoint());
        Set(WalkingForward, false);
        Set(JumpNumber, 1f);
        Set(Jumping, true);
        var centre = ValidCenterPoint();
        Turn(centre);
        yield return JumpTo(At(centre), 0.35f);
        Set(Jumping, false);
        yield return new WaitForSeconds(1f);
        Turn(null);
        doingMoveAction = false;
    }

    /// <summary>Turn to an edge, half a second, one step back, and run to the edge: the run-up of both running jumps.</summary>
    private IEnumerator RunUp()
    {
        var edge = ValidEdgePoint();
        Turn(edge);
        yield return new WaitForSeconds(0.5f);
        Set(WalkingBackward, true);
        yield return MoveTo(position - Facing(edge), walkSpeed);
        Set(WalkingBackward, false);
        Set(Running, true);
        yield return RunTo(edge);
    }

    // The way the cat faces once its turn towards the point is done (the turn may still be under way).
    private Vector3 Facing(Transform? point) => Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(new Vector3(0f, TargetHeading(point), 0f)));

    private IEnumerator RunningJump()
    {
        doingMoveAction = true;
        yield return RunUp();
        Set(Running, false);
        Set(JumpNumber, 2f);
        Set(Jumping, true);
        yield return JumpTo(At(ValidCenterPoint()), 0.35f);
        Set(Jumping, false);
        yield return new WaitForSeconds(1f);
        Turn(null);
        doingMoveAction = false;
    }

    private IEnumerator RunningEdgeHangJump()
    {
        doingMoveAction = true;
        yield return RunUp();
        Set(Running, false);
        var facing = transform.forward;
        var centre = ValidCenterPoint();
        var edge = NearestEdge();
        Set(EdgeHangJump, true);
        yield return JumpTo(At(edge) - 0.4f * facing, 0f);
        // Hanging, pulling itself up.
        yield return new WaitForSeconds(6.3f);
        Set(EdgeHangJump, false);
        Set(WalkingForward, true);
        yield return WalkTo(centre);
        Set(WalkingForward, false);
        Turn(null);
        doingMoveAction = false;
    }

    private IEnumerator SitForAWhile()
    {
        doingMoveAction = true;
        Set(Sitting, true);
        float sittingTime = Rng.Range(10f, 30f), elapsed = 0f;
        // A celebration ends the sitting at once.
        while (elapsed < sittingTime && pauseCounter == 0)
        {
            elapsed += Time.deltaTime;
            yield return null;
        }
        Set(Sitting, false);
        yield return new WaitForSeconds(2f);
        doingMoveAction = false;
    }

    // ---- celebration ----

    /// <summary>An event to cheer for began: cheer now, or when the running action ends.</summary>
    public void CheckCelebration()
    {
        pauseCounter++;
        if (celebrating) return;
        if (doingMoveAction) StartCoroutine(CelebrateAfterAction());
        else StartCelebrating();
    }

    private IEnumerator CelebrateAfterAction()
    {
        yield return new WaitWhile(() => doingMoveAction);
        // Only while something is still running: a celebration started after every event had ended would never stop.
        if (pauseCounter > 0) StartCelebrating();
    }

    public void StartCelebrating()
    {
        if (celebrating) return;
        celebrating = true;
        Set(CelebrationNumber, Rng.Range(1, Math.Max(1, numberOfCelebrations) + 1));
        Set(Celebrate, true);
    }

    /// <summary>An event ended: when it was the last one open, the cheering stops.</summary>
    public void StopCelebration()
    {
        if (pauseCounter <= 0) return;
        pauseCounter--;
        if (pauseCounter > 0) return;
        celebrating = false;
        Set(Celebrate, false);
    }

    /// <summary>The controller the companion's figure is posed from: the parameters it sets, one state.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Cute Cat Companion");
        c.AddState("Pose", null);
        c.AddBool(Celebrate).AddFloat(CelebrationNumber).AddBool(WalkingForward).AddBool(WalkingBackward).AddBool(Running)
            .AddBool(Jumping).AddBool(EdgeHangJump).AddBool(Sitting).AddFloat(JumpNumber);
        return c;
    }
}
