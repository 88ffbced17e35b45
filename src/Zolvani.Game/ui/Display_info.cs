using System.Numerics;
using System.Globalization;
using Zolvani.Engine;

namespace Zolvani.Game.Ui;

/// <summary>
/// The test overlay (F3): a smoothed frame rate and the number of coins on the table, with whatever the front end
/// adds below (its frame, draw and physics times). Hidden until asked for; while hidden it costs nothing.
/// </summary>
public sealed class Display_info : Component
{
    public Canvas? canvas;
    public Panel? panel;
    public Label? textInfo;

    /// <summary>The smoothed frame time in seconds, starting at 1.</summary>
    public float deltaTime = 1f;

    /// <summary>The node holding the playfield's coins.</summary>
    public Transform? coinsParent;

    /// <summary>More lines from the front end, read each frame while shown.</summary>
    public Func<string>? details;

    public bool shown
    {
        get => canvas?.visible ?? false;
        set { if (canvas is not null) canvas.visible = value; }
    }

    protected override void Awake()
    {
        canvas = Runtime.Current.Ui.CreateCanvas("Display Info", UiLayer.Overlay + 50);
        panel = canvas.Add(new Panel("Display Info Panel") { color = new Color(0f, 0f, 0f, 0.68f), cornerRadius = 12, raycastTarget = false })
            .Place(UiAnchor.TopLeft, new Vector2(12, 112), new Vector2(470, 132));
        textInfo = panel.Add(new Label("Display Info Text") { fontSize = 19, color = new Color(0.75f, 1f, 0.75f), alignment = TextAlignH.Left, verticalAlignment = TextAlignV.Top, autoShrink = true, minFontSize = 9 })
            .Stretch(new UiInsets(12, 8, 10, 6));
        canvas.visible = false;
    }

    protected override void Update()
    {
        float frame = Time.unscaledDeltaTime;
        if (frame > 0f && float.IsFinite(frame)) deltaTime += (frame - deltaTime) * 0.1f;
        if (!shown || textInfo is null) return;
        textInfo.text = Line(deltaTime, coinsParent is { IsDestroyed: false } c ? c.childCount : 0) + (details is null ? "" : "\n" + details());
    }

    /// <summary>"FPS: {0}    Coins: {1}": the frame rate rounded up from the smoothed frame time.</summary>
    public static string Line(float deltaTime, int coins) =>
        string.Format(CultureInfo.InvariantCulture, "FPS: {0}    Coins: {1}", deltaTime > 0f ? (int)MathF.Ceiling(1f / deltaTime) : 0, coins);

    protected override void OnDestroy()
    {
        if (canvas is not null) Runtime.Current.Ui.RemoveCanvas(canvas);
    }
}
