using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Quillo.Rembry;

/// <summary>
/// The game-cards file: every game card in its container, in child order, with its position relative to the
/// container and its absolute rotation; loading makes each again from the game-card template and attaches it to
/// the container keeping its placement. The owner is what holds the template (the offer wall's game cards).
/// </summary>
public sealed class GameCardsOnTableSave(EngineObject owner, GameObject template, Transform gameCardsWorld) : SaveSection<serializableArrayOfTransform>(owner)
{
    public override bool present => base.present && template is { IsDestroyed: false } && gameCardsWorld is { IsDestroyed: false };

    public override IReadOnlyList<string> fields => [nameof(serializableArrayOfTransform.arrayOfTransform)];

    public override void Write(serializableArrayOfTransform record)
    {
        var cards = new List<serializableTransform>(gameCardsWorld.childCount);
        foreach (var child in gameCardsWorld.Children)
        {
            if (child.gameObject.IsDestroyPending) continue;
            cards.Add(new serializableTransform { _position = SaveMath.Position(child.localPosition), _rotation = SaveMath.Rotation(child.rotation) });
        }
        record.arrayOfTransform = cards.ToArray();
    }

    public override void Read(serializableArrayOfTransform record)
    {
        foreach (var c in record.arrayOfTransform)
        {
            var position = SaveMath.Position(c._position);
            if (!SaveMath.IsFinite(position)) continue;
            var card = EngineObject.Instantiate(template, position, SaveMath.Rotation(c._rotation));
            card.transform.SetParent(gameCardsWorld, worldPositionStays: true);
        }
    }
}
