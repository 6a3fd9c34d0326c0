namespace Ridgeline.Engine.Physics;

/// <summary>Steps through the square cells of a grid that a line crosses in x and z, in order along the line.</summary>
internal struct GridWalk
{
    private int ix, iz;
    private readonly int stepX, stepZ, nx, nz;
    private float nextX, nextZ;
    private readonly float deltaX, deltaZ, end;
    private float t;

    /// <param name="ox">Line origin in grid units' frame (metres from the grid's corner).</param>
    public GridWalk(float ox, float oz, float dx, float dz, float size, int nx, int nz, float t0, float t1)
    {
        this.nx = nx;
        this.nz = nz;
        t = t0;
        end = t1;
        float px = ox + dx * t0, pz = oz + dz * t0;
        ix = Math.Clamp((int)MathF.Floor(px / size), 0, nx - 1);
        iz = Math.Clamp((int)MathF.Floor(pz / size), 0, nz - 1);
        stepX = dx > 0f ? 1 : -1;
        stepZ = dz > 0f ? 1 : -1;
        if (MathF.Abs(dx) < 1e-12f) { deltaX = float.PositiveInfinity; nextX = float.PositiveInfinity; }
        else
        {
            deltaX = size / MathF.Abs(dx);
            nextX = ((ix + (dx > 0f ? 1 : 0)) * size - ox) / dx;
        }
        if (MathF.Abs(dz) < 1e-12f) { deltaZ = float.PositiveInfinity; nextZ = float.PositiveInfinity; }
        else
        {
            deltaZ = size / MathF.Abs(dz);
            nextZ = ((iz + (dz > 0f ? 1 : 0)) * size - oz) / dz;
        }
    }

    /// <summary>The next cell and the stretch of the line inside it.</summary>
    public bool Next(out int cx, out int cz, out float ta, out float tb)
    {
        cx = ix;
        cz = iz;
        ta = t;
        if (t > end || ix < 0 || iz < 0 || ix >= nx || iz >= nz) { tb = t; return false; }
        if (nextX < nextZ)
        {
            tb = MathF.Min(nextX, end);
            ix += stepX;
            nextX += deltaX;
        }
        else
        {
            tb = MathF.Min(nextZ, end);
            iz += stepZ;
            nextZ += deltaZ;
        }
        if (tb < ta) tb = ta;
        t = tb == end ? float.PositiveInfinity : tb;
        return true;
    }
}
