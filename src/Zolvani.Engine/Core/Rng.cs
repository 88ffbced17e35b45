using System.Numerics;

namespace Zolvani.Engine;

/// <summary>A source of uniform random numbers; tests substitute one they can steer.</summary>
public interface IRandomSource
{
    /// <summary>Uniform in [0, 1).</summary>
    double NextDouble();

    /// <summary>Uniform integer in [min, max).</summary>
    int Next(int min, int max);
}

public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random random = new(seed);
    public double NextDouble() => random.NextDouble();
    public int Next(int min, int max) => random.Next(min, max);
}

/// <summary>The random generator of the calling flow's runtime (<see cref="Runtime.Random"/>; seedable, replaceable).</summary>
public static class Rng
{
    public static IRandomSource Source
    {
        get => Runtime.Current.Random;
        set => Runtime.Current.Random = value;
    }

    public static void InitState(int seed) => Source = new SeededRandom(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public static float value => (float)Source.NextDouble();

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)Source.NextDouble();

    /// <summary>Uniform integer in [min, max); returns min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Quaternion rotation => MathUtil.FromEulerDegrees(new Vector3(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f)));
}
