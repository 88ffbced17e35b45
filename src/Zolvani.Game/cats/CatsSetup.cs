using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Cats;

/// <summary>Adds the cats to the game scene: the templates and generator, the manager, the collection's rows and the companion on its platforms.</summary>
public static class CatsSetup
{
    public sealed class Parts
    {
        public CatManager manager = null!;
        public VehicleGenerator generator = null!;
        public CatCollectionUI collection = null!;
        public Transform shelf = null!;
        public CuteCatCompanion companion = null!;
        public Transform[] platforms = [];
        /// <summary>The collection window, when the scene has a UI hub.</summary>
        public CatCollectionWindowUI? window;
    }

    /// <summary>A cat weighs a little more than a coin: the heap pushes it along, and it does not skate over the coins.</summary>
    public const float CatMass = 1.5f;

    /// <summary>The companion's platforms: three ledges above the slot machine, left, centre and right, with gaps to jump.</summary>
    public static readonly Vector3[] PlatformCentres = [new(-2.35f, 4.95f, 19.6f), new(0f, 4.95f, 19.6f), new(2.35f, 4.95f, 19.6f)];
    public static readonly Vector3 PlatformSize = new(1.5f, 0.16f, 0.9f);

    public static Parts AddTo(GameObject managers, Transform catsWorld, Transform scenery, UIManager? ui = null, FeatureHooks? hooks = null)
    {
        var p = new Parts();
        // The collection window holds play while it is open.
        if (managers.GetComponent<PauseManager>() is { } pause)
        {
            CatsEvents.CatInventoryOpened.Listen(pause.PauseGame);
            CatsEvents.CatInventoryClosed.Listen(pause.ResumeGame);
        }
        p.generator = managers.AddComponent<VehicleGenerator>();
        p.generator.catsWorld = catsWorld;
        for (int s = 1; s <= 5; s++) p.generator.vehiclesByStar[s - 1] = VehicleGenerator.BuildTemplate(s, CatMass);

        // The collection's figures wait here, out of the table's sight: the window shows their pictures.
        var shelf = new GameObject("Cat Collection");
        shelf.SetActive(false);
        p.shelf = shelf.transform;
        p.collection = new GameObject("Cat Collection Rows").AddComponent<CatCollectionUI>();
        p.collection.transform.SetParent(null);
        p.collection.BuildRows();
        foreach (var row in p.collection.rows)
            foreach (var slot in row) slot.slotParent = p.shelf;

        p.manager = managers.AddComponent<CatManager>();
        p.manager.generator = p.generator;
        p.manager.collectibleWorld = catsWorld;
        p.manager.collectionShelf = p.shelf;

        if (ui is not null)
        {
            p.window = p.collection.gameObject.AddComponent<CatCollectionWindowUI>();
            p.window.Build(ui, p.manager, p.collection);
        }

        (p.companion, p.platforms) = BuildCompanion(scenery);
        if (hooks is not null) Hook(p, catsWorld, hooks);
        return p;
    }

    private static void Hook(Parts p, Transform catsWorld, FeatureHooks hooks)
    {
        hooks.Autoplay(bot => bot.AddComponent<CatsAutoplay>().cats = p.manager);
        hooks.Report(() => new CatsReport());
        hooks.Key(Key.K, "drop a cat of each star level onto the table", () =>
        {
            // A row of cats, one to five stars from left to right.
            for (int s = 1; s <= CatInventory.StarLevels; s++)
                p.generator.GenerateVehicle(s, ResourceSources.Test, false, new Vector3(-3.2f + 1.6f * (s - 1), 3f, 6.5f), catsWorld);
        });
        hooks.Key(Key.I, "open the cat collection", () => CatsEvents.CarsWindowActive.Publish(true));
        hooks.Key(Key.C, "the companion cat's running edge-hang jump (only while it is idle)", () => p.companion.TryDebugEdgeHangJump());
    }

    private static (CuteCatCompanion, Transform[]) BuildCompanion(Transform scenery)
    {
        var platforms = new Transform[3];
        string[] names = ["Left", "Centre", "Right"];
        for (int i = 0; i < 3; i++)
        {
            var ledge = new GameObject($"Cat Platform {names[i]}", scenery);
            ledge.transform.position = PlatformCentres[i];
            var mr = ledge.AddComponent<MeshRenderer>();
            mr.shape = MeshShape.Box;
            mr.size = PlatformSize;
            mr.color = new Color(0.85f, 0.68f, 0.25f);
            mr.material = "brass";
            platforms[i] = ledge.transform;
        }
        float top = PlatformCentres[0].Y + PlatformSize.Y / 2f, half = PlatformSize.X / 2f - 0.12f;
        Transform Point(string name, Vector3 at)
        {
            var go = new GameObject(name, scenery);
            go.transform.position = new Vector3(at.X, top, at.Z);
            return go.transform;
        }

        var cat = new GameObject("Cute Cat Companion", scenery);
        cat.transform.position = new Vector3(PlatformCentres[1].X, top, PlatformCentres[1].Z);
        cat.transform.rotation = MathUtil.FromEulerDegrees(new Vector3(0f, -180f, 0f));
        // A ginger cat, bigger than the table's: it is seen from the far end of the table.
        var parts = CatFigure.Build(cat, 2, CatFigure.FurColors[3]);
        parts.root.transform.Find(CatFigure.Figure)!.localScale = Vector3.One * 1.35f;
        var animator = cat.AddComponent<Animator>();
        animator.controller = CuteCatCompanion.Controller();
        var companion = cat.AddComponent<CuteCatCompanion>();
        companion.animator = animator;
        companion.Edge1Right = Point("Edge1Right", PlatformCentres[0] + new Vector3(half, 0, 0));
        companion.Center1 = Point("Center1", PlatformCentres[0]);
        companion.Edge2Left = Point("Edge2Left", PlatformCentres[1] - new Vector3(half, 0, 0));
        companion.Center2 = Point("Center2", PlatformCentres[1]);
        companion.Edge2Right = Point("Edge2Right", PlatformCentres[1] + new Vector3(half, 0, 0));
        companion.Edge3Left = Point("Edge3Left", PlatformCentres[2] - new Vector3(half, 0, 0));
        companion.Center3 = Point("Center3", PlatformCentres[2]);
        cat.AddComponent<CatPoser>().animator = animator;
        return (companion, platforms);
    }
}
