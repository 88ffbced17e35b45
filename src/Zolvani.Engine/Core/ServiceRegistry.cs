namespace Zolvani.Engine;

/// <summary>
/// The services of one runtime, by type: the host registers the platform's (vibrator, ad player, analytics),
/// the scene builder the hooks one feature offers another (the ledger's balance, the slot machine's video),
/// and components resolve them when they wake or when they need them. Registering a type again replaces the
/// service; a type nobody registered resolves to null (or to the default its owner gives).
/// Lookups allocate nothing. Main thread, like the scene.
/// </summary>
public sealed class ServiceRegistry
{
    // One slot per service type, shared by every registry: each runtime keeps its own value in it.
    private static class Slot<T> where T : class
    {
        public static readonly RuntimeLocal<T?> service = new();
    }

    private readonly Runtime owner;

    internal ServiceRegistry(Runtime owner) => this.owner = owner;

    /// <summary>Makes <paramref name="service"/> the <typeparamref name="T"/> of this runtime (null removes it).</summary>
    public void Register<T>(T? service) where T : class => Slot<T>.service[owner] = service;

    /// <summary>The registered <typeparamref name="T"/>, or null. A registered scene object that has been destroyed counts as none.</summary>
    public T? Get<T>() where T : class
    {
        var s = Slot<T>.service[owner];
        return s is EngineObject { IsDestroyed: true } ? null : s;
    }

    /// <summary>The registered <typeparamref name="T"/>; when there is none, <paramref name="makeDefault"/>'s, registered from now on.</summary>
    public T GetOrAdd<T>(Func<T> makeDefault) where T : class
    {
        ref var s = ref Slot<T>.service.In(owner);
        if (s is null || s is EngineObject { IsDestroyed: true }) s = makeDefault();
        return s;
    }

    /// <summary>
    /// <paramref name="chosen"/> when it is set (and, for a scene object, not destroyed), else the registered
    /// <typeparamref name="T"/>, which is then kept in <paramref name="chosen"/>: a component's field that the
    /// scene may set and otherwise fills itself from the services.
    /// </summary>
    public T? Get<T>(ref T? chosen) where T : class
    {
        if (chosen is EngineObject { IsDestroyed: true }) chosen = null;
        return chosen ??= Get<T>();
    }

    public bool Has<T>() where T : class => Get<T>() is not null;
}
