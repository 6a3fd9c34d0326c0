using System.Reflection;
using Ridgeline.Engine;

namespace Ridgeline.Game.Scenes;

/// <summary>The game's scenes: every static <c>void Build(Scene)</c> marked with <see cref="SceneBuilderAttribute"/> in this assembly.</summary>
public static class SceneCatalog
{
    /// <summary>Build indexes from this one up are demo scenes, opened by name with --demo.</summary>
    public const int FirstDemoIndex = 100;

    /// <summary>One registered scene.</summary>
    public readonly record struct Entry(int Index, string Name);

    /// <summary>Registers every marked scene of the game with the host. A marked method of the wrong shape, or two
    /// scenes with one index, stop the start-up with a clear message.</summary>
    public static IReadOnlyList<Entry> RegisterAll(Host host) => Register(host, typeof(SceneCatalog).Assembly);

    /// <summary>Registers every marked scene of <paramref name="assembly"/> with the host, checked as
    /// <see cref="RegisterAll"/> checks the game's. A scene the host already has under the same index and name is
    /// left as it is (registering twice changes nothing); an index taken by another scene is an error.</summary>
    public static IReadOnlyList<Entry> Register(Host host, Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(assembly);
        var entries = new List<Entry>();
        var seen = new Dictionary<int, string>();
        foreach (var (method, attr) in Marked(assembly))
        {
            var where = $"{method.DeclaringType?.Name}.{method.Name}";
            if (method.ReturnType != typeof(void) || method.GetParameters() is not [{ ParameterType: var p }] || p != typeof(Scene))
                throw new InvalidOperationException($"scene builder {where} must be static void {method.Name}(Scene scene)");
            if (seen.TryGetValue(attr.Index, out var other))
                throw new InvalidOperationException($"scene index {attr.Index} is built by both {other} and {where}");
            if (host.Scenes.IsRegistered(attr.Index) && host.Scenes.NameOf(attr.Index) != attr.Name)
                throw new InvalidOperationException($"scene index {attr.Index} of {where} is taken by \"{host.Scenes.NameOf(attr.Index)}\"");
            seen[attr.Index] = where;
            entries.Add(new Entry(attr.Index, attr.Name));
        }
        // Registered only once every builder has passed, so a faulty assembly adds none of its scenes.
        foreach (var (method, attr) in Marked(assembly))
            if (!host.Scenes.IsRegistered(attr.Index)) host.Scenes.Register(attr.Index, attr.Name, method.CreateDelegate<Action<Scene>>());
        entries.Sort((a, b) => a.Index.CompareTo(b.Index));
        return entries;
    }

    /// <summary>The build index of the demo scene with this name, or null.</summary>
    public static int? FindDemo(IReadOnlyList<Entry> entries, string name)
    {
        foreach (var e in entries)
            if (e.Index >= FirstDemoIndex && e.Name == name) return e.Index;
        return null;
    }

    public static IEnumerable<string> DemoNames(IReadOnlyList<Entry> entries) =>
        entries.Where(e => e.Index >= FirstDemoIndex).Select(e => e.Name);

    private static IEnumerable<(MethodInfo Method, SceneBuilderAttribute Attribute)> Marked(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.GetCustomAttribute<SceneBuilderAttribute>() is SceneBuilderAttribute attr) yield return (m, attr);
    }
}
