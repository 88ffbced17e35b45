using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Cats;
using Zolvani.Game.Persistence;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tutorial;

/// <summary>The scene objects the tutorial keeps out of sight until their step.</summary>
public enum TutorialObject
{
    BoostersButton,
    SlotBox,
    CarsButton,
    FortuneWheel,
    DailyMissions,
    PiggyBank,
    OfferWall,
    FreeTriple7Roll,
}

/// <summary>
/// What the player sees of the tutorial: its screens on a canvas of their own (above the feature popups), the
/// pictures they explain (the HUD's buttons drawn as the HUD draws them, larger, with an arrow pointing at them), and
/// the hiding of the HUD objects the early steps keep back. An object is hidden by a gate, an invisible parent put
/// between it and its own parent, so the feature that owns it keeps showing and hiding it as before, and it appears
/// exactly as its feature left it when the gate opens.
/// </summary>
public sealed class TutorialUI : Component
{
    public Canvas? tutorialCanvas;

    public TutorialScreen firstRunTutorialScreen = null!, secondTutorialScreen = null!, firstCoinDropTutorialScreen = null!,
        first3x7EndedTutorialScreen = null!, buttonsAppearingTutorialScreen = null!, tutorialButtonPopup = null!, tutorialSlotPopup = null!;

    /// <summary>Every screen, the dedicated ones first.</summary>
    public readonly List<TutorialScreen> screens = new();

    /// <summary>The widget each object is, by the name its feature gave it.</summary>
    public static readonly IReadOnlyDictionary<TutorialObject, string> objectNames = new Dictionary<TutorialObject, string>
    {
        [TutorialObject.BoostersButton] = "Booster Button",
        [TutorialObject.SlotBox] = "Slots Queue",
        [TutorialObject.CarsButton] = "Cats Button",
        [TutorialObject.FortuneWheel] = "Fortune Wheel Button",
        [TutorialObject.DailyMissions] = "Daily Missions Button",
        [TutorialObject.PiggyBank] = "Piggy Button",
        [TutorialObject.OfferWall] = "Offer Wall Button",
        [TutorialObject.FreeTriple7Roll] = "Free Roll",
    };

    private readonly Dictionary<TutorialObject, Widget> gates = new();
    private readonly List<Image> arrows = new();
    private float time;

    public static TutorialUI AddTo(UIManager hub)
    {
        var ui = hub.gameObject.AddComponent<TutorialUI>();
        ui.Build();
        return ui;
    }

    public void Build()
    {
        if (tutorialCanvas is not null) return;
        var canvas = tutorialCanvas = Runtime.Current.Ui.CreateCanvas("Tutorial", UiLayer.Popups + 10);
        firstRunTutorialScreen = Screen(canvas, "First Run", TutorialEvent.FirstGameRun);
        Tapping(firstRunTutorialScreen.picture);
        secondTutorialScreen = Screen(canvas, "Second Overlay", TutorialEvent.SecondTutorialOverlay);
        EdgePicture(secondTutorialScreen.picture);
        firstCoinDropTutorialScreen = Screen(canvas, "First Coin Drop", TutorialEvent.FirstCoinDrop);
        Pictured(firstCoinDropTutorialScreen.picture, "bucket", "arrow", "seven");
        first3x7EndedTutorialScreen = Screen(canvas, "Three Sevens Ended", TutorialEvent.First3SevensEnded);
        Pointed(first3x7EndedTutorialScreen.picture, UIManager.HudButtonFace("Booster Picture", "pusher", "Tutorial_Picture_Booster", 2f));
        buttonsAppearingTutorialScreen = Screen(canvas, "Buttons Appearing", TutorialEvent.FirstBoosterEnded);
        ButtonRow(buttonsAppearingTutorialScreen.picture);
        tutorialButtonPopup = Screen(canvas, "Feature", TutorialEvent.Null, textKey: null);
        tutorialButtonPopup.AddButtonOnClickEvent(static () => { });
        tutorialSlotPopup = Screen(canvas, "Slot Win", TutorialEvent.Null, textKey: null);
    }

    private TutorialScreen Screen(Canvas canvas, string name, TutorialEvent step, string? textKey = "")
    {
        string key = name.Replace(" ", "");
        var s = new TutorialScreen(canvas, "Tutorial " + name + " Screen", "Tutorial_" + key + "_Title", textKey is null ? null : "Tutorial_" + key + "_Text", step);
        screens.Add(s);
        return s;
    }

    // ----- pictures -----

    /// <summary>The picture of a feature popup's step: the feature's HUD button with an arrow at it.</summary>
    public void ShowFeaturePicture(TutorialScreen screen, TutorialEvent step)
    {
        var (icon, caption) = step switch
        {
            TutorialEvent.CarsButtonUnlocked => ("cat", CatCollectionWindowUI.HudButtonKey),
            TutorialEvent.OfferWallUnlocked => ("gift", "Tutorial_Picture_OfferWall"),
            TutorialEvent.PiggyBankUnlocked => ("piggy", "Tutorial_Picture_PiggyBank"),
            TutorialEvent.DailyMissionsUnlocked => ("check", "DailyMissions_HUD_Button"),
            _ => ("wheel", "FortuneWheel_HUD_Button"),
        };
        ClearPicture(screen);
        Pointed(screen.picture, UIManager.HudButtonFace(step + " Picture", icon, caption, 2f));
    }

