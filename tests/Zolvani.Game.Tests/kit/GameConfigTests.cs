/*
 * Checks how settings are put together from a JSON text and environment variables, and what
 * happens when a value is unusable. Most tests pass File() and Env() to Parse, so they depend
 * neither on the disk nor on the machine's own variables; Load is used where the file itself
 * matters. A non-empty variable beats the file, a bad address gives way to a fallback, and a bad
 * key or IV makes both unusable and blocks saving. Problems reach the log by variable name, never
 * with the secret, which the tests check through the captured logs.
 */
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Quillo.Rembry;
using Zolvani.Game.Core;

namespace Zolvani.Game.Tests.Kit;

public sealed class GameConfigTests : CoreTestBase
{
    /// <summary>
    /// Both this and the IV are 16 ASCII characters, hence 16 bytes, the length the config accepts.
    /// Changing either length would make every test built on File() report an error.
    /// </summary>
    private const string GoodKey = "Zolvani-TestKey!";
    private const string GoodIV = "iv:for/the-test.";

    /// <summary>
    /// A name that is not listed yields null, because FirstOrDefault then returns a default tuple.
    /// That is how an unset variable looks to the config.
    /// </summary>
    private static Func<string, string?> Env(params (string name, string value)[] vars)
        => name => vars.FirstOrDefault(v => v.name == name).value;

    /// <summary>
    /// With $$ only double braces interpolate, so the single ones stay JSON. Values go in
    /// unescaped: a quote or backslash in an argument would break the text.
    /// </summary>
    private static string File(string key = GoodKey, string iv = GoodIV, string timeUrl = "https://time.example/", string probeUrl = "https://probe.example/")
        => $$"""{ "_note": "comment keys are ignored", "saveKey": "{{key}}", "saveIV": "{{iv}}", "timeUrl": "{{timeUrl}}", "probeUrl": "{{probeUrl}}", "offline": false }""";

    [Fact]
    public void The_shipped_settings_file_has_a_usable_key_and_iv_and_https_addresses()
    {
        // The empty environment keeps variables set on the machine from hiding what the shipped
        // file says.
        var config = GameConfig.Load(environment: Env());

        Assert.True(config.saveSecretsValid, config.saveSecretsProblem);
        Assert.Equal(16, config.SaveKeyBytes().Length);
        Assert.Equal(16, config.SaveIVBytes().Length);
        Assert.StartsWith("https://", config.timeUrl);
        Assert.StartsWith("https://", config.probeUrl);
        Assert.False(config.offline);
        Assert.False(config.simulateAutomaticClockOff);
        Assert.Equal("", config.offerServiceUrl);
        Assert.NotEmpty(config.offerWallApiKey);
        Assert.NotEmpty(config.attributionApiKey);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Environment_variables_win_over_the_file()
    {
        // Each address and secret differs from the one in File(), so a match proves the variable
        // won. The two switches also show that "1" and "yes" both mean on.
        var config = GameConfig.Parse(File(), Env(
            (GameConfig.SaveKeyVariable, "Env-Key-16-chars"),
            (GameConfig.SaveIVVariable, "Env-IV-16-chars!"),
            (GameConfig.TimeUrlVariable, "http://127.0.0.1:8080/time"),
            (GameConfig.ProbeUrlVariable, "http://127.0.0.1:8081/"),
            (GameConfig.OfflineVariable, "1"),
            (GameConfig.SimulateClockOffVariable, "yes")));

        Assert.Equal("Env-Key-16-chars"u8.ToArray(), config.SaveKeyBytes());
        Assert.Equal("Env-IV-16-chars!"u8.ToArray(), config.SaveIVBytes());
        Assert.Equal("http://127.0.0.1:8080/time", config.timeUrl);
        Assert.Equal("http://127.0.0.1:8081/", config.probeUrl);
        Assert.True(config.offline);
        Assert.True(config.simulateAutomaticClockOff);
    }

    /// <summary>
    /// An address without a final slash gains one, so that relative paths resolve beneath it. A
    /// valid variable beats the file, and a scheme other than http or https gives an empty address
    /// plus a logged error.
    /// </summary>
    [Theory]
    [InlineData("", null, "", false)]
    [InlineData("http://127.0.0.1:5380", null, "http://127.0.0.1:5380/", false)]
    [InlineData("", "https://offers.example/api/", "https://offers.example/api/", false)]
    [InlineData("https://offers.example/", "http://127.0.0.1:9000/", "http://127.0.0.1:9000/", false)]
    [InlineData("file:///etc/passwd", null, "", true)]
    [InlineData("", "javascript:alert(1)", "", true)]
    public void The_offer_service_address_is_http_or_empty_for_the_one_inside_the_game(string inFile, string? inEnvironment, string expected, bool reported)
    {
        var json = $$"""{ "saveKey": "{{GoodKey}}", "saveIV": "{{GoodIV}}", "offerServiceUrl": "{{inFile}}", "offerWallApiKey": "wall-key-1234567" }""";
        // A null case becomes an empty variable, which counts as not set and leaves the file's
        // address in force.
        var config = GameConfig.Parse(json, Env((GameConfig.OfferServiceUrlVariable, inEnvironment ?? "")));
        Assert.Equal(expected, config.offerServiceUrl);
        Assert.Equal("wall-key-1234567", config.offerWallApiKey);
        Assert.Equal(reported, Errors.Any());
        Assert.DoesNotContain("wall-key", config.ToString());
    }

    [Fact]
    public void Empty_environment_variables_leave_the_file_values()
    {
        var config = GameConfig.Parse(File(), Env((GameConfig.SaveKeyVariable, ""), (GameConfig.TimeUrlVariable, "")));

        Assert.Equal(GoodKey, config.saveKey);
        Assert.Equal("https://time.example/", config.timeUrl);
    }

    /// <summary>
    /// The cases are 9 characters, 22 characters, 16 characters of which one is not ASCII (17 bytes
    /// in UTF-8), and 16 characters with spaces. The right length alone is therefore not enough.
    /// </summary>
    [Theory]
    [InlineData("short-key", GameConfig.SaveKeyVariable)]
    [InlineData("a-key-that-is-too-long", GameConfig.SaveKeyVariable)]
    [InlineData("Schlüssel-16-chr", GameConfig.SaveKeyVariable)]
    [InlineData("space in the key", GameConfig.SaveIVVariable)]
    public void An_unusable_key_or_iv_is_reported_without_its_value_and_blocks_saving(string bad, string variable)
    {
        var config = GameConfig.Parse(File(), Env((variable, bad)));

        Assert.False(config.saveSecretsValid);
        // The other secret comes from File() and is good, so exactly one error is expected, and it
        // must name the faulty variable.
        var error = Assert.Single(Errors);
        Assert.Contains(variable, error);
        Assert.Contains("saves will not be written", error);
        Assert.DoesNotContain(bad, error);
        Assert.DoesNotContain(bad, config.ToString());
        // Both getters throw although only one value is bad: key and IV are usable only as a pair.
        Assert.Throws<InvalidOperationException>(() => config.SaveKeyBytes());
        Assert.Throws<InvalidOperationException>(() => config.SaveIVBytes());
    }

    [Fact]
    public void Without_any_settings_the_addresses_fall_back_and_saving_is_refused()
    {
        // A fresh GUID in the path makes sure the folder does not exist, so this is the missing
        // file case.
        var config = GameConfig.Load(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid(), "settings.json"), Env());

        Assert.Equal(GameConfig.DefaultTimeUrl, config.timeUrl);
        Assert.Equal(GameConfig.DefaultProbeUrl, config.probeUrl);
        Assert.False(config.saveSecretsValid);
        Assert.Contains("not set", config.saveSecretsProblem);
    }

