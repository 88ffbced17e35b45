using System.Numerics;

namespace Zolvani.Engine;

/// <summary>
/// A control that the pointer presses and releases. It is pressed while a pointer that went down on
/// it is held over it, and it activates when that pointer comes up over it again, provided it is
/// still visible and interactable.
/// </summary>
public abstract class Selectable : Panel
{
    protected Selectable(string name) : base(name) { }

    public Color normalColor { get => color; set => color = value; }
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.6f);

    /// <summary>
    /// Shown as unavailable (the disabled colour, its caption faded) although a tap still counts: the tap says why
    /// it cannot be done (a merge short of cats or tokens, a mission not yet complete).
    /// </summary>
    public bool dimmed { get; set; }

    /// <summary>The chosen one of a set (the language shown): drawn in <see cref="selectedColor"/>, never greyed out, even when not interactable.</summary>
    public bool selected { get; set; }

    public Color selectedColor { get; set; } = new(1f, 0.78f, 0.25f);

    /// <summary>Drawn as unavailable: dimmed, or not interactable and not the selected one.</summary>
    public bool looksUnavailable => !selected && (dimmed || !interactableInHierarchy);

    /// <summary>A pointer that went down on this control is held over it.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>Visible, interactable (with its ancestors) and not destroyed: a click would count.</summary>
    public bool canActivate => !isDestroyed && visibleInHierarchy && interactableInHierarchy;

    public override Color displayColor => selected ? selectedColor : looksUnavailable ? disabledColor : isPressed ? pressedColor : normalColor;

    /// <summary>Activates the control as a tap would, if it can be activated. Returns whether it was.</summary>
    public bool Click()
    {
        if (!canActivate) return false;
        OnActivated();
        return true;
    }

    private protected abstract void OnActivated();
}

/// <summary>A push button with an optional caption and icon.</summary>
public class Button : Selectable
{
    private Label? caption;
    private Image? iconImage;

    public Button(string name = "Button", string? text = null, string? icon = null) : base(name)
    {
        size = new Vector2(240, 80);
        if (text is not null) this.text = text;
        if (icon is not null) this.icon = icon;
    }

    /// <summary>Raised on the main thread, before the game's Update, when the button is clicked.</summary>
    public UiEvent onClick { get; } = new();

    /// <summary>The caption widget, made on first use of <see cref="text"/>.</summary>
    public Label? label => caption;

    /// <summary>The icon widget, made on first use of <see cref="icon"/>.</summary>
    public Image? iconWidget => iconImage;

    public string? text
    {
        get => caption?.text;
        set
        {
            if (caption is null)
            {
                if (value is null) return;
                caption = Add(new Label("Label") { color = Color.Black });
                caption.Stretch(UiInsets.All(8));
                caption.autoShrink = true;
            }
            caption.text = value ?? "";
        }
    }

    public string? icon
    {
        get => iconImage?.sprite;
        set
        {
            if (iconImage is null)
            {
                if (value is null) return;
                iconImage = new Image("Icon") { preserveAspect = true, raycastTarget = false };
                iconImage.Stretch(UiInsets.All(8));
                // The caption, if any, stays on top of the icon.
                iconImage.SetParent(this, 0);
            }
            iconImage.sprite = value;
        }
    }

    private protected override void OnActivated() => onClick.Invoke();
}

/// <summary>An on/off switch; a click flips it.</summary>
public class Toggle : Selectable
{
    private bool on;

    public Toggle(string name = "Toggle", bool isOn = false) : base(name)
    {
        on = isOn;
        size = new Vector2(120, 80);
    }

    /// <summary>Setting a new value raises <see cref="onValueChanged"/>.</summary>
    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            onValueChanged.Invoke(on);
        }
    }

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>Sets the value without raising <see cref="onValueChanged"/> (restoring saved state).</summary>
    public void SetIsOnWithoutNotify(bool value) => on = value;

    /// <summary>Background colour while on; the normal colour is used while off.</summary>
    public Color onColor { get; set; } = new(0.3f, 0.8f, 0.4f);

    /// <summary>Optional pictures for the two states.</summary>
    public string? onSprite { get; set; }
    public string? offSprite { get; set; }

    public string? currentSprite => on ? onSprite : offSprite;

    public override Color displayColor => selected ? selectedColor : looksUnavailable ? disabledColor : isPressed ? pressedColor : on ? onColor : normalColor;

    private protected override void OnActivated() => isOn = !on;
}
