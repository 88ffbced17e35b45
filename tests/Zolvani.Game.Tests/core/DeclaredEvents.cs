using System.Reflection;
using Zolvani.Game.Core;

namespace Zolvani.Game.Tests.Core;

/// <summary>One event descriptor of the game and the static field that declares it.</summary>
public sealed record DeclaredEvent(FieldInfo declaration, EventDescriptor descriptor)
{
    public string owner => declaration.DeclaringType!.Name;

    /// <summary>How code names it: "PlayfieldEvents.UserWantsToSpawnACoin".</summary>
    public string reference => $"{owner}.{declaration.Name}";

    public override string ToString() => $"{reference}: \"{descriptor.name}\"" + (descriptor.payload.Count == 0 ? "" : $" [{string.Join(", ", descriptor.payload.Select(t => t.Name))}]");
}

/// <summary>The event descriptors the game declares, found by reflection over the game assembly.</summary>
public static class DeclaredEvents
{
    public static readonly IReadOnlyList<DeclaredEvent> all = typeof(EventDescriptor).Assembly.GetTypes()
        .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
        .Where(f => typeof(EventDescriptor).IsAssignableFrom(f.FieldType))
        .Select(f => new DeclaredEvent(f, (EventDescriptor)f.GetValue(null)!))
        .OrderBy(d => d.reference, StringComparer.Ordinal)
        .ToList();

    /// <summary>
    /// The declared descriptor of this wire name and channel (the descriptor type), for tests whose cases
    /// are wire names; a name the game does not declare on that channel fails the test.
    /// </summary>
    public static T Named<T>(string wireName) where T : EventDescriptor
    {
        var found = all.Select(d => d.descriptor).OfType<T>().Where(d => d.name == wireName).ToList();
        Assert.True(found.Count == 1, $"\"{wireName}\" is declared {found.Count} times as {typeof(T).Name}, not once.");
        return found[0];
    }
}
