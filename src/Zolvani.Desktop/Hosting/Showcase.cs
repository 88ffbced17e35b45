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
        BuildHud(Runtime.Current.Ui);
    }

    /// <summary>One of every widget kind, so the UI drawing can be judged in the same screenshot.</summary>
    private static void BuildHud(UiSystem ui)
    {
        var hud = ui.CreateCanvas("ShowcaseHud", UiLayer.Hud);
        var bar = hud.Add(new Panel("TopBar") { color = new Color(0.1f, 0.05f, 0.12f, 0.72f), cornerRadius = 24 });
        bar.Place(UiAnchor.Top, new Vector2(0, 16), new Vector2(680, 96));
        string[] counters = { "coin", "money", "star" };
        string[] values = { "1,250", "$12.40", "3" };
        for (int i = 0; i < 3; i++)
        {
            var slot = bar.Add(new Panel($"Counter{i}") { color = new Color(0, 0, 0, 0.35f), cornerRadius = 30 });
            slot.Place(UiAnchor.Left, new Vector2(16 + i * 222, 0), new Vector2(206, 64));
            slot.Add(new Image("Icon", counters[i])).Place(UiAnchor.Left, new Vector2(4, 0), new Vector2(56, 56));
            slot.Add(new Label("Value", values[i]) { fontSize = 34, alignment = TextAlignH.Left }).Place(UiAnchor.Left, new Vector2(70, 0), new Vector2(132, 56));
        }

        var meter = hud.Add(new FillBar("Heat") { fill = 0.64f, fillColor = new Color(1f, 0.45f, 0.15f), cornerRadius = 14 });
        meter.Place(UiAnchor.Top, new Vector2(0, 124), new Vector2(520, 28));

        string[] icons = { "cat", "lock", "gear", "video", "gift", "wheel", "piggy", "Zebra" };
        for (int i = 0; i < icons.Length; i++)
        {
            var b = hud.Add(new Button($"Icon{i}", icon: icons[i]) { color = new Color(0.22f, 0.5f, 0.95f), cornerRadius = 20 });
            b.Place(UiAnchor.BottomLeft, new Vector2(14 + i * 88, -236), new Vector2(80, 80));
            if (i == 3) b.interactable = false;
        }
        var timer = hud.Add(new Image("Cooldown", "bolt") { fillMethod = ImageFillMethod.Radial360, fillAmount = 0.7f });
        timer.Place(UiAnchor.BottomLeft, new Vector2(14, -340), new Vector2(80, 80));

        var play = hud.Add(new Button("Spin", "SPIN") { color = new Color(0.95f, 0.3f, 0.25f), cornerRadius = 26 });
        play.label!.fontSize = 40;
        play.label.color = Color.White;
        play.Place(UiAnchor.Bottom, new Vector2(-150, -120), new Vector2(260, 96));
        var off = hud.Add(new Button("Off", "LOCKED") { color = new Color(0.3f, 0.8f, 0.35f), cornerRadius = 26, interactable = false });
        off.label!.fontSize = 36;
        off.Place(UiAnchor.Bottom, new Vector2(150, -120), new Vector2(260, 96));

        var sw = hud.Add(new Toggle("Sound", true) { color = new Color(0.35f, 0.35f, 0.4f) });
        sw.Place(UiAnchor.BottomRight, new Vector2(-20, -350), new Vector2(110, 56));
        var sw2 = hud.Add(new Toggle("Music", false) { color = new Color(0.35f, 0.35f, 0.4f) });
        sw2.Place(UiAnchor.BottomRight, new Vector2(-140, -350), new Vector2(110, 56));

        var list = hud.Add(new ScrollList("Offers") { color = new Color(0.08f, 0.05f, 0.1f, 0.8f), cornerRadius = 18, spacing = 8, padding = UiInsets.All(10) });
        list.Place(UiAnchor.Right, new Vector2(-20, -40), new Vector2(250, 300));
        for (int i = 0; i < 6; i++)
        {
            var row = list.Add(new Panel($"Row{i}") { color = new Color(1, 1, 1, 0.12f), cornerRadius = 12, size = new Vector2(0, 64) });
            row.Add(new Image("Icon", i % 2 == 0 ? "gift" : "card")).Place(UiAnchor.Left, new Vector2(6, 0), new Vector2(52, 52));
            row.Add(new Label("Text", $"Partner game {i + 1}") { fontSize = 22, alignment = TextAlignH.Left, font = "regular" }).Place(UiAnchor.Left, new Vector2(66, 0), new Vector2(160, 50));
        }
        list.scrollOffset = 40;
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

        Emitter("CoinFountain", new Vector3(-1.5f, 0.3f, -2f), "coin:Token5", rate: 10, speed: 7f, size: 0.7f, spread: 20f, gravity: -10f, life: 1.5f, spin: 300f);
        Emitter("Confetti", new Vector3(0, 6f, 0f), "confetti", rate: 50, speed: 1f, size: 0.22f, spread: 180f, gravity: -1.5f, life: 4f, spin: 180f,
            colors: new ColorRange(new Color(1f, 0.2f, 0.4f), new Color(0.2f, 0.8f, 1f)));
        Emitter("Cats", new Vector3(2f, 1.5f, -2.5f), "cat", rate: 2, speed: 1.5f, size: 0.9f, spread: 40f, gravity: 0f, life: 2f, spin: 20f);
        Emitter("Sparks", new Vector3(1.2f, 0.4f, -1.0f), "spark", rate: 30, speed: 2f, size: 0.3f, spread: 60f, gravity: -2f, life: 0.8f, spin: 0f,
            colors: new Color(1f, 0.8f, 0.3f));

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

    private static void Emitter(string name, Vector3 pos, string material, float rate, float speed, float size, float spread, float gravity, float life, float spin, ColorRange? colors = null)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var ps = go.AddComponent<ParticleSystem>();
        ps.material = material;
        ps.rateOverTime = rate;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.spreadAngle = spread;
        ps.gravity = new Vector3(0, gravity, 0);
        ps.startLifetime = life;
        ps.startAngularVelocity = new FloatRange(-spin, spin);
        ps.startRotation = new FloatRange(0f, 360f);
        if (colors is { } c) ps.startColor = c;
        ps.playOnAwake = true;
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
