/*
 * Checks the widget tree: lookup by path and name, visibility reports, destruction, and the rects
 * worked out for loose, filled and aspect-kept widgets. Trees are built by chained Add calls under
 * a canvas, and a widget counts as on screen only while its canvas is attached and it and its
 * parents are visible. The assertions read the tree straight after each change, without running
 * frames.
 */
using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.UI;

public class TreeTests : UiTestBase
{
    [Fact]
    public void Find_by_path_and_by_name()
    {
        var hud = Ui.CreateCanvas("Hud");
        var windows = Ui.CreateCanvas("Windows", UiLayer.Windows);
        var shop = windows.Add(new Panel("Shop"));
        // Add returns the child it was given, so the chain ends with the button and not with the
        // panel.
        var pay = shop.Add(new Widget("Buttons")).Add(new Button("Pay"));
        var hudPay = hud.Add(new Button("Pay"));

        Assert.Same(pay, Ui.Find("Windows/Shop/Buttons/Pay"));
        Assert.Same(pay, windows.Find("Shop/Buttons/Pay"));
        Assert.Equal("Windows/Shop/Buttons/Pay", pay.path);
        // A path must name each step; this one skips Buttons. The next lookup finds the widget but
        // asks for the wrong type, which also gives null.
        Assert.Null(Ui.Find("Windows/Shop/Pay"));
        Assert.Null(Ui.Find<Label>("Windows/Shop/Buttons/Pay"));
        Assert.Same(pay, Ui.FindByName<Button>("Pay"));            // topmost canvas first
        Assert.Same(hudPay, hud.FindDescendant<Button>("Pay"));
        Assert.Same(windows, Ui.Find("Windows"));
        Assert.Throws<InvalidOperationException>(() => Ui.Click("Windows/Nope"));
    }

    [Fact]
    public void Visibility_changes_are_reported_for_the_whole_subtree()
    {
        // Built apart from the UI, so the listeners are in place before anything is on screen and
        // the attaching itself is logged.
        var windows = new Canvas("Windows");
        var window = windows.Add(new Panel("Wheel"));
        var inner = window.Add(new Panel("Inner"));
        var log = new List<string>();
        window.visibilityChanged += v => log.Add($"window {v}");
        inner.visibilityChanged += v => log.Add($"inner {v}");

        Ui.AddCanvas(windows);                     // attached: now on screen
        window.visible = false;
        window.visible = false;                    // no change, no report
        inner.visible = false;                     // hidden under a hidden parent: nothing changes on screen
        window.visible = true;                     // window shows, inner stays hidden
        inner.visible = true;
        window.Destroy();

        // In pairs: attaching, hiding the window, then showing the window and inner one after the
        // other, and destroying. The repeated hide and the hide under a hidden parent add no
        // entry.
        Assert.Equal(["window True", "inner True", "window False", "inner False", "window True", "inner True", "window False", "inner False"], log);
        Assert.True(window.isDestroyed && inner.isDestroyed);
        Assert.False(inner.visibleInHierarchy);
        Assert.Empty(windows.children);
    }

    [Fact]
    public void Destroyed_widgets_cannot_come_back()
    {
        var c = Ui.CreateCanvas("C");
        var w = c.Add(new Panel("P"));
        w.Destroy();
        // Giving a destroyed widget a parent is ignored quietly, while giving a live widget a
        // destroyed parent throws.
        w.SetParent(c);
        Assert.Empty(c.children);
        Assert.Throws<InvalidOperationException>(() => new Widget("X").SetParent(w));
    }

    [Fact]
    public void Destroying_a_canvas_takes_it_off_screen()
    {
        var c = Ui.CreateCanvas("C");
        var p = c.Add(new Panel("P")).Stretch();
        var reports = new List<bool>();
        p.visibilityChanged += reports.Add;
        c.Destroy();
        // The panel was on screen before the listener was added, so only its disappearance is
        // logged.
        Assert.Equal([false], reports);
        Assert.Empty(Ui.Canvases);
        Assert.False(Ui.IsPointerOverUI(new Vector2(10, 10)));
        Assert.False(p.visibleInHierarchy);
    }

    [Fact]
    public void A_detached_widget_lays_out_on_a_default_canvas_and_is_not_on_screen()
    {
        var loose = new Button("Loose");
        loose.Place(UiAnchor.BottomRight, Vector2.Zero, new Vector2(100, 50));
        // Bottom right of 720×1280: x = 720 − 100, y = 1280 − 50.
        AssertRect(new UiRect(620, 1230, 100, 50), loose.rect);
        Assert.False(loose.visibleInHierarchy);
        Assert.False(loose.Click());
    }

    [Fact]
    public void Fill_geometry_follows_direction_and_is_clamped()
    {
        var c = Ui.CreateCanvas("C");
        var bar = c.Add(new FillBar("Heat")).Place(UiAnchor.TopLeft, new Vector2(0, 0), new Vector2(200, 40));
        bar.fill = 1.7f;
        Assert.Equal(1, bar.fill);
        bar.fill = 0.25f;
        AssertRect(new UiRect(0, 0, 50, 40), bar.fillRect);
        bar.direction = FillDirection.RightToLeft;
        // The filled quarter, 0.25 · 200 = 50, now starts at 200 − 50 = 150.
        AssertRect(new UiRect(150, 0, 50, 40), bar.fillRect);
        bar.direction = FillDirection.BottomToTop;
        // Vertical fill takes a quarter of the height, 10 of 40, and sits at the bottom, y = 30.
        AssertRect(new UiRect(0, 30, 200, 10), bar.fillRect);

        var icon = c.Add(new Image("Icon", "cat_1")).Place(UiAnchor.TopLeft, new Vector2(0, 100), new Vector2(200, 100));
        icon.preserveAspect = true;
        // The height of 100 limits the square picture, which is centred: x = (200 − 100) / 2 = 50.
        AssertRect(new UiRect(50, 100, 100, 100), icon.drawRect);
        icon.fillMethod = ImageFillMethod.Vertical;
        icon.fillOrigin = ImageFillOrigin.Bottom;
        icon.fillAmount = 0.3f;
        var (screen, uv) = icon.GetFilledRegion();
        // 0.3 from the bottom is 30 high and starts at 100 + 70. The texture part starts at 0.7,
        // so v runs downwards.
        AssertRect(new UiRect(50, 170, 100, 30), screen);
        AssertRect(new UiRect(0, 0.7f, 1, 0.3f), uv, 1e-4f);
        icon.fillMethod = ImageFillMethod.Radial360;
        icon.fillOrigin = ImageFillOrigin.Right;
        icon.fillClockwise = false;
        var (start, sweep) = icon.GetRadialSweep();
        Assert.Equal(90f, start);
        // The amount is still 0.3: 0.3 · 360 = 108 degrees, negative because the fill runs
        // counterclockwise from the right, at 90.
        Assert.Equal(-108f, sweep, 3);
    }
}
