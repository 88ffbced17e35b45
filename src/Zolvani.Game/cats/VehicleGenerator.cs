using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Cats;

/// <summary>
/// Creates cats from the five templates (one per star level), each in the next of its level's five colour
/// variants, on the table or as still figures for the collection. Keeps the cats lying on the table in the
/// cats file.
/// </summary>
public sealed class VehicleGenerator : Component, ICatGenerator, ISaveSectionOwner
{
    public const int ColorVariants = 5;

    /// <summary>A drop with no position given falls from here: over the table in front of the pusher, as the coins do.</summary>
    public const float dropHeight = 5.5f, minDropX = -3f, maxDropX = 3f, minDropZ = 9f, maxDropZ = 13f;

    /// <summary>The cat templates, index = star level - 1.</summary>
    public GameObject?[] vehiclesByStar = new GameObject?[CatInventory.StarLevels];

    /// <summary>Pictures: five colour variants for each star level, star level major.</summary>
    public Sprite[] vehiclesSpritesByStar = DefaultPictures();

    /// <summary>The fur colour of each colour variant.</summary>
    public Color[] colorMats = [.. CatFigure.FurColors];

    /// <summary>The surface given to every cat collider: a little grippier than a coin, so a cat is carried along by the heap.</summary>
    public PhysicsMaterial physicMaterial = new(0.4f, 0.05f);

    /// <summary>The next colour variant per star level; counts up through a run and starts at 0 in every run.</summary>
    public int[] starColorValue = new int[CatInventory.StarLevels];

    /// <summary>The container of the cats on the table, whose children the cats file keeps.</summary>
    public Transform? catsWorld;

    public IEnumerable<SaveSection> saveSections => catsWorld is null ? [] : [new CatsOnTableSave(this, catsWorld)];

    /// <summary>The picture name of a star level's colour variant.</summary>
    public static string PictureName(int starLevel, int variant) => $"cat_{starLevel}_{variant}";

    public static Sprite[] DefaultPictures()
    {
        var pictures = new Sprite[CatInventory.StarLevels * ColorVariants];
        for (int s = 1; s <= CatInventory.StarLevels; s++)
            for (int v = 0; v < ColorVariants; v++)
                pictures[v + (s - 1) * ColorVariants] = new Sprite(PictureName(s, v));
        return pictures;
    }

    /// <summary>A random drop position over the table.</summary>
    public static Vector3 RandomDropPosition() => new(Rng.Range(minDropX, maxDropX), dropHeight, Rng.Range(minDropZ, maxDropZ));

    /// <summary>
    /// A cat of <paramref name="starLevel"/> at <paramref name="position"/> (exactly zero: a random drop position),
    /// unturned, under <paramref name="parent"/>; with <paramref name="forUI"/> a still figure. Null, logged, for a
    /// level outside 1 to 5 or a missing template.
    /// </summary>
    public Collectible? GenerateVehicle(int starLevel, ResourceSources source, bool forUI, Vector3 position, Transform? parent)
    {
        if (starLevel is < 1 or > CatInventory.StarLevels)
        {
            EngineLog.Error($"No cat of star level {starLevel}.");
            return null;
        }
        var template = vehiclesByStar[starLevel - 1];
        if (template is null || template.IsDestroyed || template.GetComponent<Vehicle>() is null)
        {
            EngineLog.Error($"No cat template for star level {starLevel}.");
            return null;
        }
        if (position == Vector3.Zero) position = RandomDropPosition();
        foreach (var collider in template.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            collider.material = physicMaterial;
            collider.gameObject.tag = "collectible";
        }

        var go = Instantiate(template, position, Quaternion.Identity, parent);
        var cat = go.GetComponent<Vehicle>()!;
        cat.source = source;
        cat.starLevel = starLevel;

        int v = Math.Clamp(starColorValue[starLevel - 1], 0, ColorVariants - 1);
        cat.colorVariant = v;
        if (v < colorMats.Length) cat.SetFur(colorMats[v]);
        int picture = v + (starLevel - 1) * ColorVariants;
        if (picture < vehiclesSpritesByStar.Length) cat.vehiclePicture = vehiclesSpritesByStar[picture];
        if (starColorValue[starLevel - 1] < int.MaxValue) starColorValue[starLevel - 1]++;

        if (forUI) cat.TurnCollectibleToUI();
        return cat;
    }

    /// <summary>
    /// The template of a star level's cat: its figure, one box around it as its collider, a body a little heavier
    /// than a coin (it is pushed by the heap and tumbles over the edge with it), tagged for the collection edge.
    /// </summary>
    public static GameObject BuildTemplate(int starLevel, float mass)
    {
        var t = GameObject.CreateTemplate($"Cat {starLevel} Star");
        t.tag = "collectible";
        var parts = CatFigure.Build(t, starLevel, CatFigure.FurColors[0]);
        float scale = CatFigure.Scale(starLevel);
        var box = t.AddComponent<BoxCollider>();
        box.size = CatFigure.BoundsSize * scale;
        box.center = CatFigure.BoundsCenter * scale;
        var rb = t.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.collisionDetection = CollisionDetectionMode.ContinuousWhenFast;
        var cat = t.AddComponent<Vehicle>();
        cat.starLevel = starLevel;
        cat.bodyRenderer = parts.body;
        cat.furRenderers = parts.fur;
        cat.rb = rb;
        return t;
    }
}
