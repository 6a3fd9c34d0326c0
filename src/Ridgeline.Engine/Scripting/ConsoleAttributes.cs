namespace Ridgeline.Engine.Scripting;

/// <summary>
/// Marks a console command: a static method <c>static string? Run(ConsoleContext ctx, string[] args)</c> in any
/// Ridgeline assembly. <c>args</c> are the words after the command name (quotes removed); the returned text, if any, is printed.
/// Throw <see cref="ScriptError"/> for a wrong use of the command; call <see cref="ConsoleContext.Fail"/> for a failed check.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ConsoleCommandAttribute : Attribute
{
    public ConsoleCommandAttribute(string name) => Name = name;

    public string Name { get; }
}

/// <summary>
/// Marks a console root: a static method <c>static object? Root(Host host)</c> whose value starts an expression path
/// with this name (<c>Ads.interstitialsShown</c>). Roots win over class names.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ConsoleRootAttribute : Attribute
{
    public ConsoleRootAttribute(string name) => Name = name;

    public string Name { get; }
}
