using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Playfield;

// With the other collectibles until the cats have their own folder (a Zolvani.Game.Cats namespace would hide
// SlotWinType.Cats from code that names it through "using static").

/// <summary>Creates cats on the playfield (the cats' vehicle generator).</summary>
public interface ICatGenerator
{
    /// <summary>A cat of <paramref name="starLevel"/>; a position of exactly zero asks for a random drop position.</summary>
    Collectible? GenerateVehicle(int starLevel, ResourceSources source, bool forUI, Vector3 position, Transform? parent);
}

/// <summary>
/// The cats file: every cat in the cats' container, in child order, with its star level, source, position
/// relative to the container and absolute rotation; loading asks the generator for each again (the saved
/// position is handed over as an absolute one, which agrees while the container sits at the origin).
/// </summary>
public sealed class CatsOnTableSave(ICatGenerator generator, Transform catsWorld) : SaveSection<serializableArrayOfCats>(generator as EngineObject)
{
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
        foreach (var c in record.arrayOfCats)
        {
            var position = SaveMath.Position(c._position);
            if (!SaveMath.IsFinite(position)) continue;
            var cat = generator.GenerateVehicle(c.catStarLevel, c.source, false, position, catsWorld);
            if (cat) cat!.transform.rotation = SaveMath.Rotation(c._rotation);
        }
    }
}
