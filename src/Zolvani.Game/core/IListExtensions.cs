using Zolvani.Engine;

namespace Zolvani.Game.Core;

public static class IListExtensions
{
    /// <summary>Shuffles in place (Fisher–Yates) with the engine's random generator.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int count = list.Count;
        for (int i = 0; i < count - 1; i++)
        {
            int j = Rng.Range(i, count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
