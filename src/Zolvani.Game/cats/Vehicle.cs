using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Cats;

/// <summary>
/// A cat: a collectible with a star level. On the table it is a tumbling body pushed like the coins; in the
/// collection it is a still figure (its body and collider removed) shown in a slot.
/// </summary>
public sealed class Vehicle : Collectible, IStarLevelled
{
    /// <summary>The animation parameter a figure's idle animation is chosen by.</summary>
    public const string AnimationParameter = "Animation";

    /// <summary>How many idle animations a cat has to choose from.</summary>
    public const int Animations = 5;

    /// <summary>1 to 5.</summary>
    public int starLevel;
    int IStarLevelled.starLevel => starLevel;

    /// <summary>The body's mesh; its colour is the cat's colour variant.</summary>
    public MeshRenderer? bodyRenderer;

    /// <summary>The rest of the fur (head, legs, tail), coloured with the body.</summary>
    public MeshRenderer[] furRenderers = [];

    /// <summary>The cat's picture for the collection's 2D slots.</summary>
    public Sprite? vehiclePicture;

    /// <summary>Which of the five colour variants of its star level the cat got (0 to 4).</summary>
    public int colorVariant;

    /// <summary>The idle animation picked when the cat became active, 1 to <see cref="Animations"/>.</summary>
    public int animationNumber;

    protected override void OnEnable()
    {
        animationNumber = Rng.Range(1, Animations + 1);
        var a = animator ?? GetComponent<Animator>();
        if (a is not null && a.HasParameter(AnimationParameter)) a.SetInteger(AnimationParameter, animationNumber);
    }

    /// <summary>Gives the body and the rest of the fur one colour.</summary>
    public void SetFur(Color color)
    {
        if (bodyRenderer is not null) bodyRenderer.color = color;
        foreach (var r in furRenderers) r.color = color;
    }
}
