using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Art;
using Zolvani.Desktop.Text;
using Zolvani.Desktop.Ui;
using Zolvani.Engine;
using RColor = Raylib_cs.Color;
using Zolvani.Game.Core;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Desktop.Rendering;

/// <summary>
/// Dresses the slot machine the scene builds as boxes: each reel's window shows its symbol strip on a
/// drum (smeared while it spins fast, settling with a small bounce on the pictures it stopped on), gold
/// bezels, marquee bulbs that chase while the machine's lights blink, a glow that follows the effects'
/// glow strength, the ZOLVANI sign on top, and a jackpot show while the machine's "triple_7" is on.
/// Everything is quads through raylib's batch: the strips from the reel atlas, the rest from the shared
/// sprite sheet, drawn in the three passes the scene renderer runs (see <see cref="DrawBehind"/>).
/// </summary>
public sealed class SlotMachineDrawer : IDisposable
{
    // The drum: the window shows ±WindowRows rows round the middle, seen over ±DrumAngle of the drum.
    private const float WindowRows = 0.9f;
    private const float DrumAngle = 65f * MathF.PI / 180f;
    private const float RowAngle = DrumAngle / WindowRows;
    private const float BezelWidth = 0.09f;
    private const float Lift = 0.006f;

    private readonly Fonts fonts;
    private readonly IconLibrary icons;
    private readonly LookLibrary looks;
    private readonly SpriteSheet sheet;
    private ReelAtlas? atlas;

    private SlotsManager? machine;
    private MeshRenderer? body;
    private TripleSevenSlotsAnimation? jackpot;
    private VFXManager? vfx;
    private readonly List<ReelView> views = new();
    private readonly List<string> names = new();
    private float clock;

    public SlotMachineDrawer(LookLibrary looks, Fonts fonts, IconLibrary icons, SpriteSheet sheet)
    {
        this.looks = looks;
        this.fonts = fonts;
        this.icons = icons;
        this.sheet = sheet;
    }

    /// <summary>How one reel is being shown: a continuous drum position and the pictures it landed on.</summary>
    private sealed class ReelView
    {
        public SlotMachinePart? Reel;
        public bool Seen, WasRolling, Landing;
        /// <summary>Drum position shown now, in pictures; index k sits k − Display rows above the middle.</summary>
        public double Display;
        public float LastScroll;
        /// <summary>Index k shows strip[k − Shift] (wrapped), so the drum stays continuous when the game's scroll snaps.</summary>
        public long Shift;
        public long LandedAt = long.MinValue;
        public readonly Sprite?[] Landed = new Sprite?[3];
        public double LandFrom, LandTo;
        public float LandTime, LandDuration, Speed, SinceStop = 99f;
    }

    // ---- per frame, outside drawing ----

    /// <summary>Finds the machine, paints the atlas for any picture it has not seen and steps the reels. Call before BeginDrawing.</summary>
    public void Prepare()
    {
        if (machine is null || !machine || machine.IsDestroyed)
        {
            // A machine that went (a scene reload) leaves no glow behind on its look.
            if (body is not null) looks.Get(body.material).ExtraEmission = 0f;
            body = null;
            Find();
        }
        if (machine is null) return;
        float dt = Math.Clamp(Time.deltaTime, 0f, 0.1f);
        clock += dt;
        EnsureAtlas();
        for (int i = 0; i < views.Count; i++) Step(views[i], dt);
        glow = Math.Clamp(vfx is { } fx && fx ? fx.emissionStrength : 0f, 0f, 1f);
        blinking = vfx is { } b && b && b.lightsBlinking;
        jackpotOn = jackpot is { } j && j && j.triple7;
        if (body is not null) looks.Get(body.material).ExtraEmission = glow * 0.55f + (jackpotOn ? 0.25f + 0.25f * Pulse(3f) : 0f);
    }

    private float glow;
    private bool blinking, jackpotOn;

    private void Find()
    {
        machine = EngineObject.FindObjectOfType<SlotsManager>();
        views.Clear();
        if (machine is null) return;
        body = machine.GetComponent<MeshRenderer>();
        jackpot = machine.GetComponent<TripleSevenSlotsAnimation>();
        vfx = EngineObject.FindObjectOfType<VFXManager>();
        foreach (var reel in machine.slots) views.Add(new ReelView { Reel = reel });
    }

