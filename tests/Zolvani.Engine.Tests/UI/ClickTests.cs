/*
 * Checks when simulated pointer input, or a direct call, turns into a click on one of two buttons.
 * The constructor puts both on one canvas, and each adds to its own counter when clicked. A test
 * queues input through In, runs frames so that the input is processed, then reads the counters and
 * the pressed state. Input without a following Frame call has no effect for the assertions to see.
 * xUnit builds a new instance for each test, so counters and buttons start fresh.
 */
using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.UI;

public class ClickTests : UiTestBase
{
    /// <summary>
    /// One-element arrays rather than plain ints: the listener added in AddButton and the test must
    /// share the same counter, and a captured int parameter would be a copy.
    /// </summary>
    private readonly int[] aClicks = [0], bClicks = [0];
    private readonly Canvas canvas;
    private readonly Button a, b;

    public ClickTests()
    {
        canvas = Ui.CreateCanvas("Hud");
        a = AddButton(canvas, "A", new Vector2(0, 0), new Vector2(200, 100), aClicks);
        // A covers x 0 to 200 and B covers x 300 to 500, both y 0 to 100, so (100, 50) and (400,
        // 50) are their centres. Moving either one breaks the coordinates used throughout the
        // tests.
        b = AddButton(canvas, "B", new Vector2(300, 0), new Vector2(200, 100), bClicks);
    }

    [Fact]
    public void A_tap_clicks_once_when_released_and_pressed_shows_while_held()
    {
        In.PointerDown(100, 50);
        Frame();
        Assert.True(a.isPressed);
        Assert.Equal(a.pressedColor, a.displayColor);
        Assert.Equal(0, aClicks[0]);           // a click waits for the release
        Assert.True(Ui.PressStartedOverUI(0));

        In.PointerUp(110, 60);
        Frame();
        Assert.False(a.isPressed);
        Assert.Equal(1, aClicks[0]);

        // Extra frames with no new input would expose a click that repeats after its release.
        Frame(3);
        Assert.Equal(1, aClicks[0]);
    }

    [Fact]
    public void Tap_helper_clicks_the_named_button_through_input()
    {
        var p = Ui.Tap("Hud/B");
        Assert.Equal(b.rect.center, p);
        Frame(2);
        Assert.Equal((0, 1), (aClicks[0], bClicks[0]));
        Assert.True(Ui.PressStartedOverUI(0));

        // y 900 is far below both buttons. One frame is enough here because only the press
        // matters, and it must replace the over-UI answer left by the tap on B.
        In.Tap(360, 900);                      // the playfield
        Frame();
        Assert.False(Ui.PressStartedOverUI(0));
    }

    [Fact]
    public void Down_on_one_button_and_up_on_another_clicks_neither()
    {
        In.PointerDown(100, 50);
        Frame();
        In.PointerMove(400, 50);
        Frame();
        Assert.False(a.isPressed);             // dragged off: no longer shown pressed
        Assert.False(b.isPressed);             // and the other never was
        In.PointerUp(400, 50);
        Frame();
        Assert.Equal((0, 0), (aClicks[0], bClicks[0]));
    }

    [Fact]
    public void Leaving_and_coming_back_before_release_still_clicks()
    {
        In.PointerDown(100, 50);
        Frame();
        // (600, 600) lies outside both buttons and (150, 60) is inside A again, so the press has
        // to stay tied to A while the pointer is away.
        In.PointerMove(600, 600);
        Frame();
        In.PointerMove(150, 60);
        Frame();
        Assert.True(a.isPressed);
        In.PointerUp(150, 60);
        Frame();
        Assert.Equal(1, aClicks[0]);
    }

    /// <summary>
    /// Each string needs a matching case in Block. One without a case would only reparent the
    /// button, leaving it clickable, and the theories would fail.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "disabled", "parent disabled", "hidden", "parent hidden", "destroyed", "canvas removed" };

    private void Block(string how)
    {
        // The holder gives the two parent cases something to switch off while A's own flags stay
        // untouched. A is moved under it in the other cases too, so they differ only in the switch
        // below.
        var holder = canvas.Add(new Widget("Holder")).Stretch();
        a.SetParent(holder);
        switch (how)
        {
            case "disabled": a.interactable = false; break;
            case "parent disabled": holder.interactable = false; break;
            case "hidden": a.visible = false; break;
            case "parent hidden": holder.visible = false; break;
            case "destroyed": a.Destroy(); break;
            case "canvas removed": Ui.RemoveCanvas(canvas); break;
        }
    }

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Blocked_button_does_not_click_by_tap_or_directly(string how)
    {
        Block(how);
        In.Tap(100, 50);
        Frame(2);
        // The tap and the direct call share one counter, so the zero below covers both routes.
        Assert.False(a.Click());
        Assert.Equal(0, aClicks[0]);
    }

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Button_blocked_while_held_does_not_click_on_release(string how)
    {
        In.PointerDown(100, 50);
        Frame();
        // Blocking comes after the frame that registered the press and before the release, so a
        // check made only at press time would let this click through.
        Block(how);
        In.PointerUp(100, 50);
        Frame();
        Assert.Equal(0, aClicks[0]);
        Assert.False(a.isPressed);
    }

