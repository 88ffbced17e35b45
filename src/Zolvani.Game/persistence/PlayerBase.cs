using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Zolvani.Engine;

namespace Zolvani.Game.Persistence;

/// <summary>
/// The kit's player profile: named, typed properties of which those marked with <see cref="Field"/> are kept
/// in the settings store, one value per key. <see cref="Load"/> and <see cref="Save"/> walk the marked
/// properties in declaration order; <see cref="Get{T}(string, T)"/> and <see cref="Set"/> map each supported
/// type onto the store's ints, floats and texts. Numbers and dates stored as text always use the invariant
/// culture, so a profile written under one regional format reads back the same under any other.
/// Main thread only.
/// </summary>
public abstract class PlayerBase
{
    /// <summary>Marks a persisted property: its store key and its default when the key is absent.</summary>
    [AttributeUsage(AttributeTargets.Property, Inherited = true)]
    public sealed class Field(string key) : Attribute
    {
        public string Key { get; } = key;

        /// <summary>Converted to the property's type before use (attributes cannot hold decimals).</summary>
        public object? _default { get; set; }

        /// <summary>When set, the default is a freshly default-constructed value of the property's type.</summary>
        public bool _useDefaultConstructor { get; set; }
    }

    /// <summary>One persisted property with its descriptor.</summary>
    public sealed record FieldMetaData(PropertyInfo property, Field field);

    public string Gaid { get; set; } = "";
    public string Uuid { get; set; } = "";
    public string Network { get; set; } = "";
    public string Channel { get; set; } = "";
    public string CurrencySymbol { get; set; } = "";
    public bool GamePlayPaused { get; set; }

    [Field("Email", _default = "")]
    public string Email { get; set; } = "";

    [Field("Currency", _default = 0)]
    public decimal Currency { get; set; }

    [Field("HasToSAccepted", _default = false)]
    public bool HasToSAccepted { get; set; }

    [Field("HasRatedApp", _default = false)]
    public bool HasRatedApp { get; set; }

    [Field("HasGrantedUsagePermission", _default = false)]
    public bool HasGrantedUsagePermission { get; set; }

    [Field("WelcomeBonus_HasClaimed", _default = false)]
    public bool WelcomeBonus_IsAvailable { get; set; }

    [Field("WelcomeBonus_Amount", _default = 0)]
    public decimal WelcomeBonus_Amount { get; set; }

    private static readonly ConcurrentDictionary<Type, FieldMetaData[]> metaDataByType = new();
    private static readonly ConcurrentDictionary<Type, (MethodInfo write, MethodInfo read)?> textForms = new();
    private static readonly CultureInfo invariant = CultureInfo.InvariantCulture;
    private const NumberStyles DecimalStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    private FieldMetaData[]? cachedFieldMetaData;

    /// <summary>The persisted properties of this profile's type, base class first, each class in declaration order.</summary>
    public IReadOnlyList<FieldMetaData> CachedFieldMetaData => cachedFieldMetaData ??= metaDataByType.GetOrAdd(GetType(), Collect);

    /// <summary>Sets every persisted property from the store (its default when the key is absent or unreadable).</summary>
    public void Load()
    {
        foreach (var (property, field) in CachedFieldMetaData)
        {
            var fallback = DefaultOf(property.PropertyType, field);
            property.SetValue(this, Get(field.Key, property.PropertyType, fallback));
        }
    }

    /// <summary>Writes every persisted property, then asks the store to write itself to disk.</summary>
    public void Save()
    {
        foreach (var (property, field) in CachedFieldMetaData)
            Set(field.Key, property.GetValue(this));
        SettingsStore.Save();
    }

    public T Get<T>(string key, T @default) => (T)Get(key, typeof(T), @default)!;

