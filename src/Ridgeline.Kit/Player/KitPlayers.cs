using Ridgeline.Engine;

namespace Ridgeline.Kit;

/// <summary>The scene's players (their health components), listed as they are made and removed, so that a soldier
/// finds the player to shoot at without a pass over the whole scene.</summary>
internal sealed class KitPlayers : ISceneService
{
    private readonly List<PlayerHealth> players = new(1);

    public void Add(PlayerHealth player)
    {
        if (!players.Contains(player)) players.Add(player);
    }

    public void Remove(PlayerHealth player) => players.Remove(player);

    /// <summary>The first player on an object shown in the scene, as a search of the scene would find him (a scene
    /// has one player; with more, the first made).</summary>
    public PlayerHealth? FirstShown()
    {
        for (int i = 0; i < players.Count; i++)
            if (players[i].Object.ActiveInHierarchy) return players[i];
        return null;
    }
}
