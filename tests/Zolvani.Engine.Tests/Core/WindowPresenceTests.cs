/*
 * Checks that WindowPresence turns the window's minimised and hidden flags into one pause and one
 * resume per trip to the background, using Recorder's journal from the lifecycle tests to hear the
 * calls.
 */
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.Core;

public class WindowPresenceTests : WorldTest
{
    public WindowPresenceTests() => Recorder.Log.Clear();

    // Each step: (minimised, hidden) as the window reports it, whether the game runs, and the pause calls heard.
    public static TheoryData<string, (bool minimised, bool hidden)[], bool[], string[]> Journeys => new()
    {
        { "stays shown", [(false, false), (false, false)], [true, true], [] },
        { "minimised and back", [(false, false), (true, false), (true, false), (false, false)], [true, false, false, true], ["q:Pause(True)", "q:Pause(False)"] },
        { "hidden and back", [(false, true), (false, false)], [false, true], ["q:Pause(True)", "q:Pause(False)"] },
        { "hidden, then minimised too", [(false, true), (true, true), (true, false), (false, false)], [false, false, false, true], ["q:Pause(True)", "q:Pause(False)"] },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void Minimised_or_hidden_is_the_background_once_per_trip(string journey, (bool minimised, bool hidden)[] steps, bool[] runs, string[] heard)
    {
        _ = journey;
        new GameObject("q").AddComponent<Recorder>().id = "q";
        // Drops the Awake and OnEnable entries, leaving only pause calls to compare.
        Recorder.Log.Clear();
        var presence = new WindowPresence();
        // ToArray makes the lazy Select run each step once, in order, before the journal is read.
        // In the last journey the flags change while in the background, yet only one pause is
        // heard.
        var ran = steps.Select(s => presence.Update(Runtime.Current, s.minimised, s.hidden)).ToArray();
        Assert.Equal(runs, ran);
        Assert.Equal(heard, Recorder.Log);
    }
}
