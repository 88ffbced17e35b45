/*
 * Checks how a player profile is written to the settings store and read back: keys, defaults,
 * number and date formats, lists, and types the store cannot hold. The constructor points the data
 * folder at a new temporary one and reloads the store, and Dispose undoes this, so each test
 * starts with nothing stored. Tests either write through a profile and look at the raw stored
 * text, or plant raw text and read it through a profile. Set changes the store in memory, while
 * Save also writes the file; a reload in between shows what really reached the disk.
 */
using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Tests.Persistence;

public sealed class PlayerBaseTests : CoreTestBase
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zolvani-profile-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken before a test can switch to German formats, so Dispose can put it back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public PlayerBaseTests()
    {
        // The override has to come first, because the reload reads from whichever folder is
        // current.
        DataFolder.Override(folder);
        SettingsStore.Reload();
    }

    public override void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        // Drops values the test set but never saved, before the override is lifted, so they are
        // not carried over to another folder.
        SettingsStore.Reload();
        DataFolder.Override(null);
        // The folder appears only once something is saved, so tests that never save have nothing
        // to delete.
        try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
        base.Dispose();
    }

    /// <summary>German number and date formats. The build runs with invariant globalization, so de-DE itself may be unavailable.</summary>
    private static CultureInfo German()
    {
        try { return CultureInfo.GetCultureInfo("de-DE"); }
        catch (CultureNotFoundException) { }
        // The invariant culture is read-only, so a clone is changed. It needs only the separators
        // and patterns in which German text would differ.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        c.DateTimeFormat.DateSeparator = ".";
        c.DateTimeFormat.ShortDatePattern = "dd.MM.yyyy";
        c.DateTimeFormat.LongTimePattern = "HH:mm:ss";
        return c;
    }

    private string FileOnDisk => Path.Combine(folder, SettingsStore.FileName);

    [Fact]
    public void A_fresh_install_loads_every_default()
    {
        // The properties start with other values, so the checks below show that Load overwrites
        // them with defaults instead of leaving them alone when nothing is stored.
        var player = new DefaultPlayer { Email = "left@over", Currency = 3m, HasToSAccepted = true };
        player.Load();

        Assert.Equal("", player.Email);
        Assert.Equal(0m, player.Currency);
        Assert.False(player.HasToSAccepted);
        Assert.False(player.HasRatedApp);
        Assert.False(player.HasGrantedUsagePermission);
        Assert.False(player.WelcomeBonus_IsAvailable);
        Assert.Equal(0m, player.WelcomeBonus_Amount);
    }

    [Fact]
    public void Saved_properties_come_back_in_a_new_profile_under_their_keys()
    {
        var player = new DefaultPlayer
        {
            Email = "cat@zolvani.example",
            Currency = 12.34m,
            HasToSAccepted = true,
            HasRatedApp = false,
            HasGrantedUsagePermission = true,
            WelcomeBonus_IsAvailable = true,
            WelcomeBonus_Amount = 0.05m,
            Gaid = "not stored",
            GamePlayPaused = true,
        };
        player.Save();

        Assert.True(File.Exists(FileOnDisk));
        // Flags are stored as 1 or 0. The -1 fallback tells a stored 0 apart from a missing key.
        Assert.Equal(1, SettingsStore.GetInt("HasToSAccepted", -1));
        Assert.Equal(0, SettingsStore.GetInt("HasRatedApp", -1));
        // The stored key differs from the property name, and the value is not inverted: an
        // available bonus is stored as 1.
        Assert.Equal(1, SettingsStore.GetInt("WelcomeBonus_HasClaimed", -1));
        Assert.False(SettingsStore.HasKey("WelcomeBonus_IsAvailable"));
        // Gaid and GamePlayPaused were set above but are not persisted, so a new profile has their
        // defaults.
        Assert.False(SettingsStore.HasKey("Gaid"));
        Assert.False(SettingsStore.HasKey("GamePlayPaused"));

        SettingsStore.Reload(); // read from the file, not from memory
        var again = new DefaultPlayer();
        again.Load();
        Assert.Equal("cat@zolvani.example", again.Email);
        Assert.Equal(12.34m, again.Currency);
        Assert.True(again.HasToSAccepted);
        Assert.False(again.HasRatedApp);
        Assert.True(again.HasGrantedUsagePermission);
        Assert.True(again.WelcomeBonus_IsAvailable);
        Assert.Equal(0.05m, again.WelcomeBonus_Amount);
        Assert.Equal("", again.Gaid);
        Assert.False(again.GamePlayPaused);
    }

    [Fact]
    public void The_persisted_properties_are_walked_in_declaration_order()
    {
        // The order matters because Save goes through the properties one by one, and a failure
        // leaves the later ones unwritten. The sixth entry is the key, not the property name.
        Assert.Equal(
            ["Email", "Currency", "HasToSAccepted", "HasRatedApp", "HasGrantedUsagePermission", "WelcomeBonus_HasClaimed", "WelcomeBonus_Amount"],
            new DefaultPlayer().CachedFieldMetaData.Select(f => f.field.Key));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    public void A_stored_flag_is_true_when_greater_than_zero(int stored, bool expected)
    {
        SettingsStore.SetInt("HasRatedApp", stored);
        var player = new DefaultPlayer();
        player.Load();
        Assert.Equal(expected, player.HasRatedApp);
    }

    [Fact]
    public void Numbers_and_dates_stored_as_text_use_the_invariant_culture_whatever_the_current_one()
    {
        // Saving happens under German formats, where 1234.5 would be written as 1234,5 if the
        // current culture were used.
        CultureInfo.CurrentCulture = German();
        var player = new DefaultPlayer { Currency = 1234.5m, WelcomeBonus_Amount = -0.75m };
        var when = new DateTime(2024, 3, 3, 14, 5, 9, DateTimeKind.Utc);
        player.Set("Last Seen", when);
        player.Set("Levels", new List<int> { 1, -20, 300 });
        player.Save();

        Assert.Equal("1234.5", SettingsStore.GetString("Currency"));
        Assert.Equal("-0.75", SettingsStore.GetString("WelcomeBonus_Amount"));

        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var elsewhere = new DefaultPlayer();
        elsewhere.Load();
        Assert.Equal(1234.5m, elsewhere.Currency);
        Assert.Equal(-0.75m, elsewhere.WelcomeBonus_Amount);

        // The date and the list were written under German formats and are read under them too,
        // while the decimals above crossed from one culture to the other.
        CultureInfo.CurrentCulture = German();
        Assert.Equal(when, elsewhere.Get("Last Seen", default(DateTime)));
        Assert.Equal([1, -20, 300], elsewhere.Get("Levels", new List<int>()));
    }

    [Fact]
    public void A_decimal_written_with_a_comma_fails_to_read_rather_than_reading_ten_times_too_much()
    {
        // With a comma as group separator, the invariant culture could take "1,5" for 15. Refusing
        // it gives the default 0 and an error instead.
        SettingsStore.SetString("Currency", "1,5");
        var player = new DefaultPlayer();
        player.Load();

        Assert.Equal(0m, player.Currency);
        Assert.Contains(Errors, e => e.StartsWith("couldn't read preference Currency=`1,5`: "));
        Assert.Equal("1,5", SettingsStore.GetString("Currency")); // untouched until the next save
    }

    [Fact]
    public void A_megabyte_stored_in_place_of_a_number_is_logged_shortened()
    {
        // 1 << 20 nines are 1,048,576 characters, and the x makes 1,048,577 and also keeps the
        // text from being a number. The log must give that full length while showing only part of
        // the text.
        SettingsStore.SetString("Currency", new string('9', 1 << 20) + "x");
        var player = new DefaultPlayer();
        player.Load();

        Assert.Equal(0m, player.Currency);
        var error = Assert.Single(Errors, e => e.StartsWith("couldn't read preference Currency=`"));
        Assert.Contains("… (1,048,577 characters)`", error);
        Assert.True(error.Length < 600, $"{error.Length} characters logged");
    }

    /// <summary>
    /// Empty entries are kept, so "a,b,,c" gives four texts and an empty string gives a list with
    /// one empty text.
    /// </summary>
    [Theory]
    [InlineData("a,b,,c", new[] { "a", "b", "", "c" })]
    [InlineData("", new[] { "" })]
    [InlineData("one", new[] { "one" })]
    public void Text_lists_split_at_every_comma(string stored, string[] expected)
    {
        SettingsStore.SetString("Names", stored);
        Assert.Equal(expected, new DefaultPlayer().Get("Names", new List<string>()));
    }

    [Fact]
    public void Lists_round_trip_and_an_unreadable_number_gives_the_default()
    {
        var player = new DefaultPlayer();
        player.Set("Names", new List<string> { "Mia", "Leo" });
        // The text is in the store straight after Set, without a Save.
        Assert.Equal("Mia,Leo", SettingsStore.GetString("Names"));
        Assert.Equal(["Mia", "Leo"], player.Get("Names", new List<string>()));

        SettingsStore.SetString("Levels", "1,x,3");
        var fallback = new List<int> { 7 };
        // One bad entry rejects the whole list: the caller gets its own fallback object back, not
        // a list with the 1 and the 3.
        Assert.Same(fallback, player.Get("Levels", fallback));
        Assert.Contains(Errors, e => e.StartsWith("couldn't read preference Levels=`1,x,3`: "));
    }

    [Fact]
    public void Saving_a_profile_with_no_email_keeps_the_stored_one()
    {
        SettingsStore.SetString("Email", "kept@zolvani.example");
        // A null text is skipped when saving, so it does not erase what is stored.
        var player = new DefaultPlayer { Email = null! };
        player.Save();

        Assert.Equal("kept@zolvani.example", SettingsStore.GetString("Email"));
    }

    [Fact]
    public void An_unsupported_type_is_logged_on_reading_and_refused_on_writing()
    {
        SettingsStore.SetString("Id", "x");
        var player = new DefaultPlayer();
        var fallback = Guid.NewGuid();

        // Reading and writing differ on purpose in the checks: a read logs and returns the
        // fallback, while a write throws, so the caller learns that nothing was stored.
        Assert.Equal(fallback, player.Get("Id", fallback));
        Assert.Contains("preference of type Guid is not supported (`Id`)", Errors);
        var ex = Assert.Throws<NotSupportedException>(() => player.Set("Id", Guid.NewGuid()));
        Assert.EndsWith("Guid", ex.Message);
    }

    /// <summary>A profile whose third persisted property the store cannot hold.</summary>
    private sealed class ProfileWithAGuid : PlayerBase
    {
        /// <summary>
        /// Device stands between two properties the store can hold, so a test can see which were
        /// handled before it and which after.
        /// </summary>
        [Field("Level", _default = 3)] public int Level { get; set; }
        /// <summary>
        /// An attribute cannot carry a Guid, so the default comes from the parameterless
        /// constructor, which gives Guid.Empty. The random initial value makes that reset visible.
        /// </summary>
        [Field("Device", _useDefaultConstructor = true)] public Guid Device { get; set; } = Guid.NewGuid();
        [Field("Rating", _default = 2.5)] public float Rating { get; set; }
    }

    [Fact]
    public void Saving_stops_at_an_unsupported_property_and_does_not_flush()
    {
        var profile = new ProfileWithAGuid { Email = "a@b", Level = 9, Rating = 4f };

        Assert.Throws<NotSupportedException>(() => profile.Save());

        // Level comes before Device and is already in memory, while Rating comes after it and was
        // never reached. The file is written only at the end, so none of this is on disk.
        Assert.Equal(9, SettingsStore.GetInt("Level"));
        Assert.False(SettingsStore.HasKey("Rating"));
        Assert.False(File.Exists(FileOnDisk));
    }

    [Fact]
    public void Defaults_are_converted_to_the_property_type_and_subclass_fields_follow_the_base_ones()
    {
        var profile = new ProfileWithAGuid { Level = 0, Rating = 0, Device = Guid.NewGuid() };
        profile.Load();

        // The defaults are declared as the int 3 and the double 2.5, and the latter has to be
        // converted before it fits the float property.
        Assert.Equal(3, profile.Level);
        Assert.Equal(2.5f, profile.Rating);
        Assert.Equal(Guid.Empty, profile.Device);
        // The base class has seven persisted properties, so skipping six leaves its last one
        // followed by the three of the subclass.
        Assert.Equal(["WelcomeBonus_Amount", "Level", "Device", "Rating"], profile.CachedFieldMetaData.Skip(6).Select(f => f.field.Key));
    }

    /// <summary>Shaped like the kit's string dictionary: its own text form and reader.</summary>
    public sealed class TinyDict
    {
        public readonly Dictionary<string, string> dict = new();
        public string ToJson() => "{" + string.Join(",", dict.Select(kv => kv.Key + ": " + kv.Value)) + "}";
        /// <summary>
        /// Reverses ToJson for simple entries: the braces are trimmed, the rest is split at commas,
        /// and each part at ": ". "{}" gives an empty dictionary. Keys and values must not contain
        /// a comma, and a part without ": " throws.
        /// </summary>
        public static TinyDict FromJson(string text)
        {
            var d = new TinyDict();
            foreach (var part in text.Trim('{', '}').Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = part.Split(": ");
                d.dict[kv[0]] = kv[1];
            }
            return d;
        }
    }

    [Fact]
    public void A_dictionary_is_stored_in_its_own_text_form()
    {
        var player = new DefaultPlayer();
        var d = new TinyDict();
        d.dict["level"] = "3";
        d.dict["name"] = "Mia";
        // TinyDict implements no interface, so the store has to recognise it by its ToJson and
        // FromJson methods.
        player.Set("Extras", d);

        Assert.Equal("{level: 3,name: Mia}", SettingsStore.GetString("Extras"));
        // The dictionaries are compared by their entries, since reading builds a new TinyDict.
        Assert.Equal(d.dict, player.Get("Extras", new TinyDict()).dict);
    }
}
