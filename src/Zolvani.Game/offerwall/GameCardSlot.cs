using System.Numerics;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Cats;
using Zolvani.Game.Core;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;

namespace Zolvani.Game.OfferWall;

/// <summary>
/// One partner game on the offer wall: a tile with its picture, name, level and reward progress, and a button that
/// opens the game when it is installed or asks to install it when not. It downloads its picture itself (a download
/// lands only on the app it was started for) and tells the offer wall when it comes into view.
/// </summary>
public sealed class GameCardSlot : ItemSlot
{
    public OfferWallManager? myManager;

    // The tile's widgets.
    public Panel? tile;
    public Button? installPartnerAppButton;
    public Label? gameNameText, gameTotalRewardValue, gameLevelText, maxLevelText;
    public Image? gameIcon;
    public FillBar? gameFillBar;
    public Panel? currentProgressOnButton, maxProgressOnButton;

    public IRewardedApp? myApp;
    public bool isVisible;
    public float elapsedTime;
    public bool unlocked;

    /// <summary>The picture download in flight, and what it was started for.</summary>
    public (string packageName, string url, CancellationTokenSource cancel)? request;

    public const float VisibilityCheckSeconds = 0.5f;
    public const string DefaultIcon = "card";

    /// <summary>The total reward the tile shows, and how much of it is collected (what the bar measures).</summary>
    public int totalReward { get; private set; }
    public int collectedReward { get; private set; }
    public bool maxLevelShown { get; private set; }

    /// <summary>Builds the tile in <paramref name="list"/>.</summary>
    public void Build(ScrollList list, int index)
    {
        var t = tile = list.Add(new Panel($"Offer Wall Slot {index + 1}")
        {
            color = new Color(0.22f, 0.12f, 0.34f), cornerRadius = 22, borderWidth = 2, borderColor = new Color(0.55f, 0.42f, 0.75f),
            size = new Vector2(0, OfferWallUI.TileHeight),
        });
        gameIcon = t.Add(new Image("Icon", DefaultIcon) { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.Left, new Vector2(16, 0), new Vector2(150, 150));
        gameNameText = t.Add(new Label("Name", "") { fontSize = 30, color = Color.White, alignment = TextAlignH.Left, autoShrink = true, minFontSize = 16 })
            .Place(UiAnchor.TopLeft, new Vector2(184, 14), new Vector2(260, 40));
        gameLevelText = t.Add(new Label("Level", "") { fontSize = 22, color = new Color(0.85f, 0.80f, 0.95f), alignment = TextAlignH.Left, autoShrink = true })
            .Place(UiAnchor.TopLeft, new Vector2(184, 56), new Vector2(260, 30));
        currentProgressOnButton = t.Add(new Panel("Progress") { color = Color.Clear, raycastTarget = false }).Place(UiAnchor.TopLeft, new Vector2(184, 96), new Vector2(260, 76));
        gameFillBar = currentProgressOnButton.Add(new FillBar("Bar") { fillColor = GameWindow.Gold, cornerRadius = 14, borderWidth = 2, borderColor = GameWindow.Gold })
            .Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(220, 28));
        var coin = currentProgressOnButton.Add(new Image("Coin", "coin") { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.BottomLeft, new Vector2(0, 0), new Vector2(36, 36));
        gameTotalRewardValue = currentProgressOnButton.Add(new Label("Reward", "") { fontSize = 26, color = GameWindow.Gold, alignment = TextAlignH.Left, autoShrink = true })
            .Place(UiAnchor.BottomLeft, new Vector2(44, 0), new Vector2(216, 36));
        _ = coin;
        maxProgressOnButton = t.Add(new Panel("Max Level") { color = Color.Clear, raycastTarget = false }).Place(UiAnchor.TopLeft, new Vector2(184, 96), new Vector2(260, 76));
        maxLevelText = maxProgressOnButton.Add(new Label("Max Level Text", "") { fontSize = 26, color = GameWindow.Gold, wrap = true, autoShrink = true }).Stretch();
        Localization.Current.Bind(maxLevelText, "OfferWall_Slot_MaxLevel");
        maxProgressOnButton.visible = false;
        installPartnerAppButton = t.Add(new Button("Install", "")
        {
            color = GameWindow.ButtonGreen, pressedColor = GameWindow.ButtonPressed, disabledColor = GameWindow.ButtonDisabled, cornerRadius = 24,
        }).Place(UiAnchor.Right, new Vector2(-16, 0), new Vector2(150, 76));
        installPartnerAppButton.label!.fontSize = 28;
        installPartnerAppButton.label.minFontSize = 14;
        installPartnerAppButton.label.color = Color.White;
        Localization.Current.Bind(installPartnerAppButton.label, "OfferWall_Slot_Install");
        installPartnerAppButton.onClick.AddListener(OnInstallButton);
        t.visible = false;
    }

    /// <summary>Shows the slot's tile or hides it (a slot beyond the offered games is hidden, not removed).</summary>
    public void Show(bool shown)
    {
        if (tile is not null) tile.visible = shown;
        if (!shown)
        {
            isVisible = false;
            CancelDownload();
        }
    }

    public bool shown => tile is { visible: true };

    /// <summary>Shows <paramref name="app"/>: its name, and its progress or what installing it pays.</summary>
    public void FillInAppInfo(IRewardedApp app)
    {
        myApp = app;
        if (gameNameText is not null) gameNameText.text = app.name;
        long total = 0;
        foreach (var level in app.rewardConfig) total += level.Value;
        totalReward = (int)Math.Clamp(total, 0, int.MaxValue);
        var loc = Localization.Current;
        maxLevelShown = false;
        float fill;
        if (app.installed && app.nextLevelReward is { } next)
        {
            long collected = 0;
            foreach (var level in app.rewardConfig)
                if (level.Level < next.Level) collected += level.Value;
            collectedReward = (int)Math.Clamp(collected, 0, int.MaxValue);
            // A ladder worth nothing has nothing to fill: an empty bar, not 0 / 0.
            fill = totalReward > 0 ? (float)collectedReward / totalReward : 0f;
            if (gameLevelText is not null) loc.Bind(gameLevelText, "OfferWall_Slot_Level").Set("level", next.Level);
        }
        else if (app.installed)
        {
            collectedReward = totalReward;
            maxLevelShown = true;
            fill = 1f;
            if (gameLevelText is not null) loc.Bind(gameLevelText, "OfferWall_Slot_LevelMax");
        }
        else
        {
            collectedReward = 0;
            fill = 0f;
            if (gameLevelText is not null) loc.Bind(gameLevelText, "OfferWall_Slot_Level").Set("level", 0);
        }
        if (gameFillBar is not null) gameFillBar.fill = fill;
        if (gameTotalRewardValue is not null) gameTotalRewardValue.text = UiFormats.Balance(totalReward);
        if (currentProgressOnButton is not null) currentProgressOnButton.visible = !maxLevelShown;
        if (maxProgressOnButton is not null) maxProgressOnButton.visible = maxLevelShown;
        if (installPartnerAppButton?.label is { } caption) loc.Bind(caption, app.installed ? "OfferWall_Slot_Play" : "OfferWall_Slot_Install");
    }

    private void OnInstallButton()
    {
        if (myApp is not { } app || myManager is null) return;
        if (app.installed) myManager.OpenPartnerGame(this, app);
        else
        {
            VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.ClickedUninstalledGame);
            myManager.OpenInstallPopup(this, app, () => myManager.InstallPartnerGame(app));
        }
    }

