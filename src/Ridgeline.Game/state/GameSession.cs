using Ridgeline.Engine;
using Ridgeline.Game.Content;

namespace Ridgeline.Game.State;

/// <summary>
/// The game's state that outlives a scene load, kept by the host (one per host, so two hosts share nothing): the
/// level-cleared flag and the count of cleared levels since launch, the menu's level-selection request, the scene's
/// one instance of each component others reach by class (the controller, the level manager, the menu...), the loaded
/// deployment settings and the content folder. The components' class-wide names forward here.
/// </summary>
public sealed class GameSession
{
    /// <summary>The session of the host that runs on this flow.</summary>
    public static GameSession Current => Host.Current.Session.Get<GameSession>();

    /// <summary>The session of <paramref name="host"/>.</summary>
    public static GameSession Of(Host host) => host.Session.Get<GameSession>();

    /// <summary>The level-cleared flag, raised by the level manager; cleared when a mission controller starts.</summary>
    public bool islevelCleared;

    /// <summary>Level-clear sequences since the game was launched (drives the rate prompt; never saved).</summary>
    public int levelCount;

    /// <summary>Open the level selection when the menu starts (raised by the mission's "next" button).</summary>
    public bool isLevel;

    /// <summary>Where the mission content is read from; tests and tools may point it at a folder of their own.</summary>
    public string ContentDir = GameContent.DefaultDir;

    /// <summary>The deployment settings, once loaded and applied to this host.</summary>
    internal GameSettings? Settings;

    private readonly Dictionary<Type, Component> instances = new();

    /// <summary>The registered instance of <typeparamref name="T"/> (the last one set), or null.</summary>
    public T? Instance<T>() where T : Component => instances.TryGetValue(typeof(T), out var c) ? (T)c : null;

    /// <summary>Registers <paramref name="value"/> as the instance of <typeparamref name="T"/>; null forgets it.</summary>
    public void SetInstance<T>(T? value) where T : Component
    {
        if (value == null) instances.Remove(typeof(T));
        else instances[typeof(T)] = value;
    }
}