    private void EnsureAtlas()
    {
        names.Clear();
        void Add(Sprite? s) { if (s is not null && !string.IsNullOrEmpty(s.name)) names.Add(s.name); }
        foreach (var s in machine!.slotsTextures) Add(s);
        Add(machine.tripleSevenTex);
        foreach (var v in views)
        {
            if (v.Reel is not { } reel) continue;
            foreach (var s in reel.symbolStrip) Add(s);
            foreach (var s in reel.finalSpriteRenderers) Add(s);
        }
        if (atlas is not null && names.All(atlas.Has)) return;
        var all = names.Concat(atlas?.Names ?? []).ToList();
        atlas?.Dispose();
        atlas = new ReelAtlas(all, fonts, icons);
    }

    private static void Step(ReelView v, float dt)
    {
        if (v.Reel is not { } reel || !reel) return;
        int len = reel.symbolStrip.Length;
        float scroll = reel.scrollPosition;
        bool rolling = reel.isRolling;
        double before = v.Display;
        if (!v.Seen)
        {
            v.Seen = true;
            v.Display = Math.Round(scroll);
            v.LastScroll = scroll;
            v.WasRolling = rolling;
            if (!rolling && reel.finalSpriteRenderers[0] is not null) Land(v, reel, (long)v.Display, animate: false);
            return;
        }

        if (rolling)
        {
            if (!v.WasRolling)
            {
                // Off again from rest: the strip round the landed pictures follows the game's scroll from here.
                if (v.Landing) { v.Landing = false; v.Display = v.LandTo; }
                v.Shift = (long)Math.Round(v.Display) - (long)Math.Round(scroll);
                v.LastScroll = scroll;
            }
            float d = scroll - v.LastScroll;
            if (len > 0 && d < -len / 2f) d += len;
            v.Display += d;
        }
        else if (v.WasRolling)
        {
            // Stopped: run on for a picture or two and settle on the stopped pictures with a small bounce.
            double next = Math.Ceiling(v.Display);
            long target = (long)next + (next - v.Display < 0.25 ? 2 : 1);
            Land(v, reel, target, animate: v.Speed > 0.5f);
        }

        if (v.Landing)
        {
            v.LandTime += dt;
            float t = Math.Min(1f, v.LandTime / v.LandDuration);
            v.Display = v.LandFrom + (v.LandTo - v.LandFrom) * EaseOutBack(t);
            if (t >= 1f) { v.Landing = false; v.Display = v.LandTo; }
        }
        v.SinceStop = rolling ? 0f : v.SinceStop + dt;
        if (dt > 0f) v.Speed = MathUtil.Lerp(v.Speed, (float)Math.Abs(v.Display - before) / dt, 0.5f);
        v.LastScroll = scroll;
        v.WasRolling = rolling;
    }

