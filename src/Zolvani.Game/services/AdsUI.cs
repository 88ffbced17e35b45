/*
 * Draws ads and passes the player's taps to the ads component; loading and rewards are not decided
 * here. The overlay builds its widgets once, hidden, in Awake; Show fills them from a creative and
 * resets the countdown, then Update drives Tick until time is up and the host hears AdFinished.
 * Skip and close only tell the host: the overlay stays up until Hide is called. The banner is also
 * built once, and its Show fills or hides the strip and shifts the HUD's bottom widgets with it.
 * Both take their colours through AdColors.
 */
using System.Globalization;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Services;

/// <summary>Colours of an ad's partner game, from its "#rrggbb" texts.</summary>
public static class AdColors
{
    /// <summary>
    /// Takes exactly "#" and six hex digits; null, another length or text that does not parse gives
    /// the fallback. "#ff8000" becomes red 255/255 = 1, green 128/255 ≈ 0.50 and blue 0.
    /// </summary>
    public static Color Parse(string? text, Color fallback)
    {
        if (text is not { Length: 7 } || text[0] != '#' || !int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v)) return fallback;
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    /// <summary>White on a dark colour, near-black on a light one.</summary>
    public static Color TextOn(Color back)
        => 0.2126f * back.r + 0.7152f * back.g + 0.0722f * back.b > 0.55f ? new Color(0.12f, 0.10f, 0.10f) : Color.White;

    /// <summary>
    /// The first colour is the background, the second the foreground. A missing entry reads as
    /// null, so each colour falls back on its own.
    /// </summary>
    public static (Color back, Color fore) Of(AdCreative ad)
        => (Parse(ad.colors.ElementAtOrDefault(0), new Color(0.16f, 0.16f, 0.24f)), Parse(ad.colors.ElementAtOrDefault(1), new Color(0.94f, 0.78f, 0.24f)));
}

/// <summary>
/// The full-screen ad: the partner game's card gently moving, a countdown ring, "skip" once the ad allows it, a close
/// button at its end, and under the card what the reward is waiting for. The ads component starts it and hears the
/// player's taps; the countdown runs on real time, since the table (and the game's clock for it) is held meanwhile.
/// Also the notice that no video could be shown.
/// </summary>
public sealed class AdOverlayUI : Component
{
    public Canvas? canvas;
    public Panel? shade, card, ring, notice;
    public Image? ringFill, picture;
    public Label? countdownText, nameText, descriptionText, infoText, noticeText;
    public Button? skipButton, closeButton, playButton, noticeButton;
    /// <summary>
    /// Kept so that the line under the card can switch between the watch, checking and result texts
    /// by key, staying bound to the localization.
    /// </summary>
    public TextBinding? infoBinding;

    /// <summary>
    /// Stays set after Hide, so a non-null ad does not mean one is on screen; showing tells that.
    /// </summary>
    public AdCreative? ad;
    public float elapsed;
    /// <summary>
    /// The whole second last written to the label. -1 can't be a countdown value, as the time left
    /// is clamped at zero, so the first Tick after Show writes the text.
    /// </summary>
    private int shownSeconds = -1;
    /// <summary>
    /// True once the current ad has run its full time; it keeps AdFinished to one call per Show.
    /// </summary>
    public bool finished;
    /// <summary>
    /// Set by Show. The button listeners read it when tapped, so they are wired once in Awake and
    /// reach the latest owner.
    /// </summary>
    private VentroManager? host;

    public const string AdTagKey = "Ads_Overlay_AdTag", SkipKey = "Ads_Overlay_Skip", PlayKey = "Ads_Overlay_Play", OkKey = "Ads_Notice_Ok";
    public const string WatchKey = "Ads_Overlay_WatchForReward", CheckingKey = "Ads_Overlay_CheckingReward", EarnedKey = "Ads_Overlay_RewardEarned",
        NotConfirmedKey = "Ads_Overlay_RewardNotConfirmed";

    private static readonly Color gold = new(1f, 0.84f, 0.30f);

