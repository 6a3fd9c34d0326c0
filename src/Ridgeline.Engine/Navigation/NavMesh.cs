using System.Diagnostics;
using System.Numerics;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// The scene's walkable space: baked from the static world (or loaded from a cache of an identical bake), queried
/// for points and paths, and serving the agents' path requests from a queue at the end of each frame within a
/// budget, so a burst of requests never stalls a frame.
/// </summary>
public sealed partial class NavMesh : ISceneService
{
    /// <summary>How far (metres, in any direction) a point may lie from walkable ground and still count as on it.</summary>
    public const float OnMeshTolerance = 1f;

    /// <summary>How far a path's start may be moved onto walkable space (a soldier brushing a wall stands just off it).</summary>
    public const float StartSnapDistance = 1.5f;

    private NavGrid? grid;
    private NavSearch? search;
    private readonly List<NavAgent> agents = new();
    private NavAgent?[] queue = new NavAgent?[64];
    private int queueHead, queueCount;

    // The request being searched, possibly across frames.
    private NavAgent? serving;
    private int servingSerial, servingGeneration, servingGoal;
    private Vector3 servingStart, servingEnd;
    private NavPathStatus servingStatus;

    internal Scene? Scene { get; set; }

    public bool IsBaked => grid != null;

    /// <summary>Bumped by every bake or load; agents that could not be placed try again when it changes.</summary>
    public int Version { get; private set; }

    public NavBakeSettings Settings { get; private set; } = NavBakeSettings.Default;

    /// <summary>Search work allowed per frame for queued requests, in expanded points (a third of a microsecond
    /// or so each on the battlefield; each request costs extra for its set-up and corners); a request that needs more
    /// carries on next frame.</summary>
    public int PathBudget { get; set; } = 1000;

    /// <summary>How eagerly searches head for the goal (1 = shortest walks; see the search's weight). The default
    /// trades walks a few percent longer, before corners are cut, for searches several times faster.</summary>
    public float SearchWeight
    {
        get => searchWeight;
        set
        {
            searchWeight = float.IsFinite(value) ? Math.Clamp(value, 1f, 4f) : 1f;
            if (search != null) search.Weight = searchWeight;
        }
    }

    private float searchWeight = 1.5f;

    /// <summary>Requests waiting to be served, the one being searched included.</summary>
    public int PendingRequests => queueCount + (serving != null ? 1 : 0);

    /// <summary>Agents on this mesh, in the order they were enabled.</summary>
    public IReadOnlyList<NavAgent> Agents => agents;

    internal NavGrid? Grid => grid;

    internal NavSearch? Search => search;

    /// <summary>When set, the time spent serving requests in the last frame is kept in <see cref="LastServeSeconds"/>.</summary>
    internal bool ProfileServe { get; set; }

    internal double LastServeSeconds { get; private set; }

    /// <summary>How long the last bake, or load from the cache, took; and whether it came from the cache.</summary>
    internal double LastInstallSeconds { get; private set; }

    internal bool LastInstallFromCache { get; private set; }

    // ---- baking ----

    /// <summary>Bakes walkable space from the scene's static colliders and terrain.</summary>
    public void Bake(NavBakeSettings? settings = null) => Bake(CollectGeometry(), settings);

    public void Bake(NavGeometry geometry, NavBakeSettings? settings = null)
    {
        settings ??= NavBakeSettings.Default;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var baked = NavBaker.Bake(geometry, settings);
        Install(baked, settings);
        Timed(started, fromCache: false);
    }

    private void Timed(long started, bool fromCache)
    {
        LastInstallSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        LastInstallFromCache = fromCache;
    }

    /// <summary>
    /// Loads the bake from <paramref name="cacheDir"/> when the cache there was made from the same static world and
    /// settings; otherwise bakes and rewrites the cache. A stale or damaged cache is never used. Null bakes without a
    /// cache. Returns true when the cache was used.
    /// </summary>
    public bool LoadOrBake(string? cacheDir, NavBakeSettings? settings = null) => LoadOrBake(CollectGeometry(), cacheDir, settings);

