using System.Reflection;

namespace Ridgeline.Engine.UI;

/// <summary>
/// An operation of a component that a control runs, found by name when the control is bound, so a wrong name or a
/// wrong parameter is an error while the scene is built, not when the player presses the control.
/// </summary>
internal static class UiBinding
{
    /// <summary>The instance method <paramref name="operation"/> of the target's type (or a base) whose parameters are exactly <paramref name="parameters"/>.</summary>
    public static MethodInfo Resolve(string control, Component target, string operation, params Type[] parameters)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrEmpty(operation)) throw new ArgumentException($"{control}: no operation name given", nameof(operation));
        for (var t = target.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, parameters);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        var wanted = parameters.Length == 0 ? "no parameters" : "a parameter of type " + string.Join(", ", parameters.Select(p => p.Name));
        throw new ArgumentException($"{control}: {target.GetType().Name} has no operation \"{operation}\" taking {wanted}", nameof(operation));
    }
}