    /// <summary>
    /// Follows the shade alone: false before Awake and after Hide, and unaffected by the notice.
    /// </summary>
    public bool showing => shade is { visible: true };

    protected override void Awake()
    {
        var loc = Localization.Current;
        canvas = Runtime.Current.Ui.CreateCanvas("Ad Overlay", UiLayer.Popups + 50);
        shade = canvas.Add(new Panel("Ad Shade") { color = new Color(0.03f, 0.01f, 0.06f, 0.97f), modal = true }).Stretch();
        var tag = shade.Add(new Panel("Ad Tag") { color = new Color(1f, 1f, 1f, 0.14f), cornerRadius = 12 })
            .Place(UiAnchor.TopLeft, new Vector2(24, 34), new Vector2(120, 48));
        loc.Bind(tag.Add(new Label("Ad Tag Text") { fontSize = 26, color = Color.White, autoShrink = true }).Stretch(new UiInsets(8, 4, 8, 4)), AdTagKey);

        ring = shade.Add(new Panel("Countdown Ring") { color = new Color(0f, 0f, 0f, 0.5f), cornerRadius = 50, borderWidth = 3, borderColor = new Color(1f, 1f, 1f, 0.35f) })
            .Place(UiAnchor.TopRight, new Vector2(-24, 24), new Vector2(100, 100));
        // The insets make the band: in the 100-unit ring the fill is 84 wide and the disc 68,
        // which leaves 8 units of fill visible all round.
        ringFill = ring.Add(new Image("Countdown Fill", "adring") { color = gold, fillMethod = ImageFillMethod.Radial360, fillAmount = 1f }).Stretch(new UiInsets(8, 8, 8, 8));
        // The fill is the ring itself: a dark disc over its middle leaves its edge, with the seconds on the disc.
        ring.Add(new Panel("Countdown Disc") { color = new Color(0.05f, 0.02f, 0.09f), cornerRadius = 34 }).Stretch(new UiInsets(16, 16, 16, 16));
        countdownText = ring.Add(new Label("Countdown", "") { fontSize = 36, color = Color.White }).Stretch();
        skipButton = shade.Add(new Button("Skip Button", "") { color = new Color(1f, 1f, 1f, 0.18f), pressedColor = new Color(1f, 1f, 1f, 0.3f), cornerRadius = 24 })
            .Place(UiAnchor.TopRight, new Vector2(-24, 140), new Vector2(210, 64));
        skipButton.label!.autoShrink = true;
        loc.Bind(skipButton.label, SkipKey);
        // Skipping and closing make the same call; finished is true only when the ad ran to its
        // end.
        skipButton.onClick.AddListener(() => host?.AdClosed());
        // Sits exactly where the ring is, so only one of the two may be visible at a time; Show
        // and Tick swap them.
        closeButton = shade.Add(new Button("Close Button", null, "close") { color = new Color(1f, 1f, 1f, 0.2f), pressedColor = new Color(1f, 1f, 1f, 0.35f), cornerRadius = 50 })
            .Place(UiAnchor.TopRight, new Vector2(-24, 24), new Vector2(100, 100));
        closeButton.onClick.AddListener(() => host?.AdClosed());

        card = shade.Add(new Panel("Ad Card") { cornerRadius = 40, borderWidth = 6 }).Place(UiAnchor.Center, new Vector2(0, -20), new Vector2(600, 800));
        picture = card.Add(new Image("Ad Picture")).Place(UiAnchor.Top, new Vector2(0, 44), new Vector2(520, 260));
        nameText = card.Add(new Label("Ad Name", "") { fontSize = 50, autoShrink = true }).Place(UiAnchor.Top, new Vector2(0, 340), new Vector2(540, 76));
        descriptionText = card.Add(new Label("Ad Description", "") { fontSize = 30, color = Color.White, wrap = true, autoShrink = true })
            .Place(UiAnchor.Top, new Vector2(0, 430), new Vector2(520, 170));
        playButton = card.Add(new Button("Play Button", "") { cornerRadius = 40 }).Place(UiAnchor.Bottom, new Vector2(0, -60), new Vector2(380, 100));
        playButton.label!.autoShrink = true;
        loc.Bind(playButton.label, PlayKey);
        playButton.onClick.AddListener(() => host?.AdClicked());
        infoText = shade.Add(new Label("Ad Info", "") { fontSize = 30, color = gold, wrap = true, autoShrink = true })
            .Place(UiAnchor.Bottom, new Vector2(0, -70), new Vector2(640, 80));
        infoBinding = loc.Bind(infoText, WatchKey);
        shade.visible = false;

        notice = canvas.Add(new Panel("Ad Notice Shade") { color = new Color(0f, 0f, 0f, 0.7f), modal = true }).Stretch();
        var box = notice.Add(new Panel("Ad Notice") { color = new Color(0.16f, 0.08f, 0.26f), cornerRadius = 32, borderWidth = 3, borderColor = gold })
            .Place(UiAnchor.Center, Vector2.Zero, new Vector2(580, 320));
        noticeText = box.Add(new Label("Ad Notice Text", "") { fontSize = 30, color = Color.White, wrap = true, autoShrink = true })
            .Place(UiAnchor.Top, new Vector2(0, 36), new Vector2(520, 150));
        noticeButton = box.Add(new Button("Ad Notice Button", "") { color = new Color(0.25f, 0.70f, 0.35f), pressedColor = new Color(0.18f, 0.5f, 0.25f), cornerRadius = 28 })
            .Place(UiAnchor.Bottom, new Vector2(0, -30), new Vector2(240, 84));
        loc.Bind(noticeButton.label!, OkKey);
        // Dismissing the notice only hides it; the host is not told.
        noticeButton.onClick.AddListener(() => notice.visible = false);
        notice.visible = false;
    }

