/*
 * Checks what the simulator accepts as input: player profiles in JSON, command-line options, and
 * the configurations these select. Good input is compared with the values it should load. Bad
 * input must raise ProfileException or OptionsException with a message naming the fault. The
 * profiles are read from the folder beside the test binaries, so changing a shipped profile can
 * break these tests.
 */
using Zolvani.Game.Core;

namespace Zolvani.Simulator.Tests;

public sealed class ProfileTests
{
    private static string ProfilesFolder => Path.Combine(AppContext.BaseDirectory, "profiles");

    [Fact]
    public void The_shipped_profiles_load_and_each_plays_its_own_way()
    {
        // Keying by name also fails the test if two shipped profiles share one.
        var all = new SimOptions().LoadProfiles().ToDictionary(p => p.name);
        Assert.Equal(["casual", "heavy", "idle", "novideos", "videos"], all.Keys.Order());
        Assert.Equal(1, all["heavy"].bot.resumeAtSupply);
        // Even the heavy player's longest pause between taps is shorter than the default bot's
        // shortest.
        Assert.True(all["heavy"].bot.tapMaxSeconds < BotProfile.Default.tapMinSeconds);
        Assert.Equal(VideoHabit.Always, all["videos"].bot.videos);
        Assert.Equal(VideoHabit.Never, all["novideos"].bot.videos);
        // The idle player is away longest and plays shortest.
        Assert.True(all["idle"].sessions!.awayHours[0] > all.Values.Where(p => p.name != "idle").Max(p => p.sessions!.awayHours[0]));
        // Every shipped player must play for some of the time but for less than a quarter of it.
        Assert.All(all.Values, p => Assert.True(ParallelRuns.PlayShare(p) is > 0 and < 0.25, p.name));
    }

    [Fact]
    public void Knobs_left_out_keep_the_default_bot_and_no_sessions_means_one_long_session()
    {
        var p = SimProfile.Parse("""{ "name": "plain" }""", "plain.json");
        Assert.Null(p.sessions);
        // Without sessions the player is never away, so the share of time played is the whole, 1.
        Assert.Equal(1, ParallelRuns.PlayShare(p));
        Assert.Equal((BotProfile.Default.tapMinSeconds, BotProfile.Default.tapMaxSeconds, BotProfile.Default.resumeAtSupply, BotProfile.Default.videos, BotProfile.Default.payWithMoney),
            (p.bot.tapMinSeconds, p.bot.tapMaxSeconds, p.bot.resumeAtSupply, p.bot.videos, p.bot.payWithMoney));
        // Named after its file when it names nothing itself.
        Assert.Equal("weekend", SimProfile.Parse("{}", "weekend.json").name);
    }

    /// <summary>
    /// Unknown knobs are refused and not ignored, so a misspelt one cannot quietly leave the
    /// default in force. Ranges need two values, the smaller first: [8, 3] and [3] both fail. A
    /// minimum pause of 0.5 s with a maximum of 0.2 s fails in the same way. The last row is
    /// cut-off JSON, where no knob can be named and only the file is expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "bot": { "tapsPerSecond": 3 } }""", "tapsPerSecond")]
    [InlineData("""{ "name": "x", "bot": { "videos": "Sometimes" } }""", "videos")]
    [InlineData("""{ "name": "x", "bot": { "videos": 1 } }""", "videos")]
    [InlineData("""{ "name": "x", "bot": { "tapMinSeconds": 0.5, "tapMaxSeconds": 0.2 } }""", "tap pause")]
    [InlineData("""{ "name": "x", "bot": { "tapMinSeconds": 0 } }""", "tap pause")]
    [InlineData("""{ "name": "x", "bot": { "resumeAtSupply": 0 } }""", "resumeAtSupply")]
    [InlineData("""{ "name": "x", "sessions": { "minutes": [8, 3] } }""", "sessions.minutes")]
    [InlineData("""{ "name": "x", "sessions": { "minutes": [3] } }""", "sessions.minutes")]
    [InlineData("""{ "name": "x", "sessions": { "awayHours": [-1, 2] } }""", "sessions.awayHours")]
    [InlineData("""{ "name": "x", "sessions": { "leaveWhenEmptySeconds": -5 } }""", "leaveWhenEmptySeconds")]
    [InlineData("""{ "name": "../up" }""", "name")]
    [InlineData("""{ "name": "x", "bot": null }""", "bot")]
    [InlineData("""{ "name": "x" """, "casual.json")]
    public void A_profile_it_cannot_play_as_written_is_refused_naming_the_file_and_the_fault(string json, string named)
    {
        var ex = Assert.Throws<ProfileException>(() => SimProfile.Parse(json, "casual.json"));
        Assert.StartsWith("casual.json: ", ex.Message);
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void Profiles_are_picked_by_name_and_an_unknown_or_repeated_name_is_refused()
    {
        // The profiles come back in the order asked for, idle first, not in alphabetical order.
        var o = SimOptions.Parse(["--profiles", ProfilesFolder, "--profile", "idle", "--profile", "casual"]);
        Assert.Equal(["idle", "casual"], o.LoadProfiles().Select(p => p.name));
        Assert.Contains("there are casual, heavy", Assert.Throws<ProfileException>(() => SimOptions.Parse(["--profile", "pro"]).LoadProfiles()).Message);
        var casual = Path.Combine(ProfilesFolder, "casual.json");
        // --profiles also takes a single file and may be repeated; the same file given twice is
        // the simplest way to get two equal names.
        Assert.Contains("two profiles are named 'casual'", Assert.Throws<ProfileException>(() => SimOptions.Parse(["--profiles", casual, "--profiles", casual]).LoadProfiles()).Message);
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false, so a check for
    /// "zero or less" alone would let it through. The name shipped is taken by the built-in
    /// configuration, and two configurations of one name could not be told apart in the results.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seeds", "0" }, "--seeds 0")]
    [InlineData(new[] { "--hours", "0" }, "--hours 0")]
    [InlineData(new[] { "--hours", "NaN" }, "--hours NaN")]
    [InlineData(new[] { "--threads" }, "needs a value")]
    [InlineData(new[] { "--alt-scene", "/no/such/scene.json" }, "no such file")]
    [InlineData(new[] { "--alt-name", "shipped" }, "--alt-name shipped")]
    [InlineData(new[] { "--fast" }, "not an option")]
    public void Options_out_of_their_range_are_refused(string[] args, string message)
        => Assert.Contains(message, Assert.Throws<OptionsException>(() => SimOptions.Parse(args)).Message);

    [Fact]
    public void A_second_configuration_is_played_beside_the_shipped_one()
    {
        var file = Path.Combine(Path.GetTempPath(), $"alt-boosters-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, "{ \"boosters\": [] }");
        try
        {
            // With no alternative given, the shipped configuration is the only one played.
            Assert.Equal([SimConfig.Shipped], SimOptions.Parse([]).Configs());
            var configs = SimOptions.Parse(["--alt-boosters", file, "--alt-name", "cheap"]).Configs();
            Assert.Equal(["shipped", "cheap"], configs.Select(c => c.name));
            // Only the boosters were replaced, so the scene path stays null. The boosters path is
            // made absolute.
            Assert.Equal((null, Path.GetFullPath(file)), (configs[1].scenePath, configs[1].boostersPath));
            // The same file is overwritten with broken text, so it still exists and the refusal
            // must come from reading its content, already during Parse.
            File.WriteAllText(file, "{ boosters: ");
            Assert.Contains("not JSON", Assert.Throws<OptionsException>(() => SimOptions.Parse(["--alt-boosters", file])).Message);
        }
        finally { File.Delete(file); }
    }
}