    [Fact]
    public void Disabled_button_shows_disabled_and_still_counts_as_ui()
    {
        a.interactable = false;
        // No frame has run since the flag changed: the display colour follows it at once.
        Assert.Equal(a.disabledColor, a.displayColor);
        Assert.True(Ui.IsPointerOverUI(new Vector2(100, 50)));
        In.PointerDown(100, 50);
        Frame();
        Assert.False(a.isPressed);
    }

    /// <summary>
    /// Selected decides the colour first, then not interactable or dimmed gives the disabled look,
    /// and otherwise it is normal. Whether a tap counts follows interactable alone: the third row
    /// is dimmed, so it looks off, yet gives 1 click, while the fourth is selected but not
    /// interactable and gives 0.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "normal", false, 1)]
    [InlineData(false, false, false, "disabled", true, 0)]
    [InlineData(true, true, false, "disabled", true, 1)]     // looks off, but the tap still counts (it explains why)
    [InlineData(false, false, true, "selected", false, 0)]   // the chosen language: highlighted, not greyed, not pressable
    [InlineData(true, true, true, "selected", false, 1)]
    public void How_a_button_looks_and_whether_a_tap_counts(bool interactable, bool dimmed, bool selected, string look, bool looksOff, int clicks)
    {
        a.interactable = interactable;
        a.dimmed = dimmed;
        a.selected = selected;
        var expected = look switch { "normal" => a.normalColor, "disabled" => a.disabledColor, _ => a.selectedColor };
        Assert.Equal(expected, a.displayColor);
        Assert.Equal(looksOff, a.looksUnavailable);
        In.Tap(100, 50);
        Frame(2);
        Assert.Equal(clicks, aClicks[0]);
    }

    [Fact]
    public void Direct_click_runs_every_listener_even_when_one_throws()
    {
        var logged = new List<string>();
        var sink = EngineLog.Sink;
        EngineLog.Sink = (_, m) => logged.Add(m);
        try
        {
            // The throwing listener sits between the counter added by AddButton and the one below,
            // so (1, 1) proves that the listener after the exception still ran. No frame is
            // needed, as Ui.Click runs them directly.
            a.onClick.AddListener(() => throw new InvalidOperationException("boom"));
            int after = 0;
            a.onClick.AddListener(() => after++);
            Assert.True(Ui.Click("Hud/A"));
            Assert.Equal((1, 1), (aClicks[0], after));
            Assert.Contains(logged, m => m.Contains("boom"));
        }
        finally { EngineLog.Sink = sink; }
    }

    [Fact]
    public void Replacing_listeners_leaves_only_the_new_action()
    {
        int replaced = 0;
        // This also drops the counting listener from AddButton, which is why aClicks stays at 0.
        a.onClick.RemoveAllListeners();
        a.onClick.AddListener(() => replaced++);
        a.Click();
        Assert.Equal((0, 1), (aClicks[0], replaced));
    }

    [Fact]
    public void Modal_dialog_stops_taps_reaching_the_hud_button()
    {
        var popups = Ui.CreateCanvas("Popups", UiLayer.Popups);
        var dialog = popups.Add(new Panel("Dialog")).Place(UiAnchor.Center, Vector2.Zero, new Vector2(300, 300));
        // The dialog is 300 by 300 in the middle of a 720 by 1280 screen, well away from (100,
        // 50). The tap is stopped by the modal flag, not by the dialog covering the button, and
        // the press still counts as over UI.
        dialog.modal = true;
        In.Tap(100, 50);
        Frame(2);
        Assert.Equal(0, aClicks[0]);
        Assert.True(Ui.PressStartedOverUI(0));
    }

    [Fact]
    public void Two_fingers_press_two_buttons_independently()
    {
        In.PointerDown(100, 50, id: 0);
        In.PointerDown(400, 50, id: 1);
        Frame();
        Assert.True(a.isPressed && b.isPressed);
        // Only pointer 1 is released, so B clicks while A stays held by pointer 0.
        In.PointerUp(400, 50, id: 1);
        Frame();
        Assert.Equal((0, 1), (aClicks[0], bClicks[0]));
        Assert.True(a.isPressed);
        In.PointerUp(100, 50, id: 0);
        Frame();
        Assert.Equal((1, 1), (aClicks[0], bClicks[0]));
    }

    private sealed class UpdateProbe : Component
    {
        /// <summary>
        /// Must be set before the first frame runs, since Update reads it without a null check.
        /// </summary>
        public int[]? clicks;
        public List<string> seen = new();
        protected internal override void Update() => seen.Add($"{Time.frameCount}:{clicks![0]}");
    }

    [Fact]
    public void Clicks_fire_before_the_game_update_of_the_same_frame()
    {
        var probe = new GameObject("Probe").AddComponent<UpdateProbe>();
        probe.clicks = aClicks;
        Frame();                      // frame 1: Start and first Update
        In.Tap(100, 50);
        Frame(2);                     // frame 2 down, frame 3 up and click
        // Each entry is the frame number and the count Update saw. A click delivered after Update
        // would make the last one "3:0".
        Assert.Equal(["1:0", "2:0", "3:1"], probe.seen);
    }
}