    private static void Land(ReelView v, SlotMachinePart reel, long at, bool animate)
    {
        v.LandedAt = at;
        v.Landed[0] = reel.finalSpriteRenderers[2];
        v.Landed[1] = reel.finalSpriteRenderers[0];
        v.Landed[2] = reel.finalSpriteRenderers[1];
        v.SinceStop = 0f;
        if (!animate)
        {
            v.Landing = false;
            v.Display = at;
            return;
        }
        v.Landing = true;
        v.LandFrom = v.Display;
        v.LandTo = at;
        v.LandTime = 0f;
        // Leave at the speed the strip had: an ease-out-back starts at about 4.7 × distance / duration.
        v.LandDuration = Math.Clamp(4.7f * (float)(at - v.Display) / Math.Max(v.Speed, 1f), 0.3f, 0.8f);
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.4f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    private static Sprite? PictureAt(ReelView v, SlotMachinePart reel, long k)
    {
        long rel = k - v.LandedAt;
        if (v.LandedAt != long.MinValue && rel >= -1 && rel <= 1 && v.Landed[rel + 1] is { } landed) return landed;
        int len = reel.symbolStrip.Length;
        if (len == 0) return null;
        long i = ((k - v.Shift) % len + len) % len;
        return reel.symbolStrip[i];
    }

    // ---- drawing, inside the scene's 3D mode ----

    /// <summary>A box renderer's front face (the side facing −Z): centre, half-extent vectors and outward normal.</summary>
    private readonly struct Face
    {
        public readonly Vector3 Centre, X, Y, Normal;
        public readonly float HalfW, HalfH;

        public Face(MeshRenderer r)
        {
            var m = Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.offset) * r.transform.localToWorldMatrix;
            Centre = Vector3.Transform(new Vector3(0f, 0f, -0.5f), m);
            var right = Vector3.Transform(new Vector3(0.5f, 0f, -0.5f), m) - Centre;
            var up = Vector3.Transform(new Vector3(0f, 0.5f, -0.5f), m) - Centre;
            HalfW = right.Length();
            HalfH = up.Length();
            X = HalfW > 1e-6f ? right / HalfW : Vector3.UnitX;
            Y = HalfH > 1e-6f ? up / HalfH : Vector3.UnitY;
            var n = Centre - Vector3.Transform(Vector3.Zero, m);
            Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -Vector3.UnitZ;
        }

        /// <summary>A point <paramref name="x"/>, <paramref name="y"/> world units from the centre, lifted off the face.</summary>
        public Vector3 At(float x, float y, float lift = Lift) => Centre + X * x + Y * y + Normal * lift;
    }

    /// <summary>
    /// Lays out this frame's windows, sign and bulbs; false when there is no machine to dress. The scene
    /// renderer then runs the passes with the depth test on and depth writes off: <see cref="DrawBehind"/>
    /// and <see cref="DrawLight"/> with added light, <see cref="DrawSolid"/> with ordinary blending.
    /// </summary>
    public bool Layout()
    {
        laidOut = false;
        if (machine is null || !machine || body is null || !body.isActiveAndEnabled || atlas is null) return false;
        cabinet = new Face(body);
        windows.Clear();
        foreach (var v in views)
            if (v.Reel is { } reel && reel && reel.GetComponent<MeshRenderer>() is { } mr && mr.isActiveAndEnabled) windows.Add((v, reel, new Face(mr)));
        sinceWin = SinceWin();
        PlaceSign(cabinet);
        PlaceBulbs(cabinet);
        laidOut = true;
        return true;
    }

    private bool laidOut;
    private Face cabinet;
    private float sinceWin = 99f;

    /// <summary>Added light behind the machine: its glow on the back wall (the machine hides the middle) and the jackpot's turning rays.</summary>
    public void DrawBehind()
    {
        if (!laidOut || !(glow > 0.01f || jackpotOn)) return;
        var behind = cabinet.Centre - cabinet.Normal * 0.47f;
        Immediate.Begin(sheet.Texture);
        float g = Math.Max(glow, jackpotOn ? 0.8f : 0f);
        Immediate.Sprite(behind + cabinet.Y * 0.6f, cabinet.X, cabinet.Y, cabinet.HalfW * 3.4f, cabinet.HalfH * 4.2f, Immediate.Scale(new RColor(255, 110, 190, 255), 0.55f * g), sheet["dot"]);
        if (jackpotOn)
        {
            float a = clock * 0.6f;
            var rx = cabinet.X * MathF.Cos(a) + cabinet.Y * MathF.Sin(a);
            var ry = cabinet.Y * MathF.Cos(a) - cabinet.X * MathF.Sin(a);
            Immediate.Sprite(behind + cabinet.Y * (cabinet.HalfH + 0.5f), rx, ry, 13f, 13f, Immediate.Scale(new RColor(255, 200, 90, 255), 0.55f + 0.2f * Pulse(2f)), sheet["rays"]);
        }
        Immediate.End();
    }

