using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Art;
using Zolvani.Engine;
using ECamera = Zolvani.Engine.Camera;
using RColor = Raylib_cs.Color;
using Zolvani.Game.Playfield;

namespace Zolvani.Desktop.Rendering;

/// <summary>What the last frame's 3D pass drew.</summary>
public struct RenderStats
{
    public int Renderers;
    public int Coins;
    public int DrawCalls;
    public int Particles;
}

/// <summary>
/// Draws the loaded scenes' <see cref="MeshRenderer"/>s from the first enabled <see cref="ECamera"/>, lit
/// by the scene's <see cref="Light"/>s. Renderers are grouped by mesh and look (and colour, for tinted
/// looks), and each group goes out in one instanced draw, so hundreds of coins cost a handful of calls.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Coin segments: llvmpipe under Xvfb is vertex-bound, and 16 still reads round at table distance.</summary>
    public const int CoinSegments = 16;

    /// <summary>
    /// Lean coins: a single-stack disc (70 vertices) instead of the bevelled one (138). A software rasteriser
    /// shades vertices on one thread, so at 700 coins the bevel costs about a third of the frame; the face
    /// texture paints the bevel's light band, so the coin still reads as bevelled.
    /// </summary>
    public bool LeanCoins { get; }

    private enum MeshKind { Box, Cylinder, Sphere, Coin, LowBox, LowCylinder, LowSphere }

    /// <summary>
    /// Looks whose names start with this are drawn with coarse primitives: the cat figures, made of some forty small
    /// parts each, where the table's finely divided box would cost a software renderer more than all the coins.
    /// </summary>
    public const string LowPolyPrefix = "cat";

    private readonly record struct GroupKey(MeshKind Mesh, Look Look, RColor Color);

    private sealed class Group
    {
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public float[] Depths = new float[16];
        public int Count;
        public void Add(in Matrix4x4 m, float depth)
        {
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Count * 2);
                Array.Resize(ref Depths, Count * 2);
            }
            Depths[Count] = depth;
            Transforms[Count++] = m;
        }

        /// <summary>Nearest first: the depth test then rejects hidden pixels before they are shaded.</summary>
        public void SortFrontToBack() => Array.Sort(Depths, Transforms, 0, Count);
    }

    private readonly LookLibrary looks;
    private readonly LitShader shader;
    private readonly Mesh box, cylinder, sphere, coin, lowBox, lowCylinder, lowSphere;
    private Material plainMaterial, instancedMaterial;
    private readonly Dictionary<GroupKey, Group> groups = new();
    private readonly List<KeyValuePair<GroupKey, Group>> order = new();
    private readonly LightSet lights = new();

    public RenderStats LastStats { get; private set; }
    public LightSet Lights => lights;

    /// <summary>The camera the last frame was drawn with (mirrored into raylib space), for picking and billboards.</summary>
    public Camera3D LastCamera { get; private set; }

    /// <summary>Engine-space eye position and basis of the last frame.</summary>
    public Vector3 EyePosition { get; private set; }
    public Vector3 EyeRight { get; private set; } = Vector3.UnitX;
    public Vector3 EyeUp { get; private set; } = Vector3.UnitY;

    /// <summary>Particle drawing, when the host provides one.</summary>
    public ParticleDrawer? Particles { get; set; }

    /// <summary>The slot machine's reels, lights and sign, when the host provides them.</summary>
    public SlotMachineDrawer? SlotMachine { get; set; }

    /// <summary>The bucket's target and arrow, when the host provides them.</summary>
    public BucketDrawer? Bucket { get; set; }

    /// <summary>Times the passes when profiling.</summary>
    public DrawProfile? Profile { get; set; }

    /// <summary>
    /// Drawn after the opaque meshes and before anything blended, with the depth test on: the backdrop behind the
    /// cabinet, which then shades only the pixels the cabinet leaves uncovered.
    /// </summary>
    public Action? Backdrop { get; set; }

    public SceneRenderer(LookLibrary looks, bool leanCoins = false)
    {
        this.looks = looks;
        LeanCoins = leanCoins;
        shader = new LitShader();
        if (!shader.IsReady) EngineLog.Warning("Lighting shader failed to compile; meshes will draw with raylib's default shader.");
        box = Meshes.Box();
        cylinder = Meshes.Cylinder(20);
        sphere = Meshes.Sphere(10, 16);
        coin = leanCoins ? Meshes.Cylinder(CoinSegments) : Meshes.Coin(CoinSegments);
        lowBox = Meshes.Box(1);
        lowCylinder = Meshes.Cylinder(8);
        lowSphere = Meshes.Sphere(5, 8);
        plainMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial = Raylib.LoadMaterialDefault();
        if (shader.IsReady)
        {
            plainMaterial.Shader = shader.Plain.Shader;
            instancedMaterial.Shader = shader.Instanced.Shader;
        }
    }

    public LitShader Shader => shader;
    public Mesh CoinMesh => coin;

    /// <summary>Draws the 3D view; returns false when the scene has no enabled camera.</summary>
    public bool Draw(int width, int height)
    {
        var cam = ECamera.main;
        if (cam is null || !cam.isActiveAndEnabled)
        {
            LastStats = default;
            return false;
        }

        var t = cam.transform;
        var eye = t.position + cam.shakeOffset;
        var forward = t.forward;
        var up = t.up;
        EyePosition = eye;
        EyeRight = t.right;
        EyeUp = up;
        var camera = new Camera3D(Convert.Mirror(eye), Convert.Mirror(eye + forward), Convert.Mirror(up), cam.fieldOfView, CameraProjection.Perspective);
        LastCamera = camera;

        CollectLights();
        var stats = CollectRenderers(eye, forward);
        if (Particles is not null)
        {
            stats.Particles = Particles.CollectCoins(eye, EyeRight, (look, m) =>
            {
                var key = new GroupKey(MeshKind.Coin, look, new RColor((byte)255, (byte)255, (byte)255, (byte)255));
                if (!groups.TryGetValue(key, out var group)) groups[key] = group = new Group();
                group.Add(Matrix4x4.Transpose(m), Vector3.Dot(m.Translation - eye, forward));
            });
            foreach (var g in groups.Values) if (g.Count > 1) g.SortFrontToBack();
        }

        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.nearClip), Math.Max(cam.nearClip + 0.1f, cam.farClip));
        Raylib.BeginMode3D(camera);
        Rlgl.Scalef(1f, 1f, -1f);
        // The mirror flips the winding of every triangle, so cull the other side.
        Rlgl.SetCullFace(0);
        if (shader.IsReady) shader.SetFrame(lights, eye);

        order.Clear();
        foreach (var kv in groups) if (kv.Value.Count > 0) order.Add(kv);
        // Coins first (they sit on top of everything else and hide most of the table), then the rest,
        // translucent last so blending sees what is behind.
        order.Sort(static (a, b) => Rank(a.Key).CompareTo(Rank(b.Key)));
        bool coinsDone = false, backdropDone = false;
        foreach (var (key, group) in order)
        {
            int rank = Rank(key);
            if (!coinsDone && rank != 0) { Profile?.Mark("coins"); coinsDone = true; }
            if (!backdropDone && rank == 2) { DrawBackdrop(); backdropDone = true; }
            DrawGroup(key, group);
            stats.DrawCalls++;
        }
        if (!coinsDone) Profile?.Mark("coins");
        if (!backdropDone) DrawBackdrop();
        Profile?.Mark("meshes");

        stats.DrawCalls += DrawDecor();
        Profile?.Mark("decor");
        if (Particles is not null) stats.Particles += Particles.DrawBillboards(EyeRight, EyeUp);
        if (Particles is not null) stats.Particles += Particles.DrawFlyingCoins(this, eye, EyeRight);
        Profile?.Mark("particles");

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
        LastStats = stats;
        _ = width; _ = height;
        return true;
    }

    private void DrawBackdrop()
    {
        if (Backdrop is null) return;
        Profile?.Mark("meshes");
        Backdrop();
        Profile?.Mark("backdrop");
    }

    /// <summary>
    /// The slot machine's and the bucket's dressing, in three passes over the opaque scene with the depth
    /// tested but not written: added light behind, ordinary blending, added light in front. Returns the draw calls.
    /// </summary>
    private int DrawDecor()
    {
        bool slot = SlotMachine?.Layout() ?? false, bucket = Bucket?.Layout() ?? false;
        if (!slot && !bucket) return 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Immediate.Additive(true);
        if (slot) SlotMachine!.DrawBehind();
        Immediate.Additive(false);
        if (slot) SlotMachine!.DrawSolid();
        if (bucket) Bucket!.DrawSolid(EyeRight, EyeUp);
        Immediate.Additive(true);
        if (slot) SlotMachine!.DrawLight();
        if (bucket) Bucket!.DrawLight(EyeRight, EyeUp);
        Immediate.Additive(false);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return 4;
    }

    private void CollectLights()
    {
        lights.Clear();
        foreach (var l in EngineObject.FindObjectsOfType<Light>())
        {
            if (!l.isActiveAndEnabled) continue;
            var c = l.color.Rgb() * l.intensity;
            switch (l.kind)
            {
                case LightKind.Ambient:
                    lights.Ambient += c;
                    break;
                case LightKind.Directional when lights.DirectionalCount < LitShader.MaxDirectional:
                    lights.DirDirection[lights.DirectionalCount] = Vector3.Normalize(l.transform.forward);
                    lights.DirColor[lights.DirectionalCount++] = c;
                    break;
                case LightKind.Point when lights.PointCount < LitShader.MaxPoint:
                    lights.PointPosition[lights.PointCount] = l.transform.position;
                    lights.PointColor[lights.PointCount] = c;
                    lights.PointRange[lights.PointCount++] = Math.Max(0.01f, l.range);
                    break;
            }
        }
        if (lights.DirectionalCount == 0 && lights.PointCount == 0 && lights.Ambient == Vector3.Zero)
        {
            // A scene without lights still reads: a warm key light from above-front and a soft fill.
            lights.Ambient = new Vector3(0.32f, 0.28f, 0.26f);
            lights.DirDirection[0] = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.45f));
            lights.DirColor[0] = new Vector3(1.0f, 0.9f, 0.75f);
            lights.DirectionalCount = 1;
        }
    }

    private static int Rank(GroupKey k) => k.Color.A < 255 ? 2 : k.Mesh == MeshKind.Coin ? 0 : 1;

    private RenderStats CollectRenderers(Vector3 eye, Vector3 forward)
    {
        foreach (var g in groups.Values) g.Count = 0;
        var stats = new RenderStats();
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.isActiveAndEnabled || r.color.a <= 0.001f) continue;
            var look = looks.Get(r.material);
            bool low = r.material is { } m && m.StartsWith(LowPolyPrefix, StringComparison.Ordinal);
            MeshKind kind = look.IsCoin ? MeshKind.Coin : r.shape switch
            {
                MeshShape.Cylinder => low ? MeshKind.LowCylinder : MeshKind.Cylinder,
                MeshShape.Sphere => low ? MeshKind.LowSphere : MeshKind.Sphere,
                _ => low ? MeshKind.LowBox : MeshKind.Box,
            };
            var color = look.UsesRendererColor ? r.color.ToRaylib() : new RColor((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(r.color.a * 255f + 0.5f, 0f, 255f));
            var key = new GroupKey(kind, look, color);
            if (!groups.TryGetValue(key, out var group)) groups[key] = group = new Group();
            var world = Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.offset) * r.transform.localToWorldMatrix;
            group.Add(Matrix4x4.Transpose(world), Vector3.Dot(world.Translation - eye, forward));
            stats.Renderers++;
            if (look.IsCoin) stats.Coins++;
        }
        foreach (var g in groups.Values) if (g.Count > 1) g.SortFrontToBack();
        // Groups that stayed empty for a frame are dropped so stale tint keys do not pile up.
        if (groups.Count > 256)
            foreach (var k in groups.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) groups.Remove(k);
        return stats;
    }

    private unsafe void DrawGroup(GroupKey key, Group group)
    {
        var mesh = key.Mesh switch
        {
            MeshKind.Coin => coin,
            MeshKind.Cylinder => cylinder,
            MeshKind.Sphere => sphere,
            MeshKind.LowBox => lowBox,
            MeshKind.LowCylinder => lowCylinder,
            MeshKind.LowSphere => lowSphere,
            _ => box,
        };
        bool instanced = group.Count > 1 && shader.IsReady;
        ref var material = ref instanced ? ref instancedMaterial : ref plainMaterial;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = key.Look.Texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = key.Color;
        var surface = key.Look.ExtraEmission == 0f ? key.Look.Surface : key.Look.Surface with { Emission = key.Look.Surface.Emission + key.Look.ExtraEmission };
        if (shader.IsReady) (instanced ? shader.Instanced : shader.Plain).SetSurface(surface);
        if (instanced) Raylib.DrawMeshInstanced(mesh, material, group.Transforms, group.Count);
        else
            for (int i = 0; i < group.Count; i++) Raylib.DrawMesh(mesh, material, group.Transforms[i]);
    }

    private readonly LightSet portraitLights = PortraitLights();

    /// <summary>The table's warm key light from above the player's shoulder and its violet fill, without the machine's glow.</summary>
    private static LightSet PortraitLights()
    {
        var l = new LightSet { Ambient = new Vector3(0.46f, 0.40f, 0.55f) };
        l.DirDirection[0] = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.55f));
        l.DirColor[0] = new Vector3(1.05f, 0.98f, 0.84f);
        l.DirDirection[1] = Vector3.Normalize(new Vector3(0.6f, -0.2f, -0.4f));
        l.DirColor[1] = new Vector3(0.25f, 0.22f, 0.35f);
        l.DirectionalCount = 2;
        return l;
    }

    /// <summary>
    /// Draws <paramref name="parts"/> (a figure outside the scene) into <paramref name="target"/> on a clear
    /// background, seen from <paramref name="eye"/> towards <paramref name="lookAt"/>: the collection's pictures.
    /// </summary>
    public void DrawPortrait(RenderTexture2D target, IEnumerable<MeshRenderer> parts, Vector3 eye, Vector3 lookAt, float fieldOfView)
    {
        var camera = new Camera3D(Convert.Mirror(eye), Convert.Mirror(lookAt), Convert.Mirror(Vector3.UnitY), fieldOfView, CameraProjection.Perspective);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Raylib.BeginMode3D(camera);
        Rlgl.Scalef(1f, 1f, -1f);
        Rlgl.SetCullFace(0);
        if (shader.IsReady) shader.SetFrame(portraitLights, eye);
        foreach (var r in parts)
        {
            var look = looks.Get(r.material);
            var mesh = r.shape switch { MeshShape.Cylinder => cylinder, MeshShape.Sphere => sphere, _ => box };
            var color = look.UsesRendererColor ? r.color.ToRaylib() : new RColor((byte)255, (byte)255, (byte)255, (byte)255);
            var world = Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.offset) * r.transform.localToWorldMatrix;
            DrawSingle(mesh, look, color, world);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws one mesh with a look at a world matrix (row-vector, engine space), e.g. a coin particle.</summary>
    public unsafe void DrawSingle(Mesh mesh, Look look, RColor color, in Matrix4x4 world)
    {
        plainMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = look.Texture;
        plainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        if (shader.IsReady) shader.Plain.SetSurface(look.Surface);
        Raylib.DrawMesh(mesh, plainMaterial, Matrix4x4.Transpose(world));
    }

    public unsafe void Dispose()
    {
        Raylib.UnloadMesh(box);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(coin);
        Raylib.UnloadMesh(lowBox);
        Raylib.UnloadMesh(lowCylinder);
        Raylib.UnloadMesh(lowSphere);
        // The materials share the shader and the looks' textures; free only their map arrays.
        Raylib.MemFree(plainMaterial.Maps);
        Raylib.MemFree(instancedMaterial.Maps);
        shader.Dispose();
    }
}
