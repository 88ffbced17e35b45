using System.Globalization;
using System.Text;
using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Ui;

/// <summary>
/// The game's translations: one key-to-text table per language, the current language, named placeholders and
/// the labels bound to keys. A text refers to a placeholder as <c>{name}</c>; the game sets its value with
/// <see cref="SetToken"/> (shared by every text) or on one binding (<see cref="TextBinding.Set"/>). A bound label
/// follows a change of language or of a placeholder by itself. A key without a text in the current language
/// shows the key itself, so a missing translation is seen rather than hidden.
/// One per world: <see cref="Current"/> loads the language files from the assets on first use.
/// </summary>
public sealed class Localization
{
    public const string English = "English", German = "German";

    /// <summary>The settings-store key under which the chosen language is remembered.</summary>
    public const string LanguageSettingKey = "Current Language";

    private static readonly RuntimeLocal<Localization?> current = new();

    private readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    private readonly List<string> languageNames = new();
    private readonly Dictionary<string, string> tokens = new(StringComparer.Ordinal);
    private readonly List<TextBinding> bindings = new();
    private string currentLanguage = English;

    /// <summary>Raised after the current language changed, with its name.</summary>
    public event Action<string>? languageChanged;

    /// <summary>The translations of the current world, loaded from <c>assets/localization</c> on first use.</summary>
    public static Localization Current
    {
        get => current.Value ??= LoadDefault();
        set => current.Value = value;
    }

    /// <summary>The languages in the order the sheet lists them.</summary>
    public IReadOnlyList<string> languages => languageNames;

    /// <summary>The name of the language texts are shown in ("English", "German").</summary>
    public string CurrentLanguage => currentLanguage;

    /// <summary>How numbers are written in the current language (German: decimal comma, grouping dot).</summary>
    public NumberFormatInfo culture => NumbersOf(currentLanguage);

    // The program runs without culture data (invariant globalization), so the German forms are spelled out here.
    private static readonly NumberFormatInfo germanNumbers = MakeGerman();

    public static NumberFormatInfo NumbersOf(string language) => language == German ? germanNumbers : NumberFormatInfo.InvariantInfo;

    private static NumberFormatInfo MakeGerman()
    {
        var n = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        n.NumberDecimalSeparator = n.CurrencyDecimalSeparator = n.PercentDecimalSeparator = ",";
        n.NumberGroupSeparator = n.CurrencyGroupSeparator = n.PercentGroupSeparator = ".";
        return NumberFormatInfo.ReadOnly(n);
    }

    /// <summary>Adds (or replaces) one language's texts; the first language added is the current one until another is chosen.</summary>
    public void AddLanguage(string name, IReadOnlyDictionary<string, string> texts)
    {
        if (!tables.ContainsKey(name)) languageNames.Add(name);
        tables[name] = new Dictionary<string, string>(texts, StringComparer.Ordinal);
        if (languageNames.Count == 1) currentLanguage = name;
    }