    protected override void OnEnable() => ServicesEvents.FailedToLoadRewardedVideo.Listen(ShowNotice);

    protected override void OnDisable() => ServicesEvents.FailedToLoadRewardedVideo.Unlisten(ShowNotice);

    protected override void OnDestroy()
    {
        // The canvas was created in the runtime's UI, not under this component, so it has to be
        // removed here. It is null if Awake never ran.
        if (canvas is not null) Runtime.Current.Ui.RemoveCanvas(canvas);
    }

    /// <summary>
    /// The text is shown as it comes, not looked up as a localization key.
    /// </summary>
    private void ShowNotice(string text)
    {
        noticeText!.text = text;
        notice!.visible = true;
    }

    /// <summary>Puts <paramref name="creative"/> on screen and starts its countdown.</summary>
    public void Show(AdCreative creative, VentroManager owner)
    {
        // The host and the reset state must be in place before the Tick below, which reads them; a
        // finished flag left from the previous ad would stop this one from ever ending.
        ad = creative;
        host = owner;
        elapsed = 0f;
        finished = false;
        shownSeconds = -1;
        var (back, fore) = AdColors.Of(creative);
        card!.color = back;
        card.borderColor = fore;
        picture!.sprite = creative.pictureName;
        nameText!.text = creative.name;
        nameText.color = fore;
        descriptionText!.text = creative.description;
        descriptionText.color = AdColors.TextOn(back);
        playButton!.color = fore;
        playButton.pressedColor = Color.Lerp(fore, Color.Black, 0.25f);
        playButton.label!.color = back;
        infoText!.visible = creative.kind == AdKind.Rewarded;
        // The previous rewarded ad may have left its checking or result text here.
        infoBinding!.SetKey(WatchKey);
        ring!.visible = true;
        closeButton!.visible = false;
        skipButton!.visible = false;
        shade!.visible = true;
        // Draws the first frame at once: full ring, card at 0.86 scale and transparent. An ad of
        // zero duration also finishes inside this call, so AdFinished can reach the host before
        // Show returns.
        Tick(0f);
    }

