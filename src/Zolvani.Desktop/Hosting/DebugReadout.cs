using Raylib_cs;
using Zolvani.Desktop.Rendering;
using Zolvani.Engine;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// F3: shows the game's test overlay (<see cref="Display_info"/>: frame rate and coins) and adds the window's own
/// figures below it: frame and draw ms, the engine's update and physics ms, draw calls, objects and particles.
/// </summary>
public sealed class DebugReadout
{
    public bool Visible { get; set; }

    private FrameTimer? timer;
    private RenderStats stats;
    private readonly Func<string> details;

    public DebugReadout() => details = Details;

    /// <summary>Shows or hides the overlay of the scene now running (a reset builds a new one) and hands it the figures.</summary>
    public void Apply(FrameTimer frameTimer, RenderStats renderStats)
    {
        timer = frameTimer;
        stats = renderStats;
        if (GameScene.Current?.ui?.displayInfo is not { IsDestroyed: false } info) return;
        info.shown = Visible;
        info.details = details;
    }

    private string Details()
    {
        if (timer is null) return "";
        var f = Runtime.Current.LastFrame;
        return $"{Raylib.GetFPS()} fps   frame {timer.AverageFrameMs:F1} ms (worst {timer.WorstFrameMs:F1})\n" +
               $"draw {timer.AverageDrawMs:F1} ms   calls {stats.DrawCalls}\n" +
               $"update {f.UpdateMs:F2} ms   physics {f.PhysicsMs:F2} ms ({f.PhysicsSteps} steps)\n" +
               $"objects {stats.Renderers}   particles {stats.Particles}";
    }
}
