using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>
/// The first pass's reader of a content file: builds the same tree as the line-numbered reader
/// (objects, lists, whole numbers as long, other numbers as double, texts, true/false, null; keys in
/// file order), straight from the file's bytes and several times faster on a cold start, when the
/// general readers still run their slow first code. It takes only plain strict JSON and gives up
/// (null) on anything the full reader might read otherwise or refuse: comments, single quotes,
/// trailing commas, a duplicate key, deep nesting, control characters or \u surrogates in a text,
/// whole numbers of 19 digits or more, a number that is not finite, white space other than space,
/// tab and line breaks, a top level that is not an object or a list, text after the document.
/// A null sends the file to the full reader, which decides and words every fault as it always has.
/// </summary>
internal ref struct QuickJson
{
    /// <summary>Deeper than this, the full reader decides (it refuses files past <see cref="ContentJson.MaxDepth"/>).</summary>
    private const int DepthLeftToFullReader = ContentJson.MaxDepth - 4;

    private readonly ReadOnlySpan<byte> text;
    private int at;
    // Keys and short texts (class names, colours) repeat all through a file: one string each, found again by its bytes.
    private readonly string?[] known;
    // Of a big file: its long lists, whose items were read ahead on other threads.
    private readonly BigLists? lists;

    private QuickJson(ReadOnlySpan<byte> text, BigLists? lists)
    {
        this.text = text;
        this.lists = lists;
        known = new string?[KnownSlots];
    }

    private const int KnownSlots = 256;

    /// <summary>
    /// The document of the UTF-8 bytes from <paramref name="offset"/> on (already checked as UTF-8,
    /// past any byte-order mark), or null to leave it to the full reader.
    /// </summary>
    public static JToken? TryRead(byte[] bytes, int offset = 0)
    {
        var utf8 = bytes.AsSpan(offset);
        var lists = utf8.Length >= BigLists.From && Environment.ProcessorCount > 1 ? BigLists.Find(utf8) : null;
        if (lists is not null && !lists.ReadItems(bytes, offset)) return null;
        var reader = new QuickJson(utf8, lists);
        reader.SkipSpace();
        if (reader.at == utf8.Length || utf8[reader.at] is not ((byte)'{' or (byte)'[')) return null;
        var root = reader.Value(0);
        if (root is null) return null;
        reader.SkipSpace();
        return reader.at == utf8.Length ? root : null;
    }

    /// <summary>Items from..to of a long list, each exactly one value filling its place between the commas; false when one is not.</summary>
    public static bool ReadItems(ReadOnlySpan<byte> text, LongList list, int from, int to)
    {
        var reader = new QuickJson(text, null);
        for (int k = from; k < to; k++)
        {
            reader.at = list.Starts[k];
            reader.SkipSpace();
            var item = reader.Value(list.Level);
            reader.SkipSpace();
            if (item is null || reader.at != list.Ends[k]) return false;
            list.Read[k] = item;
        }
        return true;
    }

    private void SkipSpace()
    {
        while (at < text.Length && text[at] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
        {
            // A line break is mostly followed by a run of indentation.
            if (text[at++] == '\n' && at < text.Length && text[at] == ' ')
            {
                int run = text[at..].IndexOfAnyExcept((byte)' ');
                at = run < 0 ? text.Length : at + run;
            }
        }
    }

    /// <summary>The value starting at the current byte (white space skipped before it), or null.</summary>
    private JToken? Value(int depth)
    {
        if (at == text.Length) return null;
        switch (text[at])
        {
            case (byte)'{': return depth >= DepthLeftToFullReader ? null : Object(depth + 1);
            case (byte)'[': return depth >= DepthLeftToFullReader ? null : Array(depth + 1);
            case (byte)'"': return Text() is { } s ? new JValue(s) : null;
            case (byte)'t': return Word("true"u8) ? new JValue(true) : null;
            case (byte)'f': return Word("false"u8) ? new JValue(false) : null;
            case (byte)'n': return Word("null"u8) ? JValue.CreateNull() : null;
            default: return Number();
        }
    }

    private JObject? Object(int depth)
    {
        at++;
        var obj = new JObject();
        SkipSpace();
        if (at < text.Length && text[at] == '}')
        {
            at++;
            return obj;
        }
        while (true)
        {
            SkipSpace();
            if (at == text.Length || text[at] != '"' || Text() is not { } name || obj.ContainsKey(name)) return null;
            SkipSpace();
            if (at == text.Length || text[at] != ':') return null;
            at++;
            SkipSpace();
            if (Value(depth) is not { } value) return null;
            obj.Add(new JProperty(name, value));
            SkipSpace();
            if (at == text.Length) return null;
            byte next = text[at++];
            if (next == '}') return obj;
            if (next != ',') return null;
        }
    }

    private JArray? Array(int depth)
    {
        if (lists?.At(at) is { } ahead) return ReadAhead(ahead, depth);
        at++;
        var array = new JArray();
        SkipSpace();
        if (at < text.Length && text[at] == ']')
        {
            at++;
            return array;
        }
        while (true)
        {
            SkipSpace();
            if (Value(depth) is not { } value) return null;
            array.Add(value);
            SkipSpace();
            if (at == text.Length) return null;
            byte next = text[at++];
            if (next == ']') return array;
            if (next != ',') return null;
        }
    }

    private JArray? ReadAhead(LongList ahead, int depth)
    {
        if (ahead.Level != depth) return null;
        var array = new JArray();
        foreach (var item in ahead.Read) array.Add(item!);
        at = ahead.End + 1;
        return array;
    }

    /// <summary>A literal, which must end where a value may end.</summary>
    private bool Word(ReadOnlySpan<byte> word)
    {
        if (!text[at..].StartsWith(word)) return false;
        at += word.Length;
        return Ends();
    }

    /// <summary>True when the value just read is followed by the end, white space or a delimiter.</summary>
    private readonly bool Ends() =>
        at == text.Length || text[at] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t' or (byte)',' or (byte)'}' or (byte)']';

    /// <summary>A text or key from its opening quote; a short plain one is the same string each time it comes.</summary>
    private string? Text()
    {
        int start = at + 1, end = start;
        while (end < text.Length && text[end] is >= 0x20 and < 0x80 and not (byte)'"' and not (byte)'\\') end++;
        if (end == text.Length || text[end] != '"' || end - start > 32) return FullText();
        var bytes = text[start..end];
        int slot = (bytes.Length * 31 + (bytes.Length > 0 ? bytes[0] * 7 + bytes[^1] : 0)) & (KnownSlots - 1);
        var same = known[slot];
        if (same is null || !Same(bytes, same)) known[slot] = same = Encoding.ASCII.GetString(bytes);
        at = end + 1;
        return same;
    }

    private static bool Same(ReadOnlySpan<byte> ascii, string s)
    {
        if (ascii.Length != s.Length) return false;
        for (int i = 0; i < ascii.Length; i++)
            if (ascii[i] != s[i]) return false;
        return true;
    }

    /// <summary>Any text from its opening quote: plain JSON escapes only, no control characters.</summary>
    private string? FullText()
    {
        int start = ++at;
        while (at < text.Length && text[at] is >= 0x20 and not (byte)'"' and not (byte)'\\') at++;
        if (at == text.Length || text[at] < 0x20) return null;
        if (text[at] == '"') return Encoding.UTF8.GetString(text[start..at++]);
        var built = new StringBuilder(Encoding.UTF8.GetString(text[start..at]));
        while (true)
        {
            byte b = text[at];
            if (b == '"')
            {
                at++;
                return built.ToString();
            }
            if (b == '\\')
            {
                if (++at == text.Length) return null;
                char c;
                switch (text[at])
                {
                    case (byte)'"': c = '"'; break;
                    case (byte)'\\': c = '\\'; break;
                    case (byte)'/': c = '/'; break;
                    case (byte)'b': c = '\b'; break;
                    case (byte)'f': c = '\f'; break;
                    case (byte)'n': c = '\n'; break;
                    case (byte)'r': c = '\r'; break;
                    case (byte)'t': c = '\t'; break;
                    case (byte)'u':
                        if (at + 4 >= text.Length || !int.TryParse(text.Slice(at + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)) return null;
                        c = (char)code;
                        // The readers may treat a half of a pair, or a pair, each their own way.
                        if (char.IsSurrogate(c)) return null;
                        at += 4;
                        break;
                    default: return null;
                }
                built.Append(c);
                at++;
                continue;
            }
            int run = at;
            while (at < text.Length && text[at] is >= 0x20 and not (byte)'"' and not (byte)'\\') at++;
            if (at == text.Length || text[at] < 0x20) return null;
            built.Append(Encoding.UTF8.GetString(text[run..at]));
        }
    }

    /// <summary>
    /// A number of strict JSON's form, as the full reader reads it: whole ones as long, any with a
    /// point or an exponent as the nearest double. Short decimals are worked out directly (exactly
    /// as parsing rounds them: both parts are exact doubles and one division rounds once).
    /// </summary>
    private JValue? Number()
    {
        int start = at;
        bool negative = at < text.Length && text[at] == '-';
        if (negative) at++;
        int digitsStart = at;
        if (at == text.Length || !IsDigit(text[at])) return null;
        if (text[at] == '0') at++;
        else while (at < text.Length && IsDigit(text[at])) at++;
        int wholeDigits = at - digitsStart, fraction = 0;
        bool point = at < text.Length && text[at] == '.', exponent = false;
        if (point)
        {
            at++;
            int from = at;
            while (at < text.Length && IsDigit(text[at])) at++;
            fraction = at - from;
            if (fraction == 0) return null;
        }
        if (at < text.Length && text[at] is (byte)'e' or (byte)'E')
        {
            exponent = true;
            at++;
            if (at < text.Length && text[at] is (byte)'+' or (byte)'-') at++;
            int from = at;
            while (at < text.Length && IsDigit(text[at])) at++;
            if (at == from) return null;
        }
        if (!Ends()) return null;
        if (!point && !exponent)
        {
            if (wholeDigits > 18) return null;
            long whole = 0;
            for (int i = digitsStart; i < at; i++) whole = whole * 10 + (text[i] - '0');
            return new JValue(negative ? -whole : whole);
        }
        if (!exponent && wholeDigits + fraction <= 15 && fraction <= 15)
        {
            long mantissa = 0;
            for (int i = digitsStart; i < at; i++)
                if (text[i] != '.') mantissa = mantissa * 10 + (text[i] - '0');
            double value = mantissa / Powers[fraction];
            return new JValue(negative ? -value : value);
        }
        double parsed = double.Parse(text[start..at], NumberStyles.Float, CultureInfo.InvariantCulture);
        return double.IsFinite(parsed) ? new JValue(parsed) : null;
    }

    private static bool IsDigit(byte b) => (uint)(b - '0') <= 9;

    private static readonly double[] Powers = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];
}
