using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Rendering;
using Zolvani.Desktop.Text;
using Zolvani.Engine;

namespace Zolvani.Desktop.Hosting;

/// <summary>The F3 frame-time readout: fps, frame and draw ms, the engine's update and physics ms, coins.</summary>
public sealed class DebugReadout : IDisposable
{
    private readonly Fonts fonts;
    public bool Visible { get; set; }

    public DebugReadout(Fonts fonts) { this.fonts = fonts; }

    public void Draw(FrameTimer timer, RenderStats stats)
    {
        if (!Visible) return;
        var f = Runtime.Current.LastFrame;
        string[] lines =
        {
            $"{Raylib.GetFPS()} fps   frame {timer.AverageFrameMs:F1} ms (worst {timer.WorstFrameMs:F1})",
            $"draw {timer.AverageDrawMs:F1} ms   calls {stats.DrawCalls}",
            $"update {f.UpdateMs:F2} ms   physics {f.PhysicsMs:F2} ms ({f.PhysicsSteps} steps)",
            $"coins {stats.Coins}   objects {stats.Renderers}   particles {stats.Particles}",
        };
        const float size = 18f;
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, fonts.Measure(l, size).X);
        float top = Top();
        var box = new Rectangle(8, top, w + 20, lines.Length * (size + 4) + 14);
        Raylib.DrawRectangleRounded(box, 0.15f, 6, new Raylib_cs.Color(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++)
            fonts.Draw(lines[i], new Vector2(18, top + 7 + i * (size + 4)), size, new Raylib_cs.Color(190, 255, 190, 255));
    }

    /// <summary>Below the HUD's top row (the counters and the rain queue under them), so the readout never hides a balance.</summary>
    private static float Top()
    {
        float top = 8f;
        foreach (var canvas in Runtime.Current.Ui.Canvases)
        {
            if (canvas.name != "HUD") continue;
            foreach (var name in TopRow)
                if (canvas.FindDescendant(name) is { } w) top = MathF.Max(top, w.rect.yMax + 8f);
        }
        return top;
    }

    private static readonly string[] TopRow = ["Tokens Counter", "Money Counter", "Tokens Queue", "Money Queue"];

    public void Dispose() { }
}
