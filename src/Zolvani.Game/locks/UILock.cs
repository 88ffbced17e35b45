using System.Globalization;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Locks;

/// <summary>
/// The lock's overlay on its HUD button: a dark cover with a padlock, a bar of the tokens counted against the tokens
/// needed and its "N/M". Its break, over <see cref="Lock.breakSeconds"/>: the cover shakes harder and harder while
/// cracks spread over it, then the padlock springs off upwards, turning small and faint, and the cover fades from
/// the freed button.
/// </summary>
public sealed class UILock
{
    /// <summary>When the cracks are through and the padlock springs off (the shatter's sound).</summary>
    public const float crackOpenAt = 1.9f;
    public const float shakeUntil = 2.1f, padlockGoneAt = 3.1f, coverGoneAt = 3.5f;

    public readonly Panel root;
    public readonly Image padlock, cracks;
    public readonly FillBar fillBar;
    public readonly Label fillBarText;

    private static readonly Vector2 padlockPlace = new(0, 8), padlockSize = new(46, 46);

    private UILock(Panel root, Image padlock, Image cracks, FillBar fillBar, Label fillBarText)
        => (this.root, this.padlock, this.cracks, this.fillBar, this.fillBarText) = (root, padlock, cracks, fillBar, fillBarText);

    /// <summary>Lays the overlay over <paramref name="button"/>, above its icon and caption.</summary>
    public static UILock On(Button button)
    {
        var root = button.Add(new Panel("Lock")
        {
            color = new Color(0.07f, 0.04f, 0.12f, 0.74f), cornerRadius = 24, borderWidth = 3, borderColor = new Color(0.55f, 0.55f, 0.62f),
            raycastTarget = true,
        }).Stretch();
        var cracks = root.Add(new Image("Cracks", "cracks") { raycastTarget = false, alpha = 0f }).Stretch(UiInsets.All(6));
        var padlock = root.Add(new Image("Padlock", "lock") { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.Top, padlockPlace, padlockSize);
        var bar = root.Add(new FillBar("Bar")
        {
            backgroundColor = new Color(0.02f, 0.01f, 0.05f, 0.9f), fillColor = new Color(0.80f, 0.45f, 0.07f), cornerRadius = 8,
            borderWidth = 2, borderColor = GameWindow.Gold, raycastTarget = false,
        }).Place(UiAnchor.Bottom, new Vector2(0, -8), new Vector2(UIManager.HudButtonSize - 16, 24));
        var text = bar.Add(new Label("Count") { fontSize = 15, color = Color.White, autoShrink = true, minFontSize = 9, raycastTarget = false }).Stretch(UiInsets.All(2));
        return new UILock(root, padlock, cracks, bar, text);
    }

    /// <summary>The count against the threshold (general format, up to 7 significant digits: 150/500), never past full.</summary>
    public void Show(float current, float needed)
    {
        if (root.isDestroyed) return;
        float shown = Math.Min(current, needed);
        fillBarText.text = Number(shown) + "/" + Number(needed);
        fillBar.fill = needed > 0f ? Math.Clamp(shown / needed, 0f, 1f) : 1f;
    }

    public static string Number(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The break as it looks <paramref name="t"/> seconds in.</summary>
    public void Play(float t)
    {
        if (root.isDestroyed) return;
        // The shake grows to its hardest just before the cover gives way, then stops at once.
        float shake = t < shakeUntil ? 1.5f + 6.5f * (t / shakeUntil) * (t / shakeUntil) : 0f;
        root.offset = new Vector2(shake * MathF.Sin(t * 57f), 0.45f * shake * MathF.Cos(t * 41f));
        cracks.alpha = Math.Clamp((t - 0.35f) / (crackOpenAt - 0.35f), 0f, 1f);
        // The padlock: up and off to the right on a curve, spinning out small and faint.
        float fly = Math.Clamp((t - crackOpenAt) / (padlockGoneAt - crackOpenAt), 0f, 1f);
        padlock.offset = padlockPlace + new Vector2(34f * fly, -150f * fly + 60f * fly * fly);
        padlock.scale = Vector2.One * (1f + 0.35f * fly - 0.8f * fly * fly);
        padlock.alpha = 1f - fly;
        float fade = Math.Clamp((t - crackOpenAt) / (coverGoneAt - crackOpenAt), 0f, 1f);
        root.alpha = 1f - fade;
        fillBar.fill = 1f;
    }

    public void Remove()
    {
        if (!root.isDestroyed) root.Destroy();
    }
}
