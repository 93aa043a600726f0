namespace Longshot.SceneGen;

/// <summary>The ground plan of something solid (x and z ranges) and how high it stands.</summary>
public readonly record struct Footprint(string Name, float MinX, float MaxX, float MinZ, float MaxZ, float Top)
{
    public bool Covers(float x, float z, float margin) =>
        x > MinX - margin && x < MaxX + margin && z > MinZ - margin && z < MaxZ + margin;
}
