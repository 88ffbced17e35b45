/*
 * Tests how texts are looked up by key, filled with named placeholders, pushed to bound labels and
 * read from language files. The lookup, label and language choice tests work on the small
 * in-memory set from TwoLanguages. The last two load the real files under the asset root, so they
 * fail when a translation there is missing or the wording of a button and its window drifts apart.
 */
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Ui;

public sealed class LocalizationTests : CoreTestBase
{
    /// <summary>
    /// English is current until a test switches. The two Next texts differ by a space before the s,
    /// so "4s" and "4 s" tell which language filled a label.
    /// </summary>
    private static Localization TwoLanguages()
    {
        var loc = new Localization();
        loc.AddLanguage(Localization.English, new Dictionary<string, string>
        {
            ["Next"] = "+1 in {_timeForNextTokenCounter}s",
            ["Title"] = "Settings",
            ["Empty"] = "",
            ["Count"] = "{count} of {max}",
        });
        loc.AddLanguage(Localization.German, new Dictionary<string, string>
        {
            ["Next"] = "+1 in {_timeForNextTokenCounter} s",
            ["Title"] = "Einstellungen",
            ["Count"] = "{count} von {max}",
        });
        return loc;
    }

    [Theory]
    [InlineData("Title", "Settings")]
    [InlineData("Missing_Key", "Missing_Key")]   // a missing text shows its key, never nothing
    [InlineData("Empty", "Empty")]
    [InlineData("Next", "+1 in {_timeForNextTokenCounter}s")]   // an unset placeholder stays visible
    public void Lookup_in_the_current_language(string key, string shown) => Assert.Equal(shown, TwoLanguages().Translate(key));

    [Fact]
    public void Placeholders_are_filled_by_name_shared_or_per_call()
    {
        var loc = TwoLanguages();
        loc.SetToken("_timeForNextTokenCounter", 7);
        Assert.Equal("+1 in 7s", loc.Translate("Next"));
        // Values are matched by name, not by position: max is passed first and still lands last in
        // the text.
        Assert.Equal("3 of 5", loc.Translate("Count", ("max", 5), ("count", 3)));
    }

    [Fact]
    public void A_bound_label_follows_the_language_and_its_placeholders()
    {
        var loc = TwoLanguages();
        var next = new Label();
        var count = new Label();
        loc.Bind(next, "Next");
        loc.Bind(count, "Count").Set("count", 2).Set("max", 9);
        loc.SetToken("_timeForNextTokenCounter", 4);
        Assert.Equal("+1 in 4s", next.text);
        Assert.Equal("2 of 9", count.text);

        string? announced = null;
        loc.languageChanged += l => announced = l;
        // The switch has to refill the labels from values set earlier, as count and max are not
        // given again. Keeping only the finished text in a label would lose them.
        loc.SetCurrentLanguageAll(Localization.German);
        Assert.Equal(Localization.German, announced);
        Assert.Equal("+1 in 4 s", next.text);
        Assert.Equal("2 von 9", count.text);
        loc.SetToken("_timeForNextTokenCounter", 3);
        Assert.Equal("+1 in 3 s", next.text);
    }

    [Fact]
    public void An_unknown_language_changes_nothing_and_the_choice_is_remembered()
    {
        var loc = TwoLanguages();
        // An unknown name must leave the current language alone rather than throw or clear it.
        loc.SetCurrentLanguageAll("Klingon");
        Assert.Equal(Localization.English, loc.CurrentLanguage);
        loc.SetCurrentLanguageAll(Localization.German);

        // A second instance shares no fields with the first, so German can only come from a choice
        // stored outside the object.
        var again = TwoLanguages();
        again.RestoreRememberedLanguage();
        Assert.Equal(Localization.German, again.CurrentLanguage);
    }

    [Fact]
    public void A_language_file_reads_key_semicolon_text_lines()
    {
        // The first semicolon ends the key and later ones belong to the text. Both kinds of line
        // end work, and a backslash followed by n becomes a line break. The blank line and the
        // line without a semicolon are skipped, and the first of two equal keys wins, which leaves
        // A, B and C.
        var t = Localization.ParseLanguageFile("A;one\r\nB;two; with a semicolon\n\nC;line\\nbreak\nbroken line\nA;second");
        Assert.Equal("one", t["A"]);
        Assert.Equal("two; with a semicolon", t["B"]);
        Assert.Equal("line\nbreak", t["C"]);
        Assert.Equal(3, t.Count);
    }

    [Fact]
    public void The_committed_files_have_the_same_keys_in_both_languages_and_real_german()
    {
        var loc = Localization.LoadFrom(Path.Combine(Zolvani.Game.Core.AssetPaths.Root, "localization"));
        Assert.Equal([Localization.English, Localization.German], loc.languages);
        string folder = Path.Combine(Zolvani.Game.Core.AssetPaths.Root, "localization");
        var en = Localization.ParseLanguageFile(File.ReadAllText(Path.Combine(folder, "English.csv")));
        var de = Localization.ParseLanguageFile(File.ReadAllText(Path.Combine(folder, "German.csv")));
        // The keys are sorted because their order in the files does not matter, only that both
        // have the same set.
        Assert.Equal(en.Keys.Order(), de.Keys.Order());
        Assert.All(en.Values.Concat(de.Values), v => Assert.False(string.IsNullOrWhiteSpace(v)));
        // Language names are written in their own language, the same in both files.
        int same = en.Count(kv => de[kv.Key] == kv.Value && !kv.Key.Contains("_Language_"));
        // Fewer than one text in ten may be equal, which catches a German file filled with English
        // copies while allowing words that are the same in both. With 200 keys, 19 equal texts
        // pass and 20 fail.
        Assert.True(same * 10 < en.Count, $"{same} of {en.Count} German texts are the English ones");
    }

    [Theory]
    [InlineData(Localization.English)]
    [InlineData(Localization.German)]
    public void A_button_and_the_window_it_opens_say_the_same_word(string language)
    {
        var loc = Localization.LoadFrom(Path.Combine(Zolvani.Game.Core.AssetPaths.Root, "localization"));
        loc.SetCurrentLanguageAll(language);
        // The word is stored under two separate keys, so changing one without the other breaks
        // this test.
        Assert.Equal(loc.Translate("MainCanvas_SettingsWindow_Title"), loc.Translate("MainCanvas_HUD_SettingsButton"));
    }
}
