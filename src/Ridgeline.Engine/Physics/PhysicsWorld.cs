using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// The physics of one scene: every collider that is enabled on an active object, ray and sphere casts, overlaps, pairs
/// of colliders that ignore each other, and the loose props' simulation at each physics step.
/// Static colliders live in a column grid for casts and a bounding volume tree for overlaps, both rebuilt at the first
/// query after one is added or moved; movers are listed in the same columns for casts (moved along at the first query
/// after they moved) and live in a second tree, refitted likewise, for overlaps; terrain is walked directly. Queries write into arrays the
/// caller owns (or <see cref="SharedHits"/> / <see cref="SharedColliders"/>) and allocate nothing.
/// </summary>
public sealed class PhysicsWorld : ISceneService
{
    private Collider?[] statics = new Collider?[64];
    private int staticCount;
    private int staticHoles;
    private bool staticDirty;
    private readonly Bvh staticTree = new();
    private readonly CastGrid staticGrid = new();

    private Collider?[] movers = new Collider?[64];
    private int moverCount;
    private bool moverLayoutDirty;
    private int refitsSinceBuild;
    private readonly List<Collider> moved = new(64); // room for a mission's soldiers and props moving in one frame
    private readonly Bvh moverTree = new();

    private readonly List<TerrainCollider> terrains = new();
    private readonly HashSet<long> ignoredPairs = new();

    // The pair set's first lookup makes the runtime's comparer for its keys; made here, with the world, so the first
    // ignored pair met in play (a dead soldier's rifle and his body) makes nothing.
    static PhysicsWorld() => _ = EqualityComparer<long>.Default;
    private Aabb[] boxScratch = new Aabb[64];
    private int[] layerScratch = new int[64];

    internal readonly List<RigidBody> Bodies = new();

    /// <summary>Acceleration of loose props and of characters moved with gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>A hit buffer the engine reuses for callers that do not keep their own (overwritten by the next user).</summary>
    public RayHit[] SharedHits { get; } = new RayHit[256];

    /// <summary>A collider buffer the engine reuses for callers that do not keep their own.</summary>
    public Collider[] SharedColliders { get; } = new Collider[256];

    /// <summary>Number of colliders in the world (static, moving and terrain).</summary>
    public int ColliderCount => staticCount - staticHoles + moverCount + terrains.Count;

    // ---- membership ----

    internal void Add(Collider c)
    {
        if (c.World != null) return;
        c.World = this;
        c.ShapeDirty = true;
        if (c is TerrainCollider t)
        {
            terrains.Add(t);
            staticDirty = true; // the column grid spreads over the ground
        }
        else if (c.IsStatic)
        {
            if (staticCount == statics.Length) Array.Resize(ref statics, statics.Length * 2);
            c.Slot = staticCount;
            statics[staticCount++] = c;
            staticDirty = true;
        }
        else
        {
            if (moverCount == movers.Length) Array.Resize(ref movers, movers.Length * 2);
            c.Slot = moverCount;
            movers[moverCount++] = c;
            moverLayoutDirty = true;
        }
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        if (c is TerrainCollider t) terrains.Remove(t);
        else if (c.IsStatic)
        {
            // Leave a hole: the tree stays valid and skips it; holes are swept out at the next rebuild.
            statics[c.Slot] = null;
            staticHoles++;
            if (staticHoles > 32 && staticHoles * 2 > staticCount) staticDirty = true;
        }
        else
        {
            int last = moverCount - 1;
            var tail = movers[last]!;
            movers[c.Slot] = tail;
            tail.Slot = c.Slot;
            movers[last] = null;
            moverCount--;
            moverLayoutDirty = true;
        }
        c.World = null;
        c.Slot = -1;
        c.QueuedMove = false;
    }

    internal void ColliderMoved(Collider c)
    {
        if (c is TerrainCollider) return;
        if (c.IsStatic) staticDirty = true;
        else if (!c.QueuedMove)
        {
            c.QueuedMove = true;
            moved.Add(c);
        }
    }

