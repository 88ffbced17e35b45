/*
 * Sends popup requests to the queue and reads which panels are visible after each frame. The
 * constructor loads the manager, adds four hidden panels to one canvas and runs a frame, so
 * requests meet a manager that is already running. Most tests hide a panel by clearing its visible
 * flag, as a closing window would; the queue notices this on its next frame and shows the next
 * popup in line.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Ui;

/// <summary>The popup queue on a canvas of plain panels, one frame at a time.</summary>
public sealed class PopupsAndOverlaysManagerTests : CoreTestBase
{
    private readonly PopupsAndOverlaysManager queue;
    private readonly Canvas canvas;
    private readonly Panel a, b, c, w;

    public PopupsAndOverlaysManagerTests()
    {
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            new GameObject("Popups").AddComponent<PopupsAndOverlaysManager>();
        });
        queue = PopupsAndOverlaysManager.Instance!;
        canvas = Runtime.Current.Ui.CreateCanvas("Popups", UiLayer.Popups);
        a = Popup("A");
        b = Popup("B");
        c = Popup("C");
        w = Popup("W");
        Frame();
    }

    private Panel Popup(string name)
    {
        var p = canvas.Add(new Panel(name));
        p.visible = false;
        return p;
    }

    private static void Frame() => Runtime.Current.Frame(1 / 60f);

    /// <summary>
    /// Names come out in the fixed order A, B, C, W, whatever order the panels were shown in. A
    /// panel under a hidden canvas is left out, even if its own flag is set.
    /// </summary>
    private string Shown => string.Join("", new[] { a, b, c, w }.Where(p => p.visibleInHierarchy).Select(p => p.name));

    [Fact]
    public void Three_requests_in_one_frame_show_one_at_a_time_in_order()
    {
        // With nothing on screen the first request shows at once, without a frame; B and C go into
        // the waiting list.
        foreach (var p in new[] { a, b, c }) PopupsAndOverlaysManager.RequestAnAppearence(p, null, false);
        Assert.Equal("A", Shown);
        Frame();
        Assert.Equal("A", Shown);

        a.visible = false;
        Assert.Equal("", Shown);   // the next one waits for the watcher's frame
        Frame();
        Assert.Equal("B", Shown);
        b.visible = false;
        Frame();
        Assert.Equal("C", Shown);
        c.visible = false;
        Frame();
        Assert.Equal("", Shown);
        Assert.False(queue.popUpActive);
        Assert.Empty(queue.popupsWaitingToAppear);
    }

    [Fact]
    public void A_window_the_player_opens_comes_after_the_visible_popup_and_before_the_waiting_ones()
    {
        PopupsAndOverlaysManager.RequestAnAppearence(a, null, false);
        PopupsAndOverlaysManager.RequestAnAppearence(b, null, false);
        // The last argument, true, puts W ahead of the waiting B but still behind the visible A.
        PopupsAndOverlaysManager.RequestAnAppearence(w, null, true);
        Assert.Equal("A", Shown);  // never over the one showing

        var order = new List<string>();
        foreach (var current in new[] { a, w, b })
        {
            // Recorded before the current panel is hidden, so a single letter in each entry also
            // proves that no two popups overlapped.
            order.Add(Shown);
            current.visible = false;
            Frame();
        }
        Assert.Equal(["A", "W", "B"], order);
    }

    [Fact]
    public void A_popup_hidden_while_it_waits_never_shows_later()
    {
        PopupsAndOverlaysManager.RequestAnAppearence(a, null, false);
        PopupsAndOverlaysManager.RequestAnAppearence(b, null, false);
        PopupsAndOverlaysManager.RequestAnAppearence(c, null, false);
        PopupsAndOverlaysManager.Hide(b);   // its moment passed before its turn

        a.visible = false;
        Frame();
        Assert.Equal("C", Shown);
        c.visible = false;
        Frame();
        // One more frame gives a wrongly kept B the chance to appear.
        Frame();
        Assert.Equal("", Shown);
    }

    [Fact]
    public void Hiding_the_next_in_line_passes_the_turn_to_the_one_behind_it()
    {
        PopupsAndOverlaysManager.RequestAnAppearence(a, null, false);
        PopupsAndOverlaysManager.RequestAnAppearence(b, null, false);
        PopupsAndOverlaysManager.RequestAnAppearence(w, null, true);
        // W was ahead of B, so removing it must leave B next in line and not an empty turn.
        PopupsAndOverlaysManager.Hide(w);
        a.visible = false;
        Frame();
        Assert.Equal("B", Shown);
    }

    [Fact]
    public void A_destroyed_popup_counts_as_hidden_and_the_action_runs_just_before_its_popup_shows()
    {
        var ran = new List<string>();
        // The action records what is visible while it runs. "A:" and "B:" with nothing after the
        // colon mean that its own popup was still hidden, and that the destroyed A no longer
        // counted as shown.
        PopupsAndOverlaysManager.RequestAnAppearence(a, () => ran.Add("A:" + Shown), false);
        PopupsAndOverlaysManager.RequestAnAppearence(b, () => ran.Add("B:" + Shown), false);
        a.Destroy();
        Frame();
        Assert.Equal("B", Shown);
        Assert.Equal(["A:", "B:"], ran);
    }

    [Fact]
    public void The_back_key_closes_only_the_topmost_window_and_nothing_when_none_is_open()
    {
        // A is registered first but shown last, so the first Escape closes A: the order on screen
        // decides, not the order of registration.
        queue.RegisterBack(a, () => a.visible = false);
        queue.RegisterBack(b, () => b.visible = false);
        b.visible = true;
        a.visible = true;    // shown last: on top

        Runtime.Current.Input.PressKey(Key.Escape);
        Frame();
        Frame();   // down on one frame, up on the next
        Assert.Equal("B", Shown);
        Runtime.Current.Input.PressKey(Key.Escape);
        Frame();
        Frame();   // down on one frame, up on the next
        Assert.Equal("", Shown);
        Assert.False(queue.NavigateBack());
    }

    [Fact]
    public void A_popup_that_cannot_be_seen_is_skipped_and_the_next_one_shows()
    {
        var hidden = Runtime.Current.Ui.CreateCanvas("Hidden", UiLayer.Popups);
        hidden.visible = false;
        // Its canvas is hidden, so this panel stays out of sight even when its own flag is set. A
        // queue that waited for it to be seen and closed would hold A back for good.
        var unseen = hidden.Add(new Panel("Unseen"));
        unseen.visible = false;
        PopupsAndOverlaysManager.RequestAnAppearence(unseen, null, false);
        PopupsAndOverlaysManager.RequestAnAppearence(a, null, false);
        Frame();
        Assert.Equal("A", Shown);
        // The skipped panel's own flag must be off too, or it would pop up as soon as its canvas
        // was shown.
        Assert.False(unseen.visible);
        Assert.Empty(queue.popupsWaitingToAppear);
    }

    [Fact]
    public void A_popup_shown_over_a_window_holds_the_queue_until_both_are_hidden()
    {
        PopupsAndOverlaysManager.RequestAnAppearence(w, null, true);
        // Shows B at once beside W, past the waiting line, yet the queue must still count B as a
        // popup on screen.
        PopupsAndOverlaysManager.ShowOver(b);          // the answer to a press in the window
        PopupsAndOverlaysManager.RequestAnAppearence(a, null, false);
        Assert.Equal("BW", string.Concat(Shown.OrderBy(ch => ch)));
        w.visible = false;
        // Two frames give the queue time to react to W's closing; A must still wait, because B is
        // visible.
        Frame();
        Frame();
        Assert.Equal("B", Shown);                      // never A over B
        b.visible = false;
        Frame();
        Assert.Equal("A", Shown);
    }
}
