namespace Ridgeline.Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>The scene's static world as baking sees it.</summary>
    private partial NavGeometry CollectGeometry() => new();
}
