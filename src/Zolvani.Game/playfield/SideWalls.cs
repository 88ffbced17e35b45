using Zolvani.Engine;

namespace Zolvani.Game.Playfield;

/// <summary>
/// The side walls a booster raises along the open front of the table. The animator's triggers
/// "up" and "down" move them; the walls only collide while they stand up.
/// </summary>
public sealed class SideWalls : Component
{
    public Animator? animator;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
    }

    public void SideWallsUp() => animator?.SetTrigger("up");

    public void SideWallsDown() => animator?.SetTrigger("down");

    /// <summary>True while the walls are up (or on their way up) and stop coins.</summary>
    public bool WallsUp => animator is not null && (animator.IsInState("Up") || animator.IsInState("Raising"));
}

/// <summary>Marks the invisible edges of the playfield; no behaviour.</summary>
public sealed class InvisibleEdge : Component { }
