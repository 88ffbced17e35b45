using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Setup;

namespace Zolvani.Game.Tests.Ui;

/// <summary>The HUD of the real game scene, driven by the display events the game publishes.</summary>
public sealed class HudUITests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("zolvani-hud").FullName;
    private readonly GameScene.Refs scene;

    public HudUITests()
    {
        scene = GameApp.Start(new GameOptions { dataDir = dataDir, seed = 2, multithreadedPhysics = false, analyticsFiles = false, offline = true });
        Runtime.Current.Frames(2);
    }

    public void Dispose()
    {
        Runtime.Current.Quit();
        DataFolder.Override(null);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_queued_spins_badge_shows_and_counts_on_screen()
    {
        Assert.False(scene.hud.slotsQueueIcon!.visible);
        EventManager.TriggerEvent("Slots Queue Icon Active", true);
        EventManager.TriggerEvent("Slots Update Queued Slots Text", 3);
        Assert.True(scene.hud.slotsQueueIcon.visibleInHierarchy);
        Assert.Equal("x03", scene.hud.slotsQueueText!.text);
        EventManager.TriggerEvent("Slots Queue Icon Active", false);
        Assert.False(scene.hud.slotsQueueIcon.visible);
    }

    [Theory]
    [InlineData("Tokens In Queue Text Updated", 7, "x07")]
    [InlineData("Tokens In Queue Text Updated", 0, "x00")]
    [InlineData("Tokens In Queue Text Updated", 264, "x264")]
    [InlineData("Money In Queue Text Updated", 9, "x09")]
    [InlineData("Money In Queue Text Updated", 1200, "x1200")]
    public void Rain_queue_counters_read_x_and_at_least_two_digits(string name, int count, string shown)
    {
        EventManager.TriggerEvent(name, count);
        var label = name.StartsWith("Tokens") ? scene.hud.tokensQueueText! : scene.hud.moneyQueueText!;
        Assert.Equal(shown, label.text);
    }
}
