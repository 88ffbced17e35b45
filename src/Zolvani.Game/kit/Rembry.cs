using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;
using Zolvani.Game.Ui;

namespace Quillo.Rembry;

/// <summary>
/// The kit's facade: the player profile the whole game uses, the configuration, the onboarding chain (terms, usage
/// permission, welcome bonus), the loading overlay and the error dialogs. One live instance per game world; a later
/// one destroys itself. The overlay and the dialogs are display events (<see cref="KitEvents"/>) the kit's UI shows.
/// The profile is loaded from the settings store the first time anything asks for it and is never replaced by an
/// unloaded one: a fresh profile would read a paid-out total of 0 and pay every partner coin again.
/// </summary>
public sealed class Rembry : Component
{
    /// <summary>The longest the loading overlay stays up; whatever it waits on has failed by then.</summary>
    public const float LoadingOverlayTimeLimit = 20f;

    public const string WelcomeBonusGrantedKey = "Welcome Bonus Granted";

    private sealed class State
    {
        public Rembry? instance;
        public PlayerBase? player;
        public bool initialized;
    }

    private static readonly RuntimeLocal<State> state = new(static () => new State());

    /// <summary>The configuration asset that is never selected.</summary>
    public EnvironmentConfig SandboxConfig = new();
    /// <summary>The configuration in force.</summary>
    public EnvironmentConfig ProductionConfig = new();
    /// <summary>The onboarding dialogs in the order they are offered; element 0 is the terms of service.</summary>
    public OnboardingDialog?[] OnboardingDialogs = [];
    public bool hasWelcomeBonus;

    private Coroutine? overlayLimit;

    /// <summary>True while the loading overlay is up.</summary>
    public bool loadingOverlayShown { get; private set; }

    public static Rembry? Instance
    {
        get => state.Value.instance is { IsDestroyed: false } live ? live : null;
        private set => state.Value.instance = value;
    }

    /// <summary>The live instance, found in the scene when none is stored yet; null when the scene has none.</summary>
    public static Rembry? Get() => Instance ??= FindObjectOfType<Rembry>();

    /// <summary>The configuration in force; an empty one while no kit object exists.</summary>
    public static EnvironmentConfig Config => Get()?.ProductionConfig ?? new EnvironmentConfig();

    /// <summary>The player profile in use: loaded from the settings store on first use, then kept.</summary>
    public static PlayerBase Player
    {
        get
        {
            var s = state.Value;
            if (s.player is null)
            {
                var player = new DefaultPlayer();
                player.Load();
                Use(player);
            }
            return s.player!;
        }
        set => Use(value ?? throw new ArgumentNullException(nameof(value)));
    }

    // The dialogs' frames set the gameplay-paused flag on the profile the world's services name.
    private static void Use(PlayerBase player)
    {
        state.Value.player = player;
        Runtime.Current.Services.Register(player);
    }

    /// <summary>True when a profile is in use (loaded, or handed in).</summary>
    public static bool HasPlayer => state.Value.player is not null;

    /// <summary>Set the first time the kit's libraries were initialised; never reset.</summary>
    public static bool IsInitialized
    {
        get => state.Value.initialized;
        set => state.Value.initialized = value;
    }

    /// <summary>The offer wall's answer once it is initialised, else the profile's.</summary>
    public static bool ToSAccepted => PlexaSdkHelper.sdk is { isInitialized: true } sdk ? sdk.hasAcceptedTerms : Player.HasToSAccepted;

    /// <summary>The offer wall's answer once it is initialised, else the device's (on the desktop: the profile's record of the grant).</summary>
    public static bool HasAppUsagePermission => PlexaSdkHelper.sdk is { isInitialized: true } sdk ? sdk.hasAcceptedUsagePermission : RembryNativeLibrary.HasUsagePermissionGranted();

    /// <summary>True until the welcome bonus was granted ("Welcome Bonus Granted" holds non-zero).</summary>
    public bool HasWelcomeBonus
    {
        get
        {
            hasWelcomeBonus = runtime.SettingsStore.GetInt(WelcomeBonusGrantedKey, 0) == 0;
            return hasWelcomeBonus;
        }
    }