    /// <summary>
    /// Only hides: the ad and its elapsed time are kept, but the countdown stops because Update
    /// checks showing. The host is not called.
    /// </summary>
    public void Hide()
    {
        if (shade is not null) shade.visible = false;
    }

    /// <summary>The server is asked to confirm the view.</summary>
    public void Confirming() => infoBinding!.SetKey(CheckingKey);

    public void Confirmed(bool confirmed) => infoBinding!.SetKey(confirmed ? EarnedKey : NotConfirmedKey);

    protected override void Update()
    {
        if (showing && ad is not null) Tick(runtime.Time.unscaledDeltaTime);
    }

    /// <summary>
    /// Advances the ad by dt real seconds. With a 15 s ad skippable after 5 s, at 5.2 s there are
    /// 9.8 s left: the ring is about 65% full, the label reads 10 and the skip button shows.
    /// </summary>
    private void Tick(float dt)
    {
        var a = ad!;
        elapsed += dt;
        float left = MathF.Max(0f, a.durationSeconds - elapsed);
        // A zero duration would divide by zero, so the ring is simply empty then.
        ringFill!.fillAmount = a.durationSeconds > 0 ? left / a.durationSeconds : 0f;
        // Rounded up, so the label reads 1 through the last second and 0 only when the time is up.
        int seconds = (int)MathF.Ceiling(left);
        if (seconds != shownSeconds) countdownText!.text = (shownSeconds = seconds).ToString(CultureInfo.InvariantCulture);
        // A null skip time fails the pattern, so such an ad never offers the button.
        skipButton!.visible = !finished && a.skipAfterSeconds is { } skip && elapsed >= skip;
        // The card comes in from slightly small, then breathes; the picture floats.
        float enter = MathUtil.Clamp01(elapsed / 0.35f);
        // The scale grows from 0.86 to 1 over 0.35 s, multiplied by a swing of 2% either way.
        float s = (0.86f + 0.14f * enter) * (1f + 0.02f * MathF.Sin(elapsed * 3.6f));
        card!.scale = new Vector2(s, s);
        card.alpha = enter;
        // 44 is the picture's resting offset from Awake; change both together. The picture moves
        // between 35 and 53.
        picture!.offset = new Vector2(0, 44 + 9f * MathF.Sin(elapsed * 2.4f));
        if (!finished && elapsed >= a.durationSeconds)
        {
            // Set before the host is called, so that a Show made from AdFinished keeps its own
            // reset state.
            finished = true;
            ring!.visible = false;
            skipButton.visible = false;
            closeButton!.visible = true;
            host?.AdFinished();
        }
    }
}

/// <summary>
/// The banner strip along the bottom of the window: the partner game's picture, name and a play sign on its colours.
/// While it shows, the HUD's widgets anchored at the bottom move up by its height, so it never covers them.
/// </summary>
public sealed class BannerUI : Component
{
    /// <summary>
    /// Both the strip's height and the distance the HUD's widgets move, so the two can't drift
    /// apart.
    /// </summary>
    public const float Height = 112f;
    public const string AdTagKey = "Ads_Overlay_AdTag", PlayKey = "Ads_Banner_Play";

    public Canvas? canvas;
    public Button? strip;
    public Image? picture;
    public Label? nameText, playText, tagText;
    public AdCreative? ad;
    public VentroManager? owner;
    /// <summary>
    /// The offsets widgets had before they were moved up. A widget listed here is not moved again.
    /// </summary>
    private readonly Dictionary<Widget, Vector2> moved = new();
    private float shownFor;

