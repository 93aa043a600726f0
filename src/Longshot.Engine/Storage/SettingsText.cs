using System.Globalization;
using System.Text;

namespace Longshot.Engine;

/// <summary>
/// The settings file's text: a header line, then one <c>key=value</c> line per setting in key order.
/// Reading also takes what a hand edit leaves: a byte order mark, spaces around the key and the
/// value, Windows or old Mac line ends, no line break after the last line.
/// </summary>
internal static class SettingsText
{
    public const string Header = "# longshot settings v1";

    private const int PreviewLength = 40;

    /// <summary>Damaged lines named one by one in the log; a file of garbage is summed up after these.</summary>
    public const int DamageNamed = 20;

    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Serialize(IReadOnlyDictionary<string, int> values)
    {
        var keys = new string[values.Count];
        int n = 0;
        foreach (var key in values.Keys)
            keys[n++] = key;
        Array.Sort(keys, StringComparer.Ordinal);
        var text = new StringBuilder(Header.Length + 1 + keys.Length * 16);
        text.Append(Header).Append('\n');
        foreach (string key in keys)
            text.Append(key).Append('=').Append(values[key].ToString(CultureInfo.InvariantCulture)).Append('\n');
        return StrictUtf8.GetBytes(text.ToString());
    }

    /// <summary>Reads every well-formed line into <paramref name="values"/>; returns the damaged
    /// lines it dropped, each named with what was wrong (the first <see cref="DamageNamed"/>, then a
    /// count of the rest), or null if there is none.</summary>
    public static string? Parse(ReadOnlySpan<byte> data, Dictionary<string, int> values)
    {
        StringBuilder? named = null;
        int damagedLines = 0;
        int lastDamagedLine = 0;
        void Damage(int lineNumber, string what)
        {
            // A headless first line that is still a setting is named once, as the header it lacks.
            if (lineNumber == lastDamagedLine)
                return;
            damagedLines++;
            lastDamagedLine = lineNumber;
            if (damagedLines > DamageNamed)
                return;
            named ??= new StringBuilder();
            if (named.Length > 0)
                named.Append("; ");
            named.Append("line ").Append(lineNumber.ToString(CultureInfo.InvariantCulture)).Append(": ").Append(what);
        }

        if (data.Length == 0)
            Damage(1, $"expected the header '{Header}', found an empty file");
        if (data.StartsWith("\uFEFF"u8))
            data = data[3..];

        var firstLineOfKey = new Dictionary<string, int>(StringComparer.Ordinal);
        int lineNumber = 0;
        while (data.Length > 0)
        {
            lineNumber++;
            var raw = NextLine(ref data);

            string line;
            try
            {
                line = StrictUtf8.GetString(raw);
            }
            catch (DecoderFallbackException)
            {
                Damage(lineNumber, "expected UTF-8 text, found bytes that are not");
                continue;
            }

            if (lineNumber == 1)
            {
                if (line.TrimEnd(' ', '\t') == Header)
                    continue;
                // Without its header the line may still be a setting worth keeping.
                Damage(lineNumber, $"expected the header '{Header}', found '{Preview(line)}'");
            }
            var content = line.AsSpan().Trim(" \t");
            if (content.Length == 0 || content[0] == '#')
                continue;

            int equals = content.IndexOf('=');
            if (equals < 0)
            {
                Damage(lineNumber, $"expected key=value, found '{Preview(line)}'");
                continue;
            }
            var keySpan = content[..equals].TrimEnd(" \t");
            if (keySpan.Length == 0)
            {
                Damage(lineNumber, $"expected a key before '=', found '{Preview(line)}'");
                continue;
            }
            if (!int.TryParse(content[(equals + 1)..].Trim(" \t"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                Damage(lineNumber, $"expected a whole number from {int.MinValue} to {int.MaxValue} after '=', found '{Preview(line)}'");
                continue;
            }
            string key = keySpan.ToString();
            if (firstLineOfKey.TryGetValue(key, out int firstLine))
            {
                Damage(lineNumber, $"expected each key once, found '{Preview(key)}' again (first on line {firstLine})");
                continue;
            }
            firstLineOfKey.Add(key, lineNumber);
            values.Add(key, value);
        }

        if (named is null)
            return null;
        return damagedLines <= DamageNamed ? named.ToString() : $"{named} ({damagedLines - DamageNamed} more damaged line(s))";
    }

    /// <summary>The line at the start of <paramref name="data"/> without its end (LF, CR LF or a lone CR; none on the last line).</summary>
    private static ReadOnlySpan<byte> NextLine(ref ReadOnlySpan<byte> data)
    {
        int end = data.IndexOfAny((byte)'\n', (byte)'\r');
        if (end < 0)
        {
            var last = data;
            data = default;
            return last;
        }
        var line = data[..end];
        int skip = data[end] == (byte)'\r' && end + 1 < data.Length && data[end + 1] == (byte)'\n' ? 2 : 1;
        data = data[(end + skip)..];
        return line;
    }

    public static string Preview(string text)
    {
        var preview = new StringBuilder(Math.Min(text.Length, PreviewLength) + 3);
        foreach (char c in text.Length > PreviewLength ? text[..PreviewLength] : text)
            preview.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        if (text.Length > PreviewLength)
            preview.Append("...");
        return preview.ToString();
    }
}
