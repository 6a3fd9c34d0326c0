using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Game.Mission;

/// <summary>
/// Keeps the player on the battlefield: the ground ends at the field's edge, and a commando who walked past it would
/// fall for ever while every soldier hunting him searched for a path to a point off the map. Each frame, after the
/// player has moved, he is held a few metres inside the edge, and lifted back onto the ground if he sank under it.
/// </summary>
public sealed class BattlefieldEdge : Component
{
    /// <summary>How far inside the ground's edge the player is held, in metres.</summary>
    public const float Margin = 3f;

    /// <summary>How far under the ground the player may be before he is put back on it.</summary>
    public const float SinkLimit = 2f;

    public SceneObject? Player;

    public TerrainCollider? Ground;

    protected override void EveryFrame()
    {
        if (Player == null || Ground == null || !Ground.Enabled) return;
        var bounds = Ground.Bounds;
        var p = Player.Transform.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return;
        float x = Math.Clamp(p.X, bounds.Min.X + Margin, bounds.Max.X - Margin);
        float z = Math.Clamp(p.Z, bounds.Min.Z + Margin, bounds.Max.Z - Margin);
        float ground = Ground.SampleHeight(new Vector3(x, 0f, z));
        float y = p.Y < ground - SinkLimit ? ground + 0.05f : p.Y;
        if (x != p.X || y != p.Y || z != p.Z) Player.Transform.Position = new Vector3(x, y, z);
    }
}
