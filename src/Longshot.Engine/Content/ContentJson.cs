using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>Reads a content file as JSON with line numbers kept, recording a fault instead of throwing.</summary>
internal static class ContentJson
{
    /// <summary>The file's document, or null with a fault (unreadable file, bad JSON, duplicate key, trailing text).</summary>
    public static JToken? Parse(string file, List<ContentFault> faults, string what = "file")
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            faults.Add(new ContentFault(file, 0, "", $"cannot read the {what}: {e.Message}"));
            return null;
        }
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            var token = JToken.ReadFrom(reader, new JsonLoadSettings
            {
                LineInfoHandling = LineInfoHandling.Load,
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
            faults.Add(new ContentFault(file, e.LineNumber, e.Path ?? "", $"not valid JSON: {message.TrimEnd('.')}"));
            return null;
        }
    }
}
