using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Playfield;

/// <summary>
/// Turns a tap on the playfield into a drop position. Only the first touch counts, only in the frame
/// it began, and not when it began over a UI control: one tap, at most one coin.
/// </summary>
public sealed class TapInput : Component
{
    /// <summary>The screen's width maps onto this span of world x, centred on the table.</summary>
    public const float screenSpan = 13f;

    public const float minDropX = -3f, maxDropX = 3f;

    /// <summary>World drop x for a screen x: x × 13 / width − 6.5, kept over the table in [−3, 3].</summary>
    public static float ScreenXToDropX(float screenX, float screenWidth)
    {
        if (!(screenWidth > 0)) return 0f;
        float x = screenX * screenSpan / screenWidth - screenSpan / 2f;
        return float.IsNaN(x) ? 0f : Math.Clamp(x, minDropX, maxDropX);
    }

    protected override void Update()
    {
        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.phase != TouchPhase.Began) return;
        // Judged when the press was taken, before any click handler could change the UI this frame.
        if (Runtime.Current.Ui.PressStartedOverUI(touch.fingerId)) return;
        PlayfieldEvents.UserWantsToSpawnACoin.Publish(ScreenXToDropX(touch.position.X, Screen.width));
    }
}