    // ----- the picture -----

    /// <summary>
    /// Shows the app's picture: at once when it was downloaded before, else after its download. A download started
    /// for another app (the slot showed it before this fetch) is dropped; only http(s) addresses are fetched.
    /// </summary>
    public void StartIconDownload()
    {
        if (myApp is not { } app || gameIcon is null) return;
        var pictures = runtime.Services.Get<PartnerPictures>();
        string url = app.iconUrl;
        if (pictures?.Known(url) is { } known)
        {
            ShowPicture(known, pictures);
            return;
        }
        if (request is { } running && running.packageName == app.packageName && running.url == url) return;
        CancelDownload();
        if (pictures is null || PlexaSdkHelper.IsPlexaNullString(url)) return;
        var cancel = new CancellationTokenSource();
        request = (app.packageName, url, cancel);
        var rt = runtime;
        var log = rt.Log;
        var fetcher = PartnerIconFetcher.Of(rt);
        _ = Task.Run(async () =>
        {
            var icon = await fetcher.FetchAsync(app.packageName, url, cancel.Token).ConfigureAwait(false);
            // Decoded here, on the download's thread: the main thread only uploads.
            var picture = icon.bytes is { } bytes ? PngPicture.Decode(bytes) : null;
            string? name = picture is not null ? pictures.Add(url, picture) : null;
            Dispatcher.RunOnMainThread(rt, () => IconArrived(icon, name, picture is null && icon.ok ? "not a picture this game can read" : icon.error, log));
        });
    }

    private void IconArrived(PartnerIcon icon, string? pictureName, string? error, EngineLogger log)
    {
        if (request is { } r && r.packageName == icon.packageName && r.url == icon.url) request = null;
        if (IsDestroyed) return;
        if (pictureName is null)
        {
            log.Warning($"Partner picture for {LogText.Shorten(icon.packageName)} not shown: {LogText.Shorten(error ?? "no picture")}.");
            return;
        }
        // The slot may show another game by now: the picture is kept for that game's next showing, not put here.
        if (myApp is not { } app || app.packageName != icon.packageName || app.iconUrl != icon.url) return;
        ShowPicture(pictureName, runtime.Services.Get<PartnerPictures>());
    }

    private void ShowPicture(string name, PartnerPictures? pictures)
    {
        if (gameIcon is null) return;
        gameIcon.sprite = name;
        if (pictures is not null && pictures.TryGet(name, out var p) && p.height > 0) gameIcon.aspectRatio = (float)p.width / p.height;
    }

    /// <summary>The picture the slot shows now (a partner's, or the plain card while none has come).</summary>
    public string iconShown => gameIcon?.sprite ?? DefaultIcon;

    private void CancelDownload()
    {
        if (request is { } r) r.cancel.Cancel();
        request = null;
    }

    protected override void OnDestroy() => CancelDownload();

    // ----- views -----

    protected override void Update()
    {
        if (!unlocked || myApp is null) return;
        elapsedTime += Time.unscaledDeltaTime;
        if (elapsedTime <= VisibilityCheckSeconds) return;
        elapsedTime = 0f;
        bool now = OnScreen();
        if (now && !isVisible)
        {
            runtime.Log.Info("Became Visibile");
            PlexaSdkHelper.ExecuteView(myApp, null, null, null);
        }
        isVisible = now;
    }

    /// <summary>At least one corner of the tile is inside the list's view while the window is open.</summary>
    public bool OnScreen()
    {
        if (tile is not { visibleInHierarchy: true } t || t.parent is not { } list) return false;
        var r = t.rect;
        var view = list.rect;
        bool Inside(float x, float y) => x >= view.x && x <= view.xMax && y >= view.y && y <= view.yMax;
        return Inside(r.x, r.y) || Inside(r.xMax, r.y) || Inside(r.x, r.yMax) || Inside(r.xMax, r.yMax);
    }
}
