/*
 * Drives a toggle and a scroll list through simulated pointer input on the 720×1280 screen set by
 * the base class, then reads back their state, geometry and events. Pointer input takes effect
 * when a frame runs, so the tests step frames between an input and the assertion that depends on
 * it. The scroll tests share the list, buttons and click counters built in their constructor;
 * xUnit makes a new instance per test, so scrolling or destroying items in one test does not reach
 * another.
 */
using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.UI;

public class ToggleTests : UiTestBase
{
    [Fact]
    public void Tapping_flips_the_toggle_and_reports_each_new_value()
    {
        var c = Ui.CreateCanvas("Settings");
        var sound = c.Add(new Toggle("Sound", isOn: true) { onSprite = "sound_on", offSprite = "sound_off" });
        var seen = new List<bool>();
        sound.onValueChanged.AddListener(seen.Add);

        Ui.Tap(sound);
        Frame(2);
        Assert.False(sound.isOn);
        Assert.Equal("sound_off", sound.currentSprite);
        Ui.Tap(sound);
        Frame(2);
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void Setting_without_notify_is_silent_and_setting_the_same_value_changes_nothing()
    {
        var c = Ui.CreateCanvas("Settings");
        var t = c.Add(new Toggle("Vibration"));
        int events = 0;
        t.onValueChanged.AddListener(_ => events++);
        t.SetIsOnWithoutNotify(true);
        // The silent call has already set the value to true, so this assignment is no change and
        // raises nothing.
        t.isOn = true;
        Assert.Equal(0, events);
        t.isOn = false;
        Assert.Equal(1, events);
    }

    [Fact]
    public void Disabled_toggle_keeps_its_value()
    {
        var c = Ui.CreateCanvas("Settings");
        var t = c.Add(new Toggle("Vibration", isOn: true) { interactable = false });
        Ui.Tap(t);
        Frame(2);
        // Tries the second way in: a direct click is refused with false, just as the tap had no
        // effect.
        Assert.False(t.Click());
        Assert.True(t.isOn);
    }
}

public class ScrollListTests : UiTestBase
{
    private readonly ScrollList list;
    private readonly List<Button> items = new();
    private readonly int[] clicks = new int[8];

    // A 400×500 list at (100, 200) with eight 100-high items, 20 apart, 10 padding top and bottom:
    // content = 10 + 8·100 + 7·20 + 10 = 960, so it scrolls by at most 460.
    public ScrollListTests()
    {
        var c = Ui.CreateCanvas("Wall");
        list = c.Add(new ScrollList("Games"));
        list.Place(UiAnchor.TopLeft, new Vector2(100, 200), new Vector2(400, 500));
        list.spacing = 20;
        list.padding = new UiInsets(5, 10, 15, 10);
        for (int i = 0; i < 8; i++)
        {
            // The listener needs its own copy: a for variable is shared by the closures, so after
            // the loop they would all index clicks[8], out of range.
            int k = i;
            var item = list.Add(new Button($"Game{i}"));
            // The width of 0 does not matter, as the list gives its items their width: 400 − 5 −
            // 15 = 380.
            item.size = new Vector2(0, 100);
            item.onClick.AddListener(() => clicks[k]++);
            items.Add(item);
        }
    }

    [Fact]
    public void Items_stack_with_spacing_and_padding_at_the_list_width()
    {
        Assert.Equal(960, list.contentHeight, 3);
        Assert.Equal(460, list.maxScroll, 3);
        AssertRect(new UiRect(105, 210, 380, 100), items[0].rect);
        AssertRect(new UiRect(105, 330, 380, 100), items[1].rect);

        // The item moves up by the offset, 210 − 100 = 110. That is above the list's top edge at
        // 200, and the rect is still reported whole.
        list.scrollOffset = 100;
        AssertRect(new UiRect(105, 110, 380, 100), items[0].rect);
    }

    [Fact]
    public void Hidden_items_take_no_room()
    {
        // Hiding one item removes its height and one gap: 960 − 100 − 20 = 840.
        items[0].visible = false;
        AssertRect(new UiRect(105, 210, 380, 100), items[1].rect);
        Assert.Equal(840, list.contentHeight, 3);
    }

    [Theory]
    [InlineData(-50f, 0f)]
    [InlineData(200f, 200f)]
    [InlineData(10000f, 460f)]
    [InlineData(float.NaN, 0f)]
    public void Scroll_offset_stays_within_the_content(float set, float expected)
    {
        list.scrollOffset = set;
        Assert.Equal(expected, list.scrollOffset, 3);
    }

