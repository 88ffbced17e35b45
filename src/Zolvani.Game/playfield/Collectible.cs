using Zolvani.Engine;

/// <summary>Base of the objects the collection edge hands to an inventory: cats and game cards.</summary>
public class Collectible : Component
{
    public Rigidbody? rb;

    /// <summary>Why this object was dropped onto the playfield.</summary>
    public ResourceSources source;

    /// <summary>Scales the spin the object gets when it is created.</summary>
    public float startTorqueModifier = 1f;
}
