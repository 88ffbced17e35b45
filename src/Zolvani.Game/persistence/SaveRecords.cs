using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Cats;

namespace Zolvani.Game.Persistence;

// The records written to the save files. Each file holds one root record as compact JSON whose keys are
// the public field names below, in declaration order; enumerations are written as their numbers. A key
// missing on reading leaves the constructor's value and unknown keys are ignored, so older and newer
// saves both load. Field names and spellings (piggyBankAttemps, gdbrAccepted, ...) are the file format:
// do not rename or reorder them. Each field is written and read by the save section of the feature that
// owns it, which names it; a new field is added here and to its feature's saved values (SavedValues).

/// <summary>A position as the coin file keeps it: an object with keys x, y, z.</summary>
public sealed class SerializedVector3
{
    public float x;
    public float y;
    public float z;

    public SerializedVector3() { }

    public SerializedVector3(Vector3 v)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    public Vector3 ToVector3() => new(x, y, z);
}

/// <summary>A rotation as the coin file keeps it: an object with keys x, y, z, w (identity when absent).</summary>
public sealed class SerializedQuaternion
{
    public float x;
    public float y;
    public float z;
    public float w = 1f;

    public SerializedQuaternion() { }

    public SerializedQuaternion(Quaternion q)
    {
        x = q.X;
        y = q.Y;
        z = q.Z;
        w = q.W;
    }

    public Quaternion ToQuaternion() => SaveMath.Rotation(x, y, z, w);
}

/// <summary>A reference to a configuration asset; the game never fills one, so it is always written as id 0.</summary>
public sealed class SerializedAssetReference
{
    public int instanceID;
}

/// <summary>"/settingsData.json": the sound and vibration switches.</summary>
public sealed class SerializableSettingsData
{
    public bool soundOn;
    public bool vibrationOn;
}

/// <summary>One coin lying on the playfield: absolute placement, face value and source.</summary>
public sealed class SerializedCoinTransform
{
    public SerializedVector3 _position = new();
    public SerializedQuaternion _rotation = new();
    public CoinSubType coinType;
    public ResourceSources coinSource;
}

/// <summary>"/coinsData.json": every coin in the coins container, in child order.</summary>
public sealed class SerializedArrayOfCoins
{
    public SerializedCoinTransform[] coins = [];
}

/// <summary>"/boosterData.json": level, attempts and last-level flag of the eight boosters, and the piggy bank's coins.</summary>
public sealed class SerializableBoosterData
{
    public int piggyBankLevel;
    public int piggyBankAttemps;
    public int currentCoinsInPiggyBank;
    public int extraSlotLevel;
    public int extraSlotAttemps;
    public int bigShakeLevel;
    public int bigShakeAttemps;
    public int widenSlotBoxLevel;
    public int widenSlotBoxAttemps;
    public int longerPusherLevel;
    public int longerPusherAttemps;
    public int tokenGeneratorLevel;
    public int tokenGeneratorAttemps;
    public int blastTokenLevel;
    public int blastTokenAttemps;
    public int buildWallsLevel;
    public int buildWallsAttemps;
    public bool piggyBankMaxLevelReached;
    public bool extraSlotMaxLevelReached;
    public bool bigShakeMaxLevelReached;
    public bool widenSlotBoxMaxLevelReached;
    public bool longerPusherMaxLevelReached;
    public bool tokenGeneratorMaxLevelReached;
    public bool blastTokenMaxLevelReached;
    public bool buildWallsMaxLevelReached;
}

/// <summary>Progress of one daily mission.</summary>
public sealed class MissionProgress
{
    public float currentCount;
    public bool alreadyClaimed;
    public bool completed;

    public MissionProgress() { }

    public MissionProgress(float currentCount, bool alreadyClaimed, bool completed)
    {
        this.currentCount = currentCount;
        this.alreadyClaimed = alreadyClaimed;
        this.completed = completed;
    }
}

/// <summary>One feature lock, identified by its break event.</summary>
public sealed class SerializableLock
{
    public TutorialEvent type;
    public float currentAmount;
    public bool lockBroken;
    public bool appearedBefore;

    public SerializableLock() { }

    public SerializableLock(float amount, bool broken, bool appeared, TutorialEvent type)
    {
        currentAmount = amount;
        lockBroken = broken;
        appearedBefore = appeared;
        this.type = type;
    }
}

/// <summary>The lock records of a progress record whose file had none: written before lock records existed.</summary>
public sealed class NoLockRecords : List<SerializableLock>;

/// <summary>One stream of a rain still falling: the coins not dropped yet, their face value, their spacing and where the rain came from.</summary>
public sealed class SerializableCoinGroup
{
    public int numberOfCoins;
    public CoinSubType typeOfCoins;
    public float rateBetweenCoins;
    public ResourceSources sourceOfRain;
}

