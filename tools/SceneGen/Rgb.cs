using System.Globalization;

namespace Longshot.SceneGen;

/// <summary>A colour as the content files write it, "#RRGGBB" or "#RRGGBBAA".</summary>
public readonly record struct Rgb(byte R, byte G, byte B, byte A = 255)
{
    public string Hex => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    public static Rgb Of(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgb(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    /// <summary>Lighter or darker by a factor, for the small variations that keep blocks from looking stamped.</summary>
    public Rgb Shade(float factor)
    {
        byte S(byte c) => (byte)Math.Clamp((int)MathF.Round(c * factor), 0, 255);
        return new Rgb(S(R), S(G), S(B), A);
    }
}
