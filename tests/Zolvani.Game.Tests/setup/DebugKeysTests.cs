using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Setup;

/// <summary>The debug keys: dead for players, live with --debug, and F9 only resets after a confirmation.</summary>
public sealed class DebugKeysTests : GameSceneTest
{
    private void Start(bool debugKeys) => StartGame(seed: 5, debugKeys: debugKeys);

    /// <summary>
    /// A key only acts when frames run, so two follow each press before anything is asserted.
    /// </summary>
    private static void Press(Key key)
    {
        Runtime.Current.Input.PressKey(key);
        Runtime.Current.Frames(2);
    }

    [Fact]
    public void Every_key_belongs_to_one_row_with_a_help_line_and_the_readme_lists_it()
    {
        Start(debugKeys: true);
        var rows = scene.managers.GetComponent<DebugKeys>()!.rows.ToList();
        Assert.Empty(rows.GroupBy(r => r.key).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r.help), $"{r.key} has no help line"));
        // The README's keys table names keys as the keyboard does: "R", "F9", and the digit row as "1–9, 0".
        var readme = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "README.md"));
        var keysTable = readme[readme.IndexOf("## Keys", StringComparison.Ordinal)..];
        foreach (var r in rows)
        {
            var name = r.key.ToString();
            if (name is ['D', >= '0' and <= '9']) name = "1–9, 0";
            Assert.True(System.Text.RegularExpressions.Regex.IsMatch(keysTable, $@"(^\| |, ){System.Text.RegularExpressions.Regex.Escape(name)}(,| \|)", System.Text.RegularExpressions.RegexOptions.Multiline),
                $"the README's keys table does not list {name} ({r.help})");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rain_key_works_only_in_a_debug_game(bool debugKeys)
    {
        Start(debugKeys);
        Press(Key.R);
        Assert.Equal(debugKeys, scene.effects.rainer.areCoinsRaining);
        // In a player game the component is not there at all, rather than present and switched
        // off.
        Assert.Equal(debugKeys, scene.managers.GetComponent<DebugKeys>() is not null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_companions_jump_key_works_only_in_a_debug_game_and_only_while_the_cat_is_idle(bool debugKeys)
    {
        Start(debugKeys);
        var cat = scene.cats.companion;
        Press(Key.C);
        Assert.Equal(debugKeys, cat.doingMoveAction);
        if (!debugKeys) return;
        Assert.Equal(2, cat.lastAction);
        // A second press during the jump starts nothing over it.
        cat.lastAction = -1;
        Press(Key.C);
        // The -1 was written by hand, so a new jump would have overwritten it.
        Assert.Equal(-1, cat.lastAction);
    }

    [Fact]
    public void F9_in_a_player_game_does_nothing()
    {
        Start(debugKeys: false);
        scene.economy.tokens = 500;
        Press(Key.F9);
        // Enter would confirm a reset if F9 had opened the question, so the unchanged scene and
        // tokens show that it did not.
        Press(Key.Enter);
        Assert.Same(scene, GameScene.Current);
        Assert.Equal(500, scene.economy.tokens);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.N)]
    public void F9_asks_first_and_a_no_keeps_the_game(Key answer)
    {
        Start(debugKeys: true);
        var keys = scene.managers.GetComponent<DebugKeys>()!;
        // A reset brings the tokens to 0, so a balance of 500 shows afterwards whether one
        // happened.
        scene.economy.tokens = 500;

        Press(Key.F9);
        Assert.True(keys.ResetDialogShown);
        Assert.True(scene.supply.gameIsPaused); // the table holds while the question is open

        Press(answer);
        Assert.False(keys.ResetDialogShown);
        Assert.False(scene.supply.gameIsPaused);
        Assert.Same(scene, GameScene.Current);
        Assert.Equal(500, scene.economy.tokens);
    }

    [Fact]
    public void F9_then_yes_resets_to_a_new_player()
    {
        Start(debugKeys: true);
        scene.economy.tokens = 500;
        Press(Key.F9);
        // While the question is open the other keys are not debug keys.
        Press(Key.R);
        Assert.False(scene.effects.rainer.areCoinsRaining);

        Press(Key.Enter);
        Runtime.Current.Frames(2);
        var fresh = GameScene.Current!;
        Assert.NotSame(scene, fresh);
        Assert.Equal(0, fresh.economy.tokens);
        // A reset game keeps its debug keys, and the dialog starts closed.
        Assert.False(fresh.managers.GetComponent<DebugKeys>()!.ResetDialogShown);
        // A new player: the tutorial's welcome screens come first, each closed by the back key after its cool-down.
        Assert.Same(fresh.tutorial.ui!.firstRunTutorialScreen.root, PopupsAndOverlaysManager.Instance!.TopClosable);
        while (PopupsAndOverlaysManager.Instance!.TopClosable is { } screen && screen.canvas == fresh.tutorial.ui.tutorialCanvas)
        {
            Runtime.Current.RunFor(1.1f);
            Press(Key.Escape);
            Runtime.Current.Frames(2);
        }
        // The new scene's popup queue has the back key: the old one going after it woke did not shut it down.
        Game.FortuneWheel.FortuneWheelEvents.FortuneWheelWindowActive.Publish(true);
        Runtime.Current.Frames(2);
        Assert.NotNull(PopupsAndOverlaysManager.Instance!.TopClosable);
        Press(Key.Escape);
        Assert.Null(PopupsAndOverlaysManager.Instance!.TopClosable);
    }
}
