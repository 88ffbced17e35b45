/*
 * Checks which widget lies under a screen point and what ends up in the draw list. Each test
 * builds a small tree at known coordinates, raycasts chosen points, and often flips one property
 * before asking again, with no frame stepped in between. Canvas order decides first, then sibling
 * order, with later siblings on top; visibility, clipping, modality and raycastTarget then rule
 * widgets in or out. Child positions are relative to the parent, so expected points are the sum of
 * the offsets down the tree.
 */
using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.UI;

public class HitTestTests : UiTestBase
{
    /// <summary>
    /// Passed to AddButton as its click counter. The tests here only raycast and never read it, so
    /// sharing one static array is harmless.
    /// </summary>
    private static readonly int[] none = [0];

    [Fact]
    public void Topmost_target_wins_through_nesting_and_labels_pass_taps_to_their_button()
    {
        var c = Ui.CreateCanvas("Hud");
        var window = c.Add(new Panel("Window")).Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(400, 400));
        // Window offset 100 plus button offset 50 puts the button at x 150 to 350 and y 150 to
        // 230, with (250, 190) at its centre.
        var button = AddButton(window, "Ok", new Vector2(50, 50), new Vector2(200, 80), none);
        button.text = "OK";

        Assert.Same(button, Ui.Raycast(new Vector2(250, 190)));          // on the caption: the label is no target
        Assert.Same(window, Ui.Raycast(new Vector2(450, 450)));          // window background
        Assert.Null(Ui.Raycast(new Vector2(50, 50)));                    // outside everything: reaches the game
        Assert.False(Ui.IsPointerOverUI(new Vector2(600, 900)));

