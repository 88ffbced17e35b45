using System.Numerics;
using Zolvani.Desktop.Art;
using Zolvani.Desktop.Hosting;
using Zolvani.Engine;

namespace Zolvani.Desktop.Tests.Hosting;

/// <summary>The host's small parts that need no window: options, the money pictures' text, the library symbol lookup.</summary>
public sealed class HostPartsTests
{
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--seed", "7" }, false)]
    [InlineData(new[] { "--debug" }, true)]
    [InlineData(new[] { "--seed", "7", "--debug", "--frames", "3" }, true)]
    public void Debug_keys_are_live_only_when_asked_for(string[] args, bool debug)
    {
        var options = Options.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(debug, options!.Debug);
        Assert.Equal(debug, Startup.GameOptionsFor(options).debugKeys);
    }

    // Only the player's own game may touch the player's saves; every run that plays by itself keeps to a throwaway folder.
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--seed", "7", "--debug" }, false)]
    [InlineData(new[] { "--headless" }, true)]
    [InlineData(new[] { "--frames", "200", "--screenshot", "shot.png" }, true)]
    [InlineData(new[] { "--frames", "200", "--keep-data" }, false)]
    [InlineData(new[] { "--headless", "--data-dir", "/tmp/zolvani-x" }, false)]
    public void Runs_that_play_by_themselves_play_a_throwaway_game(string[] args, bool throwaway)
    {
        var options = Options.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(throwaway, Startup.GameOptionsFor(options!).temporaryData);
    }

    // Amounts are in hundredths of the money unit, as the game carries them; the counter shows units.
    [Theory]
    [InlineData(1, "$.01", "$0.01")]
    [InlineData(5, "$.05", "$0.05")]
    [InlineData(10, "$.10", "$0.10")]
    [InlineData(20, "$.20", "$0.20")]
    [InlineData(150, "$1.50", "$1.50")]
    public void Money_pictures_say_what_is_credited(int hundredths, string coin, string amount)
    {
        Assert.Equal(coin, MoneyText.Coin(hundredths));
        Assert.Equal(amount, MoneyText.Amount(hundredths));
    }

    [Fact]
    public void The_window_button_callback_setter_is_found_in_the_shipped_raylib()
    {
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.Functions(File.ReadAllBytes(lib), "glfwSetMouseButtonCallback", "InitWindow", "NoSuchFunction");
        Assert.Equal(["InitWindow", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.True(v > 0));
    }

    [Fact]
    public void A_file_that_is_not_a_library_has_no_symbols()
    {
        Assert.Empty(ElfSymbols.Functions("not an ELF file at all, just text"u8.ToArray(), "InitWindow"));
        Assert.Empty(ElfSymbols.Functions([], "InitWindow"));
    }

    /// <summary>What the engine's input reads on the frames after one poll: per frame, button down / button up.</summary>
    private static List<(bool down, bool up)> FramesAfter(Action<InputState> poll, int frames = 3)
    {
        using var rt = new Runtime();
        Runtime.Use(rt);
        poll(rt.Input);
        var seen = new List<(bool, bool)>();
        for (int i = 0; i < frames; i++)
        {
            rt.Frame(1f / 60f);
            seen.Add((Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0)));
        }
        return seen;
    }

    [Fact]
    public void A_click_that_went_down_and_up_between_two_frames_is_pressed_then_released()
    {
        var pointer = new PollInput();
        var seen = FramesAfter(input =>
        {
            pointer.Button(input, true, new Vector2(100, 400));
            pointer.Button(input, false, new Vector2(100, 400));
        });
        Assert.Equal([(true, false), (false, true), (false, false)], seen);
        Assert.False(pointer.PointerHeld);
    }

    [Fact]
    public void A_release_with_nothing_held_and_a_repeated_press_are_dropped()
    {
        var pointer = new PollInput();
        var seen = FramesAfter(input =>
        {
            pointer.Button(input, false, Vector2.Zero);
            pointer.Button(input, true, Vector2.Zero);
            pointer.Button(input, true, Vector2.Zero);
        });
        Assert.Equal([(true, false), (false, false), (false, false)], seen);
        Assert.True(pointer.PointerHeld);
    }

    // pressed in this poll / released in this poll / still held → down on the first frame, up on the second.
    [Theory]
    [InlineData(true, false, false, true, true)]   // tapped between two frames
    [InlineData(true, false, true, true, false)]   // pressed and still held
    [InlineData(false, true, false, false, false)] // released a key the engine never saw go down
    public void Keys_of_one_poll(bool pressed, bool released, bool held, bool downFirst, bool upSecond)
    {
        using var rt = new Runtime();
        Runtime.Use(rt);
        PollInput.Keys(rt.Input, pressed ? [Key.R] : [], released ? [Key.R] : [], _ => held);
        rt.Frame(1f / 60f);
        bool down = Input.GetKeyDown(Key.R);
        rt.Frame(1f / 60f);
        Assert.Equal((downFirst, upSecond), (down, Input.GetKeyUp(Key.R)));
    }
}
