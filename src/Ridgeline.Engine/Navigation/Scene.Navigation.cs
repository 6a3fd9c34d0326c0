using Ridgeline.Engine.Navigation;

namespace Ridgeline.Engine;

public partial class Scene
{
    /// <summary>The scene's walkable space, its path searches and its agents.</summary>
    public NavMesh Navigation
    {
        get
        {
            var nav = GetService<NavMesh>();
            nav.Scene ??= this;
            return nav;
        }
    }
}
