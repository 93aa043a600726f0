using System.Numerics;
using Longshot.Engine;

namespace Longshot.Desktop.Rendering;

/// <summary>
/// The unit sphere the sky is drawn on, in rings of equal height above the horizon: the sky's
/// gradient is worked out at its vertices, so the rings crowd where it changes fastest.
/// </summary>
internal static class SkyDome
{
    public const int Segments = 32;

    /// <summary>
    /// Heights (the sine of the elevation) of the rings from the zenith down to the nadir. Above
    /// the horizon the colour follows the square root of the height, so the rings go by its square;
    /// below, it reaches the ground colour a sixth of the way down, and the haze fades by 0.35.
    /// </summary>
    public static float[] Rings()
    {
        var rings = new List<float>();
        const int above = 12, below = 8;
        for (int k = above; k >= 0; k--) rings.Add((float)(k * k) / (above * above));
        for (int k = 1; k <= below; k++) rings.Add(-(float)(k * k) / (below * below) / 6f);
        rings.AddRange([-0.25f, -0.35f, -0.55f, -0.8f, -1f]);
        return [.. rings];
    }

    public static MeshData Build()
    {
        var rings = Rings();
        int columns = Segments + 1;
        var data = new MeshData(rings.Length * columns, (rings.Length - 1) * Segments * 6);
        for (int r = 0; r < rings.Length; r++)
        {
            float up = rings[r], across = MathF.Sqrt(MathF.Max(0f, 1f - up * up));
            for (int s = 0; s < columns; s++)
            {
                float angle = s * MathF.Tau / Segments;
                data.Positions[r * columns + s] = new Vector3(MathF.Cos(angle) * across, up, MathF.Sin(angle) * across);
            }
        }
        int i = 0;
        for (int r = 0; r + 1 < rings.Length; r++)
        for (int s = 0; s < Segments; s++)
        {
            ushort a = (ushort)(r * columns + s), b = (ushort)(a + 1), c = (ushort)(a + columns), d = (ushort)(c + 1);
            data.Indices[i++] = a; data.Indices[i++] = c; data.Indices[i++] = b;
            data.Indices[i++] = b; data.Indices[i++] = c; data.Indices[i++] = d;
        }
        return data;
    }
}
