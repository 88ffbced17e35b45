using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.UI;

/// <summary>A world of its own and a 720×1280 screen for every test.</summary>
public abstract class UiTestBase : WorldTest
{
    protected UiTestBase() => SetScreen(720, 1280);

    protected static UiSystem Ui => Runtime.Current.Ui;
    protected static InputState In => Runtime.Current.Input;

    protected static void SetScreen(int w, int h)
    {
        Screen.width = w;
        Screen.height = h;
    }

    protected static void Frame(int n = 1) => Runtime.Current.Frames(n);

    /// <summary>A button at a fixed place on a canvas, counting its clicks in <paramref name="clicks"/>[0].</summary>
    protected static Button AddButton(Widget parent, string name, Vector2 offset, Vector2 size, int[] clicks)
    {
        var b = parent.Add(new Button(name));
        b.Place(UiAnchor.TopLeft, offset, size);
        b.onClick.AddListener(() => clicks[0]++);
        return b;
    }

    protected static void AssertRect(UiRect expected, UiRect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tol && MathF.Abs(expected.y - actual.y) <= tol
            && MathF.Abs(expected.width - actual.width) <= tol && MathF.Abs(expected.height - actual.height) <= tol,
            $"expected {expected}, got {actual}");
    }
}