    public bool LoadOrBake(NavGeometry geometry, string? cacheDir, NavBakeSettings? settings = null)
    {
        settings ??= NavBakeSettings.Default;
        settings.Validate();
        if (cacheDir == null)
        {
            Bake(geometry, settings);
            return false;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var key = geometry.ComputeKey(settings);
        var file = Path.Combine(cacheDir, CacheFileName);
        var loaded = NavCache.TryLoad(file, key, out var reason);
        if (loaded != null)
        {
            Install(loaded, settings);
            Timed(started, fromCache: true);
            return true;
        }
        if (reason != null) Log($"navigation cache {file} {reason}; baking again");
        var baked = NavBaker.Bake(geometry, settings);
        Install(baked, settings);
        Timed(started, fromCache: false);
        if (!NavCache.TrySave(file, key, baked, out var error)) Log($"navigation cache {file} could not be written: {error}");
        return false;
    }

    private string CacheFileName
    {
        get
        {
            var name = Scene?.Name ?? "scene";
            foreach (var ch in Path.GetInvalidFileNameChars()) name = name.Replace(ch, '_');
            return $"nav-{name}.bin";
        }
    }

    private void Install(NavGrid baked, NavBakeSettings settings)
    {
        grid = baked;
        search = new NavSearch(baked) { Weight = searchWeight };
        Settings = settings;
        serving = null;
        Version++;
    }

    private void Log(string line)
    {
        if (Scene != null) Scene.Host.Log.Write(line);
        else if (Host.HasCurrent) Host.Current.Log.Write(line);
    }

    // ---- point queries ----

    /// <summary>Whether a point stands on walkable ground: over a walkable cell and within <see cref="OnMeshTolerance"/> of its ground height.</summary>
    public bool IsOnMesh(Vector3 point)
    {
        if (grid == null) return false;
        int c = grid.CellAt(point.X, point.Z);
        return c >= 0 && grid.Walkable[c] != 0 && MathF.Abs(point.Y - grid.GroundAt(point.X, point.Z)) <= OnMeshTolerance;
    }

    /// <summary>The nearest point of walkable ground within <paramref name="maxDistance"/> of a point (straight-line distance).</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 onMesh)
    {
        onMesh = point;
        if (grid == null || !(maxDistance >= 0f)) return false;
        int c = NearestWalkable(point, maxDistance, out onMesh);
        return c >= 0;
    }

    /// <summary>The region (walkable cells joined by walking, 1 and up) under a point, or 0 off walkable space.</summary>
    public int RegionAt(Vector3 point)
    {
        if (grid == null) return 0;
        int c = grid.CellAt(point.X, point.Z);
        return c >= 0 ? grid.Region[c] : 0;
    }

    /// <summary>Whether a walk joins the two points: answered from the regions, without a search.</summary>
    public bool IsReachable(Vector3 from, Vector3 to)
    {
        if (grid == null) return false;
        int a = NearestWalkable(from, StartSnapDistance, out _);
        if (a < 0) return false;
        int b = grid.CellAt(to.X, to.Z);
        return b >= 0 && grid.Walkable[b] != 0 && grid.Region[b] == grid.Region[a];
    }

    // ---- paths ----

    /// <summary>
    /// Finds a path now (the agents' requests go through the queue instead). The path runs from <paramref name="from"/>
    /// (moved onto walkable space if it is just off it) to <paramref name="to"/>; when no walk reaches that point it
    /// ends at the nearest point that one does (status Partial). False, with an empty path, when nothing is baked or
    /// the start is off walkable space.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (grid == null || search == null) return false;
        if (!Prepare(from, to, out var startCell, out var goalCell, out var startPoint, out var endPoint, out var status)) return false;
        if (startCell == goalCell)
        {
            WriteDirect(path, startPoint, endPoint, status);
            return true;
        }
        search.Begin(startCell, goalCell);
        search.Run(int.MaxValue);
        if (!search.Found) return false; // cannot happen within one region; kept as a guard
        search.WriteCorners(startPoint, endPoint, path, status);
        return true;
    }

    private static void WriteDirect(NavPath path, Vector3 startPoint, Vector3 endPoint, NavPathStatus status)
    {
        path.Clear();
        path.Status = status;
        path.Add(startPoint);
        path.Add(endPoint);
    }

    private bool Prepare(Vector3 from, Vector3 to, out int startCell, out int goalCell, out Vector3 startPoint, out Vector3 endPoint, out NavPathStatus status)
    {
        var g = grid!;
        goalCell = -1;
        endPoint = to;
        status = NavPathStatus.Invalid;
        startCell = NearestWalkable(from, StartSnapDistance, out startPoint);
        if (startCell < 0) return false;
        int region = g.Region[startCell];
        int target = g.CellAt(to.X, to.Z);
        if (target >= 0 && g.Walkable[target] != 0 && g.Region[target] == region)
        {
            goalCell = target;
            endPoint = new Vector3(to.X, g.GroundAt(to.X, to.Z), to.Z);
            status = NavPathStatus.Complete;
        }
        else
        {
            goalCell = NearestInRegion(to, region, startPoint);
            endPoint = g.CellCentre(goalCell);
            status = NavPathStatus.Partial;
        }
        return true;
    }

