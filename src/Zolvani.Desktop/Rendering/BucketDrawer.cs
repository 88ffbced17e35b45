using System.Numerics;
using Zolvani.Desktop.Art;
using Zolvani.Engine;
using RColor = Raylib_cs.Color;
using Zolvani.Game.Core;
using Zolvani.Game.Slots;

namespace Zolvani.Desktop.Rendering;

/// <summary>
/// Makes the slot bucket read as a target: a bullseye on its floor with a ring pulsing out from the middle,
/// a glowing gold rim, a warm glow in its mouth and a small gold arrow bobbing over it. Nothing shows
/// while the bucket is closed. Drawn from the shared sprite sheet in the scene renderer's passes.
/// </summary>
public sealed class BucketDrawer
{
    private const float Inset = 0.05f, Lift = 0.004f;
    private readonly SpriteSheet sheet;
    private SlotBucket? bucket;
    private MeshRenderer[] walls = [];

    // This frame's floor: the middle of its top face, half-extent vectors across (x) and along (z), and its up.
    private Vector3 centre, x, z, normal;
    private bool laidOut;

    public BucketDrawer(SpriteSheet sheet) { this.sheet = sheet; }

    /// <summary>Finds the bucket's floor for this frame; false when there is nothing to draw.</summary>
    public bool Layout()
    {
        laidOut = false;
        if (bucket is null || !bucket)
        {
            bucket = EngineObject.FindObjectOfType<SlotBucket>();
            walls = [];
        }
        if (bucket is null || bucket.isClosed || bucket.bottomCollider is not { } floorCollider) return false;
        var floor = floorCollider.gameObject.GetComponent<MeshRenderer>();
        if (floor is null || !floor.isActiveAndEnabled) return false;
        if (walls.Length == 0) walls = bucket.GetComponentsInChildren<MeshRenderer>().Where(r => r != floor && r.material == floor.material).ToArray();

        var m = Matrix4x4.CreateScale(floor.size) * Matrix4x4.CreateTranslation(floor.offset) * floor.transform.localToWorldMatrix;
        centre = Vector3.Transform(new Vector3(0f, 0.5f, 0f), m);
        x = Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), m) - centre;
        z = Vector3.Transform(new Vector3(0f, 0.5f, 0.5f), m) - centre;
        normal = Vector3.Normalize(Vector3.Cross(z, x));
        float hx = x.Length(), hz = z.Length();
        if (hx < 2 * Inset || hz < 2 * Inset) return false;
        // The walls stand on the floor's edge: keep the target inside them.
        x *= (hx - Inset) / hx;
        z *= (hz - Inset) / hz;
        laidOut = true;
        return true;
    }

    /// <summary>The bullseye and the arrow.</summary>
    public void DrawSolid(Vector3 right, Vector3 up)
    {
        if (!laidOut) return;
        float t = Time.time;
        var c = centre + normal * Lift;
        Immediate.Begin(sheet.Texture);
        float glow = 0.85f + 0.12f * MathF.Sin(t * 3f);
        Immediate.Quad(c - x + z, c - x - z, c + x - z, c + x + z, sheet["target"], Immediate.Scale(RColor.White, glow));
        // The arrow bobs over the bucket's middle, pointing down into it.
        var at = centre + normal * (1.7f + 0.12f * MathF.Sin(t * 4f));
        Immediate.Sprite(at, right, up, 0.7f, 0.7f, new RColor(255, 255, 255, 220), sheet["arrow"]);
        Immediate.End();
    }

    /// <summary>Added light: rings pulsing out over the target, the rim's glowing line and a glow in the mouth.</summary>
    public void DrawLight(Vector3 right, Vector3 up)
    {
        if (!laidOut) return;
        float t = Time.time;
        var c = centre + normal * (2f * Lift);
        Immediate.Begin(sheet.Texture);
        var ring = sheet["ring"];
        for (int i = 0; i < 2; i++)
        {
            float phase = (t / 1.6f + i * 0.5f) % 1f;
            float s = 0.2f + 0.85f * phase;
            var col = Immediate.Scale(new RColor(255, 200, 90, 255), 0.9f * (1f - phase) * (1f - phase));
            Immediate.Quad(c - x * s + z * s, c - x * s - z * s, c + x * s - z * s, c + x * s + z * s, ring, col);
        }

        // Along each wall's top a band of the soft dot's middle: bright on the rim, fading past its edges.
        var line = Immediate.Sub(sheet["dot"], 0.3f, 0f, 0.7f, 1f);
        var rimColor = Immediate.Scale(new RColor(255, 190, 80, 255), 0.55f + 0.2f * MathF.Sin(t * 3f));
        foreach (var w in walls)
        {
            if (!w || !w.isActiveAndEnabled) continue;
            var wm = Matrix4x4.CreateScale(w.size) * Matrix4x4.CreateTranslation(w.offset) * w.transform.localToWorldMatrix;
            var face = Vector3.Transform(new Vector3(0f, 0.5f, 0f), wm);
            var ax = Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), wm) - face;
            var az = Vector3.Transform(new Vector3(0f, 0.5f, 0.5f), wm) - face;
            var top = face + normal * Lift;
            var (along, across) = ax.LengthSquared() >= az.LengthSquared() ? (ax, az) : (az, ax);
            // Long enough to close the corners, about four wall thicknesses across.
            along *= 1f + 2f * across.Length() / Math.Max(along.Length(), 1e-3f);
            across *= 4f;
            Immediate.Quad(top - along + across, top - along - across, top + along - across, top + along + across, line, rimColor);
        }

        var mouth = centre + normal * 0.3f;
        Immediate.Sprite(mouth, right, up, x.Length() * 2.6f, z.Length() * 1.6f, Immediate.Scale(new RColor(255, 170, 60, 255), 0.22f + 0.06f * MathF.Sin(t * 3f)), sheet["dot"]);
        Immediate.End();
    }
}