/// <summary>"/userScore.json": balances, counters, the cat inventory, missions, locks, event timers and prizes still to come.</summary>
public sealed class SerializableUserScore
{
    /// <summary>The text of an unknown close time (the minimum date).</summary>
    public const string NoDateText = "01/01/0001 00:00:00";

    public int heatWaveDoubleRewardUses;
    public int addCoinTime;
    public int tokens;
    public int availableTokens;
    public float money;
    public float highestAmountMoney;
    public int refillsUsed;
    public int slotsActivated;
    public int currentUnlockedGameCardSlots;
    public int currentFullGameCardSlots;
    public int currentFortuneTickets;
    public int numberOfUsedFortuneTickets;
    public int dailyFortuneAdsWatched;
    public int rewardedVideosWatched;
    public int interstitialVideosWatched;
    public int numberOfInstalledGames;
    public string lastDateTimeGameClosed = NoDateText;
    public CatInventory catInventory = new();
    public List<string> todaysMissionsDesc = new();
    public List<string> alreadyPickedMissions = new();
    public SerializedAssetReference completionMission = new();
    public MissionProgress completionMissionsProgress = new();
    public List<MissionProgress> missionsProgress = new();
    public int locksDestroyed;
    public int unclaimedNotificationCount;
    public int slotsQueued;
    public float screentime;
    public int screenTimeNotificationsSent;
    /// <summary>
    /// One record per feature lock standing. A file without the key leaves the record's own <see cref="NoLockRecords"/>
    /// here, which the locks' restore tells from a file's empty list.
    /// </summary>
    public List<SerializableLock> locks = new NoLockRecords();
    public float remainingTimeForNextThreeSevensRoll;
    public bool freeThreeSevensRollIsDue;
    public bool gdbrAccepted;
    public float currentDailyPlayTime;
    public int numberOfDroppedGoldTokensInLifetime;
    public bool presetCoinsStillDue;
    // Prizes already won but not yet on the table; a file written before they were kept has none pending.
    public List<SerializableCoinGroup> coinRainsStillToFall = new();
    /// <summary>The value, in tokens, of a jackpot tower that was won and has not risen yet; 0 for none.</summary>
    public int threeSevensTowerStillToCome;
    /// <summary>Where the slot bucket is in its sway, in [0, 1): coins lying on its rim come back with it under them.</summary>
    public float slotBucketSwayPhase;

    /// <summary>
    /// A fresh record starts from the ledger's tokens and money, so a file without those keys leaves the
    /// balances as they are.
    /// </summary>
    public SerializableUserScore()
    {
        // The registered ledger only: no scene search, so records can also be read off the main thread.
        if (EconomyManager._instance is not { IsDestroyed: false } ledger) return;
        tokens = ledger.tokens;
        money = ledger.money;
        highestAmountMoney = ledger.highestAmountMoney;
    }
}

/// <summary>One cat lying on the playfield: star level, position relative to its container, absolute rotation, source.</summary>
public sealed class serializableCat
{
    public int catStarLevel;
    public float[] _position = new float[3];
    public float[] _rotation = [0f, 0f, 0f, 1f];
    public ResourceSources source;
}

/// <summary>"/catsData.json": every cat in the cats container, in child order.</summary>
public sealed class serializableArrayOfCats
{
    public serializableCat[] arrayOfCats = [];
}

/// <summary>One game card lying on the playfield: position relative to its container, absolute rotation.</summary>
public sealed class serializableTransform
{
    public float[] _position = new float[3];
    public float[] _rotation = [0f, 0f, 0f, 1f];
}

/// <summary>"/gameCardsData.json": every game card in the game-cards container, in child order.</summary>
public sealed class serializableArrayOfTransform
{
    public serializableTransform[] arrayOfTransform = [];
}

/// <summary>Conversions between the records' number arrays and the engine's vectors, tolerant of damaged values.</summary>
public static class SaveMath
{
    public static float[] Position(Vector3 v) => [v.X, v.Y, v.Z];

    public static float[] Rotation(Quaternion q) => [q.X, q.Y, q.Z, q.W];

    /// <summary>Missing components read as 0; extra ones are ignored.</summary>
    public static Vector3 Position(float[]? a) => new(At(a, 0, 0f), At(a, 1, 0f), At(a, 2, 0f));

    /// <summary>Missing components read as those of the identity.</summary>
    public static Quaternion Rotation(float[]? a) => Rotation(At(a, 0, 0f), At(a, 1, 0f), At(a, 2, 0f), At(a, 3, 1f));