    /// <summary>The walkable cell nearest a point within a distance (the point itself when it stands on one), or -1.</summary>
    private int NearestWalkable(Vector3 point, float maxDistance, out Vector3 onMesh)
    {
        var g = grid!;
        onMesh = point;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return -1;
        int own = g.CellAt(point.X, point.Z);
        if (own >= 0 && g.Walkable[own] != 0)
        {
            float y = g.GroundAt(point.X, point.Z);
            if (MathF.Abs(point.Y - y) <= maxDistance)
            {
                onMesh = new Vector3(point.X, y, point.Z);
                return own;
            }
        }
        var gp = g.GridPoint(point.X, point.Z);
        int reach = (int)MathF.Ceiling(maxDistance / g.CellSize) + 1;
        int cx = (int)MathF.Floor(gp.X), cy = (int)MathF.Floor(gp.Y);
        int x0 = Math.Max(0, cx - reach), x1 = Math.Min(g.Width - 1, cx + reach);
        int y0 = Math.Max(0, cy - reach), y1 = Math.Min(g.Height - 1, cy + reach);
        float best = maxDistance * maxDistance;
        int found = -1;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int c = y * g.Width + x;
                if (g.Walkable[c] == 0) continue;
                var p = g.CellCentre(c);
                float d = Vector3.DistanceSquared(p, point);
                if (d <= best) { best = d; found = c; onMesh = p; }
            }
        return found;
    }

    /// <summary>The cell of a region nearest a point on the ground plan: rings of cells outward from the point,
    /// beginning at the ring that first meets the region's bounds. Of cells about as near (a pen has four equally
    /// near sides), the one nearer <paramref name="from"/> wins, so the walk does not go round to the far side.</summary>
    private int NearestInRegion(Vector3 point, int region, Vector3 from)
    {
        const float FromWeight = 0.0005f;
        var g = grid!;
        var gp = g.GridPoint(point.X, point.Z);
        var gs = g.GridPoint(from.X, from.Z);
        int cx = Math.Clamp((int)MathF.Floor(gp.X), 0, g.Width - 1), cy = Math.Clamp((int)MathF.Floor(gp.Y), 0, g.Height - 1);
        int bx = Math.Max(Math.Max(g.RegionMinX[region] - cx, cx - g.RegionMaxX[region]), 0);
        int by = Math.Max(Math.Max(g.RegionMinY[region] - cy, cy - g.RegionMaxY[region]), 0);
        int r = Math.Max(bx, by);
        int maxR = Math.Max(g.Width, g.Height);
        // A point off the ground plan (a body fallen out of the world) is searched from the edge cell nearest it:
        // every cell is then at least the gaps beyond the edges away, and a cell of ring r r - 1 more, across them.
        float ex = Math.Max(0f, MathF.Abs(gp.X - (cx + 0.5f)) - 0.5f), ey = Math.Max(0f, MathF.Abs(gp.Y - (cy + 0.5f)) - 0.5f);
        float gap2 = ex * ex + ey * ey;
        int found = -1;
        float best = float.MaxValue;
        for (; r <= maxR; r++)
        {
            // Cells of ring r lie at least r - 1 cells away (past the gaps): once that passes the best, nothing nearer is left.
            if (found >= 0 && r >= 1 && gap2 + (r - 1f) * (r - 1f) > best * best) break;
            int x0 = cx - r, x1 = cx + r, y0 = cy - r, y1 = cy + r;
            for (int x = x0; x <= x1; x++)
            {
                Try(x, y0);
                if (r > 0) Try(x, y1);
            }
            for (int y = y0 + 1; y < y1; y++)
            {
                Try(x0, y);
                Try(x1, y);
            }
        }
        return found;

        void Try(int x, int y)
        {
            if ((uint)x >= (uint)g.Width || (uint)y >= (uint)g.Height) return;
            int c = y * g.Width + x;
            if (g.Region[c] != region) return;
            float dx = x + 0.5f - gp.X, dy = y + 0.5f - gp.Y;
            float sx = x + 0.5f - gs.X, sy = y + 0.5f - gs.Y;
            float d = MathF.Sqrt(dx * dx + dy * dy) + FromWeight * MathF.Sqrt(sx * sx + sy * sy);
            if (d < best) { best = d; found = c; }
        }
    }

    // ---- the request queue ----

    internal void Register(NavAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void Unregister(NavAgent agent)
    {
        agents.Remove(agent);
        if (ReferenceEquals(serving, agent)) serving = null;
        for (int i = 0; i < queueCount; i++)
        {
            int k = (queueHead + i) % queue.Length;
            if (ReferenceEquals(queue[k], agent)) queue[k] = null;
        }
    }

    internal void Enqueue(NavAgent agent)
    {
        if (agent.Queued) return;
        agent.Queued = true;
        if (queueCount == queue.Length)
        {
            var bigger = new NavAgent?[queue.Length * 2];
            for (int i = 0; i < queueCount; i++) bigger[i] = queue[(queueHead + i) % queue.Length];
            queue = bigger;
            queueHead = 0;
        }
        queue[(queueHead + queueCount++) % queue.Length] = agent;
    }

    private NavAgent? Dequeue()
    {
        while (queueCount > 0)
        {
            var a = queue[queueHead];
            queue[queueHead] = null;
            queueHead = (queueHead + 1) % queue.Length;
            queueCount--;
            if (a == null) continue;
            a.Queued = false;
            if (a.PathPending && a.IsActiveAndEnabled) return a;
        }
        return null;
    }

    void ISceneService.FrameEnd()
    {
        long t0 = ProfileServe ? Stopwatch.GetTimestamp() : 0;
        ServeRequests(PathBudget);
        if (ProfileServe) LastServeSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    /// <summary>Serves queued requests in order until the budget is spent; a search cut short carries on next call.</summary>
    internal void ServeRequests(int budget)
    {
        if (grid == null || search == null) return;
        const int RequestCost = 64;
        while (budget > 0)
        {
            if (serving != null && (!serving.PathPending || !serving.IsActiveAndEnabled)) serving = null;
            if (serving == null)
            {
                serving = Dequeue();
                if (serving == null) return;
                budget -= RequestCost;
                if (!BeginServing(serving)) continue;
            }
            else if (serving.RequestSerial != servingSerial || search.Generation != servingGeneration || !search.IsRunning)
            {
                // The destination changed, or a direct search used the scratch memory: start again.
                budget -= RequestCost;
                if (!BeginServing(serving)) continue;
            }
            if (search.Run(ref budget))
            {
                var agent = serving;
                serving = null;
                if (search.Found)
                {
                    search.WriteCorners(servingStart, servingEnd, agent.Incoming, servingStatus);
                    agent.ReceivePath(true);
                }
                else agent.ReceivePath(false);
            }
        }
    }

    /// <summary>Sets up the search of an agent's request; false when it was answered at once (or could not be).</summary>
    private bool BeginServing(NavAgent agent)
    {
        servingSerial = agent.RequestSerial;
        if (!Prepare(agent.Transform.Position, agent.RequestedDestination, out var startCell, out servingGoal, out servingStart, out servingEnd, out servingStatus))
        {
            serving = null;
            agent.ReceivePath(false);
            return false;
        }
        if (startCell == servingGoal)
        {
            serving = null;
            WriteDirect(agent.Incoming, servingStart, servingEnd, servingStatus);
            agent.ReceivePath(true);
            return false;
        }
        search!.Begin(startCell, servingGoal);
        servingGeneration = search.Generation;
        return true;
    }

    // ---- agents' helpers ----

    /// <summary>Ground height under a point of the ground plan (0 when nothing is baked).</summary>
    public float GroundHeight(float x, float z) => grid?.GroundAt(x, z) ?? 0f;

    /// <summary>Whether a straight walk between two points stays on walkable space.</summary>
    public bool IsStraightWalkClear(Vector3 from, Vector3 to)
    {
        if (grid == null) return false;
        return grid.LineOfSight(grid.GridPoint(from.X, from.Z), grid.GridPoint(to.X, to.Z));
    }

    internal bool IsWalkableAt(float x, float z)
    {
        if (grid == null) return false;
        int c = grid.CellAt(x, z);
        return c >= 0 && grid.Walkable[c] != 0;
    }

    void ISceneService.Unload()
    {
        agents.Clear();
        Array.Clear(queue);
        queueCount = 0;
        serving = null;
    }

    private partial NavGeometry CollectGeometry();
}
