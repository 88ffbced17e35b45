using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Rendering;
using Zolvani.Desktop.Text;
using Zolvani.Engine;
using EColor = Zolvani.Engine.Color;
using EImage = Zolvani.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Zolvani.Desktop.Ui;

/// <summary>
/// Draws the retained widget tree of <see cref="UiSystem"/> over the 3D view: rounded panels,
/// buttons with a drop shadow and gloss that flatten when pressed, grey out (caption and picture faded) when disabled
/// or dimmed, and wear a light ring when selected, labels
/// in the game's font, pictures from <see cref="IconLibrary"/> (with horizontal, vertical and radial
/// fills), fill bars, switches and clipped scroll lists. It reads the model and never changes it.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly Fonts fonts;
    private readonly IconLibrary icons;
    /// <summary>
    /// Created and disposed here, unlike the fonts, which belong to the caller.
    /// </summary>
    private readonly List<UiDrawItem> items = new();
    /// <summary>
    /// The clip rectangle now active in raylib, or null for none. Scissor keeps it in step, so that
    /// unchanged clips cost nothing.
    /// </summary>
    private UiRect? scissor;

    public UiRenderer(Fonts fonts)
    {
        this.fonts = fonts;
        icons = new IconLibrary(fonts);
    }

    /// <summary>
    /// Gives access to the library, for example to set its Painter before names are first looked
    /// up.
    /// </summary>
    public IconLibrary Icons => icons;
    public int LastItemCount => items.Count;

    /// <summary>Collects this frame's widgets and paints any picture not seen before. Call outside BeginDrawing.</summary>
    public void Prepare(UiSystem ui)
    {
        // The order of this list is the drawing order.
        ui.CollectDrawList(items);
        foreach (var item in items)
            foreach (var name in SpritesOf(item.widget))
                icons.Get(name);
    }

    /// <summary>
    /// Names the pictures a widget may ask for while drawing. A type that gains a sprite must be
    /// added here, or its first Get would happen in the middle of Draw and switch the render target
    /// there.
    /// </summary>
    private static IEnumerable<string> SpritesOf(Widget w)
    {
        switch (w)
        {
            case EImage { sprite: { } s }: yield return s; break;
            // Both states are listed, so flipping the switch later finds its picture ready.
            case Toggle t:
                if (t.onSprite is { } on) yield return on;
                if (t.offSprite is { } off) yield return off;
                break;
            case FillBar { fillSprite: { } f }: yield return f; break;
            case SectorDisc d:
                foreach (var sector in d.sectors) if (sector.sprite is { } ds) yield return ds;
                break;
            // Unknown names are skipped because DrawPanel gives such panels a plain fill;
            // requesting them would paint a lettered square that the panel does not show.
            case Panel { sprite: { } p } when IconLibrary.IsKnown(p): yield return p; break;
        }
    }

    /// <summary>Draws what <see cref="Prepare"/> collected.</summary>
    public void Draw() => Draw(0, items.Count);

    /// <summary>Draws the collected items in [from, to).</summary>
    public void Draw(int from, int to)
    {
        // Assumes raylib has no scissor active on entry.
        scissor = null;
        var screen = new UiRect(0, 0, Screen.width, Screen.height);
        // The range is clamped at both ends, so a negative start or an end past the list is
        // harmless, and an empty range draws nothing.
        for (int i = Math.Max(0, from); i < Math.Min(to, items.Count); i++)
        {
            var item = items[i];
            SetClip(item.clip, screen);
            // A widget that throws is logged and the rest of the frame still appears. If it failed
            // with its own clip set, the next SetClip corrects that, since the field still records
            // what is active.
            try { DrawItem(item); }
            catch (Exception ex) { EngineLog.Exception(ex, $"drawing {item.widget}"); }
        }
        // A full-screen clip means no scissor, so this ends any that remains and later drawing is
        // not cut.
        SetClip(screen, screen);
    }

    public int ItemCount => items.Count;

    /// <summary>
    /// The last collected modal shade that covers the whole screen (a window's backdrop), or -1. Everything drawn
    /// before it is what the window dims.
    /// </summary>
    public int TopModalShade()
    {
        // Runs from the end because later items lie on top, so the first match is the uppermost
        // window's backdrop.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            // The tolerance absorbs rounding in the alpha. A shade still fading in, at 0.5 say,
            // does not count, nor does one that leaves part of the screen uncovered.
            if (it.widget is Panel { modal: true } && it.alpha >= 0.999f && it.rect.x <= 0 && it.rect.y <= 0
                && it.rect.xMax >= Screen.width && it.rect.yMax >= Screen.height)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// A fingerprint of items [0, count): which widgets, where, how opaque, and what the labels say. Equal
    /// fingerprints draw the same picture.
    /// </summary>
    public int Fingerprint(int count)
    {
        // HashCode is seeded at random per process, so compare values within one run and do not
        // store them.
        var h = new HashCode();
        for (int i = 0; i < Math.Min(count, items.Count); i++)
        {
            var it = items[i];
            // Hashes the object's identity, so two widgets with equal contents still differ.
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(it.widget));
            h.Add(it.rect);
            h.Add(it.alpha);
            // Adds what can change a widget's look without moving it. A new visual property has to
            // be added here, or a change to it would leave the fingerprint the same.
            switch (it.widget)
            {
                case Label l: h.Add(l.text); h.Add(l.color); break;
                case EImage im: h.Add(im.sprite); h.Add(im.fillAmount); h.Add(im.color); break;
                case Toggle t: h.Add(t.isOn); h.Add(t.displayColor); break;
                case FillBar f: h.Add(f.fill); h.Add(f.displayColor); break;
                case Panel p: h.Add(p.displayColor); h.Add(p.sprite); break;
            }
        }
        return h.ToHashCode();
    }


    private void SetClip(UiRect clip, UiRect screen)
    {
        // A clip that covers the screen cuts nothing, so it is treated as none and avoids needless
        // scissor changes.
        bool full = clip.x <= 0 && clip.y <= 0 && clip.xMax >= screen.xMax && clip.yMax >= screen.yMax;
        Scissor(full ? null : clip);
    }

    /// <summary>
    /// The one place that switches raylib's scissor. Going around it would leave the field out of
    /// step and make the early return below wrong.
    /// </summary>
    private void Scissor(UiRect? want)
    {
        if (want == scissor) return;
        // The old rectangle is closed before another opens, as raylib's scissor does not nest.
        if (scissor is not null) Raylib.EndScissorMode();
        // raylib takes whole pixels: positions round down and sizes up, so x 10.6 with width 20.2
        // becomes 10 and 21.
        if (want is { } c)
            Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
        scissor = want;
    }

    private void DrawItem(in UiDrawItem item)
    {
        float scale = item.widget.screenScale.Y;
        switch (item.widget)
        {
            case Toggle t: DrawToggle(t, item.rect, item.alpha, scale); break;
            case Selectable s: DrawButton(s, item.rect, item.alpha, scale); break;
            case FillBar f: DrawFillBar(f, item, scale); break;
            case ScrollList l: DrawScrollList(l, item.rect, item.alpha, scale); break;
            case Panel p: DrawPanel(p, item.rect, item.alpha, scale); break;
            case Label l: DrawLabel(l, item.alpha * FadeInside(l)); break;
            case EImage i: DrawImage(i, item.alpha * FadeInside(i)); break;
            case SectorDisc d: DrawDisc(d, item.rect, item.alpha); break;
        }
    }

    /// <summary>The slices, each with its picture and text upright near the rim, a hub, and the pointer at the top.</summary>
    private void DrawDisc(SectorDisc d, UiRect r, float alpha)
    {
        var c = r.center;
        float radius = MathF.Min(r.width, r.height) / 2f;
        int n = d.sectors.Count;
        // Without sectors the division below has no meaning, and a radius of a pixel or less shows
        // nothing.
        if (n == 0 || radius <= 1f) return;
        float half = 180f / n;
        // Counter-clockwise θ from the top is raylib's −90 − θ (its angles run clockwise from the right).
        static Vector2 Dir(float theta) { float a = theta * MathF.PI / 180f; return new Vector2(-MathF.Sin(a), -MathF.Cos(a)); }
        Raylib.DrawCircleV(c, radius + 6f, Tint(new EColor(0.25f, 0.12f, 0.05f), alpha));
        for (int i = 0; i < n; i++)
        {
            var s = d.sectors[i];
            float theta = d.AngleOf(i) + d.rotation;
            // The slice is centred on its angle. With four slices half is 45, so one at θ = 0 runs
            // from -135 to -45, around raylib's -90 at the top.
            float from = -90f - (theta + half), to = -90f - (theta - half);
            Raylib.DrawCircleSector(c, radius, from, to, 24, Tint(s.border, alpha));
            // Stopping at 94% of the radius and 0.6 degrees short on each side leaves the border
            // colour visible around the face.
            Raylib.DrawCircleSector(c, radius * 0.94f, from + 0.6f, to - 0.6f, 24, Tint(s.inside, alpha));
        }
        // A second pass, so that a neighbouring slice cannot cover a picture or text already
        // drawn.
        for (int i = 0; i < n; i++)
        {
            var s = d.sectors[i];
            var dir = Dir(d.AngleOf(i) + d.rotation);
            float iconSize = radius * 0.26f;
            if (s.sprite is { } sprite)
            {
                // The centre moves round with the wheel, but the picture's square itself is not
                // rotated, which keeps it upright.
                var ic = c + dir * radius * 0.70f;
                Picture(sprite, new UiRect(ic.X - iconSize / 2, ic.Y - iconSize / 2, iconSize, iconSize), new UiRect(0, 0, 1, 1), Tint(EColor.White, alpha));
            }
            if (s.text.Length > 0)
            {
                float size = radius * 0.13f;
                // Text sits at 45% of the radius, nearer the hub than the picture at 70%; half its
                // measured size is subtracted to centre it.
                var tc = c + dir * radius * 0.45f;
                var m = fonts.Measure(s.text, size, true);
                var pos = tc - m / 2f;
                fonts.Draw(s.text, pos + new Vector2(0, 2), size, new RColor((byte)0, (byte)0, (byte)0, (byte)(140 * alpha)), true);
                fonts.Draw(s.text, pos, size, Tint(EColor.White, alpha), true);
            }
        }
        // The hub hides the point where the slices meet.
        Raylib.DrawCircleV(c, radius * 0.16f, Tint(new EColor(1f, 0.84f, 0.30f), alpha));
        Raylib.DrawCircleV(c, radius * 0.10f, Tint(new EColor(0.55f, 0.10f, 0.45f), alpha));
        // The pointer: a triangle over the rim at the top, pointing in.
        var tip = c + new Vector2(0, -radius * 0.86f);
        // At 1.08 of the radius the base lies outside the rim, while the tip at 0.86 reaches into
        // the slice.
        var left = c + new Vector2(-radius * 0.11f, -radius * 1.08f);
        var right = c + new Vector2(radius * 0.11f, -radius * 1.08f);
        // Tip, right, left is counter-clockwise on screen, the order raylib needs for a filled
        // triangle to show.
        Raylib.DrawTriangle(tip, right, left, Tint(d.pointerColor, alpha));
        Raylib.DrawTriangleLines(tip, right, left, Tint(new EColor(0.25f, 0.12f, 0.05f), alpha));
    }

    // ----- helpers -----

    /// <summary>Captions and pictures on a button that looks unavailable are faded with it, so the whole button reads as off.</summary>
    private static float FadeInside(Widget w)
    {
        for (var p = w.parent; p is not null; p = p.parent)
            if (p is Selectable s) return s.looksUnavailable ? 0.5f : 1f;
        return 1f;
    }

    private static RColor Tint(EColor c, float alpha) => (c with { a = c.a * alpha }).ToRaylib();

    private static Rectangle Rect(UiRect r) => new(r.x, r.y, r.width, r.height);

    /// <summary>
    /// Turns a pixel radius into raylib's 0 to 1 roundness. A 100 by 40 box with radius 10 gives 20
    /// / 40 = 0.5; 20 or more gives 1, a pill. An empty box gives 0, avoiding a division by zero.
    /// </summary>
    private static float Roundness(UiRect r, float radius)
    {
        float m = MathF.Min(r.width, r.height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    private static void Fill(UiRect r, float radius, RColor c)
    {
        // Callers inset their highlights, which can make a small widget's width negative; such
        // boxes are dropped here.
        if (c.A == 0 || r.width <= 0 || r.height <= 0) return;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(Rect(r), c);
        else Raylib.DrawRectangleRounded(Rect(r), Roundness(r, radius), 8, c);
    }

    private static void Border(UiRect r, float radius, float width, RColor c)
    {
        if (c.A == 0 || width <= 0) return;
        // Centre the stroke on the inside of the edge.
        var inner = new UiRect(r.x + width / 2, r.y + width / 2, r.width - width, r.height - width);
        // The rounded outline uses the inset box, so its radius shrinks by the same half width:
        // radius 12 with width 4 becomes 10, and it stops at zero.
        if (radius <= 0.5f) Raylib.DrawRectangleLinesEx(Rect(r), width, c);
        else Raylib.DrawRectangleRoundedLinesEx(Rect(inner), Roundness(inner, MathF.Max(0, radius - width / 2)), 8, width, c);
    }

    /// <summary>
    /// Multiplies the colour channels, clamped to a byte, and keeps the alpha unless one is given:
    /// 200 at 0.6 becomes 120.
    /// </summary>
    private static RColor Scale(RColor c, float f, byte? alpha = null)
        => new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), alpha ?? c.A);

    /// <summary>Draws a picture into <paramref name="dest"/>; <paramref name="uv"/> is the part of it, top-left origin.</summary>
    private void Picture(string name, UiRect dest, UiRect uv, RColor tint)
    {
        var tex = icons.Get(name);
        float w = tex.Width, h = tex.Height; // most are IconLibrary.Size square; an ad's partner art is wide
        // Render textures are stored bottom-up: take the rows from the bottom and flip.
        var src = new Rectangle(uv.x * w, (1f - uv.yMax) * h, uv.width * w, -uv.height * h);
        Raylib.DrawTexturePro(tex, src, Rect(dest), Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// The largest centred square in a box, so that the square pictures are not stretched: 200 by
    /// 80 gives an 80-pixel square 60 pixels in from the left.
    /// </summary>
    private static UiRect FitSquare(UiRect r)
    {
        float side = MathF.Min(r.width, r.height);
        return new UiRect(r.x + (r.width - side) / 2, r.y + (r.height - side) / 2, side, side);
    }

    // ----- widgets -----

    private void DrawPanel(Panel p, UiRect r, float alpha, float scale)
    {
        var color = Tint(p.displayColor, alpha);
        float radius = p.cornerRadius * scale;
        // A picture replaces the background and is tinted by the panel's colour. An unknown sprite
        // name falls back to the plain fill, not to the library's lettered square.
        if (p.sprite is { } sprite && IconLibrary.IsKnown(sprite)) Picture(sprite, FitSquare(r), new UiRect(0, 0, 1, 1), color);
        else Fill(r, radius, color);
        Border(r, radius, p.borderWidth * scale, Tint(p.borderColor, alpha));
    }

    private void DrawButton(Selectable b, UiRect r, float alpha, float scale)
    {
        var color = Tint(b.displayColor, alpha);
        float radius = b.cornerRadius * scale;
        bool enabled = !b.looksUnavailable;
        bool pressed = b.isPressed && b.interactableInHierarchy;
        float lift = MathF.Max(2f, 5f * scale);
        if (color.A > 0)
        {
            // Raised look: a darker base under the face; pressing sinks the face onto it.
            var baseRect = r with { y = r.y + lift };
            if (!pressed) Fill(baseRect, radius, Scale(color, 0.6f));
            var face = pressed ? r with { y = r.y + lift * 0.6f } : r;
            if (p_sprite(b) is { } sprite) Picture(sprite, FitSquare(face), new UiRect(0, 0, 1, 1), color);
            else
            {
                Fill(face, radius, color);
                if (enabled)
                {
                    var gloss = face with { height = face.height * 0.48f, x = face.x + 3 * scale, width = face.width - 6 * scale, y = face.y + 2 * scale };
                    Fill(gloss, MathF.Max(0, radius - 3 * scale), new RColor((byte)255, (byte)255, (byte)255, (byte)(pressed ? 18 : 46 * alpha)));
                }
            }
        }
        Border(r, radius, b.borderWidth * scale, Tint(b.borderColor, alpha));
        // The chosen one of a set wears a light ring, so it reads as picked rather than as a plain colour.
        if (b.selected) Border(r, radius, MathF.Max(2f, 4f * scale), Tint(new EColor(1f, 0.97f, 0.85f), alpha));

        static string? p_sprite(Selectable s) => s.sprite is { } n && IconLibrary.IsKnown(n) ? n : null;
    }

    private void DrawToggle(Toggle t, UiRect r, float alpha, float scale)
    {
        var color = Tint(t.displayColor, alpha);
        // With a picture for the current state the toggle is a background and an icon, and returns
        // before the switch and its border are drawn.
        if (t.currentSprite is { } sprite)
        {
            Fill(r, t.cornerRadius * scale, color);
            // A 12% margin on each side leaves 76% for the icon, which fades to half when the
            // toggle cannot be used.
            var pic = FitSquare(new UiRect(r.x + r.width * 0.12f, r.y + r.height * 0.12f, r.width * 0.76f, r.height * 0.76f));
            Picture(sprite, pic, new UiRect(0, 0, 1, 1), Tint(EColor.White, t.interactableInHierarchy ? alpha : alpha * 0.5f));
            return;
        }
        // A switch: a pill track with a knob at the "on" or "off" end.
        float h = MathF.Min(r.height, r.width * 0.6f);
        var track = new UiRect(r.x, r.y + (r.height - h) / 2, r.width, h);
        Fill(track, h / 2, color);
        Fill(track with { height = h * 0.45f, x = track.x + h * 0.2f, width = track.width - h * 0.4f, y = track.y + h * 0.08f }, h * 0.2f, new RColor((byte)255, (byte)255, (byte)255, (byte)(40 * alpha)));
        float knobR = h * 0.4f;
        // The knob's centre is half the track height from its end, matching the centre of the
        // round cap. With a radius of 0.4 of the height, a tenth remains as a margin.
        float cx = t.isOn ? track.xMax - h / 2 : track.x + h / 2;
        var centre = new Vector2(cx, track.y + h / 2);
        Raylib.DrawCircleV(centre + new Vector2(0, knobR * 0.12f), knobR, new RColor((byte)0, (byte)0, (byte)0, (byte)(70 * alpha)));
        Raylib.DrawCircleV(centre, knobR, Tint(EColor.White, alpha));
        Border(r, t.cornerRadius * scale, t.borderWidth * scale, Tint(t.borderColor, alpha));
    }

    private void DrawFillBar(FillBar f, in UiDrawItem item, float scale)
    {
        var r = item.rect;
        float radius = f.cornerRadius * scale;
        Fill(r, radius, Tint(f.backgroundColor, item.alpha));
        // Fills under half a pixel are skipped, leaving just the background and border.
        var fr = f.fillRect;
        if (fr.width > 0.5f && fr.height > 0.5f)
        {
            // Clip the full-size bar to the filled part so rounded ends stay round.
            Scissor(fr.Intersect(item.clip));
            // The scissor above is intersected with the item's clip, so a bar inside a scrolled
            // list cannot spill out of it.
            var fill = Tint(f.fillColor, item.alpha);
            // Drawn at the bar's full size, so a growing fill uncovers the picture instead of
            // stretching it.
            if (f.fillSprite is { } sprite) Picture(sprite, r, new UiRect(0, 0, 1, 1), fill);
            else
            {
                Fill(r, radius, fill);
                Fill(r with { height = r.height * 0.42f, y = r.y + r.height * 0.08f, x = r.x + radius * 0.5f, width = r.width - radius }, radius * 0.5f,
                    new RColor((byte)255, (byte)255, (byte)255, (byte)(55 * item.alpha)));
            }
            // Back to the item's own clip before the border, which would otherwise be cut off at
            // the filled part.
            SetClip(item.clip, new UiRect(0, 0, Screen.width, Screen.height));
        }
        Border(r, radius, f.borderWidth * scale, Tint(f.borderColor, item.alpha));
    }

    private void DrawScrollList(ScrollList l, UiRect r, float alpha, float scale)
    {
        DrawPanel(l, r, alpha, scale);
        float max = l.maxScroll;
        // Content that fits needs no thumb.
        if (max <= 0) return;
        // A thin thumb on the right shows where the view is in the content.
        float content = l.contentHeight, view = l.viewportHeight;
        // The thumb takes the visible share of the height: 300 pixels showing 300 of 1200 gives
        // 75. The minimum keeps it visible in long lists, and the inner maximum keeps the share at
        // 1 or below.
        float thumbH = MathF.Max(24 * scale, r.height * view / MathF.Max(view, content));
        // The thumb travels what its own height leaves free, so position 0 is the top and 1 the
        // bottom.
        float y = r.y + (r.height - thumbH) * l.normalizedPosition;
        float w = 6 * scale;
        Fill(new UiRect(r.xMax - w - 3 * scale, y, w, thumbH), w / 2, new RColor((byte)255, (byte)255, (byte)255, (byte)(110 * alpha)));
    }

    private void DrawLabel(Label l, float alpha)
    {
        if (l.text.Length == 0) return;
        // The label supplies line breaks, rectangles and the on-screen font size; nothing is
        // wrapped here.
        var layout = l.GetLayout();
        float size = layout.screenFontSize;
        if (size < 1f) return;
        // Bold is the default: a font name must contain "regular" or "normal", in any case, to
        // turn it off.
        bool bold = l.font is null || !(l.font.Contains("regular", StringComparison.OrdinalIgnoreCase) || l.font.Contains("normal", StringComparison.OrdinalIgnoreCase));
        var color = Tint(l.color, alpha);
        // Weighted brightness of the colour, ignoring alpha. White gives 1 and gets a shadow; mid
        // grey at 0.5 falls below the limit and does not.
        float luminance = 0.3f * l.color.r + 0.59f * l.color.g + 0.11f * l.color.b;
        // Light text gets a soft drop shadow so it reads over the busy playfield.
        var shadow = luminance > 0.55f ? new RColor((byte)0, (byte)0, (byte)0, (byte)(110 * alpha * l.color.a)) : (RColor?)null;
        // The shadow falls 6% of the size lower, at least one pixel: 2.4 at size 40.
        float drop = MathF.Max(1f, size * 0.06f);
        foreach (var line in layout.lines)
        {
            if (line.text.Length == 0) continue;
            // Centres the glyph height within the line's rectangle.
            var pos = new Vector2(line.rect.x, line.rect.y + (line.rect.height - size) / 2f);
            if (shadow is { } s) fonts.Draw(line.text, pos + new Vector2(0, drop), size, s, bold);
            fonts.Draw(line.text, pos, size, color, bold);
        }
    }

    private void DrawImage(EImage img, float alpha)
    {
        var tint = Tint(img.color, alpha);
        if (img.sprite is not { } sprite)
        {
            // Without a sprite the image is a flat colour over its filled region.
            var (screenRect, _) = img.GetFilledRegion();
            Fill(screenRect, 0, tint);
            return;
        }
        // A pie cannot be expressed as one rectangle, so radial fills leave here and build their
        // own geometry.
        if (img.fillMethod == ImageFillMethod.Radial360)
        {
            DrawRadial(sprite, img.drawRect, img.GetRadialSweep(), tint);
            return;
        }
        // Destination and picture part come as a pair and must be used together, or a partial fill
        // would look squeezed.
        var (dest, uv) = img.GetFilledRegion();
        if (dest.width <= 0 || dest.height <= 0) return;
        Picture(sprite, dest, uv, tint);
    }

    /// <summary>A pie of the picture: from the start angle (clockwise from 12 o'clock) through the sweep.</summary>
    private void DrawRadial(string sprite, UiRect r, (float start, float sweep) arc, RColor tint)
    {
        if (MathF.Abs(arc.sweep) < 0.01f || r.width <= 0 || r.height <= 0) return;
        // A complete turn is the whole picture, so one rectangle replaces the slices.
        if (MathF.Abs(arc.sweep) >= 359.99f) { Picture(sprite, r, new UiRect(0, 0, 1, 1), tint); return; }
        var tex = icons.Get(sprite);
        var c = r.center;
        float hw = r.width / 2, hh = r.height / 2;
        // Where a ray from the centre meets the rectangle's border, so the pie reaches into the
        // corners. In a 100-pixel square, 45 degrees gives t = 70.7 and lands on the top right
        // corner.
        Vector2 Edge(float deg)
        {
            float a = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a)); // clockwise from up, y down
            // The nearer of the side and the top or bottom wins. A ray almost parallel to one pair
            // would divide by nearly zero, so that pair is put out of reach.
            float t = MathF.Min(MathF.Abs(d.X) > 1e-5f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-5f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return c + d * t;
        }
        Vector2 Uv(Vector2 p) => new((p.X - r.x) / r.width, 1f - (p.Y - r.y) / r.height); // bottom-up texture
        // About 3 degrees per slice, so a sweep of 90 takes 30; at least two are used for small
        // arcs.
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(arc.sweep) / 3f));
        // Quads with a repeated last corner, like raylib's own textured sectors: the batch keeps the texture.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = Edge(arc.start);
        var cuv = Uv(c);
        for (int i = 1; i <= steps; i++)
        {
            // Computed from the start, not added up, so rounding does not build up and the last
            // slice ends exactly at the sweep. A negative sweep runs the other way.
            var next = Edge(arc.start + arc.sweep * i / steps);
            // Counter-clockwise on screen, as the 2D batch expects.
            var (p1, p2) = arc.sweep > 0 ? (next, prev) : (prev, next);
            var u1 = Uv(p1); var u2 = Uv(p2);
            Rlgl.TexCoord2f(cuv.X, cuv.Y); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(u1.X, u1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.TexCoord2f(u2.X, u2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
            Rlgl.TexCoord2f(u2.X, u2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
            // Neighbouring slices share this edge, which leaves no gap between them.
            prev = next;
        }
        Rlgl.End();
        // Returns to raylib's default texture so that shapes drawn next do not sample this
        // picture.
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Frees the pictures, so it must come before the raylib window closes.
    /// </summary>
    public void Dispose() => icons.Dispose();
}
