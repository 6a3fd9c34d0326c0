using System.Collections.Concurrent;

namespace Ridgeline.Engine;

/// <summary>
/// What lives as long as the host, across scene loads: one object of each kind, made on first use. A layer that keeps
/// state past a scene (the game's mission flags, the kit's look sensitivity) keeps it in a class of its own here
/// instead of in class-wide fields, so two hosts in one process share nothing. Safe to reach from a scene's build
/// worker while the main thread runs: reads take no lock, and making an object is locked so each kind is made once.
/// </summary>
public sealed class HostSession
{
    private readonly ConcurrentDictionary<Type, object> items = new();
    private readonly Lock making = new();

    /// <summary>The host's one <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (items.TryGetValue(typeof(T), out var item)) return (T)item;
        lock (making)
        {
            if (items.TryGetValue(typeof(T), out item)) return (T)item;
            var made = new T();
            items[typeof(T)] = made;
            return made;
        }
    }
}
