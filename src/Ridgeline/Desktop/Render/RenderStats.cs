namespace Ridgeline.App.Desktop.Render;

/// <summary>What the last frame cost: draw calls and triangles sent, renderers culled.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int Culled;
    public int StaticBatches;
    public int Particles;
}
