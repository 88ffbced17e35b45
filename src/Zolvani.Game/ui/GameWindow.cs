using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Game.Ui;

/// <summary>
/// A window described in a few calls, drawn by the front end like every widget: a dimmed, tap-blocking shade over
/// the table with a card centred on it (the canvas scales it with the window), a title, and below it the items in
/// the order added: texts (bound to translation keys, wrapped, shrunk rather than clipped), icons, bars, buttons
/// (one or a row). A close button sits in the top corner; the back key closes the window too. When given a
/// <see cref="TypeOfWindow"/> it announces its opening and closing (<see cref="windowOpened"/>); a feature's window
/// adds its own events with <see cref="Announce"/>, and the feature's setup lets them hold play.
/// <code>
/// var w = new GameWindow(ui.windowsCanvas, "Cats Window", "MainCanvas_CatsWindow_Title", TypeOfWindow.catInventory)
///     .Announce(() => CatsEvents.CatInventoryOpened.Publish(), () => CatsEvents.CatInventoryClosed.Publish());
/// var count = w.AddText("MainCanvas_CatsWindow_Count");      // "{count} cats" in the sheet
/// var bar = w.AddBar();
/// var merge = w.AddButton("MainCanvas_CatsWindow_Merge", () => CatsEvents.MergeButtonClicked.Publish(1));
/// CatsEvents.CarsWindowActive.Listen(UIManager.Window(w));    // true opens it through the queue, false hides it
/// </code>
/// </summary>
public sealed class GameWindow
{
    public const float DefaultWidth = 620f;
    private const float Padding = 34f, Gap = 18f, TitleHeight = 64f;

    // Dark enough that nothing beneath (the table, or a window under a popup) reads through; the card is opaque.
    private static readonly Color shadeColor = new(0f, 0f, 0f, 0.78f);
    public static readonly Color CardColor = new(0.16f, 0.08f, 0.26f, 1f);
    public static readonly Color Gold = new(1f, 0.84f, 0.30f);
    public static readonly Color ButtonGreen = new(0.25f, 0.70f, 0.35f);
    public static readonly Color ButtonPressed = new(0.18f, 0.50f, 0.25f);
    public static readonly Color ButtonDisabled = new(0.40f, 0.40f, 0.45f);

    /// <summary>What the queue shows and hides: the shade with the card on it.</summary>
    public readonly Panel root;
    public readonly Panel card;
    public readonly Label title;
    public readonly Button closeButton;
    public readonly windowOpened? announcer;
    private readonly float width;
    private float cursor;

    /// <summary>Runs when the window is closed by its close button or the back key (after it is hidden).</summary>
    public event Action? closed;

    public GameWindow(Canvas canvas, string name, string titleKey, TypeOfWindow? type = null, float width = DefaultWidth)
    {
        this.width = width;
        root = canvas.Add(new Panel(name) { color = shadeColor, modal = true }).Stretch();
        card = root.Add(new Panel(name + " Card") { color = CardColor, cornerRadius = 32, borderWidth = 3, borderColor = Gold })
            .Place(UiAnchor.Center, Vector2.Zero, new Vector2(width, 200));
        title = card.Add(new Label(name + " Title") { fontSize = 40, color = Gold, alignment = TextAlignH.Center, autoShrink = true, minFontSize = 22 })
            .Place(UiAnchor.Top, new Vector2(0, Padding - 6), new Vector2(width - 2 * 96, TitleHeight));
        Localization.Current.Bind(title, titleKey);
        closeButton = card.Add(new Button(name + " Close", icon: "close")
        {
            color = new Color(0.55f, 0.18f, 0.30f), pressedColor = new Color(0.40f, 0.12f, 0.22f), cornerRadius = 26,
        }).Place(UiAnchor.TopRight, new Vector2(-18, 18), new Vector2(64, 64));
        closeButton.onClick.AddListener(Close);
        cursor = Padding + TitleHeight + Gap;
        root.visible = false;
        if (type is { } t) announcer = new windowOpened(root, t);
        PopupsAndOverlaysManager.RegisterBackKey(root, Close);
        Fit();
    }

    public string name => root.name;

    /// <summary>
    /// What the window's feature publishes when the window comes on screen and when it goes (its Opened and Closed
    /// events, declared with the feature), after the frame's own announcement; needs a <see cref="TypeOfWindow"/>.
    /// </summary>
    public GameWindow Announce(Action opened, Action closed)
    {
        if (announcer is null) throw new InvalidOperationException($"{name} was made without a window type: it announces nothing.");
        announcer.onOpened += opened;
        announcer.onClosed += closed;
        return this;
    }

    /// <summary>On screen now.</summary>
    public bool isOpen => root.visibleInHierarchy;

    /// <summary>A text bound to <paramref name="key"/>, as many lines tall as given; it wraps, and shrinks rather than overflow.</summary>
    public Label AddText(string key, float fontSize = 28f, int lines = 2, Color? color = null, TextAlignH alignment = TextAlignH.Center)
    {
        var label = AddLabel(key, fontSize, lines, color, alignment);
        Localization.Current.Bind(label, key);
        return label;
    }

