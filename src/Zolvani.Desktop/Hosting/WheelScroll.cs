using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Desktop.Hosting;

/// <summary>The mouse wheel scrolls the list under the pointer, as dragging it would (the window, and a replay of it).</summary>
public static class WheelScroll
{
    public const float PixelsPerNotch = 80f;

    public static void Apply(UiSystem ui, Vector2 at, float wheel)
    {
        for (var w = ui.Raycast(at); w is not null; w = w.parent)
            if (w is ScrollList { interactableInHierarchy: true } list)
            {
                list.scrollOffset -= wheel * PixelsPerNotch;
                return;
            }
    }
}
