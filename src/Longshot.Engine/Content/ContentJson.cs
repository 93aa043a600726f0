using System.Buffers;
using System.Text.Unicode;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>Reads a content file as JSON with line numbers kept, recording a fault instead of throwing.</summary>
internal static class ContentJson
{
    /// <summary>How deep lists and objects may nest; deeper files are refused rather than read.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// The file's document, or null with a fault (missing or unreadable file, a folder in its place,
    /// not a regular file, larger than <see cref="ContentFile.MaxJsonBytes"/>, empty file, bytes that are not UTF-8, bad JSON, duplicate key, nesting too deep, trailing text).
    /// <paramref name="shape"/> says what the document should look like, for the faults that find none.
    /// <paramref name="lineInfo"/> false leaves the tokens without their lines (much faster to read): for a
    /// first pass that reads the file again with them as soon as it finds a fault to report.
    /// </summary>
    public static JToken? Parse(string file, List<ContentFault> faults, string what = "file", string shape = "a JSON document", bool lineInfo = true)
    {
        if (Directory.Exists(file))
        {
            faults.Add(new ContentFault(file, 1, "", $"a folder stands where the {what} should be; expected a file holding {shape}"));
            return null;
        }
        if (!File.Exists(file))
        {
            faults.Add(new ContentFault(file, 1, "", $"the {what} does not exist; expected a file holding {shape}"));
            return null;
        }
        byte[]? bytes;
        string? problem;
        try { bytes = ContentFile.TryReadAll(file, ContentFile.MaxJsonBytes, out problem); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            bytes = null;
            problem = e.Message;
        }
        if (bytes is null)
        {
            faults.Add(new ContentFault(file, 1, "", $"cannot read the {what}: {problem}"));
            return null;
        }
        TextReader source;
        if (ReadsAsIs(bytes) is { } start)
        {
            // A first pass only needs the tree: a sound file is read the quick way, anything else as below.
            if (!lineInfo && QuickJson.TryRead(bytes, start) is { } quick) return quick;
            source = new StreamReader(new MemoryStream(bytes, start, bytes.Length - start, writable: false), Utf8Text, detectEncodingFromByteOrderMarks: false);
        }
        else
        {
            if (Decode(file, bytes, faults) is not { } text) return null;
            if (string.IsNullOrWhiteSpace(text))
            {
                faults.Add(new ContentFault(file, 1, "", $"the {what} is empty; expected {shape}"));
                return null;
            }
            source = new StringReader(text);
        }
        try
        {
            using var reader = new JsonTextReader(source)
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = MaxDepth,
            };
            var token = JToken.ReadFrom(reader, new JsonLoadSettings
            {
                LineInfoHandling = lineInfo ? LineInfoHandling.Load : LineInfoHandling.Ignore,
                DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
                CommentHandling = CommentHandling.Ignore,
            });
            while (reader.Read())
                if (reader.TokenType != JsonToken.Comment)
                    throw new JsonReaderException("unexpected text after the end of the document", reader.Path, reader.LineNumber, reader.LinePosition, null);
            return token;
        }
        catch (JsonReaderException e)
        {
            var message = e.Message;
            int cut = message.IndexOf(" Path '", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            if (message.Contains("MaxDepth", StringComparison.Ordinal))
                message = $"lists and objects nest deeper than {MaxDepth} levels, the most a content file may use";
            else message = $"not valid JSON: {message.TrimEnd('.')}";
            faults.Add(new ContentFault(file, Math.Max(1, e.LineNumber), e.Path ?? "", message));
            return null;
        }
    }

    /// <summary>
    /// Where the text starts (after a byte-order mark) when the bytes are valid UTF-8 and plainly not
    /// blank (the first character that is not white space is ASCII): they are then read straight, a big
    /// file without two more copies of it. Null sends the file through the text path, which finds the
    /// fault or the blank file.
    /// </summary>
    private static int? ReadsAsIs(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        int first = start;
        while (first < bytes.Length && bytes[first] < 0x80 && char.IsWhiteSpace((char)bytes[first])) first++;
        if (first == bytes.Length || bytes[first] >= 0x80 || !Utf8.IsValid(bytes.AsSpan(start))) return null;
        return start;
    }

    private static readonly System.Text.UTF8Encoding Utf8Text = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of a UTF-8 file (a leading byte-order mark dropped), or null with a fault at the first byte that is not UTF-8.</summary>
    private static string? Decode(string file, byte[] bytes, List<ContentFault> faults)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var source = bytes.AsSpan(start);
        var chars = new char[source.Length];
        var status = Utf8.ToUtf16(source, chars, out int read, out int written, replaceInvalidSequences: false);
        if (status == OperationStatus.Done) return new string(chars, 0, written);
        int at = start + read, line = 1, lineStart = 0;
        for (int i = 0; i < at; i++)
            if (bytes[i] == (byte)'\n') { line++; lineStart = i + 1; }
        var problem = EndsInsideCharacter(bytes, at)
            ? "the file ends inside a UTF-8 character"
            : $"byte 0x{bytes[at]:X2} at column {at - lineStart + 1} is not part of a valid UTF-8 character";
        faults.Add(new ContentFault(file, line, "", $"not UTF-8 text: {problem}; content files are saved as UTF-8"));
        return null;
    }

    /// <summary>True when the bad sequence is a lead byte whose character the end of the file cuts short.</summary>
    private static bool EndsInsideCharacter(byte[] bytes, int at)
    {
        byte lead = bytes[at];
        int length = lead >= 0xF0 ? 4 : lead >= 0xE0 ? 3 : lead >= 0xC0 ? 2 : 0;
        if (length == 0 || at + length <= bytes.Length) return false;
        for (int i = at + 1; i < bytes.Length; i++)
            if ((bytes[i] & 0xC0) != 0x80) return false;
        return true;
    }
}
