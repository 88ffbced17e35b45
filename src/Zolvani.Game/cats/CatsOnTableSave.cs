using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Cats;

// The save checks only what the table holds. The generator (VehicleGenerator) implements the interface and
// owns this section.

/// <summary>Creates cats on the playfield (the cats' vehicle generator).</summary>
public interface ICatGenerator
{
    /// <summary>A cat of <paramref name="starLevel"/>; a position of exactly zero asks for a random drop position.</summary>
    Collectible? GenerateVehicle(int starLevel, ResourceSources source, bool forUI, Vector3 position, Transform? parent);
}

/// <summary>
/// The cats file: every cat in the cats' container, in child order, with its star level, source, position
/// relative to the container and absolute rotation; loading asks the generator for each again (the saved
/// position is handed over as an absolute one, which agrees while the container sits at the origin). A saved
/// cat is taken only with a star level of 1 to 5 and a source the game knows, on the table
/// (<see cref="PlayfieldVolume"/>), and no more than <see cref="maxCats"/>.
/// </summary>
public sealed class CatsOnTableSave(ICatGenerator generator, Transform catsWorld) : SaveSection<serializableArrayOfCats>(generator as EngineObject)
{
    /// <summary>
    /// Cats come one per prize and are pushed off or collected within minutes; a hundred lying at once is far
    /// beyond any play, and each is a figure with its own body.
    /// </summary>
    public const int maxCats = 100;

    /// <summary>Where a saved cat may lie; the game scene's table unless set.</summary>
    public PlayfieldVolume volume = PlayfieldVolume.Table;

    public override bool present => base.present && catsWorld is { IsDestroyed: false };

    public override IReadOnlyList<string> fields => [nameof(serializableArrayOfCats.arrayOfCats)];

    public override void Write(serializableArrayOfCats record)
    {
        var cats = new List<serializableCat>(catsWorld.childCount);
        foreach (var child in catsWorld.Children)
        {
            if (child.gameObject.IsDestroyPending || child.GetComponent<Collectible>() is not { } cat) continue;
            cats.Add(new serializableCat
            {
                catStarLevel = cat is IStarLevelled s ? s.starLevel : 0,
                _position = SaveMath.Position(child.localPosition),
                _rotation = SaveMath.Rotation(child.rotation),
                source = cat.source,
            });
        }
        record.arrayOfCats = cats.ToArray();
    }

    public override void Read(serializableArrayOfCats record)
    {
        using var check = new LoadCheck(this);
        int made = 0, levels = 0, offTable = 0, beyondCap = 0;
        var heap = new SavedHeap(volume);
        foreach (var c in record.arrayOfCats)
        {
            var position = SaveMath.Position(c._position);
            if (c.catStarLevel is < 1 or > CatInventory.StarLevels || !Enum.IsDefined(c.source)) levels++;
            else if (!volume.Contains(position)) offTable++;
            else if (made >= maxCats) beyondCap++;
            else
            {
                var cat = generator.GenerateVehicle(c.catStarLevel, c.source, false, position, catsWorld);
                if (cat)
                {
                    var t = cat!.transform;
                    t.rotation = SaveMath.Rotation(c._rotation);
                    // Cats lying inside each other would be thrown apart by the physics at a cost that grows with their number.
                    var at = t.position;
                    if (SavedHeap.SizeOf(cat.gameObject) is { } size && !heap.Place(ref at, t.rotation, size.radius, size.halfHeight))
                    {
                        EngineObject.DestroyImmediate(cat.gameObject);
                        continue;
                    }
                    t.position = at;
                }
                made++;
            }
        }
        if (levels > 0) check.Dropped($"{levels} cat(s)", "of a star level outside 1 to 5 or an unknown source");
        if (offTable > 0) check.Dropped($"{offTable} cat(s)", "not on the table");
        if (beyondCap > 0) check.Dropped($"{beyondCap} cat(s)", $"beyond the {maxCats} the table holds");
        heap.Note(check, "cat(s)");
    }
}
