/*
 * Tests SavedValues, which copies a component's fields to and from a save record through the
 * getters and setters it was declared with. Most tests build a small Holder and a section over it
 * with Declared, then call Write, Read, NoSavedRecord or StartNewGame and compare the Holder or
 * the record. The last test leaves the Holder out and takes two game counters through a save, a
 * restart and a reset in the SaveWorld.
 */
using Zolvani.Engine;
using Zolvani.Game.Missions;
using Zolvani.Game.Persistence;
using R = Zolvani.Game.Persistence.SerializableUserScore;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>A save section declared as a list of values: one declaration gives the fields, both copies and the reset.</summary>
public sealed class SavedValuesTests : IDisposable
{
    private readonly SaveWorld world = new();

    public void Dispose() => world.Dispose();

    private sealed class Holder : Component
    {
        public int count;
        public float amount;
        public bool due;
    }

    /// <summary>
    /// Only the count is given a new-game value, 7, so the reset test can tell it from the two
    /// values that have none. Declaration order is also the reading order, on which the money check
    /// depends.
    /// </summary>
    private static (Holder holder, SavedValues<R> section) Declared(bool outlivesOwner = false, bool newGameWithoutRecord = false)
    {
        var h = new GameObject("Holder").AddComponent<Holder>();
        var section = new SavedValues<R>(h, "the holder") { outlivesOwner = outlivesOwner, newGameWithoutRecord = newGameWithoutRecord }
            .Count(nameof(R.tokens), () => h.count, v => h.count = v, max: 100, newGame: 7)
            // At least the count read before it.
            .Value(nameof(R.money), () => h.amount, v => h.amount = v, (v, check, key) => check.Within(v, h.count, 1000f, key, 0f))
            .Flag(nameof(R.presetCoinsStillDue), () => h.due, v => h.due = v);
        return (h, section);
    }

    /// <summary>
    /// The exception has to come from the declaration itself: nothing is read or written, and the
    /// owner is null. Count asks for an Int32, so naming the float money field is refused.
    /// </summary>
    [Theory]
    [InlineData("noSuchField", "has no saved field 'noSuchField'")]
    [InlineData(nameof(R.money), "'money' of SerializableUserScore holds a Single, not a Int32")]
    public void A_value_the_record_does_not_hold_as_declared_fails_where_it_is_declared(string field, string why)
    {
        var ex = Assert.Throws<ArgumentException>(() => new SavedValues<R>(null, "a mistake").Count(field, () => 0, _ => { }));
        Assert.Contains(why, ex.Message);
    }

    [Fact]
    public void The_declared_values_are_the_fields_written_and_read_back_checked_in_order_with_one_warning()
    {
        var (h, section) = Declared();
        Assert.Equal([nameof(R.tokens), nameof(R.money), nameof(R.presetCoinsStillDue)], section.fields);

        (h.count, h.amount, h.due) = (5, 2.5f, true);
        var record = new R();
        section.Write(record);
        Assert.Equal((5, 2.5f, true), (record.tokens, record.money, record.presetCoinsStillDue));

        (record.tokens, record.money, record.presetCoinsStillDue) = (500, 50f, false);
        // The holder still counts 5 here. Tokens come first: 500 is cut to the maximum of 100 and
        // stored, then money is checked against that new count, so 50 is raised to 100. Checked
        // before tokens, 50 would have passed.
        section.Read(record);
        Assert.Equal((100, 100f, false), (h.count, h.amount, h.due));
        var (_, warning) = Assert.Single(world.logs, l => l.level == LogLevel.Warning);
        Assert.Contains("the holder", warning);
        Assert.Contains("tokens 500 → 100", warning);
        Assert.Contains("money 50 → 100", warning);

        (record.tokens, record.money) = (3, 4f);
        section.Read(record);
        Assert.Equal((3, 4f), (h.count, h.amount));
        // Still the one warning from the first read, since 3 and 4 lie in range.
        Assert.Single(world.logs, l => l.level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 7)]
    public void A_reset_puts_back_the_values_with_a_new_games_value_and_keeps_the_rest(bool newGameWithoutRecord, int countWithoutRecord)
    {
        var (h, section) = Declared(newGameWithoutRecord: newGameWithoutRecord);
        (h.count, h.amount, h.due) = (5, 2.5f, true);

        // Without a record the count goes to 7 only if newGameWithoutRecord is set; otherwise it
        // stays 5.
        section.NoSavedRecord(fileWasThere: true);
        Assert.Equal(countWithoutRecord, h.count);

        section.StartNewGame();
        Assert.Equal((7, 2.5f, true), (h.count, h.amount, h.due));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Values_of_a_destroyed_owner_are_absent_unless_they_outlive_it(bool outlivesOwner, bool present)
    {
        var (h, section) = Declared(outlivesOwner: outlivesOwner);
        Assert.True(section.present);

        EngineObject.DestroyImmediate(h.gameObject);

        Assert.Equal(present, section.present);
    }

    [Fact]
    public void The_heat_wave_and_the_missions_badge_keep_their_counts_over_a_restart_and_a_reset_keeps_only_the_heat_waves()
    {
        world.keepDailyFeatures = true;
        var r = world.Start(withFeatures: false);
        r.heatWave.numberOfDoubleRewardUses = 5;
        var badge = EngineObject.FindObjectOfType<MissionsUIManager>()!;
        badge.missionCompletedUnclamiedNotificationCount = 2;

        r = world.SaveAndRestart(withFeatures: false);

        Assert.Equal(5, r.heatWave.numberOfDoubleRewardUses);
        // Looked up again, as the badge found before the restart belongs to the earlier run.
        badge = EngineObject.FindObjectOfType<MissionsUIManager>()!;
        Assert.Equal(2, badge.missionCompletedUnclamiedNotificationCount);
        Assert.Empty(world.Errors);

        world.save.ResetGame();
        Assert.Equal(5, r.heatWave.numberOfDoubleRewardUses);
        Assert.Equal(0, badge.missionCompletedUnclamiedNotificationCount);
    }
}
