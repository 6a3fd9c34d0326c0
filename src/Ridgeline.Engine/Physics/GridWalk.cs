using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Physics;

/// <summary>Steps through the square cells of a grid that a line crosses in x and z, in order along the line.
/// A walk is set up from the line's direction and its inverse (see <see cref="Geometry.SafeInverse"/>) and the inverse
/// cell size, so starting one costs no division: a cast starts several walks along the same line.</summary>
internal struct GridWalk
{
    private int ix, iz;
    private readonly int stepX, stepZ, nx, nz;
    private float nextX, nextZ;
    private readonly float deltaX, deltaZ, end;
    private float t;

    /// <param name="ox">Line origin in the grid's frame (metres from the grid's corner).</param>
    /// <param name="d">The line's unit direction.</param>
    /// <param name="inv">Its inverse, component by component.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public GridWalk(float ox, float oz, Vector3 d, Vector3 inv, float size, float inverseSize, int nx, int nz, float t0, float t1)
    {
        this.nx = nx;
        this.nz = nz;
        t = t0;
        end = t1;
        float px = ox + d.X * t0, pz = oz + d.Z * t0;
        ix = Math.Clamp((int)MathF.Floor(px * inverseSize), 0, nx - 1);
        iz = Math.Clamp((int)MathF.Floor(pz * inverseSize), 0, nz - 1);
        stepX = d.X > 0f ? 1 : -1;
        stepZ = d.Z > 0f ? 1 : -1;
        if (MathF.Abs(d.X) < 1e-12f) { deltaX = float.PositiveInfinity; nextX = float.PositiveInfinity; }
        else
        {
            deltaX = size * MathF.Abs(inv.X);
            nextX = ((ix + (d.X > 0f ? 1 : 0)) * size - ox) * inv.X;
        }
        if (MathF.Abs(d.Z) < 1e-12f) { deltaZ = float.PositiveInfinity; nextZ = float.PositiveInfinity; }
        else
        {
            deltaZ = size * MathF.Abs(inv.Z);
            nextZ = ((iz + (d.Z > 0f ? 1 : 0)) * size - oz) * inv.Z;
        }
    }

    /// <summary>The next cell and the stretch of the line inside it.</summary>
    public bool Next(out int cx, out int cz, out float ta, out float tb)
    {
        cx = ix;
        cz = iz;
        ta = t;
        if (t > end || (uint)ix >= (uint)nx || (uint)iz >= (uint)nz) { tb = t; return false; }
        if (nextX < nextZ)
        {
            tb = float.MinNative(nextX, end);
            ix += stepX;
            nextX += deltaX;
        }
        else
        {
            tb = float.MinNative(nextZ, end);
            iz += stepZ;
            nextZ += deltaZ;
        }
        if (tb < ta) tb = ta;
        t = tb == end ? float.PositiveInfinity : tb;
        return true;
    }
}