        button.label!.raycastTarget = true;
        Assert.Same(button.label, Ui.Raycast(new Vector2(250, 190)));    // the label itself is hit now
    }

    [Fact]
    public void Hidden_widgets_and_their_children_are_not_hit()
    {
        var c = Ui.CreateCanvas("Hud");
        var window = c.Add(new Panel("Window")).Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(400, 400));
        var button = AddButton(window, "Ok", new Vector2(50, 50), new Vector2(200, 80), none);
        // Inside both the button and the window. Null after hiding the window therefore shows that
        // the child is skipped too, and that the parent does not take the hit instead.
        var p = new Vector2(200, 180);

        window.visible = false;
        Assert.Null(Ui.Raycast(p));
        Assert.False(button.visibleInHierarchy);

        window.visible = true;
        Assert.Same(button, Ui.Raycast(p));

        c.visible = false;
        Assert.False(Ui.IsPointerOverUI(p));
        // Made visible again first, so that the final assertion depends on the removal alone.
        c.visible = true;
        Ui.RemoveCanvas(c);
        Assert.False(Ui.IsPointerOverUI(p));
    }

    [Fact]
    public void Non_target_containers_let_taps_through_but_a_disabled_button_still_blocks()
    {
        var c = Ui.CreateCanvas("Hud");
        var container = c.Add(new Widget("Full")).Stretch();
        var bar = container.Add(new FillBar("Meter")).Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(300, 40));
        var button = AddButton(container, "B", new Vector2(0, 100), new Vector2(100, 100), none);
        button.interactable = false;

        // The container does cover this point, but a plain Widget is not a raycast target, so the
        // result is null rather than the container.
        Assert.Null(Ui.Raycast(new Vector2(360, 640)));     // an empty full-screen container
        Assert.Null(Ui.Raycast(new Vector2(10, 10)));       // fill bars are decoration
        Assert.Same(button, Ui.Raycast(new Vector2(50, 150)));
    }

    [Fact]
    public void Higher_canvases_and_later_siblings_are_on_top()
    {
        // Created out of layer order on purpose: the expected name list below follows sortOrder,
        // not creation order.
        var hud = Ui.CreateCanvas("Hud", UiLayer.Hud);
        var popups = Ui.CreateCanvas("Popups", UiLayer.Popups);
        var windows = Ui.CreateCanvas("Windows", UiLayer.Windows);
        var under = hud.Add(new Panel("HudPanel")).Stretch();
        var popup = popups.Add(new Panel("Popup")).Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(100, 100));
        var window = windows.Add(new Panel("Window")).Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(200, 200));
        var front = windows.Add(new Panel("Front")).Place(UiAnchor.TopLeft, new Vector2(150, 150), new Vector2(100, 100));

        // All the overlaps are deliberate: (50, 50) lies in popup, window and HUD panel, (120,
        // 120) in window and HUD panel, and (160, 160) in window, front and HUD panel.
        Assert.Same(popup, Ui.Raycast(new Vector2(50, 50)));
        Assert.Same(window, Ui.Raycast(new Vector2(120, 120)));
        Assert.Same(front, Ui.Raycast(new Vector2(160, 160)));
        Assert.Same(under, Ui.Raycast(new Vector2(600, 600)));
        Assert.Equal(["Hud", "Windows", "Popups"], Ui.Canvases.Select(c => c.name));

        // Raising sortOrder on a live canvas re-sorts it, so the full-screen HUD panel now covers
        // the popup.
        hud.sortOrder = UiLayer.Overlay;
        Assert.Same(under, Ui.Raycast(new Vector2(50, 50)));

        window.SetAsLastSibling();
        // The HUD has to go back down first, or its stretched panel would win at (160, 160) and
        // hide the effect of the new sibling order.
        hud.sortOrder = UiLayer.Hud;
        Assert.Same(window, Ui.Raycast(new Vector2(160, 160)));
    }

    [Fact]
    public void Visible_modal_blocks_everything_below_it_but_not_its_own_content_or_anything_above()
    {
        var hud = Ui.CreateCanvas("Hud", UiLayer.Hud);
        var hudButton = AddButton(hud, "Spin", new Vector2(0, 0), new Vector2(200, 200), none);
        var windows = Ui.CreateCanvas("Windows", UiLayer.Windows);
        var back = AddButton(windows, "Behind", new Vector2(500, 0), new Vector2(200, 200), none);
        // Centred on 720 by 1280, the dialog covers x 160 to 560 and y 490 to 790. The first three
        // points below lie outside that area, so a visible modal is returned even where it is not
        // drawn.
        var dialog = windows.Add(new Panel("Dialog")).Place(UiAnchor.Center, Vector2.Zero, new Vector2(400, 300));
        dialog.modal = true;
        var ok = AddButton(dialog, "Ok", new Vector2(10, 10), new Vector2(100, 60), none);
        var top = Ui.CreateCanvas("Toasts", UiLayer.Overlay);
        var toast = top.Add(new Panel("Toast")).Place(UiAnchor.Bottom, Vector2.Zero, new Vector2(300, 100));

        Assert.Same(dialog, Ui.Raycast(new Vector2(50, 50)));     // lower canvas blocked
        Assert.Same(dialog, Ui.Raycast(new Vector2(600, 50)));    // earlier sibling blocked
        Assert.Same(dialog, Ui.Raycast(new Vector2(360, 900)));   // empty playfield blocked too
        // The dialog's corner (160, 490) plus the offset (10, 10) puts this button at x 170 to 270
        // and y 500 to 560.
        Assert.Same(ok, Ui.Raycast(new Vector2(180, 510)));       // its own button works
        Assert.Same(toast, Ui.Raycast(new Vector2(360, 1250)));   // a canvas above still works

        // A hidden modal blocks nothing, so the same points fall through to what lies beneath.
        dialog.visible = false;
        Assert.Same(hudButton, Ui.Raycast(new Vector2(50, 50)));
        Assert.Same(back, Ui.Raycast(new Vector2(600, 50)));
        Assert.Null(Ui.Raycast(new Vector2(360, 900)));
    }

    [Fact]
    public void Clipping_parent_hides_overflowing_children_from_taps()
    {
        var c = Ui.CreateCanvas("C");
        var frame = c.Add(new Widget("Frame")).Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(200, 200));
        var wide = frame.Add(new Panel("Wide")).Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(400, 100));

        // The panel is 400 wide in a 200 wide frame, so x 300 is on the overflowing half. It can
        // be hit until clipping is turned on.
        Assert.Same(wide, Ui.Raycast(new Vector2(300, 50)));
        frame.clipChildren = true;
        Assert.Null(Ui.Raycast(new Vector2(300, 50)));
        Assert.Same(wide, Ui.Raycast(new Vector2(150, 50)));
    }

    [Fact]
    public void Draw_list_is_bottom_first_skips_hidden_and_carries_clip_and_alpha()
    {
        // The higher layer is created first, so the expected order can only come from sorting.
        var windows = Ui.CreateCanvas("Windows", UiLayer.Windows);
        var hud = Ui.CreateCanvas("Hud", UiLayer.Hud);
        var counter = hud.Add(new Label("Counter", "12"));
        var window = windows.Add(new Panel("Window")).Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(300, 300));
        window.alpha = 0.5f;
        window.clipChildren = true;
        var title = window.Add(new Label("Title", "Hello"));
        title.alpha = 0.5f;
        var hidden = window.Add(new Panel("Hidden"));
        hidden.visible = false;
        // Starts at x 400 while the clipping window ends at 300. Nothing of it could show, so it
        // is left out of the list although it is visible.
        var outside = window.Add(new Panel("Outside")).Place(UiAnchor.TopLeft, new Vector2(400, 0), new Vector2(50, 50));

        var items = new List<UiDrawItem>();
        Ui.CollectDrawList(items);

        Assert.Equal(["Counter", "Window", "Title"], items.Select(i => i.widget.name));
        // Alpha multiplies down the tree: 0.5 for the window times 0.5 for the title gives 0.25.
        // Item 2 is the title, and its clip is the window's rectangle.
        Assert.Equal(0.25f, items[2].alpha, 5);
        AssertRect(window.rect, items[2].clip);
        _ = counter; _ = outside;
    }
}
