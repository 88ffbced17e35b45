using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;

using Zolvani.Game.Ui;

namespace Zolvani.Game.Setup;

/// <summary>
/// The debug keys: every feature registers its rows (<see cref="FeatureHooks.Key"/>: the key, what it does, its help
/// line) and this component runs the row of each key pressed. Its own are F9, which asks whether to reset the game to
/// a new player, and P, which pauses and resumes the table. The scene has this component only when the game was
/// started with --debug.
/// </summary>
public sealed class DebugKeys : Component
{
    public GameScene.Refs? scene;
    private bool pausedByKey;

    /// <summary>The "reset the game?" dialog F9 opens: Enter or Y (or its button) resets, Escape or N closes it.</summary>
    public Canvas? canvas;
    public Panel? resetDialog;
    public Button? resetButton, keepButton;

    public bool ResetDialogShown => resetDialog is { visibleInHierarchy: true };

    protected override void Awake()
    {
        canvas = Runtime.Current.Ui.CreateCanvas("Debug Dialogs", UiLayer.Overlay + 10);
        resetDialog = canvas.Add(new Panel("Reset Dialog") { color = new Color(0f, 0f, 0f, 0.78f), modal = true }).Stretch();
        var card = resetDialog.Add(new Panel("Reset Dialog Card") { color = new Color(0.16f, 0.08f, 0.26f, 1f), cornerRadius = 32, borderWidth = 3, borderColor = new Color(1f, 0.45f, 0.35f) })
            .Place(UiAnchor.Center, Vector2.Zero, new Vector2(600, 400));
        card.Add(new Label("Reset Dialog Title", "Reset the game?") { fontSize = 40, color = new Color(1f, 0.55f, 0.45f), alignment = TextAlignH.Center })
            .Place(UiAnchor.Top, new Vector2(0, 30), new Vector2(560, 56));
        card.Add(new Label("Reset Dialog Body", "Everything won so far is wiped and a new player starts. The settings file stays.") { fontSize = 27, color = Color.White, alignment = TextAlignH.Center, wrap = true })
            .Place(UiAnchor.Top, new Vector2(0, 104), new Vector2(540, 130));
        resetButton = card.Add(new Button("Reset Button", "Reset (Enter)") { color = new Color(0.80f, 0.25f, 0.22f), pressedColor = new Color(0.6f, 0.18f, 0.15f), cornerRadius = 26 })
            .Place(UiAnchor.BottomLeft, new Vector2(30, -30), new Vector2(255, 80));
        keepButton = card.Add(new Button("Keep Button", "Keep playing (Esc)") { color = new Color(0.25f, 0.70f, 0.35f), pressedColor = new Color(0.18f, 0.5f, 0.25f), cornerRadius = 26 })
            .Place(UiAnchor.BottomRight, new Vector2(-30, -30), new Vector2(255, 80));
        resetButton.onClick.AddListener(ConfirmReset);
        keepButton.onClick.AddListener(() => ShowResetDialog(false));
        resetDialog.visible = false;
    }

    protected override void OnDestroy()
    {
        if (canvas is not null) Runtime.Current.Ui.RemoveCanvas(canvas);
    }

    /// <summary>Opens or closes the reset dialog; the table holds still while it is open.</summary>
    public void ShowResetDialog(bool on)
    {
        if (resetDialog is null || ResetDialogShown == on) return;
        resetDialog.visible = on;
        if (on) CoreEvents.PauseGame.Publish();
        else CoreEvents.ResumeGame.Publish();
    }

    private void ConfirmReset()
    {
        if (!ResetDialogShown) return;
        ShowResetDialog(false);
        if (scene is not null && scene.save) scene.save.ResetGame();
    }

    /// <summary>The rows the scene's features registered, then this component's own.</summary>
    public IEnumerable<DebugKey> rows => (scene?.hooks.debugKeys ?? []).Concat(own);

    // Made once: the rows are read every frame.
    private DebugKey[] own => ownRows ??= [
        new(Key.F9, "reset the game (a new player; the settings file stays), after a yes in the dialog it opens (Enter or Y; Escape or N keeps the game)", () => ShowResetDialog(true)),
        new(Key.P, "pause / resume the table", TogglePause),
    ];
    private DebugKey[]? ownRows;

    protected override void Start()
    {
        if (scene is not null) runtime.Log.Info("debug keys: " + string.Join("; ", rows.Select(r => $"{r.key} {r.help}")));
    }

    protected override void Update()
    {
        if (scene is null) return;
        if (ResetDialogShown)
        {
            // The dialog has the keys to itself.
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Y)) ConfirmReset();
            else if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.N)) ShowResetDialog(false);
            return;
        }
        // Without LINQ: this runs every frame.
        foreach (var row in scene.hooks.debugKeys)
            if (Input.GetKeyDown(row.key)) row.action();
        foreach (var row in own)
            if (Input.GetKeyDown(row.key)) row.action();
    }

    private void TogglePause()
    {
        pausedByKey = !pausedByKey;
        if (pausedByKey) CoreEvents.PauseGame.Publish();
        else CoreEvents.ResumeGame.Publish();
    }
}
