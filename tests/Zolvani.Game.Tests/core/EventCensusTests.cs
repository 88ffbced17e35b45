/*
 * Compares the events the game declares, found by reflection, with the places where its source
 * text uses them. A regular expression picks out each reference and the operation called on it,
 * and the resulting list of uses is shared by the tests that ask who publishes, who listens and
 * whether a descriptor is used in some other way. Two tables excuse events that have one side so
 * far, and the census fails on a missing entry as well as on an outdated one. Further tests hold
 * declarations to one form and keep literal event names off the bus.
 */
using System.Text.RegularExpressions;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.Locks;
using Zolvani.Game.Missions;
using Quillo.Rembry;

namespace Zolvani.Game.Tests.Core;

/// <summary>
/// Who publishes and who hears each declared event, read from the game's sources: every use of a
/// descriptor is written as Owner.Event.Publish/Listen/Unlisten(…), so a scan of the code sees them all.
/// </summary>
public sealed class EventCensusTests
{
    // Heard in the game, published by a feature that is not built yet; "none in the design" marks the few
    // the game's design itself subscribes to with no publisher.
    private static readonly (EventDescriptor e, string publisher)[] HeardBeforeTheirPublisher =
    [
        (EconomyEvents.AddAmountToFortuneTickets, "UI hub (fortune wheel spin button)"),
        (PlayfieldEvents.SetDozerSpeed, "none in the design; the debug tuning console (pusher speed) would be it"),
        (BoostersEvents.PayForExtraTokensVeyra, "none in the design: attribution only keeps the handler"),
    ];

    // Published in the game, heard by a feature that is not built yet; "no one in the design" marks the
    // few the game's design itself publishes with no listener.
    private static readonly (EventDescriptor e, string listener)[] PublishedBeforeTheirListener =
    [
        (PlayfieldEvents.GameCardAddedNewIcon, "UI hub (new-game-card marker)"),
        (EconomyEvents.FortuneTicketsBalanceUpdated, "UI hub"),
        (SlotsEvents.TripleTripleSeven, "no one in the design: the slot machine announces the prize regardless"),
        (UiEvents.ErrorMessageOpened, "no one in the design: the error window announces itself regardless"),
        (UiEvents.ErrorMessageClosed, "no one in the design: the error window announces itself regardless"),
    ];

    /// <summary>
    /// Group 1 is the owner, group 2 the event and group 3 the operation, which is optional:
    /// SlotsEvents.TripleTripleSeven.Publish( gives Publish, while a bare
    /// SlotsEvents.TripleTripleSeven still matches with group 3 unset. Whitespace is allowed around
    /// the dots, so a call broken over lines counts too.
    /// </summary>
    private static readonly Regex Reference = new(@"\b([A-Z]\w*Events)\s*\.\s*([A-Z]\w*)\b(?:\s*\.\s*(Publish|Listen|Unlisten)\s*\()?");

    /// <summary>
    /// A null operation means the descriptor was named without one of the three calls, which a test
    /// below reports.
    /// </summary>
    private sealed record Use(DeclaredEvent declared, string? operation, string where);

    private static readonly Lazy<List<Use>> uses = new(() =>
    {
        // Throws if two declarations share a reference, which can happen because a reference holds
        // the short class name without its namespace.
        var byReference = DeclaredEvents.all.ToDictionary(d => d.reference);
        var found = new List<Use>();
        // A match counts only if it names a declared descriptor; other members of a class whose
        // name ends in Events are passed over.
        foreach (var file in GameSources.all)
            foreach (Match m in Reference.Matches(file.code))
                if (byReference.TryGetValue($"{m.Groups[1].Value}.{m.Groups[2].Value}", out var d))
                    found.Add(new Use(d, m.Groups[3].Success ? m.Groups[3].Value : null, $"{file.path}:{file.LineOf(m.Index)}"));
        return found;
    });

    [Fact]
    public void Every_event_is_both_published_and_heard_except_where_a_later_feature_is_the_other_side()
    {
        var published = uses.Value.Where(u => u.operation == "Publish").Select(u => u.declared.descriptor).ToHashSet();
        // Unlisten counts for neither side, so an event that is only ever unsubscribed is reported
        // as never used.
        var heard = uses.Value.Where(u => u.operation == "Listen").Select(u => u.declared.descriptor).ToHashSet();

        var lines = new List<string>();
        foreach (var d in DeclaredEvents.all)
        {
            bool p = published.Contains(d.descriptor), h = heard.Contains(d.descriptor);
            bool waitsForPublisher = HeardBeforeTheirPublisher.Any(w => w.e == d.descriptor);
            bool waitsForListener = PublishedBeforeTheirListener.Any(w => w.e == d.descriptor);
            // The unused case comes first, so a waiting-table entry does not excuse an event that
            // has lost both sides. The last two branches keep the tables current: once
            // SetDozerSpeed is published while still heard, p and waitsForPublisher are both true
            // and the test asks for its row to be removed.
            if (!p && !h) lines.Add($"declared but never used: {d}");
            else if (h && !p && !waitsForPublisher) lines.Add($"heard but never published: {d}");
            else if (p && !h && !waitsForListener) lines.Add($"published but never heard: {d}");
            else if (p && waitsForPublisher) lines.Add($"now published, take it off the waiting table: {d}");
            else if (h && waitsForListener) lines.Add($"now heard, take it off the waiting table: {d}");
        }
        Assert.True(lines.Count == 0, string.Join("\n", lines));
    }

