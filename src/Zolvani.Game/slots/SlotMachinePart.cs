using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Slots;

/// <summary>
/// One reel of the slot machine. The reel holds what a renderer needs to draw it: the strip of
/// pictures it scrolls through while rolling, how far it has scrolled and how fast it goes now,
/// and the three pictures it shows once stopped (the won one in the middle row, the others around it).
/// </summary>
public sealed class SlotMachinePart : Component, IPausable
{
    /// <summary>Name of the reel's spin switch.</summary>
    public const string RollingSwitch = "Rolling";

    /// <summary>Playback speed of the reel's spin; 0 while the game is paused.</summary>
    public float animatorSpeed = 1f;

    /// <summary>The playback speed found at start, restored on resume.</summary>
    public float slotsSpeed;

    /// <summary>Pictures a rolling reel scrolls through, top to bottom. Filled by the slot machine when left empty.</summary>
    public Sprite[] symbolStrip = [];

    /// <summary>Strip positions per second at playback speed 1.</summary>
    public float symbolsPerSecond = 14f;

    /// <summary>The won picture first, then the two others: the pictures shown when the reel stops.</summary>
    public readonly Sprite?[] finalSpriteRenderers = new Sprite?[3];

    private bool rolling;
    private float scroll;

    /// <summary>The "Rolling" switch.</summary>
    public bool isRolling => rolling;

    /// <summary>Position along <see cref="symbolStrip"/>, in pictures, in [0, strip length).</summary>
    public float scrollPosition => scroll;

    /// <summary>Pictures per second the strip moves by now (0 when stopped or paused).</summary>
    public float scrollSpeed => rolling ? symbolsPerSecond * animatorSpeed : 0f;

    /// <summary>The picture the reel stopped on, in its middle row; none while it rolls or before its first stop.</summary>
    public Sprite? stoppedSymbol => rolling ? null : finalSpriteRenderers[0];

    /// <summary>The picture of the strip under the middle row at the current scroll position.</summary>
    public Sprite? symbolAtScroll => symbolStrip.Length == 0 ? null : symbolStrip[(int)MathF.Floor(scroll) % symbolStrip.Length];

    protected override void Awake() => slotsSpeed = animatorSpeed;

    protected override void Update()
    {
        if (!rolling || symbolStrip.Length == 0) return;
        scroll = (scroll + scrollSpeed * Time.deltaTime) % symbolStrip.Length;
    }

    public void StartRolling() => rolling = true;

    /// <summary>Stops the reel; the strip comes to rest on a whole picture so the stopped pictures line up.</summary>
    public void StopRolling()
    {
        rolling = false;
        if (symbolStrip.Length > 0) scroll = MathF.Ceiling(scroll) % symbolStrip.Length;
    }

    public void AssignWonItemSprites(Sprite sprite, Sprite randomizedOne, Sprite randomizedTwo)
    {
        finalSpriteRenderers[0] = sprite;
        finalSpriteRenderers[1] = randomizedOne;
        finalSpriteRenderers[2] = randomizedTwo;
    }

    public void Pause() => animatorSpeed = 0f;

    public void Resume() => animatorSpeed = slotsSpeed;
}
