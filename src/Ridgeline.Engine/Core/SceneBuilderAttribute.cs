namespace Ridgeline.Engine;

/// <summary>Marks a static method <c>void Build(Scene scene)</c> that builds the scene with this build index;
/// the game registers every marked method of its assembly at launch.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute : Attribute
{
    public SceneBuilderAttribute(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }
    public string Name { get; }
}
