using System.Runtime.CompilerServices;

namespace Zolvani.Engine;

/// <summary>
/// Class-level state that lives per runtime: a static field of this type stands where a mutable static would,
/// and each runtime holds its own value, so worlds side by side (tests in parallel) never share it and a fresh
/// runtime starts from the initial value. Reading allocates nothing; the value is made on first use in a runtime.
/// <code>
/// private static readonly RuntimeLocal&lt;int&gt; spins = new();
/// public static int spinCount { get => spins.Value; set => spins.Value = value; }
/// </code>
/// </summary>
public sealed class RuntimeLocal<T>
{
    private readonly int index = Runtime.NewLocalSlot();
    private readonly Func<T>? initial;

    /// <param name="initial">Makes the value a runtime starts with (default: the type's default).</param>
    public RuntimeLocal(Func<T>? initial = null) => this.initial = initial;

    /// <summary>The value in <see cref="Runtime.Current"/>.</summary>
    public T Value
    {
        get => Box(Runtime.Current).Value;
        set => Box(Runtime.Current).Value = value;
    }

    /// <summary>The value in <paramref name="runtime"/>.</summary>
    public T this[Runtime runtime]
    {
        get => Box(runtime).Value;
        set => Box(runtime).Value = value;
    }

    /// <summary>The storage of the value in <paramref name="runtime"/>, for read-modify-write in place.</summary>
    public ref T In(Runtime runtime) => ref Box(runtime).Value;

    /// <summary>True when <paramref name="runtime"/> has made its value (read or written it).</summary>
    public bool IsMadeIn(Runtime runtime) => runtime.LocalBox<T>(index) is not null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LocalBox<T> Box(Runtime runtime) => runtime.LocalBox<T>(index) ?? runtime.CreateLocalBox(index, initial);
}

internal sealed class LocalBox<T>
{
    public T Value = default!;
}
