using Zolvani.Engine;
using Zolvani.Game.Ui;

namespace Quillo.Rembry;

/// <summary>
/// The frame of the kit's dialogs (the onboarding dialogs, the error dialogs): showing sets the profile's
/// <c>GamePlayPaused</c> and saves it, closing clears it, saves, runs <see cref="OnClose"/> (before the dialog is
/// hidden, so a handler that shows the same dialog again is undone by this close) and hides it. The back key runs
/// <see cref="OnNavigateBack"/>. Its buttons cannot be pressed twice until the dialog is shown again. The window itself
/// (<see cref="view"/>) is whatever its setup built; the popup queue shows it over everything.
/// </summary>
public class DialogBase : Component
{
    private static readonly RuntimeLocal<int> openDialogs = new();

    /// <summary>The dialog's window (its root widget); set by whoever builds the dialog.</summary>
    public Widget? view;
    public Action? OnNavigateBack;
    public Action? OnClose;
    public Button? PrimaryButton;
    public Button? SecondaryButton;
    public bool PrimaryButtonDefaultInteractable { get; private set; } = true;
    public bool SecondaryButtonDefaultInteractable { get; private set; } = true;

    /// <summary>Kit dialogs on screen in this world.</summary>
    public static int activeDialogs
    {
        get => openDialogs.Value;
        set => openDialogs.Value = value;
    }

    private bool counted;

    /// <summary>True while the dialog is on screen.</summary>
    public bool isShown => view is { isDestroyed: false, visibleInHierarchy: true };

    protected override void Awake() => InitPreventMultiTriggering();

    /// <summary>Makes each button unpressable after its first press; remembers their states to restore on each show.</summary>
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
        if (PrimaryButton is { } p) p.interactable = PrimaryButtonDefaultInteractable;
        if (SecondaryButton is { } s) s.interactable = SecondaryButtonDefaultInteractable;
    }

    public void OnClickPrimaryButton() => PrimaryButton?.Click();
    public void OnClickSecondaryButton() => SecondaryButton?.Click();

    public virtual void Show()
    {
        var player = Rembry.Player;
        player.GamePlayPaused = true;
        player.Save();
        ResetButtonInteractability();
        if (view is null || view.isDestroyed) return;
        PopupsAndOverlaysManager.ShowOver(view);
        if (!counted)
        {
            counted = true;
            activeDialogs++;
        }
    }

    /// <summary>Closes a shown dialog; <paramref name="pWithoutCallbacks"/> skips <see cref="OnClose"/>.</summary>
    public void Close(bool pWithoutCallbacks = false)
    {
        if (!isShown) return;
        var player = Rembry.Player;
        player.GamePlayPaused = false;
        player.Save();
        if (!pWithoutCallbacks) OnClose?.Invoke();
        if (view is not null) PopupsAndOverlaysManager.Hide(view);
        if (counted)
        {
            counted = false;
            activeDialogs--;
        }
    }

    protected override void Update()
    {
        if (isShown && OnNavigateBack is { } back && Input.GetKeyDown(Key.Escape)) back();
    }

    protected override void OnDestroy()
    {
        if (!counted) return;
        counted = false;
        activeDialogs--;
    }
}

/// <summary>
/// One dialog of the onboarding chain (terms, usage permission, welcome bonus): whether it wants to be shown now. The
/// <see cref="DialogBase"/> on the same object shows and closes it; <see cref="Rembry.ContinueOnboarding"/> walks them.
/// </summary>
public abstract class OnboardingDialog : Component
{
    public abstract bool ShouldShow();
}
