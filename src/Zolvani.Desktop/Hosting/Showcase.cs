using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// An art and load check for the renderer: the game scene with a pile of coins of every kind poured on
/// its table, a particle system of each look and one of every widget. Run with <c>--showcase [COINS]</c>.
/// </summary>
public static class Showcase
{
    /// <summary>Loads the game scene and pours <paramref name="coins"/> coins of every kind onto its table.</summary>
    public static void Load(int coins, Options options)
    {
        // The showcase never touches the player's saves or analytics unless a folder is named.
        var refs = GameApp.Start(new GameOptions
        {
            dataDir = options.DataDir,
            temporaryData = true,
            seed = options.Seed,
            analyticsFiles = false,
        });
        PouredHeap.TopUp(refs, refs.coinsWorld.childCount + coins);
        if (refs.coinTemplates.TryGetValue(CoinSubType.BigCoin, out var big))
            EngineObject.Instantiate(big, new Vector3(1.2f, 0.6f, 6f), Quaternion.Identity, refs.coinsWorld);
        BuildEffects();
        new GameObject("Showcase Effects").AddComponent<EffectLoop>();
        BuildHud(Runtime.Current.Ui);
    }

    /// <summary>One of every widget kind, so the UI drawing can be judged in the same screenshot.</summary>
    private static void BuildHud(UiSystem ui)
    {
        // Kept clear of the game's own HUD (counters along the top, the token supply at the bottom).
        var hud = ui.CreateCanvas("ShowcaseHud", UiLayer.Hud);
        var meter = hud.Add(new FillBar("Heat") { fill = 0.64f, fillColor = new Color(1f, 0.45f, 0.15f), cornerRadius = 14 });
        meter.Place(UiAnchor.Top, new Vector2(0, 200), new Vector2(520, 28));

        string[] icons = { "cat", "lock", "gear", "video", "gift", "wheel", "piggy", "Zebra" };
        for (int i = 0; i < icons.Length; i++)
        {
            var b = hud.Add(new Button($"Icon{i}", icon: icons[i]) { color = new Color(0.22f, 0.5f, 0.95f), cornerRadius = 20 });
            b.Place(UiAnchor.BottomLeft, new Vector2(14 + i * 88, -300), new Vector2(80, 80));
            if (i == 3) b.interactable = false;
        }
        string[] reel = { "tokens25Tex", "tokens75Tex", "tokens300Tex", "dollar10Tex", "dollar20Tex", "catTex", "gameCardTex", "sevenTex", "tripleSevenTex" };
        for (int i = 0; i < reel.Length; i++)
            hud.Add(new Image($"Reel{i}", reel[i])).Place(UiAnchor.Left, new Vector2(10 + i * 78, 40), new Vector2(72, 72));

        var timer = hud.Add(new Image("Cooldown", "bolt") { fillMethod = ImageFillMethod.Radial360, fillAmount = 0.7f });
        timer.Place(UiAnchor.BottomLeft, new Vector2(14, -400), new Vector2(80, 80));

        var play = hud.Add(new Button("Spin", "SPIN") { color = new Color(0.95f, 0.3f, 0.25f), cornerRadius = 26 });
        play.label!.fontSize = 40;
        play.label.color = Color.White;
        play.Place(UiAnchor.Bottom, new Vector2(-240, -170), new Vector2(200, 90));
        var off = hud.Add(new Button("Off", "LOCKED") { color = new Color(0.3f, 0.8f, 0.35f), cornerRadius = 26, interactable = false });
        off.label!.fontSize = 36;
        off.Place(UiAnchor.Bottom, new Vector2(240, -170), new Vector2(200, 90));

        var sw = hud.Add(new Toggle("Sound", true) { color = new Color(0.35f, 0.35f, 0.4f) });
        sw.Place(UiAnchor.BottomRight, new Vector2(-20, -410), new Vector2(110, 56));
        var sw2 = hud.Add(new Toggle("Music", false) { color = new Color(0.35f, 0.35f, 0.4f) });
        sw2.Place(UiAnchor.BottomRight, new Vector2(-140, -410), new Vector2(110, 56));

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

    /// <summary>A particle system of every kind of look: coins, confetti, an icon, sparks.</summary>
    private static void BuildEffects()
    {
        Emitter("CoinFountain", new Vector3(-2f, 0.5f, 3f), "coin:Token5", rate: 10, speed: 7f, size: 0.7f, spread: 20f, gravity: -10f, life: 1.5f, spin: 300f);
        // The game's own confetti cloud, shown as the heat wave and the jackpot show it.
        EffectTemplates.Confetti(null, EffectsSetup.confettiHome).SetActive(true);
        Emitter("Cats", new Vector3(2.2f, 2f, 2f), "cat", rate: 2, speed: 1.5f, size: 0.9f, spread: 40f, gravity: 0f, life: 2f, spin: 20f);
        Emitter("Sparks", new Vector3(1.2f, 1f, 6f), "spark", rate: 30, speed: 2f, size: 0.3f, spread: 60f, gravity: -2f, life: 0.8f, spin: 0f,
            colors: new Color(1f, 0.8f, 0.3f));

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
        ps.Play();
    }

    /// <summary>
    /// Replays the game's one-shot effects at fixed places on the table, and sends a collected coin of every
    /// kind to the counters, so each look shows in any frame of the showcase.
    /// </summary>
    private sealed class EffectLoop : Component
    {
        private const float Period = 1.5f;
        private readonly (GameObject template, Vector3 at)[] effects =
        [
            // Over the dark pusher guard and deck behind the coins, where each reads on its own.
            (EffectTemplates.NewCoinSparkle(), new Vector3(-2.4f, 3f, 15.5f)),
            (EffectTemplates.CoinBucketSplash(), new Vector3(2.4f, 2f, 15.5f)),
            (EffectTemplates.BigShakeDust(), new Vector3(-1.6f, 1.75f, 17.8f)),
            (EffectTemplates.CoinsTowerFountain(), new Vector3(1.2f, 1.3f, 13.5f)),
        ];
        private float next;
        private int kind;

        protected override void Update()
        {
            // A coin of the next kind goes to its counter every few frames.
            if (Time.frameCount % 12 == 0)
            {
                var coin = CoinKinds.ParticleKinds[kind];
                PlayfieldEvents.EmitCoinParticle.Publish(CoinKinds.TypeOf(coin), CoinKinds.FaceValue(coin), new Vector3(-2f + kind * 0.5f, 0.3f, -0.5f));
                kind = (kind + 1) % CoinKinds.ParticleKinds.Count;
            }
            if (Time.time < next) return;
            next = Time.time + Period;
            foreach (var (template, at) in effects) Instantiate(template, at, Quaternion.Identity);
        }
    }
}
