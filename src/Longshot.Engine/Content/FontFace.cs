using System.Buffers.Binary;

namespace Longshot.Engine;

/// <summary>A TrueType face from content/fonts; the backend rasterises it at each size it is drawn at.</summary>
[AssetFolder("fonts", ".ttf")]
public sealed class FontFace : Asset
{
    /// <summary>The face texts use when they name none.</summary>
    public const string DefaultName = "DejaVuSansCondensed-Bold";

    /// <summary>The font's header and table directory: enough to tell a face from a damaged or foreign file.</summary>
    protected override string? ReadProblem()
    {
        if (ContentFile.TryReadAll(FilePath, ContentFile.MaxFontBytes, out var problem) is not { } data) return problem;
        if (data.Length == 0) return "the file is empty; expected a TrueType font";
        if (data.Length < 12) return "the file is too short for a TrueType font";
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return "not a TrueType font (unknown header)";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        if (tables == 0) return "a font with no tables";
        if (12 + tables * 16 > data.Length) return "the file ends inside its table directory (truncated)";
        for (int i = 0; i < tables; i++)
        {
            var entry = data.AsSpan(12 + i * 16);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + length > (ulong)data.Length) return "a table runs past the end of the file (truncated)";
        }
        return null;
    }
}
