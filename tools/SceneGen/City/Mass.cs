namespace Longshot.SceneGen.City;

/// <summary>One building's body as the district placed it: its footprint, storeys, wall colour and how its walls are dressed.</summary>
public sealed record Mass(string Name, float MinX, float MaxX, float MinZ, float MaxZ, int Floors, Rgb Wall, Detail Detail)
{
    public float Height => Buildings.HeightOf(Floors);

    /// <summary>Whether a piece centred here stands on this building or against its walls.</summary>
    public bool Holds(float x, float y, float z, float margin) =>
        x > MinX - margin && x < MaxX + margin && z > MinZ - margin && z < MaxZ + margin && y < Height + 8;

    /// <summary>How far a point lies from the nearest of the walls, inside or out.</summary>
    public float DistanceToWalls(float x, float z)
    {
        float dx = MathF.Max(MinX - x, x - MaxX), dz = MathF.Max(MinZ - z, z - MaxZ);
        if (dx <= 0 && dz <= 0) return -MathF.Max(dx, dz);
        return MathF.Sqrt(MathF.Pow(MathF.Max(0, dx), 2) + MathF.Pow(MathF.Max(0, dz), 2));
    }
}
