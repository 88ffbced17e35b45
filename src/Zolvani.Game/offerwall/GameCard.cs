using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.OfferWall;

/// <summary>
/// A game card: a prize of the slot machine that falls onto the table and is pushed like a coin; the collection edge
/// hands it to the offer wall, which files it among its collected cards.
/// </summary>
public sealed class GameCard : Collectible
{
    /// <summary>The sparkle shown as the card is collected.</summary>
    public GameObject? particles;

    public override CollectibleKind kind => CollectibleKind.GameCard;

    /// <summary>The body's mass: about a coin's, so the heap pushes the card along.</summary>
    public float mass = 1.2f;

    /// <summary>
    /// Gives a card made from the template its box collider and body: they come with the card on the table, not with
    /// its template, which never moves.
    /// </summary>
    public static void GiveBody(GameObject card)
    {
        if (card.GetComponent<BoxCollider>() is null) card.AddComponent<BoxCollider>().size = new Vector3(Width, Thickness, Depth);
        var body = card.GetComponent<Rigidbody>();
        if (body is null)
        {
            body = card.AddComponent<Rigidbody>();
            body.mass = card.GetComponent<GameCard>()?.mass ?? 1.2f;
            body.collisionDetection = CollisionDetectionMode.ContinuousWhenFast;
        }
        if (card.GetComponent<GameCard>() is { } c) c.rb = body;
    }

    public const float Width = 1.3f, Depth = 0.9f, Thickness = 0.08f;

    public static readonly Color BackColor = new(0.32f, 0.12f, 0.52f), FaceColor = new(1f, 0.84f, 0.30f), MarkColor = new(0.92f, 0.30f, 0.45f);

    /// <summary>Collected: its sparkle, and the table's object goes (the wall shows the card by its count).</summary>
    public override void TurnCollectibleToUI()
    {
        base.TurnCollectibleToUI();
        if (particles is not null) particles.SetActive(true);
        Destroy(gameObject);
    }

    /// <summary>
    /// The template: a flat purple card with a gold face and a red mark, tagged for the collection edge; each card
    /// made from it gets its box collider and its body when it comes to life.
    /// </summary>
    public static GameObject BuildTemplate(float mass = 1.2f)
    {
        var t = GameObject.CreateTemplate("Game Card");
        t.tag = "collectible";
        Part(t.transform, "Back", new Vector3(Width, Thickness, Depth), Vector3.Zero, BackColor);
        Part(t.transform, "Face", new Vector3(Width * 0.82f, Thickness * 0.3f, Depth * 0.76f), new Vector3(0, Thickness * 0.55f, 0), FaceColor);
        Part(t.transform, "Mark", new Vector3(Width * 0.3f, Thickness * 0.3f, Depth * 0.3f), new Vector3(0, Thickness * 0.62f, 0), MarkColor);
        t.AddComponent<GameCard>().mass = mass;
        return t;
    }

    private static void Part(Transform parent, string name, Vector3 size, Vector3 at, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = MeshShape.Box;
        mr.size = size;
        mr.color = color;
    }
}
