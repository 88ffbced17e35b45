using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Cats;

/// <summary>
/// The cat collection window: five rows, one per star level, each of five slots (a cat's picture, or its dark
/// outline while the slot is empty) and a merge button with its token price; the lucky cats made so far; a line for
/// the merge error. Its HUD button carries the new-cat marker, shown when a cat is collected and cleared when the
/// window opens.
/// </summary>
public sealed class CatCollectionWindowUI : Component
{
    public const string TitleKey = "MainCanvas_CatsWindow_Title";
    public const string LuckyCatsKey = "MainCanvas_CatsWindow_LuckyCats";
    public const string MergeKey = "MainCanvas_CatsWindow_MergeButton";
    public const string LuckyMergeKey = "MainCanvas_CatsWindow_LuckyMergeButton";
    public const string HudButtonKey = "MainCanvas_HUD_CatsButton";

    /// <summary>The merge error stays this long, or until the window closes.</summary>
    public const float MessageSeconds = 3f;

    private const float Width = 700f, RowHeight = 92f, SlotSize = 80f, SlotGap = 6f, BadgeWidth = 60f, ButtonWidth = 132f;
    private static readonly Color SlotColor = new(0.09f, 0.04f, 0.15f, 0.95f);
    private static readonly Color EmptyTint = new(0f, 0f, 0f, 0.55f);

    public GameWindow? window;
    public Button? hudButton;
    public Panel? newCatMarker;
    public Label? luckyCatsLabel, messageLabel;
    public Button[] mergeButtons = [];
    /// <summary>Each merge button's price, in tokens.</summary>
    public Label[] mergePrices = [];
    public CatManager? manager;
    public CatCollectionUI? collection;
    public ICatsLedger? ledger;

    private float messageLeft;

    /// <summary>Builds the window on the UI hub's canvas, ties the collection's slots to its pictures and puts its button on the HUD.</summary>
    public void Build(UIManager ui, CatManager cats, CatCollectionUI rows)
    {
        manager = cats;
        collection = rows;
        ui.Build();
        var w = window = new GameWindow(ui.windowsCanvas!, "Cats Window", TitleKey, TypeOfWindow.catInventory, Width)
            .Announce(() => CatsEvents.CatInventoryOpened.Publish(), () => CatsEvents.CatInventoryClosed.Publish());
        luckyCatsLabel = w.AddText(LuckyCatsKey, fontSize: 28, lines: 1, color: GameWindow.Gold);
        mergeButtons = new Button[CatInventory.StarLevels];
        mergePrices = new Label[CatInventory.StarLevels];
        for (int s = 1; s <= CatInventory.StarLevels; s++) BuildRow(w, s, rows.rows[s - 1]);
        messageLabel = w.AddValue("", fontSize: 26, lines: 2, color: new Color(1f, 0.55f, 0.45f));
        messageLabel.visible = false;

        hudButton = ui.AddHudButton("Cats Button", "cat", HudButtonKey, () => CatsEvents.CarsWindowActive.Publish(true));
        newCatMarker = UIManager.AddMarker(hudButton);

        w.root.visibilityChanged += shown =>
        {
            if (shown) Refresh();
            else HideMessage();
        };
        // Built after it was enabled: its rows start now.
        Subscribe();
    }