    /// <summary>What covers the machine's front: the strips, their bezels, the sign and the bulbs.</summary>
    public void DrawSolid()
    {
        if (!laidOut) return;
        Immediate.Begin(atlas!.Texture);
        foreach (var (v, reel, face) in windows)
        {
            float blur = Math.Clamp((v.Speed - 3f) / 6f, 0f, 1f);
            var tint = RColor.White;
            if (jackpotOn) tint = Immediate.Lerp(RColor.White, new RColor(255, 206, 110, 255), Pulse(2.5f));
            else if (sinceWin < WinShow) tint = Immediate.Lerp(RColor.White, new RColor(255, 226, 140, 255), (0.5f + 0.5f * MathF.Cos(sinceWin * 14f)) * (1f - sinceWin / WinShow));
            if (blur > 0f) Strip(face, v, reel, atlas, blurred: true, tint, 1f);
            if (blur < 1f) Strip(face, v, reel, atlas, blurred: false, tint, blur > 0f ? 1f - blur : 1f);
        }
        Immediate.End();

        Immediate.Begin(sheet.Texture);
        bool celebrate = jackpotOn || sinceWin < WinShow;
        foreach (var (_, _, face) in windows) Bezel(face, celebrate, sheet.White);
        bool showJackpot = jackpotOn && (clock * 2.5f % 1f) < 0.7f;
        Immediate.Sprite(signCentre, cabinet.X, cabinet.Y, signWidth, signHeight, Immediate.Scale(RColor.White, 0.82f + 0.18f * glow + (jackpotOn ? 0.1f : 0f)),
            sheet[showJackpot ? "sign777" : "sign"]);
        var bulbRect = sheet["bulb"];
        for (int i = 0; i < bulbs.Count; i++)
        {
            float level = BulbLevel(i, out var color);
            Immediate.Sprite(bulbs[i].at, cabinet.X, cabinet.Y, bulbs[i].radius * 2f, bulbs[i].radius * 2f, Immediate.Lerp(new RColor(110, 60, 40, 255), color, level), bulbRect);
        }
        Immediate.End();
    }

    /// <summary>Added light in front of the machine: the bulbs' halos and the glass over the windows.</summary>
    public void DrawLight()
    {
        if (!laidOut) return;
        Immediate.Begin(sheet.Texture);
        var dotRect = sheet["dot"];
        float boost = 0.55f + 0.45f * glow;
        for (int i = 0; i < bulbs.Count; i++)
        {
            float level = BulbLevel(i, out var color);
            if (level < 0.4f) continue;
            float r = bulbs[i].radius * 5f;
            Immediate.Sprite(bulbs[i].at + cabinet.Normal * Lift, cabinet.X, cabinet.Y, r, r, Immediate.Scale(color, 0.7f * level * boost), dotRect);
        }
        foreach (var (_, _, face) in windows) Glass(face, sheet.White);
        Immediate.End();
    }

    private const float WinShow = 2.5f;
    private readonly List<(ReelView view, SlotMachinePart reel, Face face)> windows = new();

    /// <summary>Seconds since the last reel stopped when all three show the same picture (a win); large otherwise.</summary>
    private float SinceWin()
    {
        if (views.Count == 0) return 99f;
        string? first = null;
        float since = 99f;
        foreach (var v in views)
        {
            if (v.Reel is not { } r || !r || r.isRolling || v.Landing || v.LandedAt == long.MinValue || v.Landed[1] is not { } mid) return 99f;
            first ??= mid.name;
            if (mid.name != first) return 99f;
            since = MathF.Min(since, v.SinceStop);
        }
        return since;
    }

    /// <summary>0..1, <paramref name="hz"/> times a second.</summary>
    private float Pulse(float hz) => 0.5f + 0.5f * MathF.Sin(clock * hz * MathF.Tau);