    protected override void Awake()
    {
        if (Instance is { } first && first != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        // Loaded now, so every dialog frame finds the world's profile from the first frame on.
        _ = Player;
        HideLoadingOverlay();
        if (gameObject.transform.parent is null) DontDestroyOnLoad(gameObject);
        ValidateConfiguration();
    }

    protected override void OnDestroy()
    {
        if (state[runtime].instance == this) state[runtime].instance = null;
    }

    public static void ShowOnboarding() => ContinueOnboarding();

    /// <summary>Shows the first onboarding dialog that wants to show; its close walks the chain again.</summary>
    public static void ContinueOnboarding()
    {
        var kit = Get();
        if (kit is null) return;
        foreach (var dialog in kit.OnboardingDialogs)
        {
            if (dialog is null || dialog.IsDestroyed || !dialog.ShouldShow()) continue;
            var frame = dialog.Dialog;
            if (frame is null)
            {
                kit.runtime.Log.Error("Onboarding dialog `" + dialog.gameObject.name + "` is missing component `DialogBase`!");
                continue;
            }
            frame.OnClose -= ContinueOnboarding;
            frame.OnClose += ContinueOnboarding;
            frame.Show();
            return;
        }
    }

    public static void Init(Action? onSuccess, Action? onFailure) => Init(Player, onSuccess, onFailure);

    public static void Init(PlayerBase player, Action? onSuccess, Action? onFailure)
    {
        if (Instance is { } kit)
        {
            kit.Initialize(player, onSuccess, onFailure);
            return;
        }
        onFailure?.Invoke();
        Log.Error("Couldn't init Quillo because the instance is null. Place the kit's object (Rembry) in the scene.");
    }

    public void Initialize(PlayerBase player, Action? onSuccess, Action? onFailure)
    {
        Player = player;
        CreateEventSystemIfNotExist();
        Init3rdPartyLibraries(onSuccess, onFailure);
    }

    /// <summary>The engine's UI system dispatches input by itself; there is nothing to create.</summary>
    public void CreateEventSystemIfNotExist() { }

    public void Init3rdPartyLibraries(Action? onSuccess, Action? onFailure)
    {
        IsInitialized = true;
        HideLoadingOverlay();
        onSuccess?.Invoke();
    }

    /// <summary>Shows the busy overlay; it goes by itself after <see cref="LoadingOverlayTimeLimit"/> seconds at the latest.</summary>
    public void ShowLoadingOverlay()
    {
        loadingOverlayShown = true;
        KitEvents.KitLoadingOverlayActive.Publish(true);
        if (overlayLimit is { IsRunning: true }) StopCoroutine(overlayLimit);
        overlayLimit = gameObject.activeInHierarchy ? StartCoroutine(OverlayLimit()) : null;
    }

    public void HideLoadingOverlay()
    {
        if (overlayLimit is { IsRunning: true }) StopCoroutine(overlayLimit);
        overlayLimit = null;
        if (!loadingOverlayShown) return;
        loadingOverlayShown = false;
        KitEvents.KitLoadingOverlayActive.Publish(false);
    }

    private System.Collections.IEnumerator OverlayLimit()
    {
        yield return new WaitForSecondsRealtime(LoadingOverlayTimeLimit);
        overlayLimit = null;
        runtime.Log.Warning($"The loading overlay was still up after {LoadingOverlayTimeLimit:0} s; taken down.");
        HideLoadingOverlay();
    }

    public void ShowFatalErrorDialog()
    {
        KitEvents.KitFatalErrorDialogActive.Publish(true);
        HideLoadingOverlay();
    }

    public void ShowGenericErrorDialog()
    {
        KitEvents.KitGenericErrorDialogActive.Publish(true);
        HideLoadingOverlay();
    }

    /// <summary>Empty keys and links are allowed: the kit then runs without what they name.</summary>
    public void ValidateConfiguration() => _ = Config;
}

/// <summary>
/// The device side of the usage permission. On Android this is the maker's native library; the desktop has no
/// usage statistics to guard, so the grant the player gave in the game (kept in the profile) is the answer.
/// </summary>
public static class RembryNativeLibrary
{
    public static bool HasUsagePermissionGranted() => Rembry.Player.HasGrantedUsagePermission;
}