    /// <summary>The stored value converted to <paramref name="type"/>, or <paramref name="default"/> when absent or unreadable.</summary>
    public object? Get(string key, Type type, object? @default)
    {
        if (!SettingsStore.HasKey(key)) return @default;
        string? text = null;
        try
        {
            if (type == typeof(float)) return SettingsStore.GetFloat(key, @default is float f ? f : 0f);
            if (type == typeof(int)) return SettingsStore.GetInt(key, @default is int i ? i : 0);
            if (type == typeof(string)) return SettingsStore.GetString(key, @default as string ?? "");
            if (type == typeof(bool)) return SettingsStore.GetInt(key, @default is true ? 1 : 0) > 0;
            if (type == typeof(decimal))
            {
                text = SettingsStore.GetString(key);
                return decimal.Parse(text, DecimalStyle, invariant);
            }
            if (type == typeof(DateTime))
            {
                text = SettingsStore.GetString(key);
                return DateTime.Parse(text, invariant, DateTimeStyles.RoundtripKind);
            }
            if (type == typeof(List<string>))
            {
                text = SettingsStore.GetString(key);
                return text.Split(',').ToList();
            }
            if (type == typeof(List<int>))
            {
                text = SettingsStore.GetString(key);
                return text.Split(',').Select(p => int.Parse(p, NumberStyles.AllowLeadingSign, invariant)).ToList();
            }
            if (TextFormOf(type) is { } form)
            {
                text = SettingsStore.GetString(key);
                return form.read.Invoke(null, [text]);
            }
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException or TargetInvocationException or InvalidCastException)
        {
            var reason = ex is TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message;
            EngineLog.Error("couldn't read preference " + key + "=`" + LogText.Shorten(text) + "`: " + LogText.Shorten(reason, 200));
            return @default;
        }
        EngineLog.Error("preference of type " + type.Name + " is not supported (`" + key + "`)");
        return @default;
    }

    /// <summary>Writes one value; null writes nothing. A type the store cannot hold throws <see cref="NotSupportedException"/>.</summary>
    public void Set(string key, object? value)
    {
        switch (value)
        {
            case null: return;
            case float f: SettingsStore.SetFloat(key, f); return;
            case int i: SettingsStore.SetInt(key, i); return;
            case string s: SettingsStore.SetString(key, s); return;
            case bool b: SettingsStore.SetInt(key, b ? 1 : 0); return;
            case decimal d: SettingsStore.SetString(key, d.ToString(invariant)); return;
            case DateTime t: SettingsStore.SetString(key, t.ToString("o", invariant)); return;
        }
        var type = value.GetType();
        if (TextFormOf(type) is { } form)
        {
            SettingsStore.SetString(key, (string)form.write.Invoke(value, null)!);
            return;
        }
        switch (value)
        {
            case List<string> texts: SettingsStore.SetString(key, string.Join(",", texts)); return;
            case List<int> ints: SettingsStore.SetString(key, string.Join(",", ints.Select(n => n.ToString(invariant)))); return;
        }
        throw new NotSupportedException("A stored setting of this type cannot be set: " + type.Name);
    }

    private static FieldMetaData[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<FieldMetaData>();
        foreach (var t in chain)
        {
            var declared = t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Select(p => (p, field: p.GetCustomAttribute<Field>(inherit: false)))
                .Where(x => x.field is not null && x.p.CanRead && x.p.CanWrite)
                .OrderBy(x => x.p.MetadataToken); // declaration order
            foreach (var (p, field) in declared) list.Add(new FieldMetaData(p, field!));
        }
        return list.ToArray();
    }

    private static object? DefaultOf(Type type, Field field)
    {
        if (field._useDefaultConstructor)
            return type == typeof(string) ? "" : Activator.CreateInstance(type);
        var value = field._default;
        if (value is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        return Convert.ChangeType(value, type, invariant);
    }

    /// <summary>
    /// Types that carry their own text form, as the kit's string dictionary does: an instance
    /// <c>string ToJson()</c> and a static <c>FromJson(string)</c> returning the type.
    /// </summary>
    private static (MethodInfo write, MethodInfo read)? TextFormOf(Type type) => textForms.GetOrAdd(type, static t =>
    {
        var write = t.GetMethod("ToJson", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        var read = t.GetMethod("FromJson", BindingFlags.Static | BindingFlags.Public, [typeof(string)]);
        if (write is null || read is null || write.ReturnType != typeof(string) || !t.IsAssignableFrom(read.ReturnType)) return null;
        return (write, read);
    });
}
