using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;

namespace Ridgeline.Game.Scenes;

/// <summary>
/// The parts of the battlefield that every scene showing it shares, made once per game: the checked content, the
/// shaped ground and where the strewn trees and rocks stand. The menu (its backdrop and the cutscenes it films)
/// and every mission load build their scene objects from these instead of reading and shaping it all again. Kept in
/// the host's session; safe to use from a load's worker thread. Content files changed on disk are read again.
/// </summary>
public sealed class BattlefieldStore
{
    private readonly Lock gate = new();
    private (string Dir, DateTime Stamp)? key;
    private GameContent? content;
    private Shared? shared;

    /// <summary>The ground and the strewn scenery of one content.</summary>
    internal sealed record Shared(GameContent Content, TerrainShaper Shaper, TerrainSurface Surface, IReadOnlyList<PropData> Strewn);

    /// <summary>The store of a host.</summary>
    public static BattlefieldStore Of(Host host) => host.Session.Get<BattlefieldStore>();

    /// <summary>The content of a folder, read and checked on first use (and again when its files change).</summary>
    public GameContent Content(string dir)
    {
        var stamp = Stamp(dir);
        lock (gate)
        {
            if (content != null && key == (dir, stamp)) return content;
            content = GameContent.Load(dir);
            key = (dir, stamp);
            return content;
        }
    }

    /// <summary>The shaped ground and strewn scenery of a content, made on first use.</summary>
    internal Shared For(GameContent of)
    {
        lock (gate)
        {
            if (shared != null && ReferenceEquals(shared.Content, of)) return shared;
            var shaper = new TerrainShaper(of.Battlefield);
            var surface = shaper.Build();
            shared = new Shared(of, shaper, surface, BattlefieldBuilder.StrewPlaces(of, shaper));
            return shared;
        }
    }

    private static DateTime Stamp(string dir)
    {
        var latest = DateTime.MinValue;
        foreach (var f in new[] { GameContent.BattlefieldFile, GameContent.MissionsFile, GameContent.GunsFile })
        {
            var t = File.GetLastWriteTimeUtc(Path.Combine(dir, f));
            if (t > latest) latest = t;
        }
        return latest;
    }
}