    /// <summary>Reads one language file: one "key;text" entry per line (the text may itself hold ';').</summary>
    public static Dictionary<string, string> ParseLanguageFile(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            int sep = line.IndexOf(';');
            if (sep <= 0) continue;
            result.TryAdd(line[..sep], Unescape(line[(sep + 1)..]));
        }
        return result;
    }

    // A line break inside a text is written "\n" in the sheet, so each entry stays on one line.
    private static string Unescape(string s) => s.Contains('\\') ? s.Replace("\\n", "\n") : s;

    /// <summary>Loads every "*.csv" language file of a folder (English first), then the remembered language.</summary>
    public static Localization LoadFrom(string folder)
    {
        var loc = new Localization();
        try
        {
            if (Directory.Exists(folder))
            {
                var files = Directory.GetFiles(folder, "*.csv").OrderBy(f => Path.GetFileNameWithoutExtension(f) == English ? 0 : 1)
                    .ThenBy(f => f, StringComparer.Ordinal);
                foreach (var file in files)
                    loc.AddLanguage(Path.GetFileNameWithoutExtension(file), ParseLanguageFile(File.ReadAllText(file, Encoding.UTF8)));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The translations could not be read ({ex.Message}); keys are shown instead.");
        }
        if (loc.languageNames.Count == 0) loc.AddLanguage(English, new Dictionary<string, string>());
        return loc;
    }

    private static Localization LoadDefault()
    {
        var loc = LoadFrom(Path.Combine(AssetPaths.Root, "localization"));
        loc.RestoreRememberedLanguage();
        return loc;
    }

    /// <summary>The language the player chose last time; a first start shows the first language of the sheet (English).</summary>
    public void RestoreRememberedLanguage()
    {
        // The program runs without culture data, so the system's language is not guessed: the player picks in the settings.
        string remembered = SettingsStore.GetString(LanguageSettingKey, "");
        if (tables.ContainsKey(remembered)) SetLanguage(remembered, remember: false);
        SettingsStore.Save(); // a store read with damaged entries is written back clean now, not reported again next start
    }

    /// <summary>Shows every text in <paramref name="name"/> from now on and remembers the choice; an unknown name changes nothing.</summary>
    public void SetCurrentLanguageAll(string name) => SetLanguage(name, remember: true);

    private void SetLanguage(string name, bool remember)
    {
        if (!tables.ContainsKey(name) || name == currentLanguage) return;
        currentLanguage = name;
        if (remember)
        {
            SettingsStore.SetString(LanguageSettingKey, name);
            SettingsStore.Save();
        }
        RefreshBindings();
        try { languageChanged?.Invoke(name); }
        catch (Exception ex) { EngineLog.Exception(ex, "language-changed handler"); }
    }

    /// <summary>True when the current language has a text for <paramref name="key"/>.</summary>
    public bool Has(string key) => tables.TryGetValue(currentLanguage, out var t) && t.ContainsKey(key);

    /// <summary>The text of <paramref name="key"/> in the current language with the shared placeholders filled; the key itself when it has none.</summary>
    public string Translate(string key) => Fill(Raw(key), null);

    /// <summary>As <see cref="Translate(string)"/>, with placeholders of this call filled first.</summary>
    public string Translate(string key, params (string name, object value)[] args)
    {
        Dictionary<string, string>? local = null;
        if (args.Length > 0)
        {
            local = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (n, v) in args) local[n] = Convert.ToString(v, culture) ?? "";
        }
        return Fill(Raw(key), local);
    }

    internal string Raw(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        return tables.TryGetValue(currentLanguage, out var t) && t.TryGetValue(key, out var text) && text.Length > 0 ? text : key;
    }

    /// <summary>Sets a placeholder shared by every text; the bound labels that use it follow.</summary>
    public void SetToken(string name, int value)
    {
        string s = value.ToString(CultureInfo.InvariantCulture);
        if (tokens.TryGetValue(name, out var old) && old == s) return;
        tokens[name] = s;
        string needle = "{" + name + "}";
        for (int i = bindings.Count - 1; i >= 0; i--)
        {
            var b = bindings[i];
            if (b.label.isDestroyed) { bindings.RemoveAt(i); continue; }
            if (Raw(b.key).Contains(needle, StringComparison.Ordinal)) b.Refresh();
        }
    }

    public string? Token(string name) => tokens.TryGetValue(name, out var v) ? v : null;

    internal string Fill(string text, IReadOnlyDictionary<string, string>? local)
    {
        int open = text.IndexOf('{');
        if (open < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        int at = 0;
        while (open >= 0)
        {
            int close = text.IndexOf('}', open + 1);
            if (close < 0) break;
            string name = text.Substring(open + 1, close - open - 1);
            string? value = null;
            if (local is not null && local.TryGetValue(name, out var lv)) value = lv;
            else if (tokens.TryGetValue(name, out var tv)) value = tv;
            sb.Append(text, at, open - at);
            if (value is null) sb.Append(text, open, close - open + 1); // an unset placeholder stays visible
            else sb.Append(value);
            at = close + 1;
            open = text.IndexOf('{', at);
        }
        sb.Append(text, at, text.Length - at);
        return sb.ToString();
    }

    /// <summary>Binds <paramref name="label"/> to <paramref name="key"/>: it shows the key's text now and after every change of language.</summary>
    public TextBinding Bind(Label label, string key)
    {
        for (int i = 0; i < bindings.Count; i++)
            if (ReferenceEquals(bindings[i].label, label))
            {
                bindings[i].key = key;
                bindings[i].Refresh();
                return bindings[i];
            }
        var b = new TextBinding(this, label, key);
        bindings.Add(b);
        b.Refresh();
        return b;
    }

    /// <summary>The binding of <paramref name="label"/>, if it has one.</summary>
    public TextBinding? BindingOf(Label label)
    {
        foreach (var b in bindings) if (ReferenceEquals(b.label, label)) return b;
        return null;
    }

    /// <summary>Stops <paramref name="label"/> following its key (its text is then set by hand).</summary>
    public void Unbind(Label label) => bindings.RemoveAll(b => ReferenceEquals(b.label, label));

    public int bindingCount => bindings.Count;

    private void RefreshBindings()
    {
        for (int i = bindings.Count - 1; i >= 0; i--)
        {
            if (bindings[i].label.isDestroyed) bindings.RemoveAt(i);
            else bindings[i].Refresh();
        }
    }
}

/// <summary>A label that shows a translation key's text, with placeholders of its own.</summary>
public sealed class TextBinding
{
    private readonly Localization owner;
    private Dictionary<string, string>? args;
    public readonly Label label;
    public string key;

    internal TextBinding(Localization owner, Label label, string key)
    {
        this.owner = owner;
        this.label = label;
        this.key = key;
    }

    /// <summary>Sets one of this text's placeholders and shows the result.</summary>
    public TextBinding Set(string name, string value)
    {
        args ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (args.TryGetValue(name, out var old) && old == value) return this;
        args[name] = value;
        Refresh();
        return this;
    }

    public TextBinding Set(string name, int value) => Set(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Shows another key's text.</summary>
    public TextBinding SetKey(string newKey)
    {
        if (key == newKey) return this;
        key = newKey;
        Refresh();
        return this;
    }

    public void Refresh() => label.text = owner.Fill(owner.Raw(key), args);
}