    /// <summary>One pass of a reel's strip: each picture in view cut into slices bent round the drum and shaded towards its edges.</summary>
    private static void Strip(in Face face, ReelView v, SlotMachinePart reel, ReelAtlas atlas, bool blurred, RColor tint, float alpha)
    {
        float sinMax = MathF.Sin(DrumAngle);
        long first = (long)Math.Floor(v.Display - WindowRows - 0.5), last = (long)Math.Ceiling(v.Display + WindowRows + 0.5);
        for (long k = first; k <= last; k++)
        {
            float r0 = (float)(k - v.Display) - 0.5f, r1 = r0 + 1f;
            float a = MathF.Max(r0, -WindowRows), b = MathF.Min(r1, WindowRows);
            if (a >= b) continue;
            if (PictureAt(v, reel, k) is not { } picture || !atlas.TryGetCell(picture.name, blurred, out var cell)) continue;
            int slices = Math.Max(1, (int)MathF.Ceiling((b - a) * 4f));
            for (int s = 0; s < slices; s++)
            {
                float lo = a + (b - a) * s / slices, hi = a + (b - a) * (s + 1) / slices;
                float yLo = MathF.Sin(lo * RowAngle) / sinMax * face.HalfH, yHi = MathF.Sin(hi * RowAngle) / sinMax * face.HalfH;
                float vLo = cell.Y + (r1 - lo) * (cell.W - cell.Y), vHi = cell.Y + (r1 - hi) * (cell.W - cell.Y);
                var uv = new Vector4(cell.X, vHi, cell.Z, vLo);
                var cHi = Shade(hi, tint, alpha);
                var cLo = Shade(lo, tint, alpha);
                Immediate.Quad(face.At(-face.HalfW, yHi), face.At(-face.HalfW, yLo), face.At(face.HalfW, yLo), face.At(face.HalfW, yHi), uv, cHi, cLo);
            }
        }
    }

    /// <summary>The drum turns away from the light towards the window's top and bottom.</summary>
    private static RColor Shade(float row, RColor tint, float alpha)
    {
        float c = MathF.Cos(row * RowAngle);
        float f = 0.3f + 0.7f * MathF.Pow(Math.Max(c, 0f), 1.3f);
        return Immediate.Scale(tint, f, alpha);
    }

    /// <summary>A raised gold frame round a window: a light outer band and a dark inner lip, with mitred corners.</summary>
    private static void Bezel(Face f, bool lit, Vector4 white)
    {
        float w = f.HalfW, h = f.HalfH, o = BezelWidth, m = BezelWidth * 0.45f;
        var outer = lit ? new RColor(255, 236, 150, 255) : new RColor(240, 190, 80, 255);
        var middle = lit ? new RColor(255, 200, 90, 255) : new RColor(196, 130, 36, 255);
        var inner = new RColor(90, 46, 10, 255);
        void Band(float d0, float d1, RColor c0, RColor c1)
        {
            // A band between the rectangle inset by d0 and by d1, as four trapezoids.
            var ia = new[] { f.At(-w - d0, h + d0), f.At(-w - d0, -h - d0), f.At(w + d0, -h - d0), f.At(w + d0, h + d0) };
            var ib = new[] { f.At(-w - d1, h + d1), f.At(-w - d1, -h - d1), f.At(w + d1, -h - d1), f.At(w + d1, h + d1) };
            for (int i = 0; i < 4; i++)
            {
                int n = (i + 1) % 4;
                // tl, bl, br, tr with the outer edge as "top".
                Immediate.Quad(ib[i], ia[i], ia[n], ib[n], white, c1, c0);
            }
        }
        Band(0f, m, inner, middle);
        Band(m, o, middle, outer);
    }

    /// <summary>A pale reflection across the upper part of a window's glass.</summary>
    private static void Glass(in Face f, Vector4 white)
    {
        float w = f.HalfW, h = f.HalfH;
        var top = new RColor(70, 70, 80, 255);
        var clear = new RColor(0, 0, 0, 255);
        Immediate.Quad(f.At(-w, h, Lift * 2), f.At(-w, h * 0.35f, Lift * 2), f.At(w, h * 0.15f, Lift * 2), f.At(w, h, Lift * 2), white, top, clear);
        // A thin bright streak, slanted.
        var streak = new RColor(60, 60, 60, 255);
        Immediate.Quad(f.At(-w * 0.55f, h, Lift * 2), f.At(-w * 0.95f, -h, Lift * 2), f.At(-w * 0.75f, -h, Lift * 2), f.At(-w * 0.35f, h, Lift * 2), white, streak, clear);
    }

    /// <summary>The marquee sign stands on the cabinet's top, a little behind its front, four times as wide as tall.</summary>
    private void PlaceSign(in Face cabinet)
    {
        signWidth = cabinet.HalfW * 2f * 0.8f;
        signHeight = signWidth / 4f;
        signCentre = cabinet.Centre + cabinet.Y * (cabinet.HalfH - 0.04f + signHeight / 2f) - cabinet.Normal * 0.3f;
    }

