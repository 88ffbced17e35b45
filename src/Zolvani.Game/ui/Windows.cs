using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;
using Zolvani.Game.Services;
using Zolvani.Platform.Analytics;

namespace Zolvani.Game.Ui;

/// <summary>The windows whose opening and closing the rest of the game hears about.</summary>
public enum TypeOfWindow
{
    catInventory = 0,
    offerWall = 1,
    errorMessage = 2,
    payout = 3,
    buttonBoostersWindow = 4,
    Settings = 5,
    FortuneWheel = 6,
    DailyMission = 7,
    GDPR = 8,
}

/// <summary>
/// Announces a window's opening and closing: whenever <see cref="window"/> becomes shown or hidden on screen it
/// sends its analytics events and publishes the window's Opened or Closed event (the pause coordinator holds play
/// while it is open; the ads and several features listen). The hub's windows and those of features not in the game
/// yet are announced here; a feature's own window announces its events through <see cref="onOpened"/> and
/// <see cref="onClosed"/>, declared with the feature. Nothing is announced on hide once the bus is gone.
/// </summary>
public sealed class windowOpened
{
    public readonly TypeOfWindow typeOfWindow;
    public readonly Widget window;
    private bool shown;

    /// <summary>After the frame's own announcement of an opening: where a feature's window publishes its Opened event.</summary>
    public event Action? onOpened;

    /// <summary>After the frame's own announcement of a closing: where a feature's window publishes its Closed event.</summary>
    public event Action? onClosed;

    public windowOpened(Widget window, TypeOfWindow typeOfWindow)
    {
        this.window = window;
        this.typeOfWindow = typeOfWindow;
        window.visibilityChanged += OnVisibility;
        if (window.visibleInHierarchy) OnVisibility(true);
    }

    /// <summary>True between an Opened and its Closed.</summary>
    public bool isOpen => shown;

    private void OnVisibility(bool nowShown)
    {
        if (nowShown == shown) return;
        shown = nowShown;
        if (nowShown) Opened();
        else if (EventManager.eventManager is { IsDestroyed: false }) Closed();
    }

    private void Opened()
    {
        switch (typeOfWindow)
        {
            case TypeOfWindow.offerWall:
                VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.OfferwallOpened);
                AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Offerwall Opened", "", "");
                UiEvents.OfferWallOpened.Publish();
                break;
            case TypeOfWindow.errorMessage: UiEvents.ErrorMessageOpened.Publish(); break;
            case TypeOfWindow.payout: VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.PayoutsOpened); break;
            case TypeOfWindow.Settings: UiEvents.SettingsWindowOpened.Publish(); break;
            case TypeOfWindow.DailyMission: VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.DailyMissionsOpened); break;
            case TypeOfWindow.GDPR:
                VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.GDPRWindowOpened);
                UiEvents.GdprWindowOpened.Publish();
                break;
        }
        onOpened?.Invoke();
    }

    private void Closed()
    {
        switch (typeOfWindow)
        {
            case TypeOfWindow.offerWall:
                VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.OfferwallClosed);
                UiEvents.OfferWallClosed.Publish();
                break;
            case TypeOfWindow.errorMessage: UiEvents.ErrorMessageClosed.Publish(); break;
            case TypeOfWindow.payout: VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.PayoutsClosed); break;
            case TypeOfWindow.Settings: UiEvents.SettingsWindowClosed.Publish(); break;
            case TypeOfWindow.DailyMission: VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.DailyMissionsClosed); break;
            case TypeOfWindow.GDPR:
                VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.GDPRWindowClosed);
                UiEvents.GdprWindowClosed.Publish();
                break;
        }
        onClosed?.Invoke();
    }
}

/// <summary>
/// The frame of a dialog: shown and closed with the player profile's gameplay-paused flag, closed by the back
/// key through <see cref="OnNavigateBack"/>, and buttons that act once per showing (a second tap on a button
/// already pressed does nothing until the dialog is shown again).
/// </summary>
public class DialogBase
{
    private static readonly RuntimeLocal<int> openDialogs = new();

    public readonly Widget root;
    public Action? OnNavigateBack;
    public Action? OnClose;
    public Button? PrimaryButton, SecondaryButton;
    public bool PrimaryButtonDefaultInteractable = true, SecondaryButtonDefaultInteractable = true;

    /// <summary>The profile whose gameplay-paused flag the dialog sets; the registered one when not given.</summary>
    public PlayerBase? player;

    /// <summary>Dialogs shown and not yet closed, in this world.</summary>
    public static int activeDialogs
    {
        get => openDialogs.Value;
        set => openDialogs.Value = value;
    }

    public DialogBase(Widget root, Button? primary = null, Button? secondary = null)
    {
        this.root = root;
        PrimaryButton = primary;
        SecondaryButton = secondary;
        InitPreventMultiTriggering();
        PopupsAndOverlaysManager.RegisterBackKey(root, () => OnNavigateBack?.Invoke());
    }

    /// <summary>Each button turns itself off when pressed; the states it was built with are remembered for the next showing.</summary>
    public void InitPreventMultiTriggering()
    {
        if (PrimaryButton is { } p)
        {
            PrimaryButtonDefaultInteractable = p.interactable;
            p.onClick.AddListener(() => p.interactable = false);
        }
        if (SecondaryButton is { } s)
        {
            SecondaryButtonDefaultInteractable = s.interactable;
            s.onClick.AddListener(() => s.interactable = false);
        }
    }

    public void ResetButtonInteractability()
    {
        if (PrimaryButton is not null) PrimaryButton.interactable = PrimaryButtonDefaultInteractable;
        if (SecondaryButton is not null) SecondaryButton.interactable = SecondaryButtonDefaultInteractable;
    }

    public bool isShown => root.visible;

    public void Show()
    {
        var p = Profile();
        if (p is not null)
        {
            p.GamePlayPaused = true;
            p.Save();
        }
        if (!root.visible)
        {
            ResetButtonInteractability();
            activeDialogs++;
        }
        root.visible = true;
    }

    public void Close(bool pWithoutCallbacks = false)
    {
        if (!root.visible) return;
        if (!pWithoutCallbacks) OnClose?.Invoke();
        root.visible = false;
        activeDialogs = Math.Max(0, activeDialogs - 1);
        // After the callback, which may show this dialog again (to be hidden by this close) or the next one: play is
        // held while any dialog is still shown.
        var p = Profile();
        if (p is not null)
        {
            p.GamePlayPaused = activeDialogs > 0;
            p.Save();
        }
    }

    public virtual void OnClickPrimaryButton() => PrimaryButton?.Click();

    public virtual void OnClickSecondaryButton() => SecondaryButton?.Click();

    private PlayerBase? Profile() => player ?? Runtime.Current.Services.Get<PlayerBase>();
}

/// <summary>Lets the back key hide a widget (when it is the topmost thing the back key can close).</summary>
public static class disableOnBackButton
{
    public static void Attach(Widget widget) =>
        PopupsAndOverlaysManager.Instance?.RegisterBack(widget, () => PopupsAndOverlaysManager.Hide(widget));
}
