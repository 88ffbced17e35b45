/*
 * Translates raylib key codes into the engine's own keys, through a list of pairs built once and a
 * dictionary made from it for lookups.
 */
using Raylib_cs;
using Zolvani.Engine;

namespace Zolvani.Desktop.Hosting;

/// <summary>Raylib keys and the engine keys they stand for.</summary>
public static class KeyMap
{
    /// <summary>
    /// Must stay above byRaylib: static fields are initialised in textual order, and the dictionary
    /// is filled from this array.
    /// </summary>
    public static readonly (KeyboardKey raylib, Key engine)[] Pairs = Build();

    /// <summary>
    /// A raylib key listed twice would make ToDictionary throw; an engine key may repeat, as Enter
    /// does for the keypad's.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> byRaylib = Pairs.ToDictionary(p => p.raylib, p => p.engine);

    /// <summary>The engine key a raylib key stands for, or null for keys the game does not use.</summary>
    public static Key? ToEngine(KeyboardKey key) => byRaylib.TryGetValue(key, out var k) ? k : null;

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        };
        // Counts on both enums numbering their letters consecutively: i = 17 pairs R with R.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }
}
