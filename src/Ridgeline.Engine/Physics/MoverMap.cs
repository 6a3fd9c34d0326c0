using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Where on the ground plan the moving colliders are: a coarse grid counting, per square, the movers whose boxes reach
/// into it, kept up to date as each one moves. Most casts cross only empty squares (a few soldiers and props spread over
/// a whole battlefield), and those can leave the movers' tree alone. Movers beyond the grid, or spread over too many
/// squares, are counted apart and make every cast look at the tree.
/// </summary>
internal sealed class MoverMap
{
    private const float Square = 16f;
    private const float Inverse = 1f / Square;
    private const int MaxSquaresPerMover = 16;

    /// <summary>Room left around the movers' first places, so they can walk about without leaving the grid.</summary>
    private const float Room = 64f;

    private int[] counts = Array.Empty<int>();
    private int[] spanOf = Array.Empty<int>(); // per mover: x0, z0, x1, z1, or x0 = -1 when counted apart
    private int nx, nz;
    private float minX, minZ;
    private int apart;

    /// <summary>Lays the grid out over an area (grown by some room) and counts the movers' boxes.</summary>
    public void Build(Aabb area, ReadOnlySpan<Aabb> movers)
    {
        apart = 0;
        if (spanOf.Length < movers.Length * 4) spanOf = new int[Math.Max(64, movers.Length * 8)];
        for (int i = 0; i < movers.Length; i++)
            if (Finite(movers[i])) area = Aabb.Union(area, movers[i]);
        if (area.IsEmpty || !Finite(area))
        {
            nx = nz = 0;
            for (int i = 0; i < movers.Length; i++) spanOf[i * 4] = -1;
            apart = movers.Length;
            return;
        }
        minX = area.Min.X - Room;
        minZ = area.Min.Z - Room;
        nx = Math.Clamp((int)MathF.Ceiling((area.Max.X + Room - minX) * Inverse), 1, 1024);
        nz = Math.Clamp((int)MathF.Ceiling((area.Max.Z + Room - minZ) * Inverse), 1, 1024);
        if (counts.Length < nx * nz) counts = new int[nx * nz];
        else Array.Clear(counts, 0, nx * nz);
        for (int i = 0; i < movers.Length; i++) Place(i, movers[i]);
    }

    /// <summary>Follows a mover to its new box.</summary>
    public void Move(int mover, in Aabb box)
    {
        if (mover * 4 >= spanOf.Length) return;
        Lift(mover);
        Place(mover, box);
    }

    private void Lift(int mover)
    {
        int k = mover * 4;
        if (spanOf[k] < 0)
        {
            apart--;
            return;
        }
        for (int z = spanOf[k + 1]; z <= spanOf[k + 3]; z++)
            for (int x = spanOf[k]; x <= spanOf[k + 2]; x++) counts[z * nx + x]--;
    }

    private void Place(int mover, in Aabb box)
    {
        int k = mover * 4;
        spanOf[k] = -1;
        if (nx == 0 || !Finite(box)) { apart++; return; }
        float fx0 = (box.Min.X - minX) * Inverse, fx1 = (box.Max.X - minX) * Inverse;
        float fz0 = (box.Min.Z - minZ) * Inverse, fz1 = (box.Max.Z - minZ) * Inverse;
        if (fx0 < 0f || fz0 < 0f || fx1 >= nx || fz1 >= nz) { apart++; return; }
        int x0 = (int)fx0, x1 = (int)fx1, z0 = (int)fz0, z1 = (int)fz1;
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxSquaresPerMover) { apart++; return; }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) counts[z * nx + x]++;
        spanOf[k] = x0;
        spanOf[k + 1] = z0;
        spanOf[k + 2] = x1;
        spanOf[k + 3] = z1;
    }

    private static bool Finite(in Aabb b) =>
        !b.IsEmpty && float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Z) && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Z);

    /// <summary>Whether a cast (a ray, or a sphere of radius <paramref name="inflate"/>) up to maxT crosses a square
    /// any mover reaches into.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MayMeet(in CastLine line, float inflate, float maxT)
    {
        var origin = line.Origin;
        var d = line.Direction;
        if (apart > 0) return true;
        if (nx == 0) return false;
        // Beyond maxT the cast stops, so a length beyond the grid is cut to its far side.
        float reach = MathF.Min(maxT, (nx + nz) * Square * 2f);
        float ox = origin.X - minX, oz = origin.Z - minZ;
        float ex = ox + d.X * reach, ez = oz + d.Z * reach;
        ref int count0 = ref MemoryMarshal.GetArrayDataReference(counts);
        // Short casts: the squares under the cast's box.
        float lx = MathF.Min(ox, ex) - inflate, hx = MathF.Max(ox, ex) + inflate;
        float lz = MathF.Min(oz, ez) - inflate, hz = MathF.Max(oz, ez) + inflate;
        int x0 = Math.Max(0, (int)MathF.Floor(lx * Inverse)), x1 = Math.Min(nx - 1, (int)MathF.Floor(hx * Inverse));
        int z0 = Math.Max(0, (int)MathF.Floor(lz * Inverse)), z1 = Math.Min(nz - 1, (int)MathF.Floor(hz * Inverse));
        if (x0 > x1 || z0 > z1) return false;
        if ((x1 - x0 + 1) * (z1 - z0 + 1) <= 4)
        {
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    if (Unsafe.Add(ref count0, z * nx + x) != 0) return true;
            return false;
        }
        // Long casts: step along the line; each stretch checks the squares its footprint covers.
        float t0 = 0f, t1 = reach;
        if (!ClipToGrid(ox, oz, d.X, d.Z, line.Inverse, inflate, ref t0, ref t1)) return false;
        var walk = new GridWalk(ox, oz, d, line.Inverse, Square, Inverse, nx, nz, t0, t1);
        while (walk.Next(out int cx, out int cz, out float ta, out float tb))
        {
            float xa = ox + d.X * ta, xb = ox + d.X * tb, za = oz + d.Z * ta, zb = oz + d.Z * tb;
            int sx0 = Math.Max(0, (int)MathF.Floor((MathF.Min(xa, xb) - inflate) * Inverse)), sx1 = Math.Min(nx - 1, (int)MathF.Floor((MathF.Max(xa, xb) + inflate) * Inverse));
            int sz0 = Math.Max(0, (int)MathF.Floor((MathF.Min(za, zb) - inflate) * Inverse)), sz1 = Math.Min(nz - 1, (int)MathF.Floor((MathF.Max(za, zb) + inflate) * Inverse));
            sx0 = Math.Min(sx0, cx); sx1 = Math.Max(sx1, cx); sz0 = Math.Min(sz0, cz); sz1 = Math.Max(sz1, cz);
            for (int z = sz0; z <= sz1; z++)
                for (int x = sx0; x <= sx1; x++)
                    if (Unsafe.Add(ref count0, z * nx + x) != 0) return true;
        }
        return false;
    }

    private bool ClipToGrid(float ox, float oz, float dx, float dz, Vector3 inv, float grow, ref float t0, ref float t1)
    {
        float w = nx * Square, l = nz * Square;
        return ClipAxis(ox, dx, inv.X, -grow, w + grow, ref t0, ref t1) && ClipAxis(oz, dz, inv.Z, -grow, l + grow, ref t0, ref t1);
    }

    private static bool ClipAxis(float o, float d, float inv, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) * inv, b = (hi - o) * inv;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}
