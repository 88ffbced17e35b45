/*
 * Checks that anchors, margins, pivots and canvas scaling give the right screen rectangles. Sizes
 * and offsets are set in reference pixels, on a 720 by 1280 canvas, while rect is in screen
 * pixels, so expected values are multiplied by the canvas scale. Y grows downward from the
 * top-left corner. Rectangles are read straight after a change to the screen or the tree, with no
 * layout call in between. The final tests cover the rules of the tree itself: parenting, cycles
 * and sibling order.
 */
using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.UI;

public class LayoutTests : UiTestBase
{
    // A portrait HUD: a top-right counter, a bottom bar with margins, a centred window.
    private static (Canvas c, Widget counter, Widget bar, Widget window, Widget inner) BuildHud()
    {
        var c = Ui.CreateCanvas("Hud");
        // Offsets are signed along the screen axes, so moving in from the right edge takes a
        // negative x.
        var counter = c.Add(new Panel("Counter")).Place(UiAnchor.TopRight, new Vector2(-20, 30), new Vector2(200, 60));
        var bar = c.Add(new Panel("Bar")).StretchHorizontally(1f, 120, offsetY: -10, marginLeft: 40, marginRight: 40);
        var window = c.Add(new Panel("Window"));
        // Only the size is set; the tests expect the window centred, so they rely on the default
        // anchor, pivot and offset.
        window.size = new Vector2(600, 800);
        // Inner content fills the window less a 50-pixel margin.
        var inner = window.Add(new Panel("Inner")).Stretch(UiInsets.All(50));
        return (c, counter, bar, window, inner);
    }

    /// <summary>
    /// The default scale is the smaller of w / 720 and h / 1280, and the canvas size is the screen
    /// divided by it. For 1280 by 720 that is min(1.778, 0.5625), which makes the canvas 1280 /
    /// 0.5625 = 2275.56 wide.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Screens => new()
    {
        // screen w, h, expected scale, canvas width and height in reference pixels
        { 720, 1280, 1f, 720, 1280 },
        { 1080, 1920, 1.5f, 720, 1280 },
        // Taller phone: width limits, the canvas grows in height.
        { 1080, 2400, 1.5f, 720, 1600 },
        // Landscape desktop window: height limits, so the portrait layout still fits top to bottom.
        { 1280, 720, 0.5625f, 2275.5557f, 1280 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchored_widgets_follow_their_corners_on_every_screen(int w, int h, float s, float cw, float ch)
    {
        SetScreen(w, h);
        var (c, counter, bar, window, inner) = BuildHud();

        Assert.Equal(s, c.scaleFactor, 4);
        Assert.Equal(cw, c.canvasSize.X, 2);
        Assert.Equal(ch, c.canvasSize.Y, 2);
        AssertRect(new UiRect(0, 0, w, h), c.rect);

        // Counter: its top-right corner sits 20 in and 30 down from the screen's top-right corner.
        AssertRect(new UiRect(w - (20 + 200) * s, 30 * s, 200 * s, 60 * s), counter.rect, 0.05f);
        // Bar: full width less margins, 10 above the bottom edge.
        AssertRect(new UiRect(40 * s, h - (10 + 120) * s, w - 80 * s, 120 * s), bar.rect, 0.05f);
        // Window: centred, fixed size.
        AssertRect(new UiRect(w / 2f - 300 * s, h / 2f - 400 * s, 600 * s, 800 * s), window.rect, 0.05f);
        // A margin of 50 on each side turns 600 by 800 into 500 by 700, still centred.
        AssertRect(new UiRect(w / 2f - 250 * s, h / 2f - 350 * s, 500 * s, 700 * s), inner.rect, 0.05f);
    }

    [Fact]
    public void Layout_follows_a_screen_resize_without_any_call()
    {
        var (_, counter, _, _, _) = BuildHud();
        // At scale 1 the left edge is 720 - 20 - 200 = 500. After the resize to scale 2 the same
        // widget gives 1440 - 2 * 220 = 1000.
        AssertRect(new UiRect(500, 30, 200, 60), counter.rect);

        SetScreen(1440, 2560);
        AssertRect(new UiRect(1000, 60, 400, 120), counter.rect);
    }

    [Theory]
    [InlineData(0f, 1280f / 720f)]   // follow the width
    [InlineData(1f, 720f / 1280f)]   // follow the height
    [InlineData(0.5f, 1f)]           // geometric mean of the two
    public void Match_width_or_height_blends_in_log_space(float match, float expected)
    {
        // Width ratio 1280 / 720 and height ratio 720 / 1280 are reciprocals, so an even blend of
        // their logarithms gives exactly 1. A plain average would give about 1.17.
        SetScreen(1280, 720);
        var c = Ui.CreateCanvas("C");
        c.scaleMode = CanvasScaleMode.MatchWidthOrHeight;
        c.matchWidthOrHeight = match;
        Assert.Equal(expected, c.scaleFactor, 4);
    }

    [Fact]
    public void Shrink_covers_the_screen()
    {
        SetScreen(1280, 720);
        var c = Ui.CreateCanvas("C");
        c.scaleMode = CanvasScaleMode.Shrink;
        // Takes the larger of the two ratios, the opposite of the default mode, so the reference
        // area may run past the screen in height.
        Assert.Equal(1280f / 720f, c.scaleFactor, 4);
    }

    [Fact]
    public void Stretched_size_is_a_delta_on_the_anchor_box()
    {
        var c = Ui.CreateCanvas("C");
        var menu = c.Add(new Widget("Menu"));
        menu.anchorMin = new Vector2(0, 0);
        menu.anchorMax = new Vector2(1, 0);
        menu.pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so x = 0 means 720 + 0. Vertically they coincide, so y
        // is the height itself: 865 + 1035 = 1900, hanging from the top edge and free to exceed
        // the 1280 high canvas.
        menu.size = new Vector2(0, 865 + 345 * 3);
        AssertRect(new UiRect(0, 0, 720, 1900), menu.rect);
    }

    [Fact]
    public void Scale_about_the_pivot_carries_the_subtree()
    {
        var c = Ui.CreateCanvas("C");
        var box = c.Add(new Panel("Box")).Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(200, 100));
        box.pivot = UiAnchor.Center; // pivot at (200, 150) after placing by its top-left corner
        box.offset = new Vector2(200, 150);
        var child = box.Add(new Panel("Child")).Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(50, 50));
        AssertRect(new UiRect(100, 100, 200, 100), box.rect);
        AssertRect(new UiRect(100, 100, 50, 50), child.rect);

        // The pivot stays at (200, 150): the width doubles to 400 and starts at 0, the height
        // halves to 50 and starts at 125. The child's size and its distance from the pivot scale
        // along with it.
        box.scale = new Vector2(2, 0.5f);
        AssertRect(new UiRect(0, 125, 400, 50), box.rect);
        AssertRect(new UiRect(0, 125, 100, 25), child.rect);
        Assert.Equal(new Vector2(2, 0.5f), child.screenScale);
    }

