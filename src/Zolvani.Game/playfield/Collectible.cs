using System.Collections;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Economy;

namespace Zolvani.Game.Playfield;

public enum CollectibleKind { Cat, GameCard }

/// <summary>Base of the objects the collection edge hands to an inventory: cats and game cards.</summary>
public class Collectible : Component
{
    public Animator? animator;
    public Rigidbody? rb;

    /// <summary>Why this object was dropped onto the playfield.</summary>
    public ResourceSources source;

    /// <summary>Scales the spin the object gets when it is created.</summary>
    public float startTorqueModifier = 1f;

    /// <summary>What the collection edge hands this object to: the cat inventory or the offer wall.</summary>
    public virtual CollectibleKind kind => CollectibleKind.Cat;

    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>();
        animator ??= GetComponent<Animator>();
        // A tumble as it drops, in its own axes.
        rb?.AddRelativeTorque(Vector3.One * startTorqueModifier, ForceMode.Impulse);
        StartCoroutine(StrayCheck());
    }

    private IEnumerator StrayCheck()
    {
        while (true)
        {
            yield return new WaitForSeconds(5f);
            if (rb is not null && rb && transform.position.Y < -100f) Destroy(gameObject);
        }
    }

    /// <summary>Turns the playfield object into a still item for the inventory view.</summary>
    public virtual void TurnCollectibleToUI()
    {
        if (animator is not null) animator.enabled = true;
        if (rb is not null) DestroyImmediate(rb);
        rb = null;
        var collider = GetComponent<Collider>();
        if (collider is not null) DestroyImmediate(collider);
    }
}