    [Fact]
    public void Offset_is_clamped_again_when_content_shrinks_and_nothing_scrolls_when_it_fits()
    {
        list.ScrollToBottom();
        Assert.Equal(1f, list.normalizedPosition, 4);
        // No frame runs before the assertions, so the old offset of 460 must be clamped by the
        // time it is read.
        for (int i = 3; i < 8; i++) items[i].Destroy();
        // 10 + 3·100 + 2·20 + 10 = 360 < 500
        Assert.Equal(0, list.maxScroll);
        Assert.Equal(0, list.scrollOffset);
        list.scrollOffset = 50;
        Assert.Equal(0, list.scrollOffset);
        // With nothing to scroll, offset over maximum would be 0/0; 0 is expected.
        Assert.Equal(0, list.normalizedPosition);
    }

    [Fact]
    public void Items_scrolled_out_of_view_cannot_be_hit()
    {
        // Item 4 starts at 10 + 4·120 = 490 in content space: 210 + 480 = 690 on screen, 10 px inside the list.
        var insideBottom = new Vector2(300, 695);
        var belowList = new Vector2(300, 750);
        Assert.Same(items[4], Ui.Raycast(insideBottom));
        Assert.Null(Ui.Raycast(belowList));           // item 4 overflows the list here: clipped
    }

    [Fact]
    public void Dragging_scrolls_by_the_finger_distance_and_does_not_click()
    {
        // Item 3 spans 570 to 670 on screen, so the press lands on it.
        In.PointerDown(300, 600);
        Frame();
        Assert.True(items[3].isPressed);
        // 50 px passes the threshold of 16: the list takes over the pointer and the item loses its
        // press, so the later release clicks nothing.
        In.PointerMove(300, 550);
        Frame();
        Assert.Equal(50, list.scrollOffset, 3);       // the content followed the finger from where it went down
        Assert.False(items[3].isPressed);
        In.PointerMove(300, 400);
        Frame();
        In.PointerUp(300, 400);
        Frame();
        Assert.Equal(200, list.scrollOffset, 3);
        Assert.All(clicks, n => Assert.Equal(0, n));
    }

    [Fact]
    public void A_small_wobble_below_the_threshold_still_clicks_the_item()
    {
        In.PointerDown(300, 600);
        Frame();
        In.PointerMove(305, 590);                     // about 11 px, threshold 16
        Frame();
        In.PointerUp(305, 590);
        Frame();
        Assert.Equal(0, list.scrollOffset);
        Assert.Equal(1, clicks[3]);
    }

    [Fact]
    public void Drag_past_the_ends_stops_at_the_ends()
    {
        In.PointerDown(300, 600);
        Frame();
        In.PointerMove(300, 900);                     // pulling down at the top
        Frame();
        Assert.Equal(0, list.scrollOffset);
        // Measured from the press at 600 this is a pull of 1600, far beyond the maximum of 460.
        In.PointerMove(300, -1000);
        Frame();
        In.PointerUp(300, -1000);
        Frame();
        Assert.Equal(460, list.scrollOffset, 3);
    }

    [Fact]
    public void Threshold_and_drag_distance_are_in_reference_pixels_on_a_larger_screen()
    {
        SetScreen(1080, 1920); // 1.5 screen pixels per reference pixel
        // Read after the screen change, because rects are in screen pixels and the pointer must
        // hit the item where it now lies.
        var start = items[3].rect.center;
        In.PointerDown(start.X, start.Y);
        Frame();
        // 20 / 1.5 = 13.3 is below 16, while 20 unscaled pixels would already count as a drag.
        In.PointerMove(start.X, start.Y - 20);        // 13 reference px: still a press
        Frame();
        Assert.True(items[3].isPressed);
        In.PointerMove(start.X, start.Y - 150);       // 100 reference px
        Frame();
        In.PointerUp(start.X, start.Y - 150);
        Frame();
        Assert.Equal(100, list.scrollOffset, 2);
        Assert.Equal(0, clicks[3]);
    }

    [Fact]
    public void Scroll_into_view_moves_the_least_needed()
    {
        list.ScrollIntoView(items[5]);                // bottom of item 5 at 10 + 5·120 + 100 = 710, plus padding 10
        Assert.Equal(720 - 500, list.scrollOffset, 3);
        // Item 4 spans 490 to 590 in the content and the view shows 220 to 720.
        list.ScrollIntoView(items[4]);                // already in view
        Assert.Equal(220, list.scrollOffset, 3);
        list.ScrollIntoView(items[0]);
        Assert.Equal(0, list.scrollOffset, 3);
    }
}
