using System.Numerics;

namespace Skyline.Engine.Physics;

/// <summary>
/// A flat grid on the ground plane (x, z) whose cells list the items overlapping them, packed in one array.
/// Rays walk it cell by cell and stop as soon as the best hit lies before the next cell.
/// </summary>
/// <remarks>Build: <see cref="Begin"/>, <see cref="Measure"/> each item, <see cref="Layout"/>, then <see cref="Place"/> every
/// item in pass 0, <see cref="Allocate"/>, and <see cref="Place"/> every item again in pass 1.</remarks>
internal sealed class RayGrid
{
    public interface IVisitor { void Visit(int item, ref float best); }

    private int[] cellStart = Array.Empty<int>();
    private int[] cellItems = Array.Empty<int>();
    private int[] counts = Array.Empty<int>();
    private float minX, minZ, cell = 8f;
    private int nx, nz, measured;
    private Vector3 lo, hi;
    private float sumExtent;
    public const int MaxCellsPerItem = 256;

    public bool IsEmpty => nx == 0;

    public void Begin() { lo = new Vector3(float.MaxValue); hi = new Vector3(float.MinValue); sumExtent = 0f; measured = 0; nx = nz = 0; }

    public void Measure(Vector3 min, Vector3 max)
    {
        lo = Vector3.Min(lo, min); hi = Vector3.Max(hi, max);
        sumExtent += MathF.Max(max.X - min.X, max.Z - min.Z);
        measured++;
    }

    /// <summary>Cells about one and a half typical items wide, within the limits, and never more than a million.</summary>
    public void Layout(float minCell, float maxCell)
    {
        if (measured == 0) { nx = nz = 0; return; }
        float typical = sumExtent / measured;
        cell = Math.Clamp(typical * 1.5f, minCell, maxCell);
        float spanX = MathF.Max(hi.X - lo.X, 1e-3f), spanZ = MathF.Max(hi.Z - lo.Z, 1e-3f);
        while ((spanX / cell) * (spanZ / cell) > 1 << 20) cell *= 2f;
        minX = lo.X; minZ = lo.Z;
        nx = Math.Max(1, (int)MathF.Ceiling(spanX / cell));
        nz = Math.Max(1, (int)MathF.Ceiling(spanZ / cell));
        int n = nx * nz + 1;
        if (counts.Length < n) counts = new int[Math.Max(n, counts.Length * 2)];
        else Array.Clear(counts, 0, n);
    }

    public void Allocate()
    {
        if (nx == 0) return;
        int n = nx * nz + 1, sum = 0;
        if (cellStart.Length < n) cellStart = new int[Math.Max(n, cellStart.Length * 2)];
        for (int k = 0; k < n; k++) { int c = counts[k]; counts[k] = sum; cellStart[k] = sum; sum += c; }
        if (cellItems.Length < sum) cellItems = new int[Math.Max(sum, cellItems.Length * 2)];
    }

    /// <summary>Counts (pass 0) or stores (pass 1) an item; false when it is too big for cells.</summary>
    public bool Place(int item, Vector3 min, Vector3 max, int pass)
    {
        if (nx == 0) return false;
        int x0 = Math.Clamp((int)((min.X - minX) / cell), 0, nx - 1);
        int z0 = Math.Clamp((int)((min.Z - minZ) / cell), 0, nz - 1);
        int x1 = Math.Clamp((int)((max.X - minX) / cell), 0, nx - 1);
        int z1 = Math.Clamp((int)((max.Z - minZ) / cell), 0, nz - 1);
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerItem) return false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * nx + x;
                if (pass == 0) counts[c]++;
                else cellItems[counts[c]++] = item;
            }
        return true;
    }

    /// <summary>Narrows [t0, t1] to where the ray lies within [lo, hi] on one axis; false when nothing is left.</summary>
    internal static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Visits the items of every cell the ray crosses before <paramref name="best"/>, nearest cells first.</summary>
    public void Walk<T>(Vector3 o, Vector3 d, ref float best, ref T visitor) where T : struct, IVisitor
    {
        if (nx == 0) return;
        float t0 = 0f, t1 = best;
        float maxX = minX + nx * cell, maxZ = minZ + nz * cell;
        if (!Clip(o.X, d.X, minX, maxX, ref t0, ref t1) || !Clip(o.Z, d.Z, minZ, maxZ, ref t0, ref t1)) return;
        Vector3 p = o + d * t0;
        int x = Math.Clamp((int)((p.X - minX) / cell), 0, nx - 1);
        int z = Math.Clamp((int)((p.Z - minZ) / cell), 0, nz - 1);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        float nextX = d.X == 0f ? float.MaxValue : (minX + (x + (stepX > 0 ? 1 : 0)) * cell - o.X) / d.X;
        float nextZ = d.Z == 0f ? float.MaxValue : (minZ + (z + (stepZ > 0 ? 1 : 0)) * cell - o.Z) / d.Z;
        float dX = d.X == 0f ? float.MaxValue : cell / MathF.Abs(d.X);
        float dZ = d.Z == 0f ? float.MaxValue : cell / MathF.Abs(d.Z);
        while (true)
        {
            int c = z * nx + x;
            for (int k = cellStart[c], end = cellStart[c + 1]; k < end; k++) visitor.Visit(cellItems[k], ref best);
            float exit = MathF.Min(nextX, nextZ);
            if (exit >= best || exit >= t1) break;
            if (nextX < nextZ) { x += stepX; if ((uint)x >= (uint)nx) break; nextX += dX; }
            else { z += stepZ; if ((uint)z >= (uint)nz) break; nextZ += dZ; }
        }
    }
}