    [Fact]
    public void Reparenting_lays_out_in_the_new_parent()
    {
        var c = Ui.CreateCanvas("C");
        var left = c.Add(new Widget("Left")).Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(100, 100));
        var right = c.Add(new Widget("Right")).Place(UiAnchor.TopRight, Vector2.Zero, new Vector2(100, 100));
        var dot = left.Add(new Widget("Dot")).Place(UiAnchor.BottomRight, Vector2.Zero, new Vector2(10, 10));
        AssertRect(new UiRect(90, 90, 10, 10), dot.rect);
        // Reparenting keeps the anchor and offset, not the screen position. The right box starts
        // at x 620, so the dot lands at 620 + 90 = 710.
        dot.SetParent(right);
        AssertRect(new UiRect(710, 90, 10, 10), dot.rect);
    }

    [Fact]
    public void Tree_rejects_cycles_and_nested_canvases()
    {
        var c = Ui.CreateCanvas("C");
        var a = c.Add(new Widget("A"));
        var b = a.Add(new Widget("B"));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => new Canvas("Inner").SetParent(a));
        // The rejected moves must leave the tree as it was.
        Assert.Same(a, b.parent);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var c = Ui.CreateCanvas("C");
        var a = c.Add(new Widget("A"));
        var b = c.Add(new Widget("B"));
        var d = c.Add(new Widget("D"));
        a.SetAsLastSibling();
        Assert.Equal(["B", "D", "A"], c.children.Select(w => w.name));
        a.SetAsFirstSibling();
        // The order is A, B, D at this point, so moving D to index 1 pushes B to index 2.
        d.SetSiblingIndex(1);
        Assert.Equal(["A", "D", "B"], c.children.Select(w => w.name));
        Assert.Equal(2, b.siblingIndex);
    }
}