    private Vector3 signCentre;
    private float signWidth, signHeight;
    private readonly List<(Vector3 at, float radius)> bulbs = new();

    /// <summary>
    /// Bulbs in a ring round the reels, in the space between their bezels and the cabinet's edge, then along
    /// the sign's arch in the middle of its gold frame. The ring runs clockwise so a chase travels round it.
    /// </summary>
    private void PlaceBulbs(Face cabinet)
    {
        bulbs.Clear();
        float reelTop = 0f, reelBottom = 0f, reelSide = 0f;
        bool any = false;
        foreach (var (_, _, f) in windows)
        {
            var d = f.Centre - cabinet.Centre;
            float x = Vector3.Dot(d, cabinet.X), y = Vector3.Dot(d, cabinet.Y);
            reelTop = any ? MathF.Max(reelTop, y + f.HalfH + BezelWidth) : y + f.HalfH + BezelWidth;
            reelBottom = any ? MathF.Min(reelBottom, y - f.HalfH - BezelWidth) : y - f.HalfH - BezelWidth;
            reelSide = MathF.Max(reelSide, MathF.Abs(x) + f.HalfW + BezelWidth);
            any = true;
        }
        float topY = (reelTop + cabinet.HalfH) / 2f, bottomY = (reelBottom - cabinet.HalfH) / 2f, sideX = (reelSide + cabinet.HalfW) / 2f;
        float gap = MathF.Min(MathF.Min(cabinet.HalfH - reelTop, reelBottom + cabinet.HalfH), cabinet.HalfW - reelSide);
        float radius = Math.Clamp(gap * 0.44f, 0.04f, 0.11f);
        const float spacing = 0.36f;
        int across = Math.Max(2, (int)MathF.Round(2f * sideX / spacing) + 1);
        int down = Math.Max(0, (int)MathF.Round((topY - bottomY) / spacing) - 1);
        Vector3 At(float x, float y) => cabinet.At(x, y, Lift * 3);
        for (int i = 0; i < across; i++) bulbs.Add((At(-sideX + 2f * sideX * i / (across - 1), topY), radius));
        for (int i = 1; i <= down; i++) bulbs.Add((At(sideX, topY - (topY - bottomY) * i / (down + 1)), radius));
        for (int i = across - 1; i >= 0; i--) bulbs.Add((At(-sideX + 2f * sideX * i / (across - 1), bottomY), radius));
        for (int i = down; i >= 1; i--) bulbs.Add((At(-sideX, topY - (topY - bottomY) * i / (down + 1)), radius));
        const int arch = 15;
        for (int i = 0; i < arch; i++)
        {
            float u = 0.06f + 0.88f * i / (arch - 1);
            float v = CabinetArt.SignTop(u) + CabinetArt.SignFrame * 0.5f;
            var at = signCentre + cabinet.X * ((u - 0.5f) * signWidth) + cabinet.Y * ((0.5f - v) * signHeight) + cabinet.Normal * (Lift * 2);
            bulbs.Add((at, radius * 1.1f));
        }
    }

    private static readonly RColor[] Party = { new(255, 60, 60, 255), new(255, 210, 70, 255), new(255, 255, 240, 255) };

    /// <summary>
    /// How lit bulb <paramref name="i"/> is now, and its colour: steady with a little breathing at rest,
    /// a chase while the lights blink, a fast chase in red, gold and white during the jackpot.
    /// </summary>
    private float BulbLevel(int i, out RColor color)
    {
        color = new RColor(255, 236, 190, 255);
        int step = (int)(clock * (jackpotOn ? 14f : 8f));
        if (jackpotOn)
        {
            color = Party[(i + step) / 2 % 3];
            return (i + step) % 2 == 0 ? 1f : 0.35f;
        }
        if (blinking) return (i + step) % 3 == 0 ? 0.25f : 1f;
        return 0.72f + 0.12f * MathF.Sin(clock * 1.6f + i * 1.3f);
    }

    public void Dispose()
    {
        atlas?.Dispose();
    }
}
