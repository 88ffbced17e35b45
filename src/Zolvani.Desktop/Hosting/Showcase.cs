using System.Numerics;
using Zolvani.Engine;
using ECamera = Zolvani.Engine.Camera;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// An art and load check for the renderer: a cabinet with every coin look scattered and piled on the
/// table, lit warm. Run with <c>--showcase [COINS]</c>; nothing in it is game logic.
/// </summary>
public static class Showcase
{
    public const string SceneName = "Showcase";

    private static readonly string[] CoinLooks =
    {
        "coin:Token1", "coin:Token1", "coin:Token1", "coin:Token5", "coin:Token5", "coin:Token25", "coin:Token100", "coin:Token500",
        "coin:Money1", "coin:Money2", "coin:Money5", "coin:Money10",
    };

    public static void Load(int coins)
    {
        var scenes = Runtime.Current.Scenes;
        scenes.Register(SceneName, s => Build(s, coins));
        scenes.Load(SceneName);
    }

    private static GameObject Box(string name, Vector3 pos, Vector3 size, string? material, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = MeshShape.Box;
        r.size = size;
        r.material = material;
        r.color = color;
        return go;
    }

    private static void Build(Scene scene, int coins)
    {
        _ = scene;
        Box("Table", new Vector3(0, -0.25f, 0), new Vector3(6.6f, 0.5f, 9f), "table", Color.White);
        Box("RailLeft", new Vector3(-3.45f, 0.35f, 0), new Vector3(0.3f, 0.7f, 9f), "rail", Color.White);
        Box("RailRight", new Vector3(3.45f, 0.35f, 0), new Vector3(0.3f, 0.7f, 9f), "rail", Color.White);
        Box("Back", new Vector3(0, 1.5f, 4.7f), new Vector3(7.2f, 3.5f, 0.4f), "felt", Color.White);
        var pusher = Box("Pusher", new Vector3(0, 0.4f, 3.0f), new Vector3(6.5f, 0.8f, 2.4f), "pusher", Color.White);
        pusher.AddComponent<Sway>();

        var big = new GameObject("BigCoin");
        big.transform.position = new Vector3(1.2f, 0.1f, -1.0f);
        big.transform.localEulerAngles = new Vector3(0, 20, 0);
        var br = big.AddComponent<MeshRenderer>();
        br.shape = MeshShape.Cylinder; br.size = new Vector3(1.6f, 0.2f, 1.6f); br.material = "coin:BigCoin";

        for (int i = 0; i < coins; i++)
        {
            var go = new GameObject("Coin");
            float x = Rng.Range(-3.0f, 3.0f), z = Rng.Range(-4.2f, 1.8f);
            int layer = Rng.Range(0, 3);
            go.transform.position = new Vector3(x, 0.06f + layer * 0.12f, z);
            go.transform.localEulerAngles = new Vector3(Rng.Range(-6f, 6f), Rng.Range(0f, 360f), Rng.Range(-6f, 6f));
            var r = go.AddComponent<MeshRenderer>();
            r.shape = MeshShape.Cylinder;
            r.size = new Vector3(0.9f, 0.12f, 0.9f);
            r.material = i < CoinLooks.Length ? CoinLooks[i] : CoinLooks[Rng.Range(0, CoinLooks.Length)];
        }

        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0, 8.5f, -9.5f);
        cam.transform.LookAt(new Vector3(0, 0, -0.6f));
        var c = cam.AddComponent<ECamera>();
        c.fieldOfView = 50f;
        c.background = new Color(0.16f, 0.07f, 0.1f);

        var sun = new GameObject("Key Light");
        sun.transform.rotation = MathUtil.LookRotation(new Vector3(0.35f, -1f, 0.55f), Vector3.UnitY);
        var l = sun.AddComponent<Light>();
        l.kind = LightKind.Directional; l.color = new Color(1f, 0.88f, 0.7f); l.intensity = 0.95f;

        var amb = new GameObject("Ambient").AddComponent<Light>();
        amb.kind = LightKind.Ambient; amb.color = new Color(0.45f, 0.36f, 0.34f); amb.intensity = 0.75f;

        foreach (var px in new[] { -2.5f, 2.5f })
        {
            var p = new GameObject("Lamp");
            p.transform.position = new Vector3(px, 3f, -2f);
            var pl = p.AddComponent<Light>();
            pl.kind = LightKind.Point; pl.color = new Color(1f, 0.65f, 0.35f); pl.intensity = 0.7f; pl.range = 9f;
        }
    }

    /// <summary>Moves the showcase pusher back and forth so the view is not a still.</summary>
    private sealed class Sway : Component
    {
        private Vector3 home;
        protected override void Start() { home = transform.position; }
        protected override void Update()
        {
            transform.position = home + new Vector3(0, 0, 0.6f * MathF.Sin(Time.time * 1.6f));
        }
    }
}
