using System.Reflection;

namespace Ridgeline.Engine.Scripting;

/// <summary>The console's command handler: the words after the command name; returns text to print or null.</summary>
public delegate string? ConsoleCommandHandler(ConsoleContext context, string[] args);

/// <summary>
/// Commands that other parts of the game add to the console. Found by <see cref="ConsoleCommandAttribute"/> in the
/// Ridgeline assemblies, or registered at run time with <see cref="Register"/>. Built-in commands cannot be replaced.
/// </summary>
public static class ConsoleCommands
{
    // Shared by every host in the process (consoles of hosts on other threads too): guarded by one lock.
    private static readonly object gate = new();
    private static readonly Dictionary<string, ConsoleCommandHandler> registered = new(StringComparer.Ordinal);
    private static Dictionary<string, ConsoleCommandHandler>? discovered;
    private static int discoveredFrom = -1;

    public static void Register(string name, ConsoleCommandHandler handler)
    {
        lock (gate) registered[name] = handler;
    }

    public static void Unregister(string name)
    {
        lock (gate) registered.Remove(name);
    }

    public static ConsoleCommandHandler? Find(string name)
    {
        lock (gate)
        {
            if (registered.TryGetValue(name, out var h)) return h;
            return Discovered().TryGetValue(name, out h) ? h : null;
        }
    }

    /// <summary>Every extra command name (for the console's help).</summary>
    public static IEnumerable<string> Names()
    {
        lock (gate)
            return registered.Keys.Concat(Discovered().Keys).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    // Looked for again whenever another Ridgeline assembly has been loaded since (the app, the check scenes).
    private static Dictionary<string, ConsoleCommandHandler> Discovered()
    {
        int loaded = ConsoleTypes.LoadedCount();
        if (discovered == null || discoveredFrom != loaded)
        {
            discovered = Discover();
            discoveredFrom = loaded;
        }
        return discovered;
    }

    private static Dictionary<string, ConsoleCommandHandler> Discover()
    {
        var found = new Dictionary<string, ConsoleCommandHandler>(StringComparer.Ordinal);
        foreach (var (method, attr) in ConsoleTypes.MarkedMethods<ConsoleCommandAttribute>())
        {
            var ps = method.GetParameters();
            if (ps.Length != 2 || ps[0].ParameterType != typeof(ConsoleContext) || ps[1].ParameterType != typeof(string[])
                || method.ReturnType != typeof(string))
                throw new ScriptError(
                    $"console command \"{attr.Name}\" ({method.DeclaringType?.Name}.{method.Name}) must be static string? Run(ConsoleContext, string[])");
            found.TryAdd(attr.Name, method.CreateDelegate<ConsoleCommandHandler>());
        }
        return found;
    }
}

/// <summary>
/// Named starting points of console expressions besides classes (<c>Time</c>, <c>Scene</c>, <c>Audio</c>, <c>Ads</c>).
/// Found by <see cref="ConsoleRootAttribute"/> in the Ridgeline assemblies, or registered with <see cref="Register(string, Func{Host, object?})"/>.
/// </summary>
public static class ConsoleRoots
{
    private static readonly object gate = new();

    private static readonly Dictionary<string, Func<Host, object?>> registered = new(StringComparer.Ordinal)
    {
        ["Time"] = host => new TimeRoot(host),
        ["Scene"] = host => new SceneRoot(host),
    };

    private static Dictionary<string, Func<Host, object?>>? discovered;
    private static int discoveredFrom = -1;

    public static void Register(string name, Func<Host, object?> root)
    {
        lock (gate) registered[name] = root;
    }

    public static void Register(string name, Func<object?> root) => Register(name, _ => root());

    public static void Unregister(string name)
    {
        lock (gate) registered.Remove(name);
    }

    public static Func<Host, object?>? Find(string name)
    {
        lock (gate)
        {
            if (registered.TryGetValue(name, out var r)) return r;
            int loaded = ConsoleTypes.LoadedCount();
            if (discovered == null || discoveredFrom != loaded)
            {
                discovered = Discover();
                discoveredFrom = loaded;
            }
            return discovered.TryGetValue(name, out r) ? r : null;
        }
    }

    private static Dictionary<string, Func<Host, object?>> Discover()
    {
        var found = new Dictionary<string, Func<Host, object?>>(StringComparer.Ordinal);
        foreach (var (method, attr) in ConsoleTypes.MarkedMethods<ConsoleRootAttribute>())
        {
            var ps = method.GetParameters();
            if (ps.Length != 1 || ps[0].ParameterType != typeof(Host) || method.ReturnType.IsValueType)
                throw new ScriptError(
                    $"console root \"{attr.Name}\" ({method.DeclaringType?.Name}.{method.Name}) must be static object? Root(Host)");
            var m = method;
            found.TryAdd(attr.Name, host => m.Invoke(null, [host]));
        }
        return found;
    }
}

/// <summary>Classes of the game that console expressions start from, looked up by simple name.</summary>
public static class ConsoleTypes
{
    // Game first, then kit, then engine: a game class hides a kit or engine class of the same name.
    private static readonly string[] Preferred = ["Ridgeline.Game", "Ridgeline.Kit", "Ridgeline.Engine"];
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type?> byName = new(StringComparer.Ordinal);
    private static int namesFrom = -1;

    /// <summary>How many Ridgeline assemblies are loaded: the caches of classes, commands and roots are filled
    /// afresh when it changes.</summary>
    internal static int LoadedCount()
    {
        int n = 0;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (!a.IsDynamic && (a.GetName().Name ?? "").StartsWith("Ridgeline", StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>The Ridgeline assemblies, game first; the game and kit are loaded if they are not yet.</summary>
    public static IReadOnlyList<Assembly> Assemblies()
    {
        var list = new List<Assembly>();
        foreach (var name in Preferred)
        {
            try { list.Add(Assembly.Load(new AssemblyName(name))); }
            catch (IOException) { }
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (!list.Contains(a) && !a.IsDynamic && (a.GetName().Name ?? "").StartsWith("Ridgeline", StringComparison.Ordinal)) list.Add(a);
        return list;
    }

    /// <summary>The class with this simple name (exact), or null.</summary>
    public static Type? Find(string name)
    {
        lock (gate)
        {
            int loaded = LoadedCount();
            if (loaded != namesFrom)
            {
                byName.Clear();
                namesFrom = loaded;
            }
            if (byName.TryGetValue(name, out var known)) return known;
        }
        Type? t = null;
        foreach (var a in Assemblies())
        {
            foreach (var type in LoadableTypes(a))
                if (type.Name == name && !type.IsGenericTypeDefinition && !type.Name.Contains('<'))
                {
                    // A top-level class wins over a nested one of the same name.
                    if (t == null || (t.IsNested && !type.IsNested)) t = type;
                }
            if (t != null) break;
        }
        lock (gate) byName[name] = t;
        return t;
    }

    internal static IEnumerable<(MethodInfo Method, T Attribute)> MarkedMethods<T>() where T : Attribute
    {
        foreach (var a in Assemblies())
            foreach (var type in LoadableTypes(a))
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.GetCustomAttribute<T>() is T attr) yield return (m, attr);
    }

    private static Type[] LoadableTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }
}
