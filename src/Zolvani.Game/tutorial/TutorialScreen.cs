using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Persistence;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tutorial;

/// <summary>
/// One tutorial screen: a dimmed backdrop over everything, tapped anywhere to close, with a card of a title, a text,
/// a picture and, once the cool-down has passed, a "tap to continue" hint. Shown only through the popup queue; while
/// it shows, the game is paused (its manager publishes the pause). The step it carries (<see cref="eventType"/>) is
/// fixed for the dedicated screens and given at run time to the two shared popups.
/// </summary>
public sealed class TutorialScreen
{
    public const float CardWidth = 640f;

    /// <summary>The backdrop: what the queue shows and hides, and the tap area.</summary>
    public readonly Button root;
    public readonly Panel card;
    public readonly Label title, description, hint;

    /// <summary>Where the picture goes: the screen's own, or the one the feature popup is given when shown.</summary>
    public readonly Panel picture;

    /// <summary>The feature popup's button: it closes the popup and opens the feature.</summary>
    public Button? button;

    public float elapsedTime;
    public float coolDownBetweenTaps = 1f;
    public bool autoTurnOff, autoResume, resumed, buttonTurnOff;
    public TutorialEvent eventType = TutorialEvent.Null;

    /// <summary>Made without a step of its own: one popup the steps take turns with, given each step when shown.</summary>
    public readonly bool shared;

    /// <summary>Run once when the screen next closes (what it announced comes after it: the first booster).</summary>
    public Action? afterClose;

    /// <summary>Told when the screen comes on screen and when it goes.</summary>
    public TutorialManager? manager;

    private Action? buttonCallEvent;
    private bool shown, granting;

    public TutorialScreen(Canvas canvas, string name, string titleKey, string? textKey, TutorialEvent eventType = TutorialEvent.Null)
    {
        this.eventType = eventType;
        shared = eventType == TutorialEvent.Null;
        var shade = new Color(0.02f, 0f, 0.06f, 0.80f);
        root = canvas.Add(new Button(name) { color = shade, pressedColor = shade, modal = true }).Stretch();
        card = root.Add(new Panel(name + " Card") { color = GameWindow.CardColor, cornerRadius = 32, borderWidth = 3, borderColor = GameWindow.Gold, raycastTarget = false })
            .Place(UiAnchor.Center, new Vector2(0, 40), new Vector2(CardWidth, 700));
        title = card.Add(new Label(name + " Title") { fontSize = 42, color = GameWindow.Gold, alignment = TextAlignH.Center, autoShrink = true, minFontSize = 22, raycastTarget = false })
            .Place(UiAnchor.Top, new Vector2(0, 30), new Vector2(CardWidth - 60, 60));
        Localization.Current.Bind(title, titleKey);
        picture = card.Add(new Panel(name + " Picture") { color = Color.Clear, raycastTarget = false })
            .Place(UiAnchor.Top, new Vector2(0, 110), new Vector2(CardWidth - 60, 250));
        description = card.Add(new Label(name + " Text")
        {
            fontSize = 30, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle,
            wrap = true, autoShrink = true, minFontSize = 16, raycastTarget = false,
        }).Place(UiAnchor.Top, new Vector2(0, 380), new Vector2(CardWidth - 70, 190));
        if (textKey is not null) Localization.Current.Bind(description, textKey);
        hint = card.Add(new Label(name + " Hint") { fontSize = 24, color = new Color(0.85f, 0.8f, 0.95f), alignment = TextAlignH.Center, raycastTarget = false })
            .Place(UiAnchor.Bottom, new Vector2(0, -22), new Vector2(CardWidth - 60, 36));
        Localization.Current.Bind(hint, "Tutorial_TapToContinue");
        hint.visible = false;
        root.onClick.AddListener(OnClicked);
        root.visible = false;
        root.visibilityChanged += OnVisibilityChanged;
        // The back key taps the screen, so it too waits for the cool-down.
        PopupsAndOverlaysManager.RegisterBackKey(root, OnClicked);
    }

    public string name => root.name;

    /// <summary>On screen now.</summary>
    public bool isShown => shown;

    /// <summary>Gives the popup a button that closes it and then runs <paramref name="onClick"/> (opens the feature).</summary>
    public void AddButtonOnClickEvent(Action onClick)
    {
        buttonCallEvent = onClick;
        if (button is not null) return;
        button = card.Add(new Button(name + " Button", "")
        {
            color = GameWindow.ButtonGreen, pressedColor = GameWindow.ButtonPressed, disabledColor = GameWindow.ButtonDisabled, cornerRadius = 28,
        }).Place(UiAnchor.Bottom, new Vector2(0, -70), new Vector2(360, 80));
        button.label!.color = Color.White;
        button.label.fontSize = 32;
        Localization.Current.Bind(button.label, "Tutorial_ButtonPopup_OpenButton");
        button.onClick.AddListener(() =>
        {
            var open = buttonCallEvent;
            TurnOff();
            open?.Invoke();
        });
    }

    /// <summary>A tap on the screen: closes it once the cool-down has passed, unless it closes by itself or only through its button.</summary>
    public void OnClicked()
    {
        if (elapsedTime >= coolDownBetweenTaps && !autoTurnOff && !buttonTurnOff) TurnOff();
    }

    public void TurnOff()
    {
        elapsedTime = 0f;
        // Hidden, not withdrawn: a shared popup may already wait in the queue for its next step.
        root.visible = false;
    }

    /// <summary>A tap now would close the screen.</summary>
    public bool canBeClosed => shown && elapsedTime >= coolDownBetweenTaps && !autoTurnOff && !buttonTurnOff;

    /// <summary>Runs the queue's action just before it shows the screen, and notes that it was granted its turn.</summary>
    public Action Granting(Action? action) => () =>
    {
        granting = true;
        action?.Invoke();
    };

    /// <summary>The screen's timer, in real time (the game is paused under it).</summary>
    public void Tick(float dt)
    {
        if (granting && !shown)
        {
            // Granted, and yet not on screen (its canvas hidden): the queue passed it over, and its step must not wait.
            granting = false;
            manager?.ScreenEnded(this, wasShown: false);
        }
        if (!shown) return;
        float t = elapsedTime;
        if (!buttonTurnOff)
        {
            elapsedTime += dt;
            if (elapsedTime >= coolDownBetweenTaps)
            {
                if (autoTurnOff) { TurnOff(); return; }
                if (autoResume && !resumed)
                {
                    resumed = true;
                    manager?.ScreenResumed(this);
                }
            }
        }
        hint.visible = elapsedTime >= coolDownBetweenTaps && !autoTurnOff && !buttonTurnOff;
        if (hint.visible) hint.alpha = 0.55f + 0.45f * MathF.Cos(t * 4f);
    }

    private void OnVisibilityChanged(bool nowVisible)
    {
        if (nowVisible)
        {
            if (shown) return;
            shown = true;
            granting = false;
            elapsedTime = 0f;
            hint.visible = false;
            manager?.ScreenActive(this);
            return;
        }
        bool wasShown = shown;
        if (!wasShown) return;
        shown = false;
        elapsedTime = 0f;
        manager?.ScreenEnded(this, wasShown);
    }
}
