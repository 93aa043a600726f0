/*
 * Reads the same bytes in up to three ways and compares the results: ContentJson.Parse, which sets
 * the standard, QuickJson.TryRead, and ContentJson.Parse with lineInfo false, which is the first
 * pass. The inputs are the shipped content, a table of small texts at the edges of the format, and
 * files big enough to be read on several threads. The tables also say whether the quick reader
 * should take a text, so both a wrong tree and a wrong decision fail. AssertSameTree does the
 * comparing, and files written by the tests go into a temporary folder.
 */
using System.Text;
using Longshot.Engine;
using Newtonsoft.Json.Linq;

namespace Longshot.Engine.Tests;

/// <summary>
/// The first pass's quick reader against the full reader: on every file it takes, the same tree
/// (token types, values with their number kinds, key order); on anything else it steps aside, so the
/// full reader reads the file and words its faults exactly as before.
/// </summary>
public sealed class QuickJsonTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every row of a theory, so each row gets its own folder, and
    /// fixed names such as tricky.json cannot clash between rows.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("longshot-quick-json-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Static because xUnit reads the rows without an instance. Paths are relative and sorted by
    /// ordinal, so the rows have the same names and order wherever the content lies.
    /// </summary>
    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(ContentFixture.Shipped, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(ContentFixture.Shipped, file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void EveryShippedFile_IsReadQuickly_IntoTheFullReadersTree(string relative)
    {
        var file = Path.Combine(ContentFixture.Shipped, relative);
        var faults = new List<ContentFault>();
        var full = ContentJson.Parse(file, faults);
        Assert.True(full is not null, string.Join("\n", faults));

        var bytes = File.ReadAllBytes(file);
        // The second argument is the index of the first byte to read: 3 after a byte order mark,
        // else 0.
        var quick = QuickJson.TryRead(bytes, ByteOrderMark(bytes));

        // For shipped content, stepping aside counts as a failure, although the full reader would
        // still read the file correctly. This keeps a content file from slipping onto the slower
        // path unnoticed.
        Assert.True(quick is not null, $"{relative} was left to the full reader");
        AssertSameTree(full, quick, relative);
        // And the first pass hands it on as it is.
        AssertSameTree(full, ContentJson.Parse(file, faults, lineInfo: false)!, relative);
    }

    /// <summary>Text, and whether the quick reader is meant to take it (else the full reader decides).</summary>
    public static TheoryData<string, string, bool> TrickyTexts()
    {
        // Nest(2) gives [[1]]: the depth counts the lists alone, with a number in the innermost.
        static string Nest(int depth) => new string('[', depth) + "1" + new string(']', depth);
        return new()
        {
            // Numbers: the kind (long or double) and the exact value matter to the checker.
            { "zero, minus zero", """{ "a": 0, "b": -0, "c": -0.0, "d": 0.0 }""", true },
            { "whole and fraction", """[1, 1.0, -1, -1.5, 10, 100.25, 0.1, 0.3, 2.675, 1.005]""", true },
            { "exponents", """[1e2, 1E2, 1e+2, 1e-2, -2.5E10, 1.5e-3, 0e0, 1E-7, 4.9e-324, 1.7976931348623157e308]""", true },
            { "many digits", """[0.30000000000000004, 123456789012345.6, 1.234567890123456789, 9007199254740993.0, 0.000000000000000000001]""", true },
            { "long whole numbers", """[123456789012345678, -123456789012345678, 999999999999999999]""", true },
            { "19 digits and beyond", """[1234567890123456789, 9223372036854775807, -9223372036854775808, 9223372036854775808, 123456789012345678901234567890]""", false },
            { "overflowing exponent", """[1e400]""", false },
            { "leading zero", """[01]""", false },
            { "point without digits", """[1.]""", false },
            { "leading point", """[.5]""", false },
            { "plus sign", """[+1]""", false },
            { "hexadecimal", """[0x10]""", false },
            { "not a number", """[NaN]""", false },
            { "infinity", """[Infinity, -Infinity]""", false },
            { "undefined", """[undefined]""", false },
            { "number then letters", """[12abc]""", false },
            { "minus alone", """[-]""", false },
            // Texts.
            { "plain escapes", """["a\"b", "back\\slash", "a\/b", "\b\f\n\r\t", ""]""", true },
            { "\\u escapes", """["\u00e9\u00E9", "\u2606\u2606", "\u0000", "\u001f", "\u0041"]""", true },
            { "surrogate pair escaped", """["\ud83d\ude00"]""", false },
            { "lone high surrogate", """["\ud83d"]""", false },
            { "lone low surrogate", """["\ude00 x"]""", false },
            { "short \\u", """["\u12"]""", false },
            { "single-quote escape", """["it\'s"]""", false },
            { "unknown escape", """["\x41"]""", false },
            { "raw tab in a text", "[\"a\tb\"]", false },
            { "raw line break in a text", "[\"a\nb\"]", false },
            { "non-ASCII as is", """["Café ☆ 😀 ß", "日本"]""", true },
            { "keys with escapes and beyond ASCII", """{ "a\"b": 1, "é": 2, "a key much longer than thirty-two bytes, so not kept": 3, "": 4 }""", true },
            { "keys alike but for case", """{ "name": 1, "Name": 2, "nAme": 3 }""", true },
            // Structure.
            { "empty", """{ "o": {}, "a": [], "n": [[], {}] }""", true },
            { "literals", """[true, false, null, {"t": true}]""", true },
            { "list at the top", """[{ "name": "A" }, { "name": "B" }]""", true },
            { "duplicate key", """{ "a": 1, "a": 2 }""", false },
            { "duplicate key deeper", """{ "x": [{ "name": "A", "tag": "t", "name": "B" }] }""", false },
            { "trailing comma in a list", """[1, 2,]""", false },
            { "trailing comma in an object", """{ "a": 1, }""", false },
            { "double comma", """[1,,2]""", false },
            { "missing comma", """[1 2]""", false },
            { "missing colon", """{ "a" 1 }""", false },
            { "single quotes", """{ 'a': 1 }""", false },
            { "unquoted key", """{ a: 1 }""", false },
            { "line comment before", "// notes\n{ \"a\": 1 }", false },
            { "block comment inside", """{ "a": /* one */ 1 }""", false },
            { "comment after", "{ \"a\": 1 } // end", false },
            { "text after", """{ "a": 1 } x""", false },
            { "second document", """{ "a": 1 }{ "b": 2 }""", false },
            { "unclosed", """{ "a": [1, 2""", false },
            { "closed wrongly", """{ "a": [1, 2} ]""", false },
            { "literal cut short", """[tru]""", false },
            { "literal run on", """[truefalse]""", false },
            { "literal too long", """[nulls]""", false },
            { "number at the top", "5", false },
            { "text at the top", "\"text\"", false },
            { "null at the top", "null", false },
            // White space: the four JSON ones are taken; others are the full reader's to judge.
            { "all four white spaces", "\r\n\t { \"a\" :\r\n\t[ 1 ,\t2 ] \n}\r\n\t ", true },
            { "form feed between tokens", "{ \"a\":\f1 }", false },
            { "no-break space between tokens", "{ \"a\":\u00a01 }", false },
            { "NUL after the document", "{ \"a\": 1 }\0", false },
            // Depth: deep files are left to the full reader, which refuses them past its limit.
            { "nested 40 deep", Nest(40), true },
            { "nested 59 deep", Nest(59), true },
            { "nested 61 deep", Nest(61), false },
            { "nested 64 deep", Nest(64), false },
            { "nested 65 deep", Nest(65), false },
            { "nested 70 deep", Nest(70), false },
        };
    }

    /// <summary>
    /// The table fixes only whether the quick reader takes the text. What the text means is never
    /// written down here: it is whatever the full reader makes of it, a tree or a list of faults.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrickyTexts))]
    public void TrickyText_IsReadAsTheFullReaderReadsIt_OrLeftToIt(string what, string text, bool quickly)
    {
        var file = Path.Combine(folder, "tricky.json");
        // GetBytes adds no byte order mark, so the quick reader can begin at the first byte.
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(file, bytes);
        var faults = new List<ContentFault>();
        var full = ContentJson.Parse(file, faults);

        var quick = QuickJson.TryRead(bytes);

        // "is not null" binds tighter than "==", so this compares the flag with whether there is a
        // quick tree. It fails in both directions: for a text wrongly taken and for one wrongly
        // left.
        Assert.True(quickly == quick is not null, $"{what}: expected {(quickly ? "a quick read" : "the full reader")}, faults of the full reader: {string.Join("; ", faults)}");
        if (quick is not null)
        {
            // The quick reader may be stricter than the full one but never more lenient, or a
            // faulty file would pass without its fault being reported.
            Assert.True(full is not null, $"{what}: read quickly, but the full reader refuses it: {string.Join("; ", faults)}");
            AssertSameTree(full, quick, what);
        }
        // The first pass gives what the full reader gives: the same tree, or a fault.
        var firstFaults = new List<ContentFault>();
        var first = ContentJson.Parse(file, firstFaults, lineInfo: false);
        // Either both give a tree or neither does. When neither does, the fault lists must be
        // equal item by item, so the first pass reports a bad file in the same words.
        Assert.Equal(full is null, first is null);
        if (full is not null) AssertSameTree(full, first!, what);
        else Assert.Equal(faults, firstFaults);
    }

    /// <summary>A big file, as a city's: thousands of objects in a long list, read on several threads; the middle object is replaced.</summary>
    private static string BigFile(string middle)
    {
        // Only the item at index 1500 varies, so a fault placed there lies deep inside the list,
        // with sound items on both sides of it.
        var text = new StringBuilder("{\n  \"name\": \"Big\",\n  \"children\": [\n");
        for (int i = 0; i < 3000; i++)
        {
            // The comma goes before each item but the first, so the list is sound by itself. A
            // middle text that ends in a comma of its own therefore leaves an empty place between
            // two commas.
            if (i > 0) text.Append(",\n");
            // With two dollar signs only the doubled braces are filled in and single ones are
            // plain JSON. Item 7 becomes Block7 at [7, 2.5, -7.25], which mixes whole numbers and
            // fractions.
            text.Append(i == 1500 ? middle : $$"""    { "name": "Block{{i}}", "position": [{{i}}, 2.5, -{{i}}.25], "components": [ { "class": "MeshRenderer", "size": [1, 2, 3], "color": "#112233", "isStatic": true } ] }""");
        }
        return text.Append("\n  ]\n}\n").ToString();
    }

    /// <summary>
    /// The flags say whether the quick reader takes the file and whether BigLists.Find finds lists
    /// to split. True for the second with false for the first means that the split was found but
    /// the file must still be left to the full reader, as with a duplicate key in one item. The row
    /// with brackets inside texts catches a split that counts brackets without following quotes and
    /// escapes. In the depth rows the object and list around the item add two levels: 61 brackets
    /// make 63, and 70 make 72.
    /// </summary>
    public static TheoryData<string, string, bool, bool> BigFiles() => new()
    {
        { "sound", BigFile("""{ "name": "Middle" }"""), true, true },
        { "brackets and commas inside texts", BigFile("""{ "name": "a],[{\\\"}\\\\", "tag": "[,]" }"""), true, true },
        { "duplicate key in an item", BigFile("""{ "name": "A", "name": "B" }"""), false, true },
        { "trailing comma in an item", BigFile("""{ "name": "A", "position": [1, 2, 3,] }"""), false, true },
        { "two values in one place", BigFile("""{ "name": "A" } { "name": "B" }"""), false, true },
        { "an empty place", BigFile("""{ "name": "A" },"""), false, true },
        { "comment in an item", BigFile("""{ "name": "A" /* why */ }"""), false, true },
        { "text left open", BigFile("""{ "name": "A }"""), false, false },
        { "bracket left open", BigFile("""{ "name": "A", "position": [1, 2 }"""), false, false },
        { "deep in an item, within the full reader's limit", BigFile(new string('[', 61) + new string(']', 61)), false, true },
        { "too deep in an item", BigFile(new string('[', 70) + new string(']', 70)), false, false },
        { "number beyond a long", BigFile("""{ "name": "A", "n": 99999999999999999999 }"""), false, true },
    };

    /// <summary>
    /// Checks the split itself before the result. Otherwise, files too small for threads would pass
    /// on the plain read, and the threaded path would go untested without anyone noticing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BigFiles))]
    public void BigFile_ReadOnThreads_IsTheFullReadersTree_OrLeftToIt(string what, string text, bool quickly, bool threaded)
    {
        var file = Path.Combine(folder, "big.json");
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(file, bytes);
        var faults = new List<ContentFault>();
        var full = ContentJson.Parse(file, faults);
        // A file whose brackets do not pair up has no long lists to read ahead; the plain read refuses it.
        Assert.True(bytes.Length >= BigLists.From && threaded == BigLists.Find(bytes) is not null, $"{what}: {(threaded ? "not " : "")}read on threads");

        var quick = QuickJson.TryRead(bytes);

        Assert.True(quickly == quick is not null, $"{what}: expected {(quickly ? "a quick read" : "the full reader")}, faults of the full reader: {string.Join("; ", faults)}");
        // If the full reader had refused a file that was read quickly, full would be null here and
        // the comparison would throw, so that case fails as well.
        if (quick is not null) AssertSameTree(full!, quick, what);
        var firstFaults = new List<ContentFault>();
        var first = ContentJson.Parse(file, firstFaults, lineInfo: false);
        Assert.Equal(full is null, first is null);
        if (full is null) Assert.Equal(faults, firstFaults);
    }

    [Fact]
    public void ByteOrderMark_IsLeftOutOfTheQuickRead_AndTheFileReadTheSame()
    {
        var file = Path.Combine(folder, "marked.json");
        // The three bytes are the UTF-8 byte order mark, put there by hand because GetBytes does
        // not write it.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "name": "Café", "n": [1, 2.5] }""")]);
        var faults = new List<ContentFault>();

        var full = ContentJson.Parse(file, faults)!;
        // Both reads add to the same fault list, so the one Assert.Empty below covers them both.
        var first = ContentJson.Parse(file, faults, lineInfo: false)!;

        Assert.Empty(faults);
        AssertSameTree(full, first, "marked");
        // Without a start index the reader meets the mark itself, which is neither white space nor
        // a bracket, and steps aside. Skipping the mark is the caller's task.
        Assert.Null(QuickJson.TryRead(File.ReadAllBytes(file)));
    }

    /// <summary>
    /// Gives the number of bytes to skip. The length is tested first, so a file shorter than three
    /// bytes is not read past its end.
    /// </summary>
    private static int ByteOrderMark(byte[] bytes) => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;

    /// <summary>Same token types, keys in the same order, values of the same type and bits (so -0.0 is not 0, 1.0 is not 1).</summary>
    private static void AssertSameTree(JToken expected, JToken actual, string what)
    {
        var where = $"{what}: at '{expected.Path}'";
        // The types are compared before the switch, so the casts of the actual token below cannot
        // fail on a mismatch, which is reported with its path instead.
        Assert.True(expected.Type == actual.Type, $"{where}: {expected.Type} read as {actual.Type}");
        switch (expected)
        {
            case JObject e:
            {
                var a = (JObject)actual;
                // SequenceEqual makes the order of the keys count: a, b read as b, a fails even if
                // the values agree. Once the names match, the lookup by name below finds every
                // key.
                Assert.True(e.Properties().Select(p => p.Name).SequenceEqual(a.Properties().Select(p => p.Name)),
                    $"{where}: keys {string.Join(",", e.Properties().Select(p => p.Name))} read as {string.Join(",", a.Properties().Select(p => p.Name))}");
                foreach (var p in e.Properties()) AssertSameTree(p.Value, a[p.Name]!, what);
                break;
            }
            case JArray e:
            {
                var a = (JArray)actual;
                // The counts must agree before the items are walked, or extra items in the actual
                // list would go unseen and missing ones would throw.
                Assert.True(e.Count == a.Count, $"{where}: {e.Count} items read as {a.Count}");
                for (int i = 0; i < e.Count; i++) AssertSameTree(e[i], a[i], what);
                break;
            }
            case JValue e:
            {
                var a = (JValue)actual;
                // One token type can hold different .NET types, as a JSON integer may be a long or
                // a BigInteger, so the type of the value is compared as well.
                Assert.True(e.Value?.GetType() == a.Value?.GetType(), $"{where}: a {e.Value?.GetType().Name} read as a {a.Value?.GetType().Name}");
                // Doubles are compared by their bits because 0.0 and -0.0 count as equal
                // otherwise. The cast is sound, as the line above has shown that both values have
                // the same type.
                bool same = e.Value is double d
                    ? BitConverter.DoubleToInt64Bits(d) == BitConverter.DoubleToInt64Bits((double)a.Value!)
                    : Equals(e.Value, a.Value);
                Assert.True(same, $"{where}: {e.Value} read as {a.Value}");
                break;
            }
            default:
                // Newtonsoft has further kinds of token, such as constructors. Failing on them
                // keeps a tree that holds one from passing uncompared.
                Assert.Fail($"{where}: unexpected token {expected.Type}");
                break;
        }
    }
}
