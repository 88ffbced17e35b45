using Zolvani.Engine;

namespace Zolvani.Game.Core;

/// <summary>
/// How a component gets the other parts it works with: the setup that builds the scene sets them on its
/// fields, or registers them with the runtime's services; nothing searches the scene for them. A component
/// checks its parts when it starts, so a missing one is named there, once, and not met as a null deep in a
/// later frame; where it uses a part it only resolves it again (<see cref="ServiceRegistry.Get{T}(ref T)"/>).
/// </summary>
public static class Dependencies
{
    /// <summary>
    /// The part set on <paramref name="field"/>, else the registered <typeparamref name="T"/> (then kept in the
    /// field). When there is neither, logs an error naming the component, the part and <paramref name="without"/>
    /// (what does not happen without it).
    /// </summary>
    public static T? Need<T>(this Component owner, ref T? field, string without) where T : class
    {
        var found = owner.runtime.Services.Get(ref field);
        if (found is null) owner.runtime.Log.Error(Missing<T>(owner, without));
        return found;
    }

    /// <summary>As <see cref="Need{T}"/> for a part the component can do without: a missing one is a warning.</summary>
    public static T? Want<T>(this Component owner, ref T? field, string without) where T : class
    {
        var found = owner.runtime.Services.Get(ref field);
        if (found is null) owner.runtime.Log.Warning(Missing<T>(owner, without));
        return found;
    }

    private static string Missing<T>(Component owner, string without)
        => $"{owner.GetType().Name} on '{owner.name}' has no {typeof(T).Name} (none set by the scene or registered): {without}.";
}
