/*
 * Checks how a label breaks, aligns and sizes its text. MakeLabel installs a measurer with
 * trivially predictable widths and places one label at (100, 100); a test then sets properties and
 * reads GetLayout, whose result reflects the settings at the time of the call. Expected values can
 * be worked out by hand from character count times font size. The last test instead looks at the
 * approximate measurer, where only proportions are checked.
 */
using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.UI;

public class LabelTests : UiTestBase
{
    // Every character is one unit per point of font size; lines are exactly the font size apart.
    private sealed class MonoMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize;
        public float LineHeight(float fontSize) => fontSize;
    }

    private static Label MakeLabel(string text, float w, float h, float size = 10)
    {
        // Set before the label exists, so no layout can be computed with another measurer.
        Ui.TextMeasurer = new MonoMeasurer();
        var c = Ui.CreateCanvas("C");
        var l = c.Add(new Label("L", text) { fontSize = size });
        l.Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(w, h));
        return l;
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_cuts_words_longer_than_a_line()
    {
        var l = MakeLabel("aa bbb cccccccc d", 50, 200);
        l.wrap = true;
        // At size 10 a 50 wide line holds 5 characters. "aa bbb" needs 6 and breaks at the space,
        // the 8 c's are cut after 5, and the remaining "ccc" still has room for " d".
        Assert.Equal(["aa", "bbb", "ccccc", "ccc d"], l.GetLayout().lines.Select(x => x.text));
        Assert.True(l.GetLayout().fits);

        l.wrap = false;
        Assert.Equal(["aa bbb cccccccc d"], l.GetLayout().lines.Select(x => x.text));
        Assert.False(l.GetLayout().fits);
    }

    [Fact]
    public void Line_breaks_are_kept_with_or_without_wrap()
    {
        // The whole text would take only 70 of the 200 units, so the second line can come only
        // from the newline.
        var l = MakeLabel("one\ntwo", 200, 200);
        Assert.Equal(["one", "two"], l.GetLayout().lines.Select(x => x.text));
    }

    [Theory]
    [InlineData(TextAlignH.Left, TextAlignV.Top, 100, 100)]
    [InlineData(TextAlignH.Center, TextAlignV.Middle, 115, 120)]
    [InlineData(TextAlignH.Right, TextAlignV.Bottom, 130, 140)]
    public void Alignment_places_lines_in_the_rectangle(TextAlignH h, TextAlignV v, float x, float y)
    {
        var l = MakeLabel("abc", 60, 50);    // 30 wide, 10 high
        l.alignment = h;
        l.verticalAlignment = v;
        // The spare room is 60 - 30 = 30 across and 50 - 10 = 40 down. Centre and middle add half
        // of it to (100, 100), right and bottom add it in full.
        AssertRect(new UiRect(x, y, 30, 10), l.GetLayout().lines[0].rect);
    }

    [Fact]
    public void Auto_shrink_finds_the_largest_size_that_fits_and_stops_at_the_minimum()
    {
        var l = MakeLabel("12345678", 40, 100, size: 20);
        l.autoShrink = true;
        l.minFontSize = 1;
        var layout = l.GetLayout();
        Assert.Equal(5, layout.fontSize);     // 8 characters in 40 units
        Assert.True(layout.fits);

        // Size 8 needs 64 units in a width of 40. Shrinking stops there anyway and reports the
        // overflow through fits instead of going below the minimum.
        l.minFontSize = 8;
        layout = l.GetLayout();
        Assert.Equal(8, layout.fontSize);
        Assert.False(layout.fits);
    }

    [Fact]
    public void Auto_shrink_with_wrap_trades_lines_for_size()
    {
        // At 10 the two wrapped lines need 20 high but only 15 is there; at 7 they need 14 and fit,
        // which beats shrinking to 5 to get one line.
        var l = MakeLabel("aaaa bbbb", 45, 15);
        l.wrap = true;
        l.autoShrink = true;
        l.minFontSize = 1;
        var layout = l.GetLayout();
        // Size 8 would need 16 high. Although 7.5 would fill the 15 exactly, the expected result
        // is the whole size 7.
        Assert.Equal(7, layout.fontSize);
        Assert.Equal(["aaaa", "bbbb"], layout.lines.Select(x => x.text));
    }

    [Fact]
    public void Screen_font_size_follows_the_canvas_scale_and_layout_refreshes_on_resize()
    {
        var l = MakeLabel("abc", 60, 50);
        // Reading the layout before the resize matters: the second read must not return this
        // earlier result.
        Assert.Equal(10, l.GetLayout().screenFontSize);
        SetScreen(1440, 2560);
        var layout = l.GetLayout();
        Assert.Equal(20, layout.screenFontSize);
        Assert.Equal(10, layout.fontSize);
        // At scale 2 the label is 120 by 100 at (200, 200) and the text 60 by 20. Half the spare
        // room, 30 and 40, gives (230, 240), as the alignment was left at its centred default.
        AssertRect(new UiRect(230, 240, 60, 20), layout.lines[0].rect);
    }

    [Fact]
    public void Headless_measurer_is_roughly_proportional()
    {
        var m = ApproximateTextMeasurer.Instance;
        Assert.Equal(2 * m.MeasureWidth("Coins", 20), m.MeasureWidth("Coins", 40), 3);
        Assert.True(m.MeasureWidth("Coins 100", 20) > m.MeasureWidth("Coins", 20));
        Assert.True(m.LineHeight(20) >= 20);
    }
}
