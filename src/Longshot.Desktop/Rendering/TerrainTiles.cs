using Longshot.Engine;

namespace Longshot.Desktop.Rendering;

/// <summary>
/// A terrain's grid cut into square tiles, so a view skips the tiles it cannot see, each at several
/// levels of detail: every level samples every 1st, 2nd or 4th grid point inside the tile, and keeps
/// every grid point along the tile's edges, fanned in from the coarse cell's middle, so that tiles
/// at different levels meet along the same line and no crack opens between them.
/// </summary>
internal static class TerrainTiles
{
    /// <summary>Grid cells along a tile's side.</summary>
    public const int TileCells = 12;

    /// <summary>Grid steps of the levels, finest first.</summary>
    public static readonly int[] Steps = [1, 2, 4];

    /// <summary>The tiles of a terrain's grid (as <see cref="Terrain.BuildMesh"/> lays it out), each as its levels, finest first.</summary>
    public static List<MeshData[]> Cut(MeshData grid)
    {
        int n = (int)MathF.Round(MathF.Sqrt(grid.VertexCount));
        int cells = n - 1;
        var tiles = new List<MeshData[]>();
        if (cells < 1 || n * n != grid.VertexCount) return tiles;
        for (int j0 = 0; j0 < cells; j0 += TileCells)
            for (int i0 = 0; i0 < cells; i0 += TileCells)
            {
                int w = Math.Min(TileCells, cells - i0), h = Math.Min(TileCells, cells - j0);
                var levels = new MeshData[Steps.Length];
                for (int l = 0; l < Steps.Length; l++)
                {
                    int step = Steps[l];
                    // A tile the step does not divide keeps the level before.
                    levels[l] = step == 1 || w % step != 0 || h % step != 0 ? (l == 0 ? Tile(grid, n, i0, j0, w, h, 1) : levels[l - 1]) : Tile(grid, n, i0, j0, w, h, step);
                }
                tiles.Add(levels);
            }
        return tiles;
    }

    private static MeshData Tile(MeshData grid, int n, int i0, int j0, int w, int h, int step)
    {
        int across = w + 1;
        var triangles = new List<ushort>();
        int Local(int i, int j) => j * across + i;
        void Triangle(int ai, int aj, int bi, int bj, int ci, int cj)
        {
            // Counter-clockwise seen from above as the grid winds: (b - a) × (c - a) points up.
            int ux = bi - ai, uz = bj - aj, vx = ci - ai, vz = cj - aj;
            int up = uz * vx - ux * vz;
            if (up == 0) return;
            triangles.Add((ushort)Local(ai, aj));
            if (up > 0) { triangles.Add((ushort)Local(bi, bj)); triangles.Add((ushort)Local(ci, cj)); }
            else { triangles.Add((ushort)Local(ci, cj)); triangles.Add((ushort)Local(bi, bj)); }
        }
        int cw = w / step, ch = h / step;
        for (int cj = 0; cj < ch; cj++)
            for (int ci = 0; ci < cw; ci++)
            {
                int x0 = ci * step, z0 = cj * step, x1 = x0 + step, z1 = z0 + step;
                bool west = ci == 0, east = ci == cw - 1, south = cj == 0, north = cj == ch - 1;
                if (step == 1 || !(west || east || south || north))
                {
                    Triangle(x0, z0, x0, z1, x1, z1);
                    Triangle(x0, z0, x1, z1, x1, z0);
                    continue;
                }
                int mx = x0 + step / 2, mz = z0 + step / 2;
                // Round the cell's sides; a side on the tile's edge goes through every grid point on it.
                Side(x0, z0, x1, z0, south);
                Side(x1, z0, x1, z1, east);
                Side(x1, z1, x0, z1, north);
                Side(x0, z1, x0, z0, west);

                void Side(int ai, int aj, int bi, int bj, bool fine)
                {
                    int parts = fine ? step : 1;
                    int di = (bi - ai) / parts, dj = (bj - aj) / parts;
                    for (int k = 0; k < parts; k++)
                        Triangle(mx, mz, ai + di * k, aj + dj * k, ai + di * (k + 1), aj + dj * (k + 1));
                }
            }
        var mesh = new MeshData(across * (h + 1), triangles.Count);
        for (int j = 0; j <= h; j++)
            for (int i = 0; i <= w; i++)
            {
                int from = (j0 + j) * n + i0 + i, to = Local(i, j);
                mesh.Positions[to] = grid.Positions[from];
                mesh.Normals[to] = grid.Normals[from];
                mesh.TexCoords[to] = grid.TexCoords[from];
                mesh.Colors[to] = grid.Colors[from];
            }
        triangles.CopyTo(mesh.Indices);
        return mesh;
    }
}
