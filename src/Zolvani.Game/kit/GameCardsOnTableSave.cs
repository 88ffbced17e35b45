using Zolvani.Engine;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;

namespace Quillo.Rembry;

/// <summary>
/// The game-cards file: every game card in its container, in child order, with its position relative to the
/// container and its absolute rotation; loading makes each again from the game-card template and attaches it to
/// the container keeping its placement. The owner is what holds the template (the offer wall's game cards).
/// </summary>
public sealed class GameCardsOnTableSave(EngineObject owner, GameObject template, Transform gameCardsWorld) : SaveSection<serializableArrayOfTransform>(owner)
{
    /// <summary>Game cards are prizes that lie on the table until pushed off; a hundred at once is far beyond any play.</summary>
    public const int maxCards = 100;

    /// <summary>Where a saved card may lie; the game scene's table unless set.</summary>
    public PlayfieldVolume volume = PlayfieldVolume.Table;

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
        using var check = new LoadCheck(this);
        int made = 0, offTable = 0, beyondCap = 0;
        var heap = new SavedHeap(volume);
        var size = SavedHeap.SizeOf(template);
        foreach (var c in record.arrayOfTransform)
        {
            var position = SaveMath.Position(c._position);
            if (!volume.Contains(position)) offTable++;
            else if (made >= maxCards) beyondCap++;
            // Cards lying inside each other would be thrown apart by the physics at a cost that grows with their number.
            else if (size is { } s && !heap.Place(ref position, SaveMath.Rotation(c._rotation), s.radius, s.halfHeight)) continue;
            else
            {
                var card = EngineObject.Instantiate(template, position, SaveMath.Rotation(c._rotation));
                card.transform.SetParent(gameCardsWorld, worldPositionStays: true);
                made++;
            }
        }
        if (offTable > 0) check.Dropped($"{offTable} game card(s)", "not on the table");
        if (beyondCap > 0) check.Dropped($"{beyondCap} game card(s)", $"beyond the {maxCards} the table holds");
        heap.Note(check, "game card(s)");
    }
}
