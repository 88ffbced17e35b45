/*
 * Drives one dialog with a single button through Show, Close and the back key, then compares the
 * button's press count, the close-callback count and the player's GamePlayPaused flag. The
 * constructor loads a scene with the event bus and the popup queue before it builds the dialog
 * over a hidden panel. xUnit makes a new instance for each test, so both counts start at zero.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Ui;

public sealed class DialogBaseTests : CoreTestBase
{
    private readonly DialogBase dialog;
    private readonly Button ok;
    private readonly DefaultPlayer player = new();
    private int pressed, closed;

    public DialogBaseTests()
    {
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            new GameObject("Popups").AddComponent<PopupsAndOverlaysManager>();
        });
        var canvas = Runtime.Current.Ui.CreateCanvas("Dialogs", UiLayer.Popups);
        var root = canvas.Add(new Panel("Dialog"));
        ok = root.Add(new Button("Ok", "Ok"));
        ok.onClick.AddListener(() => pressed++);
        root.visible = false;
        dialog = new DialogBase(root, ok) { player = player, OnClose = () => closed++ };
        dialog.OnNavigateBack = () => dialog.Close();
    }

    [Fact]
    public void A_double_press_acts_once_and_showing_again_makes_the_button_pressable()
    {
        dialog.Show();
        Assert.True(player.GamePlayPaused);
        Assert.True(ok.Click());
        // The refused click leaves pressed at 1; the button takes the next press after the dialog
        // has been closed and shown again.
        Assert.False(ok.Click());
        Assert.Equal(1, pressed);

        dialog.Close();
        dialog.Show();
        Assert.True(ok.Click());
        Assert.Equal(2, pressed);
    }

    [Fact]
    public void Close_runs_its_callback_unless_asked_not_to_and_a_hidden_dialog_closes_to_nothing()
    {
        // The count is static, so the test compares against the value read here and does not
        // assume 0.
        int before = DialogBase.activeDialogs;
        dialog.Show();
        Assert.Equal(before + 1, DialogBase.activeDialogs);
        dialog.Close(pWithoutCallbacks: true);
        Assert.Equal(0, closed);
        Assert.False(player.GamePlayPaused);
        Assert.Equal(before, DialogBase.activeDialogs);

        player.GamePlayPaused = true;   // something else holds the flag
        // The dialog is already hidden, so this call must leave flag, count and callback alone; a
        // second decrement would take activeDialogs to before - 1.
        dialog.Close();
        Assert.True(player.GamePlayPaused);
        Assert.Equal(before, DialogBase.activeDialogs);
        Assert.Equal(0, closed);
    }

    [Fact]
    public void The_back_key_closes_the_dialog_through_its_back_action()
    {
        dialog.Show();
        Runtime.Current.Input.PressKey(Key.Escape);
        Runtime.Current.Frame(1 / 60f);
        Assert.False(dialog.isShown);
        Assert.Equal(1, closed);
    }

    // The onboarding chain walks on from a close: it shows the next dialog, or this one again when its answer was no
    // (the same close then hides it). Play is held exactly while a dialog is left on screen.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_close_whose_callback_shows_a_dialog_leaves_play_held_only_if_one_stays_on_screen(bool showsAnother, bool held)
    {
        // Both dialogs share one player, so a close that cleared GamePlayPaused after its callback
        // would release play while the next dialog is on screen.
        var next = new DialogBase(Runtime.Current.Ui.CreateCanvas("Next", UiLayer.Popups).Add(new Panel("Next")), null) { player = player };
        next.root.visible = false;
        dialog.OnClose = () => { if (showsAnother) next.Show(); else dialog.Show(); };
        dialog.Show();
        dialog.Close();
        Assert.False(dialog.isShown);
        Assert.Equal(showsAnother, next.isShown);
        Assert.Equal(held, player.GamePlayPaused);
    }
}
