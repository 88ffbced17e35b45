/*
 * Checks how queued taps and key presses are spread over frames: each test queues input through
 * the runtime's Input, steps frames by hand and reads the result from the static Input members.
 */
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.Core;

public class InputTests : WorldTest
{

    [Fact]
    public void A_tap_queued_in_one_frame_is_seen_as_began_then_ended()
    {
        var rt = Runtime.Current;
        rt.Input.Tap(100, 200);
        rt.Frame(0.016f);
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonDown(0));
        // One Tap supplies both phases, a frame each, so nothing more is queued here.
        rt.Frame(0.016f);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        rt.Frame(0.016f);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Key_presses_are_down_for_exactly_one_frame()
    {
        var rt = Runtime.Current;
        rt.Input.PressKey(Key.Escape);
        rt.Frame(0.016f);
        Assert.True(Input.GetKeyDown(Key.Escape));
        rt.Frame(0.016f);
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKeyUp(Key.Escape));
    }
}