    [Fact]
    public void Neither_the_secrets_nor_a_broken_file_leak_into_the_log()
    {
        // The text lacks its closing brace but already contains the key, so a parse error that
        // quoted its input would give the key away.
        GameConfig.Parse("""{ "saveKey": "Zolvani-TestKey!", "saveIV": 12 """, Env());
        GameConfig.Parse(File(), Env());
        // Joins messages of every level from both calls, since a secret in a plain information
        // line would be a leak too.
        var text = string.Join("\n", logs.Select(l => l.message));

        Assert.Contains("not valid JSON", text);
        Assert.DoesNotContain(GoodKey, text);
        Assert.DoesNotContain(GoodIV, text);
    }

    [Theory]
    [InlineData("ftp://files.example/")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    public void An_address_that_is_not_http_falls_back_to_the_default(string url)
    {
        // The file holds a valid probe address, yet the bad variable leads to the built-in default
        // and not back to the file.
        var config = GameConfig.Parse(File(), Env((GameConfig.ProbeUrlVariable, url)));

        Assert.Equal(GameConfig.DefaultProbeUrl, config.probeUrl);
        Assert.Contains(Errors, e => e.Contains(GameConfig.ProbeUrlVariable));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("TRUE", true)]
    [InlineData("on", true)]
    [InlineData("0", false)]
    [InlineData("no", false)]
    [InlineData("perhaps", false)]
    public void The_offline_switch_reads_common_spellings(string value, bool expected)
    {
        var config = GameConfig.Parse(File(), Env((GameConfig.OfflineVariable, value)));

        Assert.Equal(expected, config.offline);
        // An unknown word counts as off and is the one case that warns; the recognised spellings
        // must stay silent.
        Assert.Equal(value == "perhaps", logs.Any(l => l.level == LogLevel.Warning && l.message.Contains(GameConfig.OfflineVariable)));
    }

    [Fact]
    public void Current_is_loaded_once_and_a_reset_loads_it_again()
    {
        var first = GameConfig.Current;
        Assert.Same(first, GameConfig.Current);

        // Current is cached for the life of a runtime, so code that keeps the object across a
        // reset holds old settings.
        Runtime.Reset();
        Assert.NotSame(first, GameConfig.Current);
    }
}
