using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Game.Cats;

/// <summary>
/// The cat figure, built of primitives: an oval body on four legs, a round head with pointed ears, eyes, nose
/// and a pale muzzle, a tail raised behind, a collar in the colour of its star level and a row of gold star
/// marks along its back, one per star. Each level reads at a glance, on the table and in the collection: higher
/// levels are bigger, and each adds its own mark to the last one's (two stars: tabby stripes and a bow; three: a
/// bandana; four: a cape; five: a crown and the lucky cat's raised paw). The figure faces +z with its feet at
/// y = 0; its moving parts hang from pivots (body, head, tail, legs) that a poser can turn.
/// </summary>
public static class CatFigure
{
    /// <summary>The look every part is drawn with: lit plastic in the part's own colour (the front end draws "cat…" looks with coarse primitives).</summary>
    public const string FurLook = "cat fur";
    /// <summary>The star marks' and the bell's look: gold.</summary>
    public const string StarLook = "cat gold";

    // Pivot names, for the poser.
    public const string Figure = "Figure", Body = "Body", Head = "Head", Tail = "Tail", TailTip = "Tail Tip";
    public const string FrontLeftLeg = "Leg Front Left", FrontRightLeg = "Leg Front Right";
    public const string BackLeftLeg = "Leg Back Left", BackRightLeg = "Leg Back Right";

    /// <summary>Standing height of a one-star cat's back, in table units (a coin is 0.9 across).</summary>
    public const float BodyHeight = 0.34f;

    /// <summary>The figure's size by star level: a one-star cat is about a coin long, a five-star one nearly twice as big.</summary>
    public static float Scale(int starLevel) => 0.72f + 0.17f * Math.Clamp(starLevel, 1, 5);

    /// <summary>Collar colours by star level: green, blue, purple, red, gold, so a level reads at a glance.</summary>
    public static Color CollarColor(int starLevel) => Math.Clamp(starLevel, 1, 5) switch
    {
        1 => new Color(0.25f, 0.78f, 0.35f),
        2 => new Color(0.22f, 0.50f, 0.95f),
        3 => new Color(0.62f, 0.30f, 0.90f),
        4 => new Color(0.92f, 0.22f, 0.25f),
        _ => new Color(1.00f, 0.80f, 0.20f),
    };

    /// <summary>
    /// The five fur colours a cat of any level can have: white, black, blue-grey, ginger, chocolate. The first of
    /// each level in a run is white, which stands out best on a table of gold coins; ginger comes later.
    /// </summary>
    public static readonly Color[] FurColors =
    [
        new(0.96f, 0.95f, 0.93f),
        new(0.17f, 0.16f, 0.19f),
        new(0.50f, 0.56f, 0.66f),
        new(0.93f, 0.55f, 0.22f),
        new(0.46f, 0.30f, 0.20f),
    ];

    /// <summary>The extent of the one-star figure standing (before the level's scale): for its collider.</summary>
    public static readonly Vector3 BoundsSize = new(0.56f, 0.86f, 0.98f);
    public static readonly Vector3 BoundsCenter = new(0f, 0.43f, 0.04f);

    /// <summary>The parts the figure is made of, for a caller that colours its fur.</summary>
    public sealed record Parts(GameObject root, MeshRenderer body, MeshRenderer[] fur);