    [Fact]
    public void The_waiting_tables_name_each_event_once_and_say_who_the_other_side_is()
    {
        var entries = HeardBeforeTheirPublisher.Concat(PublishedBeforeTheirListener).ToList();
        // Counted over both tables together, so an event cannot sit in both and be excused
        // whichever side is missing.
        Assert.Equal(entries.Count, entries.Select(w => w.e).Distinct().Count());
        Assert.All(entries, w => Assert.False(string.IsNullOrWhiteSpace(w.Item2)));
    }

    [Fact]
    public void Descriptors_are_used_only_by_publishing_listening_or_unlistening_them()
    {
        // Anything else (a descriptor kept in a variable, an array, a ternary) hides who publishes and
        // who hears it from this census; call the operation on the descriptor itself instead.
        var hidden = uses.Value.Where(u => u.operation is null).Select(u => $"{u.where}: {u.declared.reference}").ToList();
        // With using static the owner's name would drop out of the call, and the Reference pattern
        // cannot match without it.
        hidden.AddRange(GameSources.all.Where(f => Regex.IsMatch(f.code, @"using\s+static\s+[\w.]+Events\s*;")).Select(f => $"{f.path}: using static of an events class"));
        Assert.True(hidden.Count == 0, string.Join("\n", hidden));
    }

    [Fact]
    public void Each_event_is_declared_once_in_the_Events_file_of_its_owner()
    {
        // With no descriptors found, the checks below would have nothing to look at and would
        // pass.
        Assert.NotEmpty(DeclaredEvents.all);
        var problems = new List<string>();
        foreach (var owner in DeclaredEvents.all.GroupBy(d => d.declaration.DeclaringType!))
        {
            var type = owner.Key;
            // No file of that name gives null, which is reported below, but two files of the same
            // name make SingleOrDefault throw.
            var file = GameSources.all.SingleOrDefault(f => Path.GetFileName(f.path) == type.Name + ".cs");
            // Reflection has no flag for a static class; it shows up as a type that is both
            // abstract and sealed.
            if (!type.Name.EndsWith("Events", StringComparison.Ordinal) || !(type.IsAbstract && type.IsSealed) || file is null)
                problems.Add($"{type.FullName}: events are declared in a static class named …Events, in a file of that name");
            problems.AddRange(owner.Where(d => !d.declaration.IsInitOnly || !d.declaration.IsPublic).Select(d => $"{d}: not public static readonly"));
        }
        // Two declarations clash when name and payload types both match. The same name with int in
        // one and float in the other is allowed, as the payload selects a separate channel.
        problems.AddRange(DeclaredEvents.all.GroupBy(d => (d.descriptor.name, string.Join(",", d.descriptor.payload)))
            .Where(g => g.Count() > 1)
            .Select(g => $"declared twice: {string.Join(" and ", g)}"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Game_code_passes_no_string_literal_as_an_event_name_to_the_bus()
    {
        var found = GameSources.all.SelectMany(f => LiteralEventNames(f.code).Select(i => $"{f.path}:{f.LineOf(i)}")).ToList();
        Assert.True(found.Count == 0, "Publish and listen through the event's descriptor (…Events.cs) instead of a name:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("""EventManager.TriggerEvent("Play Sound", 3);""", 1)]
    [InlineData("EventManager.StartListening(\n    \"Everything Loaded\", Init);", 1)]
    [InlineData("""EventManager.StopListening(@"Slots Ended", OnEnd); EventManager.TriggerEvent($"Slots {x}");""", 2)]
    [InlineData("""// EventManager.TriggerEvent("Play Sound", 3);""", 0)]
    [InlineData("""/* EventManager.TriggerEvent("Play Sound", 3); */""", 0)]
    [InlineData("""Log("EventManager.TriggerEvent(\"Play Sound\")");""", 0)]
    [InlineData("""EventManager.TriggerEvent(name, 3); EventManager.TriggerEvent(AudioEvents.PlaySound.name, 3);""", 0)]
    public void The_literal_scan_sees_code_and_not_comments_or_text(string code, int literals)
        => Assert.Equal(literals, LiteralEventNames(GameSources.Blank(code)).Count());

    /// <summary>
    /// Yields the index of each call whose first argument opens with a quote, with $ or @ in front
    /// or not. It cannot tell code from comments by itself, so the theory above passes its samples
    /// through GameSources.Blank first, which has to leave the opening quotes of real arguments in
    /// place.
    /// </summary>
    private static IEnumerable<int> LiteralEventNames(string code)
        => Regex.Matches(code, @"\bEventManager\s*\.\s*(?:TriggerEvent|StartListening|StopListening)\s*\(\s*[$@]*""").Select(m => m.Index);
}