    /// <summary>
    /// A saved rotation; one that cannot be a rotation (zero length, not finite) becomes the identity, and one far
    /// from unit length is normalised (a rotation the game wrote is unit length and is taken bit for bit).
    /// </summary>
    public static Quaternion Rotation(float x, float y, float z, float w)
    {
        var q = new Quaternion(x, y, z, w);
        float length = q.Length();
        if (!float.IsFinite(length) || length < 1e-6f) return Quaternion.Identity;
        return MathF.Abs(length - 1f) > 1e-3f ? Quaternion.Normalize(q) : q;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static float At(float[]? a, int i, float fallback) => a is not null && i < a.Length ? a[i] : fallback;
}

/// <summary>
/// The cat inventory as the progress file keeps it: exactly its eleven counts, in this order, whatever else the
/// class may come to hold. Unknown keys are skipped; a missing key keeps a fresh inventory's value.
/// </summary>
public sealed class CatInventoryJsonConverter : JsonConverter<CatInventory>
{
    public override CatInventory? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("catInventory is not an object");
        var c = new CatInventory();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("catInventory is malformed");
            string? name = reader.GetString();
            reader.Read();
            switch (name)
            {
                case "currentOneStarCats": c.currentOneStarCats = SavedIntJsonConverter.ReadInt(ref reader); break;
                case "currentTwoStarCats": c.currentTwoStarCats = SavedIntJsonConverter.ReadInt(ref reader); break;
                case "currentThreeStarCats": c.currentThreeStarCats = SavedIntJsonConverter.ReadInt(ref reader); break;
                case "currentFourStarCats": c.currentFourStarCats = SavedIntJsonConverter.ReadInt(ref reader); break;
                case "currentFiveStarCats": c.currentFiveStarCats = SavedIntJsonConverter.ReadInt(ref reader); break;
                case "currentLuckyCats": c.currentLuckyCats = SavedIntJsonConverter.ReadInt(ref reader); break;
                case "maxOneStarCats": c.maxOneStarCats = SavedIntJsonConverter.ReadInt(ref reader); break;
                case "maxTwoStarCats": c.maxTwoStarCats = SavedIntJsonConverter.ReadInt(ref reader); break;
                case "maxThreeStarCats": c.maxThreeStarCats = SavedIntJsonConverter.ReadInt(ref reader); break;
                case "maxFourStarCats": c.maxFourStarCats = SavedIntJsonConverter.ReadInt(ref reader); break;
                case "maxFiveStarCats": c.maxFiveStarCats = SavedIntJsonConverter.ReadInt(ref reader); break;
                default: reader.Skip(); break;
            }
        }
        return c;
    }

    public override void Write(Utf8JsonWriter writer, CatInventory value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("currentOneStarCats", value.currentOneStarCats);
        writer.WriteNumber("currentTwoStarCats", value.currentTwoStarCats);
        writer.WriteNumber("currentThreeStarCats", value.currentThreeStarCats);
        writer.WriteNumber("currentFourStarCats", value.currentFourStarCats);
        writer.WriteNumber("currentFiveStarCats", value.currentFiveStarCats);
        writer.WriteNumber("currentLuckyCats", value.currentLuckyCats);
        writer.WriteNumber("maxOneStarCats", value.maxOneStarCats);
        writer.WriteNumber("maxTwoStarCats", value.maxTwoStarCats);
        writer.WriteNumber("maxThreeStarCats", value.maxThreeStarCats);
        writer.WriteNumber("maxFourStarCats", value.maxFourStarCats);
        writer.WriteNumber("maxFiveStarCats", value.maxFiveStarCats);
        writer.WriteEndObject();
    }
}

/// <summary>
/// A 32-bit integer of a save record, read so that one number out of its range does not make the whole file
/// unreadable: a number beyond the range becomes its nearest end, a decimal one is cut to its whole part. What
/// the value means is checked by the section that reads it (<see cref="LoadCheck"/>). Written as usual.
/// </summary>
public sealed class SavedIntJsonConverter : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadInt(ref reader);

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);

    public static int ReadInt(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("a whole number was expected");
        if (reader.TryGetInt32(out int value)) return value;
        double d = reader.GetDouble();
        if (double.IsNaN(d)) throw new JsonException("a whole number was expected");
        int read = d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)Math.Truncate(d);
        if (read != d) EngineLog.Warning($"Save: the number {LogText.Shorten(System.Text.Encoding.UTF8.GetString(reader.ValueSpan), 40)} is not a whole number of 32 bits; it is read as {read}.");
        return read;
    }
}

/// <summary>Compact, field-based JSON of the save records; non-finite floats are written as text rather than failing the save.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals, Converters = [typeof(CatInventoryJsonConverter), typeof(SavedIntJsonConverter)])]
[JsonSerializable(typeof(SerializableSettingsData))]
[JsonSerializable(typeof(SerializedArrayOfCoins))]
[JsonSerializable(typeof(SerializableBoosterData))]
[JsonSerializable(typeof(SerializableUserScore))]
[JsonSerializable(typeof(serializableArrayOfCats))]
[JsonSerializable(typeof(serializableArrayOfTransform))]
internal sealed partial class SaveJson : JsonSerializerContext;