    /// <summary>Builds the figure's parts under <paramref name="root"/> (a template or a live object).</summary>
    public static Parts Build(GameObject root, int starLevel, Color fur)
    {
        starLevel = Math.Clamp(starLevel, 1, 5);
        var furParts = new List<MeshRenderer>();
        var dark = new Color(0.08f, 0.07f, 0.09f);
        var pale = new Color(0.98f, 0.95f, 0.90f);
        var pink = new Color(0.95f, 0.50f, 0.60f);

        // The scale sits on a child, so the root's own scale (and a body's collider on it) stays one.
        var figure = Pivot(root.transform, Figure, Vector3.Zero);
        figure.localScale = Vector3.One * Scale(starLevel);
        var body = Pivot(figure, Body, new Vector3(0f, BodyHeight, 0f));
        var torso = Part(body, "Torso", MeshShape.Sphere, new Vector3(0.52f, 0.46f, 0.78f), Vector3.Zero, fur);
        furParts.Add(Part(body, "Chest", MeshShape.Sphere, new Vector3(0.44f, 0.42f, 0.40f), new Vector3(0f, 0.06f, 0.26f), fur));

        var head = Pivot(body, Head, new Vector3(0f, 0.22f, 0.36f));
        furParts.Add(Part(head, "Skull", MeshShape.Sphere, new Vector3(0.46f, 0.40f, 0.40f), new Vector3(0f, 0.06f, 0.06f), fur));
        furParts.Add(Part(head, "Cheeks", MeshShape.Sphere, new Vector3(0.52f, 0.24f, 0.30f), new Vector3(0f, -0.02f, 0.08f), fur));
        Part(head, "Muzzle", MeshShape.Sphere, new Vector3(0.20f, 0.13f, 0.12f), new Vector3(0f, -0.03f, 0.25f), pale);
        Part(head, "Nose", MeshShape.Sphere, new Vector3(0.07f, 0.05f, 0.05f), new Vector3(0f, 0.03f, 0.30f), pink);
        foreach (int side in new[] { -1, 1 })
        {
            Part(head, side < 0 ? "Left Eye" : "Right Eye", MeshShape.Sphere, new Vector3(0.09f, 0.11f, 0.06f), new Vector3(side * 0.10f, 0.10f, 0.235f), dark);
            Part(head, side < 0 ? "Left Eye Shine" : "Right Eye Shine", MeshShape.Sphere, new Vector3(0.03f, 0.03f, 0.02f), new Vector3(side * 0.09f, 0.13f, 0.265f), Color.White);
            // An ear is a box stood on its corner and leaned out: its top half is the pointed ear, the rest is in the skull.
            var ear = Part(head, side < 0 ? "Left Ear" : "Right Ear", MeshShape.Box, new Vector3(0.17f, 0.17f, 0.05f), new Vector3(side * 0.13f, 0.25f, 0.04f), fur);
            ear.transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(0f, 0f, 45f - side * 12f));
            furParts.Add(ear);
            var inner = Part(head, side < 0 ? "Left Ear Inside" : "Right Ear Inside", MeshShape.Box, new Vector3(0.10f, 0.10f, 0.02f), new Vector3(side * 0.13f, 0.25f, 0.07f), pink);
            inner.transform.localRotation = ear.transform.localRotation;
            // Whiskers: thin pale sticks either side of the muzzle.
            var whisker = Part(head, side < 0 ? "Left Whiskers" : "Right Whiskers", MeshShape.Box, new Vector3(0.22f, 0.012f, 0.012f), new Vector3(side * 0.17f, -0.02f, 0.24f), pale);
            whisker.transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(0f, side * 12f, 0f));
        }

        var tail = Pivot(body, Tail, new Vector3(0f, 0.06f, -0.34f));
        tail.localRotation = MathUtil.FromEulerDegrees(new Vector3(-40f, 0f, 0f));
        furParts.Add(Part(tail, "Tail Base", MeshShape.Cylinder, new Vector3(0.09f, 0.34f, 0.09f), new Vector3(0f, 0.15f, 0f), fur));
        var tip = Pivot(tail, TailTip, new Vector3(0f, 0.30f, 0f));
        tip.localRotation = MathUtil.FromEulerDegrees(new Vector3(-35f, 0f, 0f));
        furParts.Add(Part(tip, "Tail End", MeshShape.Cylinder, new Vector3(0.08f, 0.26f, 0.08f), new Vector3(0f, 0.11f, 0f), fur));
        furParts.Add(Part(tip, "Tail Tuft", MeshShape.Sphere, new Vector3(0.10f, 0.10f, 0.10f), new Vector3(0f, 0.24f, 0f), fur));

        foreach (var (name, x, z) in new[] { (FrontLeftLeg, -0.14f, 0.22f), (FrontRightLeg, 0.14f, 0.22f), (BackLeftLeg, -0.15f, -0.22f), (BackRightLeg, 0.15f, -0.22f) })
        {
            var leg = Pivot(body, name, new Vector3(x, -0.08f, z));
            furParts.Add(Part(leg, name + " Shank", MeshShape.Cylinder, new Vector3(0.14f, 0.24f, 0.14f), new Vector3(0f, -0.11f, 0f), fur));
            Part(leg, name + " Paw", MeshShape.Sphere, new Vector3(0.16f, 0.09f, 0.19f), new Vector3(0f, -0.23f, 0.03f), pale);
        }

        // Collar and its bell, in the level's colour, and the star marks along the back.
        Part(body, "Collar", MeshShape.Cylinder, new Vector3(0.34f, 0.06f, 0.34f), new Vector3(0f, 0.16f, 0.34f), CollarColor(starLevel))
            .transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(60f, 0f, 0f));
        Part(body, "Bell", MeshShape.Sphere, new Vector3(0.08f, 0.08f, 0.08f), new Vector3(0f, 0.02f, 0.49f), new Color(1f, 0.82f, 0.25f)).material = StarLook;
        float spacing = 0.13f, first = -(starLevel - 1) * spacing / 2f;
        for (int i = 0; i < starLevel; i++)
        {
            var at = new Vector3(0f, 0.225f, first + i * spacing - 0.02f);
            // Two flat squares turned 45 degrees to each other: an eight-pointed star seen from above.
            for (int k = 0; k < 2; k++)
            {
                var mark = Part(body, $"Star {i + 1}{(k == 0 ? "" : "b")}", MeshShape.Box, new Vector3(0.085f, 0.03f, 0.085f), at, new Color(1f, 0.84f, 0.22f));
                mark.material = StarLook;
                mark.transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(0f, 45f * k, 0f));
            }
        }

        AddLevelMarks(body, head, starLevel);
        return new Parts(root, torso, furParts.ToArray());
    }

    /// <summary>The marks a level adds to the one below it, so five levels never look alike.</summary>
    private static void AddLevelMarks(Transform body, Transform head, int starLevel)
    {
        var level = CollarColor(starLevel);
        if (starLevel >= 2)
        {
            // Tabby stripes down both flanks, in a shade that shows on light and dark fur alike.
            var stripe = new Color(0.30f, 0.22f, 0.18f);
            for (int i = 0; i < 3; i++)
                foreach (int side in new[] { -1, 1 })
                {
                    var band = Part(body, $"Stripe {i + 1} {(side < 0 ? "Left" : "Right")}", MeshShape.Box, new Vector3(0.025f, 0.20f, 0.055f),
                        new Vector3(side * 0.245f, 0.04f, -0.18f + 0.15f * i), stripe);
                    band.transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(0f, 0f, side * -14f));
                }
        }
        if (starLevel == 2)
        {
            // A bow on the collar, in the level's blue.
            foreach (int side in new[] { -1, 1 })
            {
                var wing = Part(body, side < 0 ? "Bow Left" : "Bow Right", MeshShape.Box, new Vector3(0.11f, 0.08f, 0.03f), new Vector3(side * 0.07f, 0.10f, 0.47f), level);
                wing.transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(0f, 0f, side * 18f));
            }
        }
        if (starLevel >= 3)
        {
            // A bandana knotted under the chin: a square turned to a point, hanging over the chest.
            var scarf = Part(body, "Bandana", MeshShape.Box, new Vector3(0.22f, 0.22f, 0.03f), new Vector3(0f, 0.04f, 0.45f), CollarColor(3));
            scarf.transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(-20f, 0f, 45f));
        }
        if (starLevel >= 4)
        {
            // A hero's cape from the shoulders down the back, lying on it.
            var cape = Part(body, "Cape", MeshShape.Box, new Vector3(0.50f, 0.03f, 0.58f), new Vector3(0f, 0.205f, -0.08f), new Color(0.85f, 0.16f, 0.20f));
            cape.transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(-8f, 0f, 0f));
        }
        if (starLevel >= 5)
        {
            // A gold crown of five points, and the lucky cat's beckoning paw.
            var crown = Part(head, "Crown", MeshShape.Cylinder, new Vector3(0.26f, 0.09f, 0.26f), new Vector3(0f, 0.30f, 0.04f), new Color(1f, 0.82f, 0.22f));
            crown.material = StarLook;
            for (int i = 0; i < 5; i++)
            {
                float a = i * MathF.Tau / 5f;
                var point = Part(head, $"Crown Point {i + 1}", MeshShape.Box, new Vector3(0.05f, 0.07f, 0.05f),
                    new Vector3(0.11f * MathF.Sin(a), 0.37f, 0.04f + 0.11f * MathF.Cos(a)), new Color(1f, 0.86f, 0.28f));
                point.material = StarLook;
                point.transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(0f, 45f, 0f));
            }
            if (body.Find(FrontLeftLeg) is { } paw) paw.localRotation = MathUtil.FromEulerDegrees(new Vector3(-125f, 0f, -10f));
        }
    }

    private static Transform Pivot(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        return go.transform;
    }

    private static MeshRenderer Part(Transform parent, string name, MeshShape shape, Vector3 size, Vector3 at, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape;
        mr.size = size;
        mr.color = color;
        mr.material = FurLook;
        return mr;
    }
}