    /// <summary>Brings both trees up to date with what was added, removed or moved since the last query.</summary>
    private void Prepare()
    {
        if (staticDirty) RebuildStatics();
        if (moverLayoutDirty) RebuildMovers();
        else if (moved.Count > 0)
        {
            for (int i = 0; i < moved.Count; i++)
            {
                var c = moved[i];
                c.QueuedMove = false;
                if (c.World != this || c.IsStatic) continue;
                c.Refresh();
                moverTree.Refit(c.Slot, c.Bounds);
                staticGrid.MoveMover(c.Slot, c.Bounds, LayerBit(c));
                refitsSinceBuild++;
            }
            moved.Clear();
        }
        for (int i = 0; i < terrains.Count; i++)
            if (terrains[i].ShapeDirty) terrains[i].Refresh();
    }

    private void RebuildStatics()
    {
        staticDirty = false;
        for (int i = 0; i < terrains.Count; i++)
            if (terrains[i].ShapeDirty) terrains[i].Refresh();
        int n = 0;
        for (int i = 0; i < staticCount; i++)
        {
            var c = statics[i];
            if (c == null) continue;
            c.Slot = n;
            statics[n++] = c;
        }
        Array.Clear(statics, n, staticCount - n);
        staticCount = n;
        staticHoles = 0;
        if (boxScratch.Length < n) boxScratch = new Aabb[Math.Max(n, boxScratch.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            statics[i]!.Refresh();
            boxScratch[i] = statics[i]!.Bounds;
        }
        staticTree.Build(boxScratch.AsSpan(0, n), 4);
        var ground = Aabb.Empty;
        foreach (var t in terrains) ground = Aabb.Union(ground, t.Bounds);
        staticGrid.Build(boxScratch.AsSpan(0, n), ground);
        if (!moverLayoutDirty) PlaceMovers();
    }

    private void PlaceMovers()
    {
        if (boxScratch.Length < moverCount) boxScratch = new Aabb[Math.Max(moverCount, boxScratch.Length * 2)];
        for (int i = 0; i < moverCount; i++) boxScratch[i] = movers[i]!.Bounds;
        staticGrid.PlaceMovers(boxScratch.AsSpan(0, moverCount), MoverLayers());
    }

    /// <summary>The layer bit of each mover, in the movers' order.</summary>
    private ReadOnlySpan<int> MoverLayers()
    {
        if (layerScratch.Length < moverCount) layerScratch = new int[Math.Max(moverCount, layerScratch.Length * 2)];
        for (int i = 0; i < moverCount; i++) layerScratch[i] = LayerBit(movers[i]!);
        return layerScratch.AsSpan(0, moverCount);
    }

    private static int LayerBit(Collider c) => 1 << c.Object.Layer;

    /// <summary>A collider's object changed layer: a mover's bit in the columns follows at the next query (the
    /// scenery's layers are read from the colliders themselves).</summary>
    internal void LayerChanged(Collider c)
    {
        if (!c.IsStatic && c is not TerrainCollider) ColliderMoved(c);
    }

    private void RebuildMovers()
    {
        moverLayoutDirty = false;
        foreach (var c in moved) c.QueuedMove = false;
        moved.Clear();
        if (boxScratch.Length < moverCount) boxScratch = new Aabb[Math.Max(moverCount, boxScratch.Length * 2)];
        for (int i = 0; i < moverCount; i++)
        {
            movers[i]!.Refresh();
            boxScratch[i] = movers[i]!.Bounds;
        }
        moverTree.Build(boxScratch.AsSpan(0, moverCount), 1);
        staticGrid.PlaceMovers(boxScratch.AsSpan(0, moverCount), MoverLayers());
        refitsSinceBuild = 0;
    }

    // ---- ignore pairs ----

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Makes two colliders pass through each other in character movement and prop contacts (casts still see both).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b)) return;
        if (ignore)
        {
            if (ignoredPairs.Add(PairKey(a, b))) { a.IgnoreCount++; b.IgnoreCount++; }
        }
        else if (ignoredPairs.Remove(PairKey(a, b))) { a.IgnoreCount--; b.IgnoreCount--; }
    }

    public bool IsIgnoring(Collider a, Collider b) =>
        a.IgnoreCount > 0 && b.IgnoreCount > 0 && ignoredPairs.Contains(PairKey(a, b));

    // ---- queries ----

    /// <summary>The first collider a ray meets within maxDistance on the mask's layers. A ray that starts inside a
    /// solid shape does not hit that shape. False for a zero direction. Casts of every kind are exact to a millimetre
    /// (or 1e-5 of the distance, when larger) at any range; where a line meets a surface at a grazing angle, to where it
    /// passes within a tenth of a millimetre of it. A hit on the ground within a few hundredths of a millimetre of the
    /// edge between two triangles may carry either one's normal.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        hit = default;
        if (!Direction(origin, direction, maxDistance, out var d)) return false;
        Prepare();
        var v = new Nearest(new Filter(layerMask), origin, d, 0f);
        Walk(ref v, origin, d, 0f, maxDistance);
        if (v.Best == null) return false;
        hit = MakeHit(v.Best, origin, d, 0f, v.T, v.N);
        return true;
    }

    /// <summary>Every collider a ray meets within maxDistance, nearest first (at most results.Length, the nearest kept).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
        => CastAll(origin, direction, 0f, results, maxDistance, layerMask);

    /// <summary>
    /// Sweeps a sphere from origin along direction and returns every collider it touches within maxDistance, nearest
    /// first (by how far the centre travelled; at most results.Length, the nearest kept). A collider the sphere already
    /// touches at the origin is reported at distance 0 with the origin as its point and the reverse direction as normal.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "a sphere cast needs a radius of 0 or more");
        return CastAll(origin, direction, radius, results, maxDistance, layerMask);
    }

    /// <summary>The first collider a swept sphere touches (see <see cref="SphereCastAll"/> for the distance and a start inside).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        hit = default;
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "a sphere cast needs a radius of 0 or more");
        if (!Direction(origin, direction, maxDistance, out var d)) return false;
        Prepare();
        var v = new Nearest(new Filter(layerMask), origin, d, radius);
        Walk(ref v, origin, d, radius, maxDistance);
        if (v.Best == null) return false;
        hit = MakeHit(v.Best, origin, d, radius, v.T, v.N);
        return true;
    }

    /// <summary>Every collider that touches or contains the sphere, in no particular order (at most results.Length).</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.Everything)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "an overlap needs a radius of 0 or more");
        Prepare();
        var v = new Overlapper(new Filter(layerMask), center, radius, results);
        var box = Aabb.FromCenter(center, new Vector3(radius));
        v.Items = statics;
        staticTree.Overlap(box, ref v);
        v.Items = movers;
        moverTree.Overlap(box, ref v);
        for (int i = 0; i < terrains.Count && v.Count < results.Length; i++)
            if (v.Filter.Accepts(terrains[i]) && terrains[i].Overlaps(center, radius)) results[v.Count++] = terrains[i];
        return v.Count;
    }

    /// <summary>Whether any collider on the mask's layers touches or contains the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.Everything) =>
        OverlapSphere(center, radius, SharedColliders, layerMask) > 0;

    /// <summary>Colliders whose bounds overlap a box (a coarse test, for tools that do their own exact tests).</summary>
    public int OverlapBounds(Aabb box, Collider[] results, int layerMask = Layers.Everything)
    {
        ArgumentNullException.ThrowIfNull(results);
        Prepare();
        var v = new Overlapper(new Filter(layerMask), default, -1f, results);
        v.Items = statics;
        staticTree.Overlap(box, ref v);
        v.Items = movers;
        moverTree.Overlap(box, ref v);
        for (int i = 0; i < terrains.Count && v.Count < results.Length; i++)
            if (v.Filter.Accepts(terrains[i]) && terrains[i].Bounds.Overlaps(box)) results[v.Count++] = terrains[i];
        return v.Count;
    }

    /// <summary>Every collider of the world (static first, then moving, then terrain) into a list.</summary>
    public void GetColliders(List<Collider> into, bool staticOnly = false)
    {
        for (int i = 0; i < staticCount; i++)
            if (statics[i] != null) into.Add(statics[i]!);
        if (!staticOnly)
            for (int i = 0; i < moverCount; i++) into.Add(movers[i]!);
        foreach (var t in terrains) into.Add(t);
    }

    private int CastAll(Vector3 origin, Vector3 direction, float radius, RayHit[] results, float maxDistance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Direction(origin, direction, maxDistance, out var d)) return 0;
        Prepare();
        var v = new Collect(new Filter(layerMask), origin, d, radius, results);
        Walk(ref v, origin, d, radius, maxDistance);
        return v.Count;
    }

    /// <summary>Runs a cast visitor over the terrain first (it usually ends a ray soonest), then over both trees, each
    /// with the length the previous one handed back.</summary>
    private void Walk<T>(ref T v, Vector3 origin, Vector3 d, float radius, float maxT) where T : struct, IWorldCaster
    {
        var line = new CastLine(origin, d);
        v.SetLine(line);
        Walk(ref v, line, radius, maxT);
    }

    private void Walk<T>(ref T v, in CastLine line, float radius, float maxT) where T : struct, IWorldCaster
    {
        for (int i = 0; i < terrains.Count; i++)
        {
            var t = terrains[i];
            if (t.Bounds.IsEmpty) continue;
            maxT = v.Offer(t, maxT);
        }
        v.Items = statics;
        v.Movers = movers;
        bool gridMovers = staticGrid.HoldsMovers;
        staticGrid.Cast(line, radius, maxT, ref v, gridMovers, v.Mask);
        if (moverCount == 0 || gridMovers) return;
        maxT = v.Limit(maxT);
        v.Items = movers;
        moverTree.Cast(line.Origin, line.Inverse, radius, maxT, ref v);
    }

    /// <summary>Casts at one collider; the ground takes the line's shared inverse direction, other shapes work in their own frame.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool CastAt(Collider c, in CastLine line, float r, float maxT, out float t, out Vector3 n)
    {
        if (c is TerrainCollider ground) return ground.Cast(line, r, maxT, out t, out n);
        // A ray's entry into a box or a mesh's triangle is a plane's: well posed from any distance.
        if (r <= 0f && c is not (CapsuleCollider or SphereCollider)) return c.Cast(line.Origin, line.Direction, r, maxT, out t, out n);
        return CastFromNear(c, line, r, maxT, out t, out n);
    }

    /// <summary>
    /// A sweep's or a ray's contact with a round shape worked out from a start moved up the line to just before the
    /// shape (a metre short of its box grown by the radius), so a shot or sweep from hundreds of metres away keeps the
    /// precision of a short one (solved from the far start, a trunk's round side is lost in the rounding of the squared
    /// distances); the distance is then counted from the real start. A start already inside the box stays where it is.
    /// </summary>
    private static bool CastFromNear(Collider c, in CastLine line, float r, float maxT, out float t, out Vector3 n)
    {
        var b = c.Bounds;
        var grow = new Vector3(r);
        float enter = Geometry.SlabEnter(b.Min - grow, b.Max + grow, line.Origin, line.Inverse, maxT);
        if (float.IsPositiveInfinity(enter))
        {
            t = 0f;
            n = default;
            return false;
        }
        float skip = enter - (r + 1f);
        if (!(skip > 0f)) return c.Cast(line.Origin, line.Direction, r, maxT, out t, out n);
        if (!c.Cast(line.Origin + line.Direction * skip, line.Direction, r, maxT - skip, out t, out n)) return false;
        t += skip;
        return true;
    }

    /// <summary>The unit direction of a cast; false (no cast) for a zero or broken direction, an origin that is not a
    /// point (a NaN or infinite coordinate) or a negative length.</summary>
    private static bool Direction(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 d)
    {
        float len = direction.Length();
        d = default;
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0f)) return false;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        d = direction / len;
        return true;
    }

    private static RayHit MakeHit(Collider c, Vector3 o, Vector3 d, float r, float t, Vector3 n)
    {
        if (r > 0f && t <= 0f) return new RayHit { Collider = c, Distance = 0f, Point = o, Normal = -d };
        return new RayHit { Collider = c, Distance = t, Point = o + d * t - n * r, Normal = n };
    }

    // ---- reference paths that test every collider (tests and benchmarks compare against them) ----

    internal bool RaycastEveryCollider(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!Direction(origin, direction, maxDistance, out var d)) return false;
        Prepare();
        var v = new Nearest(new Filter(layerMask), origin, d, 0f);
        EveryCollider(ref v, origin, d, maxDistance);
        if (v.Best == null) return false;
        hit = MakeHit(v.Best, origin, d, 0f, v.T, v.N);
        return true;
    }

    internal int SphereCastAllEveryCollider(Vector3 origin, float radius, Vector3 direction, RayHit[] results, float maxDistance, int layerMask)
    {
        if (!Direction(origin, direction, maxDistance, out var d)) return 0;
        Prepare();
        var v = new Collect(new Filter(layerMask), origin, d, radius, results);
        EveryCollider(ref v, origin, d, maxDistance);
        return v.Count;
    }

    private void EveryCollider<T>(ref T v, Vector3 origin, Vector3 d, float maxT) where T : struct, IWorldCaster
    {
        v.SetLine(new CastLine(origin, d));
        for (int i = 0; i < staticCount; i++)
            if (statics[i] != null) maxT = v.Offer(statics[i]!, maxT);
        for (int i = 0; i < moverCount; i++) maxT = v.Offer(movers[i]!, maxT);
        for (int i = 0; i < terrains.Count; i++) maxT = v.Offer(terrains[i], maxT);
    }

    // ---- what characters and props use: casts and overlaps that leave out their own colliders and ignore pairs ----

    /// <summary>The first touch of a swept sphere, leaving out colliders under <paramref name="own"/> and those ignoring <paramref name="self"/>.</summary>
    internal bool SweepFor(Collider self, Transform own, Vector3 origin, float radius, Vector3 d, float maxT, int layerMask, out RayHit hit)
    {
        hit = default;
        Prepare();
        var v = new Nearest(new Filter(layerMask, this, self, own), origin, d, radius) { ResolveTouch = true };
        Walk(ref v, origin, d, radius, maxT);
        if (v.Best == null) return false;
        hit = new RayHit { Collider = v.Best, Distance = v.T, Point = origin + d * v.T - v.N * radius, Normal = v.N };
        return true;
    }

    /// <summary>Colliders whose bounds overlap a box, leaving out the caller's own and ignored ones.</summary>
    internal int NearbyFor(Collider self, Transform own, in Aabb box, int layerMask, Collider[] results, bool staticOnly)
    {
        Prepare();
        var v = new Overlapper(new Filter(layerMask, this, self, own), default, -1f, results);
        v.Items = statics;
        staticTree.Overlap(box, ref v);
        if (!staticOnly)
        {
            v.Items = movers;
            moverTree.Overlap(box, ref v);
        }
        for (int i = 0; i < terrains.Count && v.Count < results.Length; i++)
            if (v.Filter.Accepts(terrains[i]) && terrains[i].Bounds.Overlaps(box)) results[v.Count++] = terrains[i];
        return v.Count;
    }

    // ---- stepping ----

    void ISceneService.PhysicsStep(float step)
    {
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].Simulate(step);
    }

    void ISceneService.FrameEnd()
    {
        // Refitting keeps the movers' tree correct but looser each time; rebuild it once it has been refitted a lot.
        if (refitsSinceBuild > 4 * moverCount + 64) moverLayoutDirty = true;
    }

    void ISceneService.Unload()
    {
        ignoredPairs.Clear();
        Bodies.Clear();
        moved.Clear();
    }

    // ---- visitors ----

    private readonly struct Filter
    {
        private readonly int mask;
        private readonly PhysicsWorld? world;
        private readonly Collider? self;
        private readonly Transform? own;

        public Filter(int mask, PhysicsWorld? world = null, Collider? self = null, Transform? own = null)
        {
            this.mask = mask;
            this.world = world;
            this.self = self;
            this.own = own;
        }

        /// <summary>The layers a collider must be on to be accepted (the first of the tests).</summary>
        public int Mask => mask;

        public bool Accepts(Collider c)
        {
            if ((mask & (1 << c.Object.Layer)) == 0) return false;
            if (own == null) return true;
            if (c.Transform.IsWithin(own)) return false;
            return self == null || !world!.IsIgnoring(self, c);
        }
    }

    private interface IWorldCaster : IGridCaster
    {
        /// <summary>The cast's line, worked out once and shared by every stage.</summary>
        void SetLine(in CastLine line);

        Collider?[] Items { set; }

        Collider?[] Movers { set; }

        /// <summary>The layers the cast meets: movers on other layers need not be offered at all.</summary>
        int Mask { get; }

        /// <summary>Tests one collider directly; returns the new cast length.</summary>
        float Offer(Collider c, float maxT);

        /// <summary>The cast length after a tree walk.</summary>
        float Limit(float maxT);
    }

    private struct Nearest : IWorldCaster
    {
        private readonly Filter filter;
        private readonly float r;
        private CastLine line;
        public Collider? Best;
        public float T;
        public Vector3 N;

        /// <summary>For bodies: a shape already touched counts only if the motion pushes into it, with the push-out normal.</summary>
        public bool ResolveTouch;

        public Nearest(Filter filter, Vector3 o, Vector3 d, float r)
        {
            this.filter = filter;
            this.r = r;
            Best = null;
            T = float.PositiveInfinity;
            N = default;
            Items = null!;
            Movers = null!;
            ResolveTouch = false;
        }

        public Collider?[] Items { get; set; }

        public Collider?[] Movers { get; set; }

        public readonly int Mask => filter.Mask;

        public void SetLine(in CastLine line) => this.line = line;

        public float Hit(int item, float maxT)
        {
            var c = Items[item];
            return c == null ? maxT : Offer(c, maxT);
        }

        public float HitMover(int mover, float maxT)
        {
            var c = Movers[mover];
            return c == null ? maxT : Offer(c, maxT);
        }

        // Kept out of the walks: a first-hit cast tests a shape exactly only now and then, and with every shape's
        // test folded in, the column walk grew to several times its size, slower to fetch after a frame's other work.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public float Offer(Collider c, float maxT)
        {
            if (!filter.Accepts(c)) return maxT;
            if (!CastAt(c, line, r, maxT, out float t, out var n) || t > maxT || t >= T) return maxT;
            if (ResolveTouch && t <= 0f)
            {
                if (!c.Penetration(line.Origin, r + 1e-4f, out n, out _) || Vector3.Dot(n, line.Direction) >= -1e-4f) return maxT;
            }
            Best = c;
            T = t;
            N = n;
            return t;
        }

        public readonly float Limit(float maxT) => Best == null ? maxT : MathF.Min(maxT, T);
    }

    private struct Collect : IWorldCaster
    {
        private readonly Filter filter;
        private readonly float r;
        private readonly RayHit[] results;
        private CastLine line;
        public int Count;

        public Collect(Filter filter, Vector3 o, Vector3 d, float r, RayHit[] results)
        {
            this.filter = filter;
            this.r = r;
            this.results = results;
            Count = 0;
            Items = null!;
            Movers = null!;
        }

        public Collider?[] Items { get; set; }

        public Collider?[] Movers { get; set; }

        public readonly int Mask => filter.Mask;

        public void SetLine(in CastLine line) => this.line = line;

        public float Hit(int item, float maxT)
        {
            var c = Items[item];
            return c == null ? maxT : Offer(c, maxT);
        }

        public float HitMover(int mover, float maxT)
        {
            var c = Movers[mover];
            return c == null ? maxT : Offer(c, maxT);
        }

        public float Offer(Collider c, float maxT)
        {
            if (!filter.Accepts(c)) return maxT;
            if (!CastAt(c, line, r, maxT, out float t, out var n) || t > maxT) return maxT;
            Insert(MakeHit(c, line.Origin, line.Direction, r, t, n));
            return maxT;
        }

        /// <summary>Keeps the hits sorted by distance; when full, a nearer hit pushes out the farthest.</summary>
        private void Insert(in RayHit hit)
        {
            int i;
            if (Count < results.Length) i = Count++;
            else if (hit.Distance < results[Count - 1].Distance) i = Count - 1;
            else return;
            while (i > 0 && results[i - 1].Distance > hit.Distance)
            {
                results[i] = results[i - 1];
                i--;
            }
            results[i] = hit;
        }

        public readonly float Limit(float maxT) => maxT;
    }

    private struct Overlapper : IBvhOverlapper
    {
        public readonly Filter Filter;
        private readonly Vector3 centre;
        private readonly float radius;
        private readonly Collider[] results;
        public Collider?[] Items;
        public int Count;

        /// <param name="radius">Negative: report every collider whose box overlaps, without an exact test.</param>
        public Overlapper(Filter filter, Vector3 centre, float radius, Collider[] results)
        {
            Filter = filter;
            this.centre = centre;
            this.radius = radius;
            this.results = results;
            Items = null!;
            Count = 0;
        }

        public void Touch(int item)
        {
            var c = Items[item];
            if (c == null || Count >= results.Length || !Filter.Accepts(c)) return;
            if (radius >= 0f && !c.Overlaps(centre, radius)) return;
            results[Count++] = c;
        }
    }
}