    /// <summary>The picture of a slot win's step: the reel symbol it won, three times as on the machine.</summary>
    public void ShowSlotPicture(TutorialScreen screen, string reelSprite)
    {
        ClearPicture(screen);
        Pictured(screen.picture, reelSprite, reelSprite, reelSprite);
    }

    private void ClearPicture(TutorialScreen screen)
    {
        foreach (var a in screen.picture.Descendants().OfType<Image>()) arrows.Remove(a);
        screen.picture.DestroyChildren();
    }

    private void Pointed(Panel area, Button face)
    {
        face.raycastTarget = false;
        area.Add(face).Place(UiAnchor.Center, new Vector2(50, 0), face.size);
        Arrow(area, new Vector2(-face.size.X / 2f - 40, 0));
    }

    private Image Arrow(Panel area, Vector2 at)
    {
        var arrow = area.Add(new Image("Arrow", "arrow") { preserveAspect = true, raycastTarget = false, color = GameWindow.Gold })
            .Place(UiAnchor.Center, at, new Vector2(110, 110));
        arrows.Add(arrow);
        return arrow;
    }

    private static void Pictured(Panel area, params string[] sprites)
    {
        float each = 150f, gap = 20f;
        float x0 = -(sprites.Length - 1) * (each + gap) / 2f;
        for (int i = 0; i < sprites.Length; i++)
            area.Add(new Image("Picture " + i, sprites[i]) { preserveAspect = true, raycastTarget = false })
                .Place(UiAnchor.Center, new Vector2(x0 + i * (each + gap), 0), new Vector2(each, each));
    }

    // A token above the table, and an arrow down to it: where to tap.
    private void Tapping(Panel area)
    {
        area.Add(new Image("Token", "coin") { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.Center, new Vector2(0, 50), new Vector2(140, 140));
        area.Add(new Image("Table", "pusher") { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.Center, new Vector2(190, 50), new Vector2(120, 120));
        Arrow(area, new Vector2(-160, 50));
    }

    // Coins over the front edge go to the counter.
    private void EdgePicture(Panel area)
    {
        Pictured(area, "coin", "arrow", "money");
    }

    // The feature buttons as the HUD shows them, side by side.
    private static void ButtonRow(Panel area)
    {
        (string icon, string caption)[] buttons =
        [
            ("cat", CatCollectionWindowUI.HudButtonKey), ("wheel", "FortuneWheel_HUD_Button"), ("check", "DailyMissions_HUD_Button"), ("piggy", "Tutorial_Picture_PiggyBank"),
        ];
        const float scale = 1.3f, gap = 16f;
        float each = UIManager.HudButtonSize * scale;
        float x0 = -(buttons.Length - 1) * (each + gap) / 2f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var face = UIManager.HudButtonFace("Button Picture " + i, buttons[i].icon, buttons[i].caption, scale);
            face.raycastTarget = false;
            area.Add(face).Place(UiAnchor.Center, new Vector2(x0 + i * (each + gap), 0), face.size);
        }
    }

    // ----- the hidden objects -----

    /// <summary>Shows or hides one object; an object not in this build is passed over.</summary>
    public void SetVisible(TutorialObject o, bool shown)
    {
        if (Gate(o) is { } gate) gate.visible = shown;
    }

    /// <summary>Whether the object is in this build and not held back by the tutorial.</summary>
    public bool IsShown(TutorialObject o) => !gates.TryGetValue(o, out var g) || g.isDestroyed || g.visible;

    /// <summary>Whether the object is in this build.</summary>
    public bool Exists(TutorialObject o) => Gate(o) is not null;

    private Widget? Gate(TutorialObject o)
    {
        if (gates.TryGetValue(o, out var gate) && !gate.isDestroyed) return gate;
        var target = Find(objectNames[o]);
        if (target?.parent is not { } parent) return null;
        int at = target.siblingIndex;
        gate = parent.Add(new Widget("Tutorial Gate " + target.name)).Stretch();
        gate.SetSiblingIndex(at);
        target.SetParent(gate);
        gates[o] = gate;
        return gate;
    }

    private static Widget? Find(string name)
    {
        foreach (var canvas in Runtime.Current.Ui.Canvases)
            if (canvas.name != "Tutorial" && canvas.FindDescendant(name) is { } w) return w;
        return null;
    }

    // ----- each frame -----

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        time += dt;
        foreach (var s in screens) s.Tick(dt);
        // The arrows nudge towards what they point at.
        float nudge = 10f * MathF.Sin(time * 5f);
        foreach (var a in arrows)
            if (!a.isDestroyed && a.visibleInHierarchy) a.scale = new Vector2(1f + nudge / 200f);
    }

    /// <summary>The tutorial is over for good: every object comes back out and the screens go.</summary>
    protected override void OnDestroy()
    {
        foreach (var gate in gates.Values) if (!gate.isDestroyed) gate.visible = true;
        foreach (var s in screens) s.manager = null;
        if (tutorialCanvas is not null) Runtime.Current.Ui.RemoveCanvas(tutorialCanvas);
    }
}