    /// <summary>A text the owner sets itself (a number, a name): not translated.</summary>
    public Label AddValue(string initial = "", float fontSize = 34f, int lines = 1, Color? color = null)
    {
        var label = AddLabel("Value", fontSize, lines, color ?? Color.White, TextAlignH.Center);
        label.text = initial;
        return label;
    }

    private Label AddLabel(string name, float fontSize, int lines, Color? color, TextAlignH alignment)
    {
        float h = MathF.Ceiling(fontSize * 1.25f * Math.Max(1, lines));
        var label = card.Add(new Label(root.name + " " + name)
        {
            fontSize = fontSize, color = color ?? Color.White, alignment = alignment, verticalAlignment = TextAlignV.Middle,
            wrap = true, autoShrink = true, minFontSize = 14,
        }).Place(UiAnchor.Top, new Vector2(0, cursor), new Vector2(width - 2 * Padding, h));
        Advance(h);
        return label;
    }

    /// <summary>A picture by name (the front end's icon library), centred.</summary>
    public Image AddImage(string sprite, float size = 120f)
    {
        var image = card.Add(new Image(root.name + " Image " + sprite, sprite) { preserveAspect = true, raycastTarget = false })
            .Place(UiAnchor.Top, new Vector2(0, cursor), new Vector2(size, size));
        Advance(size);
        return image;
    }

    /// <summary>A progress bar, <paramref name="fill"/> full.</summary>
    public FillBar AddBar(float fill = 0f, Color? fillColor = null, float height = 30f)
    {
        var bar = card.Add(new FillBar(root.name + " Bar") { fill = fill, fillColor = fillColor ?? Gold, cornerRadius = height / 2, borderWidth = 2, borderColor = Gold })
            .Place(UiAnchor.Top, new Vector2(0, cursor), new Vector2(width - 2 * Padding - 40, height));
        Advance(height);
        return bar;
    }

    /// <summary>A button with a translated caption; <paramref name="onClick"/> runs on each press. Greyed while not interactable.</summary>
    public Button AddButton(string key, Action onClick, string? icon = null, Color? color = null, float height = 84f)
    {
        var b = StyledButton(key, onClick, icon, color);
        b.Place(UiAnchor.Top, new Vector2(0, cursor), new Vector2(Math.Min(440, width - 2 * Padding), height));
        Advance(height);
        return b;
    }

    /// <summary>Buttons side by side, sharing the width (a choice: two languages, yes and no).</summary>
    public Button[] AddButtonRow(params (string key, Action onClick)[] buttons)
    {
        const float height = 80f, between = 16f;
        float inner = width - 2 * Padding;
        float each = (inner - between * (buttons.Length - 1)) / Math.Max(1, buttons.Length);
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = StyledButton(buttons[i].key, buttons[i].onClick, null, null);
            float x = -inner / 2 + each / 2 + i * (each + between);
            b.Place(UiAnchor.Top, new Vector2(x, cursor), new Vector2(each, height));
            made[i] = b;
        }
        Advance(height);
        return made;
    }

    private Button StyledButton(string key, Action onClick, string? icon, Color? color)
    {
        var b = card.Add(new Button(root.name + " " + key, "")
        {
            color = color ?? ButtonGreen, pressedColor = ButtonPressed, disabledColor = ButtonDisabled, cornerRadius = 28,
        });
        var caption = b.label!;
        caption.color = Color.White;
        caption.fontSize = 32;
        caption.minFontSize = 14;
        if (icon is not null)
        {
            b.Add(new Image("Icon", icon) { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.Left, new Vector2(14, 0), new Vector2(52, 52));
            caption.Stretch(new UiInsets(72, 8, 12, 8));
        }
        Localization.Current.Bind(caption, key);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A widget of the owner's making (a list, a row of pictures), as wide as the card's inside and <paramref name="height"/> tall.</summary>
    public T AddBlock<T>(T widget, float height) where T : Widget
    {
        card.Add(widget).Place(UiAnchor.Top, new Vector2(0, cursor), new Vector2(width - 2 * Padding, height));
        Advance(height);
        return widget;
    }

    /// <summary>Leaves empty room below the last item.</summary>
    public void AddSpace(float height) => Advance(height - Gap);

    private void Advance(float h)
    {
        cursor += h + Gap;
        Fit();
    }

    private void Fit() => card.size = new Vector2(width, cursor - Gap + Padding);

    /// <summary>Shows the window now, bypassing the queue (the queue's grant does this too).</summary>
    public void Show() => root.visible = true;

    /// <summary>Hides the window and drops any request of it still waiting in the queue.</summary>
    public void Hide() => PopupsAndOverlaysManager.Hide(root);

    /// <summary>The close button and the back key: hide, then tell the owner.</summary>
    public void Close()
    {
        if (!root.visible) return;
        Hide();
        closed?.Invoke();
    }
}