    protected override void Awake()
    {
        var loc = Localization.Current;
        // Above the HUD's own layer, which also keeps this canvas out of the exact layer match in
        // MakeRoom.
        canvas = Runtime.Current.Ui.CreateCanvas("Banner", UiLayer.Hud + 20);
        strip = canvas.Add(new Button("Banner Strip", "") { borderWidth = 3 }).StretchHorizontally(1f, Height);
        strip.onClick.AddListener(() => owner?.BannerClicked());
        picture = strip.Add(new Image("Banner Picture")).Place(UiAnchor.Left, new Vector2(14, 0), new Vector2(168, 84));
        nameText = strip.Add(new Label("Banner Name", "") { fontSize = 34, alignment = TextAlignH.Left, autoShrink = true })
            .Place(UiAnchor.Left, new Vector2(200, -12), new Vector2(330, 48));
        tagText = strip.Add(new Label("Banner Tag", "") { fontSize = 20, alignment = TextAlignH.Left })
            .Place(UiAnchor.Left, new Vector2(200, 28), new Vector2(200, 26));
        loc.Bind(tagText, AdTagKey);
        var play = strip.Add(new Panel("Banner Play") { cornerRadius = 30 }).Place(UiAnchor.Right, new Vector2(-18, 0), new Vector2(160, 64));
        // Lets taps on the play sign through to the strip, which is the button.
        play.raycastTarget = false;
        playText = play.Add(new Label("Banner Play Text", "") { fontSize = 28, autoShrink = true }).Stretch(new UiInsets(8, 4, 8, 4));
        loc.Bind(playText, PlayKey);
        canvas.visible = false;
    }

    protected override void OnDestroy()
    {
        if (canvas is not null) Runtime.Current.Ui.RemoveCanvas(canvas);
    }

    /// <summary>Shows <paramref name="creative"/> in the strip, or hides the strip (null).</summary>
    public void Show(AdCreative? creative)
    {
        ad = creative;
        if (creative is null)
        {
            canvas!.visible = false;
            MakeRoom(false);
            return;
        }
        var (back, fore) = AdColors.Of(creative);
        strip!.color = back;
        strip.pressedColor = Color.Lerp(back, Color.Black, 0.2f);
        strip.borderColor = fore;
        picture!.sprite = creative.pictureName;
        nameText!.text = creative.name;
        nameText.color = fore;
        tagText!.color = AdColors.TextOn(back);
        // Found by the name given in Awake; renaming the panel there breaks this lookup.
        var play = strip.FindDescendant<Panel>("Banner Play")!;
        play.color = fore;
        playText!.color = back;
        shownFor = 0f;
        canvas!.visible = true;
        // Replacing one creative with another calls this again without a hide between; widgets
        // already moved stay put, and new ones are moved.
        MakeRoom(true);
    }

    protected override void Update()
    {
        if (ad is null || playText is null) return;
        // The play sign pulses now and then, so the strip reads as an ad and not as part of the game.
        shownFor += runtime.Time.unscaledDeltaTime;
        // The negative half of the sine is cut off, so the sign rests for half of each cycle of
        // about 2.9 s. Squaring p eases the pulse in and out, up to a scale of 1.06.
        float p = MathF.Max(0f, MathF.Sin(shownFor * 2.2f));
        var sign = playText.parent!;
        sign.scale = new Vector2(1f + 0.06f * p * p, 1f + 0.06f * p * p);
    }

    /// <summary>Moves the bottom-anchored widgets of the HUD's canvases up by the strip's height, or back.</summary>
    private void MakeRoom(bool room)
    {
        if (!room)
        {
            // Writes the saved offsets back rather than adding the height; widgets destroyed in
            // the meantime are skipped.
            foreach (var (w, offset) in moved)
                if (!w.isDestroyed) w.offset = offset;
            // Emptied so that the next show records the offsets as they are then.
            moved.Clear();
            return;
        }
        foreach (var c in Runtime.Current.Ui.Canvases)
        {
            if (c.sortOrder != UiLayer.Hud || c == canvas) continue;
            foreach (var w in c.children)
            {
                // Anchors run from 0 at the top to 1 at the bottom. Both must be at the bottom: a
                // widget stretched over the full height (0 to 1) stays where it is.
                if (w.anchorMin.Y < 0.99f || w.anchorMax.Y < 0.99f || moved.ContainsKey(w)) continue;
                moved[w] = w.offset;
                // Up is negative: an offset of -20 becomes -132.
                w.offset -= new Vector2(0, Height);
            }
        }
    }
}
