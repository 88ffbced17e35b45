using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Art;
using Zolvani.Engine;
using RColor = Raylib_cs.Color;

namespace Zolvani.Desktop.Rendering;

/// <summary>
/// Makes the slot bucket read as a target: a bullseye on its floor with a ring pulsing out from the middle,
/// a warm glow in its mouth and a small gold arrow bobbing over it. Nothing shows while the bucket is closed.
/// </summary>
public sealed class BucketDrawer : IDisposable
{
    private const float Inset = 0.05f, Lift = 0.004f;
    private readonly Texture2D dot, target, ring, arrow;
    private SlotBucket? bucket;
    private MeshRenderer[] walls = [];

    public BucketDrawer(Texture2D softDot)
    {
        dot = softDot;
        target = CabinetArt.Target();
        ring = CabinetArt.Ring();
        arrow = CabinetArt.Arrow();
    }

    /// <summary>Draws inside the scene's 3D mode, after the opaque meshes; returns the batches flushed.</summary>
    public int Draw(Vector3 right, Vector3 up)
    {
        if (bucket is null || !bucket)
        {
            bucket = EngineObject.FindObjectOfType<SlotBucket>();
            walls = [];
        }
        if (bucket is null || bucket.isClosed || bucket.bottomCollider is not { } floorCollider) return 0;
        var floor = floorCollider.gameObject.GetComponent<MeshRenderer>();
        if (floor is null || !floor.isActiveAndEnabled) return 0;
        if (walls.Length == 0) walls = bucket.GetComponentsInChildren<MeshRenderer>().Where(r => r != floor && r.material == floor.material).ToArray();

        var m = Matrix4x4.CreateScale(floor.size) * Matrix4x4.CreateTranslation(floor.offset) * floor.transform.localToWorldMatrix;
        var centre = Vector3.Transform(new Vector3(0f, 0.5f, 0f), m);
        var x = Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), m) - centre;
        var z = Vector3.Transform(new Vector3(0f, 0.5f, 0.5f), m) - centre;
        var normal = Vector3.Normalize(Vector3.Cross(z, x));
        float hx = x.Length(), hz = z.Length();
        if (hx < 2 * Inset || hz < 2 * Inset) return 0;
        x *= (hx - Inset) / hx;
        z *= (hz - Inset) / hz;
        var c = centre + normal * Lift;
        float t = Time.time;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Immediate.Begin(target);
        float glow = 0.85f + 0.12f * MathF.Sin(t * 3f);
        Immediate.Quad(c - x + z, c - x - z, c + x - z, c + x + z, Immediate.Full, Immediate.Scale(RColor.White, glow));
        Immediate.End();

        Rlgl.DisableDepthMask();
        Immediate.Additive(true);
        Immediate.Begin(ring);
        for (int i = 0; i < 2; i++)
        {
            float phase = (t / 1.6f + i * 0.5f) % 1f;
            float s = 0.2f + 0.85f * phase;
            var col = Immediate.Scale(new RColor(255, 200, 90, 255), 0.9f * (1f - phase) * (1f - phase));
            var rc = c + normal * Lift;
            Immediate.Quad(rc - x * s + z * s, rc - x * s - z * s, rc + x * s - z * s, rc + x * s + z * s, Immediate.Full, col);
        }
        Immediate.End();
        // The rim: a bright gold line along the top of every wall, breathing slowly.
        Immediate.Begin(dot);
        var rimColor = Immediate.Scale(new RColor(255, 190, 80, 255), 0.55f + 0.2f * MathF.Sin(t * 3f));
        foreach (var w in walls)
        {
            if (!w || !w.isActiveAndEnabled) continue;
            var wm = Matrix4x4.CreateScale(w.size) * Matrix4x4.CreateTranslation(w.offset) * w.transform.localToWorldMatrix;
            var face = Vector3.Transform(new Vector3(0f, 0.5f, 0f), wm);
            var ax = Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), wm) - face;
            var az = Vector3.Transform(new Vector3(0f, 0.5f, 0.5f), wm) - face;
            var top = face + normal * Lift;
            // Along the wall's long side, about four times its thickness across so the line glows past the edges.
            var (along, across) = ax.LengthSquared() >= az.LengthSquared() ? (ax, az) : (az, ax);
            float grow = 1f + 2f * across.Length() / Math.Max(along.Length(), 1e-3f);
            across *= 4f;
            along *= grow;
            Immediate.Quad(top - along + across, top - along - across, top + along - across, top + along + across, new Vector4(0.3f, 0f, 0.7f, 1f), rimColor);
        }
        // A glow rising out of the mouth.
        var mouth = centre + normal * 0.3f;
        Immediate.Sprite(mouth, right, up, hx * 2.6f, hz * 1.6f, Immediate.Scale(new RColor(255, 170, 60, 255), 0.22f + 0.06f * MathF.Sin(t * 3f)));
        Immediate.End();
        Immediate.Additive(false);

        // The arrow bobs over the bucket's middle, pointing down into it.
        Immediate.Begin(arrow);
        float bob = 0.12f * MathF.Sin(t * 4f);
        var at = centre + normal * (1.7f + bob);
        Immediate.Sprite(at, right, up, 0.7f, 0.7f, new RColor(255, 255, 255, 220));
        Immediate.End();
        Rlgl.EnableDepthMask();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return 4;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(target);
        Raylib.UnloadTexture(ring);
        Raylib.UnloadTexture(arrow);
    }
}
