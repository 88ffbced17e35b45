using System.Collections;
using System.Reflection;
using Zolvani.Engine;
using Zolvani.Game.Cats;
using Zolvani.Game.Economy;

namespace Zolvani.Game.Persistence;

/// <summary>
/// Saved values that no section in the scene owns are carried from the load to every save unchanged, so a build
/// without a feature keeps its progress. Unchecked they could be anything a damaged file holds, written back for
/// ever; so before they are carried they are brought within the limits their feature applies when it loads them,
/// from this table keyed by record field (the features keep their own constants; a test holds the two equal).
/// A value is clamped like its owner would (counts 0 to <see cref="LoadCheck.MaxCount"/>, amounts finite and not
/// negative, texts short, enumerations known); a list is cut to the most entries its owner takes, and a list with
/// no entry here is dropped (a new game's empty list), as is anything of a kind these rules cannot check.
/// </summary>
public static class CarriedValues
{
    /// <summary>The most entries the owning feature takes from each saved list.</summary>
    public static readonly IReadOnlyDictionary<string, int> maxEntries = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        // The coins, cats and game cards on the table.
        [nameof(SerializedArrayOfCoins.coins)] = 2000,
        [nameof(serializableArrayOfCats.arrayOfCats)] = 100,
        [nameof(serializableArrayOfTransform.arrayOfTransform)] = 100,
        // One record per feature lock: there are five kinds.
        [nameof(SerializableUserScore.locks)] = LockKinds,
        // The rains still to fall.
        [nameof(SerializableUserScore.coinRainsStillToFall)] = 100,
        // A day's missions and those picked before are drawn from the configured missions, a few dozen at most.
        [nameof(SerializableUserScore.todaysMissionsDesc)] = MaxMissions,
        [nameof(SerializableUserScore.alreadyPickedMissions)] = MaxMissions,
        [nameof(SerializableUserScore.missionsProgress)] = MaxMissions,
    };

    /// <summary>The feature locks: their break events run from the cat button to the wheel.</summary>
    public const int LockKinds = TutorialEvent.SpinWheelUnlocked - TutorialEvent.CarsButtonUnlocked + 1;

    /// <summary>Far more missions than any configuration lists.</summary>
    public const int MaxMissions = 200;

    /// <summary>Whole numbers whose owner takes a narrower range than a count's.</summary>
    public static readonly IReadOnlyDictionary<string, (int min, int max)> intRanges = new Dictionary<string, (int, int)>(StringComparer.Ordinal)
    {
        [nameof(SerializableUserScore.tokens)] = (0, int.MaxValue),
        [nameof(SerializableUserScore.addCoinTime)] = (1, 3600),
        [nameof(SerializableUserScore.availableTokens)] = (0, 10_000),
        [nameof(SerializableUserScore.slotsQueued)] = (0, 10_000),
        [nameof(SerializableUserScore.threeSevensTowerStillToCome)] = (0, 100_000),
        [nameof(SerializableUserScore.screenTimeNotificationsSent)] = (0, 3),
        [nameof(SerializableCoinGroup.numberOfCoins)] = (0, 10_000),
        [nameof(serializableCat.catStarLevel)] = (1, CatInventory.StarLevels),
    };

    /// <summary>Numbers with a fraction whose owner takes a narrower range than any finite amount.</summary>
    public static readonly IReadOnlyDictionary<string, (float min, float max)> floatRanges = new Dictionary<string, (float, float)>(StringComparer.Ordinal)
    {
        [nameof(SerializableUserScore.money)] = (0f, MaxMoney),
        [nameof(SerializableUserScore.highestAmountMoney)] = (0f, MaxMoney),
        [nameof(SerializableUserScore.currentDailyPlayTime)] = (0f, 24 * 60 * 60),
        [nameof(SerializableUserScore.screentime)] = (0f, 3.15e9f),
        [nameof(SerializableUserScore.slotBucketSwayPhase)] = (0f, 1f),
        [nameof(MissionProgress.currentCount)] = (0f, 1e9f),
        [nameof(SerializableLock.currentAmount)] = (0f, 1e9f),
        [nameof(SerializableCoinGroup.rateBetweenCoins)] = (0.01f, 60f),
        // Positions and rotations: the table is a few units across; a rotation's parts lie within ±1.
        [nameof(SerializedVector3.x)] = (-100f, 100f),
        [nameof(SerializedVector3.y)] = (-100f, 100f),
        [nameof(SerializedVector3.z)] = (-100f, 100f),
        [nameof(SerializedQuaternion.w)] = (-1f, 1f),
    };

    /// <summary>The ledger's money cap, in money units.</summary>
    public static float MaxMoney => EconomyManager.ToUnits(EconomyManager.maxMoneyInHundredths);

    /// <summary>
    /// Brings the <paramref name="fields"/> of <paramref name="record"/> within their owners' limits, taking from
    /// <paramref name="newGame"/> what cannot be checked; every change is noted in <paramref name="check"/>.
    /// </summary>
    public static void Check<T>(T record, IEnumerable<string> fields, T newGame, LoadCheck check) where T : class
    {
        foreach (var name in fields)
        {
            if (typeof(T).GetField(name, BindingFlags.Public | BindingFlags.Instance) is not { } field) continue;
            try
            {
                if (!CheckField(record, field, name, check)) Drop(record, field, newGame, name, check);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidCastException or TargetException)
            {
                Drop(record, field, newGame, name, check);
            }
        }
        if (record is SerializableUserScore score) Relate(score, fields, check);
    }

    private static void Drop<T>(T record, FieldInfo field, T newGame, string name, LoadCheck check)
    {
        field.SetValue(record, field.GetValue(newGame));
        check.Dropped(name, "(no feature in this scene can check it)");
    }

    /// <summary>Checks one field in place; false when it is of a kind these rules cannot check.</summary>
    private static bool CheckField(object owner, FieldInfo field, string path, LoadCheck check)
    {
        var type = field.FieldType;
        var value = field.GetValue(owner);
        string key = field.Name;
        if (type == typeof(bool)) return true;
        if (type.IsEnum)
        {
            if (value is not null && !Enum.IsDefined(type, value))
            {
                check.Dropped(path, "of an unknown kind");
                field.SetValue(owner, Activator.CreateInstance(type));
            }
            return true;
        }
        if (type == typeof(int))
        {
            var (min, max) = intRanges.TryGetValue(key, out var r) ? r : (0, LoadCheck.MaxCount);
            field.SetValue(owner, check.Within((int)value!, min, max, path));
            return true;
        }
        if (type == typeof(float))
        {
            var (min, max) = floatRanges.TryGetValue(key, out var r) ? r : (0f, float.MaxValue);
            field.SetValue(owner, check.Within((float)value!, min, max, path, Math.Clamp(0f, min, max)));
            return true;
        }
        if (type == typeof(string))
        {
            string fallback = key == nameof(SerializableUserScore.lastDateTimeGameClosed) ? SerializableUserScore.NoDateText : "";
            var text = check.Text((string?)value, path, fallback);
            if (key == nameof(SerializableUserScore.lastDateTimeGameClosed) && !SaveManager.TryParseCloseTime(text, out _))
            {
                check.Dropped(path, "(not a date)");
                text = fallback;
            }
            field.SetValue(owner, text);
            return true;
        }
        if (type == typeof(float[]))
        {
            // A position (3) or a rotation (4), as the cats and game cards save them.
            if (value is not float[] numbers || numbers.Length is not (3 or 4) || numbers.Any(n => !float.IsFinite(n) || MathF.Abs(n) > (numbers.Length == 4 ? 1f : 100f)))
            {
                check.Dropped(path, "(not a placement)");
                field.SetValue(owner, key == "_rotation" ? new[] { 0f, 0f, 0f, 1f } : new float[3]);
            }
            return true;
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (!maxEntries.TryGetValue(key, out int most)) return false;
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var kept = new List<object>();
            int nulls = 0;
            if (value is IEnumerable items)
                foreach (var item in items)
                {
                    if (item is null) { nulls++; continue; }
                    if (kept.Count < most && Belongs(item, kept) && CheckElement(item, element, $"{path}[{kept.Count}]", check)) kept.Add(item);
                }
            int dropped = (value is ICollection all ? all.Count : kept.Count + nulls) - kept.Count - nulls;
            if (dropped > 0) check.Dropped($"{dropped} of {path}", $"(beyond the {most} its feature takes, twice, or not of its kind)");
            if (nulls > 0) check.Dropped($"{nulls} empty entr{(nulls == 1 ? "y" : "ies")} of {path}", "(null)");
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, kept.Count);
                for (int i = 0; i < kept.Count; i++) array.SetValue(kept[i], i);
                field.SetValue(owner, array);
            }
            else
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in kept) list.Add(item);
                field.SetValue(owner, list);
            }
            return true;
        }
        if (type.IsClass && (type.Namespace == typeof(CarriedValues).Namespace || type == typeof(CatInventory)))
        {
            if (value is null) return false;
            foreach (var inner in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!CheckField(value, inner, $"{path}.{inner.Name}", check)) return false;
            if (value is CatInventory cats) RelateCats(cats, path, check);
            return true;
        }
        return false;
    }

    /// <summary>Whether an entry is one its list can hold beside those kept so far: one record per feature lock.</summary>
    private static bool Belongs(object item, List<object> kept)
        => item is not SerializableLock l
           || (l.type is >= TutorialEvent.CarsButtonUnlocked and <= TutorialEvent.SpinWheelUnlocked && !kept.Exists(k => ((SerializableLock)k).type == l.type));

    /// <summary>One entry of a list: a text, or a record whose every field can be checked; false leaves it out.</summary>
    private static bool CheckElement(object item, Type element, string path, LoadCheck check)
    {
        if (element == typeof(string))
        {
            if (((string)item).Length <= LoadCheck.MaxTextLength) return true;
            check.Dropped(path, "(too long)");
            return false;
        }
        if (!element.IsClass) return false;
        foreach (var inner in element.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!CheckField(item, inner, $"{path}.{inner.Name}", check)) return false;
        return true;
    }

    /// <summary>What the inventory's owner holds together: caps 1 to the most, no more cats of a level than its cap.</summary>
    private static void RelateCats(CatInventory c, string path, LoadCheck check)
    {
        static void Level(ref int current, ref int max, string level, string path, LoadCheck check)
        {
            max = check.Within(max, 1, CatInventory.MaxCap, $"{path}.max{level}StarCats");
            current = check.Count(current, $"{path}.current{level}StarCats", max);
        }
        Level(ref c.currentOneStarCats, ref c.maxOneStarCats, "One", path, check);
        Level(ref c.currentTwoStarCats, ref c.maxTwoStarCats, "Two", path, check);
        Level(ref c.currentThreeStarCats, ref c.maxThreeStarCats, "Three", path, check);
        Level(ref c.currentFourStarCats, ref c.maxFourStarCats, "Four", path, check);
        Level(ref c.currentFiveStarCats, ref c.maxFiveStarCats, "Five", path, check);
    }

    /// <summary>Values of one owner that hold together: the highest money is never below the money.</summary>
    private static void Relate(SerializableUserScore r, IEnumerable<string> fields, LoadCheck check)
    {
        var carried = fields as ICollection<string> ?? fields.ToList();
        if (carried.Contains(nameof(r.highestAmountMoney)) && carried.Contains(nameof(r.money)) && r.highestAmountMoney < r.money)
            r.highestAmountMoney = check.Within(r.highestAmountMoney, r.money, MaxMoney, nameof(r.highestAmountMoney), r.money);
    }
}