    private void BuildRow(GameWindow w, int starLevel, CatSlot[] slots)
    {
        // An empty image reserves the row; the badge, the slots and the button sit on it.
        var row = w.AddImage("", RowHeight);
        row.sprite = null;
        row.color = new Color(0f, 0f, 0f, 0f);
        row.size = new Vector2(Width - 60f, RowHeight);
        row.raycastTarget = false;
        float x = 0f;
        var badge = row.Add(new Image($"Row {starLevel} Star", "star") { preserveAspect = true, raycastTarget = false })
            .Place(UiAnchor.Left, new Vector2(x + 4, 0), new Vector2(BadgeWidth - 8, BadgeWidth - 8));
        badge.Add(new Label($"Row {starLevel} Level", starLevel.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            fontSize = 24, color = new Color(0.45f, 0.22f, 0.05f), alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle,
        }).Stretch();
        x += BadgeWidth;
        for (int i = 0; i < slots.Length; i++)
        {
            var frame = row.Add(new Panel($"Cat Slot {starLevel}.{i + 1}") { color = SlotColor, cornerRadius = 14, borderWidth = 2, borderColor = new Color(0.55f, 0.42f, 0.20f) })
                .Place(UiAnchor.Left, new Vector2(x, 0), new Vector2(SlotSize, SlotSize));
            frame.raycastTarget = false;
            var picture = frame.Add(new Image($"Cat Slot {starLevel}.{i + 1} Picture") { preserveAspect = true, raycastTarget = false })
                .Stretch(new UiInsets(4, 4, 4, 4));
            var slot = slots[i];
            slot.slotImage = picture;
            // An empty slot shows the outline of the cat it waits for.
            slot.emptySlotSprite = new Sprite(VehicleGenerator.PictureName(starLevel, 0));
            slot.emptyColor = EmptyTint;
            if (slot.full) { picture.sprite = slot.shownSprite?.name; picture.color = Color.White; }
            else { picture.sprite = slot.emptySlotSprite.name; picture.color = EmptyTint; }
            x += SlotSize + SlotGap;
        }
        int level = starLevel;
        var button = row.Add(new Button($"Merge Button {starLevel}", "")
        {
            color = GameWindow.ButtonGreen, pressedColor = GameWindow.ButtonPressed, disabledColor = GameWindow.ButtonDisabled, cornerRadius = 22,
        }).Place(UiAnchor.Right, Vector2.Zero, new Vector2(ButtonWidth, 72));
        // The word on top, the price in tokens below it: each on its own line, shrunk rather than broken.
        var caption = button.label!;
        caption.Place(UiAnchor.Top, new Vector2(0, 6), new Vector2(ButtonWidth - 12, 30));
        caption.fontSize = 22;
        caption.minFontSize = 12;
        caption.wrap = false;
        caption.autoShrink = true;
        caption.color = Color.White;
        Localization.Current.Bind(caption, level == CatInventory.StarLevels ? LuckyMergeKey : MergeKey);
        button.Add(new Image($"Merge Button {starLevel} Coin", "coin") { preserveAspect = true, raycastTarget = false })
            .Place(UiAnchor.Bottom, new Vector2(-30, -8), new Vector2(24, 24));
        var price = button.Add(new Label($"Merge Button {starLevel} Price", UiFormats.Balance(manager!.MergeCost(level)))
        {
            fontSize = 22, color = Color.White, alignment = TextAlignH.Left, verticalAlignment = TextAlignV.Middle, autoShrink = true, minFontSize = 12,
        }).Place(UiAnchor.Bottom, new Vector2(16, -6), new Vector2(70, 28));
        mergePrices[starLevel - 1] = price;
        button.onClick.AddListener(() => CatsEvents.MergeButtonClicked.Publish(level));
        mergeButtons[starLevel - 1] = button;
    }

    private bool subscribed;

    // The hub's way: rows subscribed once, for the life of the scene, never removed.
    protected override void OnEnable() => Subscribe();

    private void Subscribe()
    {
        if (window is null || newCatMarker is null || subscribed || !isActiveAndEnabled) return;
        subscribed = true;
        CatsEvents.CarsWindowActive.Listen(UIManager.Window(window));
        PlayfieldEvents.AddCatToInventoryNewIcon.Listen(UIManager.Mark(newCatMarker, true));
        CatsEvents.CatInventoryOpened.Listen(UIManager.Mark(newCatMarker, false));
        CatsEvents.ShowCatInventoryMessage.Listen(ShowMessage);
        EconomyEvents.TotalAmountOfCarsChanged.Listen(OnTotalChanged);
    }

    private void OnTotalChanged(int total) => Refresh();

    /// <summary>The merge error, for a few seconds.</summary>
    public void ShowMessage(string text)
    {
        if (messageLabel is null) return;
        messageLabel.text = text ?? "";
        messageLabel.visible = true;
        messageLeft = MessageSeconds;
    }

    private void HideMessage()
    {
        if (messageLabel is not null) messageLabel.visible = false;
        messageLeft = 0f;
    }

    protected override void Update()
    {
        // Tokens and cats change under the open window (a rain, a drop): the buttons follow.
        if (window is { isOpen: true }) ShowMergeButtons();
        if (messageLeft <= 0f) return;
        // Real time: the open window holds the table's clock.
        messageLeft -= Time.unscaledDeltaTime;
        if (messageLeft <= 0f) HideMessage();
    }

    /// <summary>
    /// Each merge button's price in the numbers of the language shown (1,000; German 1.000), and a dimmed look while
    /// that merge cannot be done; a tap on it still says why.
    /// </summary>
    public void ShowMergeButtons()
    {
        if (manager is null) return;
        for (int i = 0; i < mergeButtons.Length; i++)
        {
            mergeButtons[i].dimmed = manager.MergeProblem(i + 1) is not null;
            mergePrices[i].text = UiFormats.Balance(manager.MergeCost(i + 1));
        }
    }

    /// <summary>The lucky cats made so far, and the merge buttons.</summary>
    public void Refresh()
    {
        ShowMergeButtons();
        ledger ??= runtime.Services.Get<ICatsLedger>();
        int lucky = ledger?.GetCatInventory().TotalLuckyCats() ?? 0;
        if (luckyCatsLabel is not null && Localization.Current.BindingOf(luckyCatsLabel) is { } binding) binding.Set("count", lucky);
    }
}
