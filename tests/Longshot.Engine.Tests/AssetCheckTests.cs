using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>Text fields that name a scene and a clip.</summary>
public sealed class NamingProbe : Component
{
    /// <summary>
    /// Left out of the JSON, this stays empty and brings no fault, as the clip-only cases show by
    /// expecting a single fault; written out as an empty name, it is refused.
    /// </summary>
    [SceneName] public string scene = "";
    [ClipName] public string clip = "";
}

/// <summary>Assets are read when the scene naming them is checked: a damaged file refuses the scene, naming file, line and path.</summary>
public sealed class AssetCheckTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    private static string Scene(string component) => $$"""
        {
          "objects": [
            {
              "name": "Holder",
              "components": [
        {{component}}
              ],
              "children": [ { "name": "Arm" } ]
            }
          ]
        }
        """;

    // ----- PNG files made here, with their own checksum code -----

    internal static byte[] Png(int width, int height, byte[] rows, int colourType = 6, Action<byte[]>? damage = null)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = (byte)colourType;
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(rows);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        var bytes = file.ToArray();
        damage?.Invoke(bytes);
        return bytes;
    }

    /// <summary>
    /// Writes length, type, body and checksum, with big-endian numbers. The length counts the body
    /// alone, while the checksum covers type and body; an empty body, as in IEND, is valid.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var buf = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(buf, (uint)body.Length);
        s.Write(buf);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(buf, Crc32(typed));
        s.Write(buf);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses: start from all ones, shift each byte through low bit
    /// first, and invert at the end. The ASCII digits 123456789 give 0xCBF43926, a handy check
    /// after a change.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>Two rows of two RGBA pixels, each row after its filter byte.</summary>
    private static readonly byte[] TwoByTwo = [0, 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 0, 255, 255, 255, 255, 255, 255];

    public static TheoryData<string, string, byte[], string, string, string> DamagedAssets => new()
    {
        { "empty texture", "textures/scope.png", [], """{ "class": "UiImage", "texture": "scope" }""", "texture", "the file is empty; expected a PNG image" },
        { "text saved as a texture", "textures/scope.png", Encoding.ASCII.GetBytes("not an image at all"), """{ "class": "UiImage", "texture": "scope" }""", "texture", "not a PNG image" },
        { "truncated texture", "textures/scope.png", Png(2, 2, TwoByTwo)[..40], """{ "class": "UiImage", "texture": "scope" }""", "texture", "truncated" },
        { "texture with a flipped byte", "textures/scope.png", Png(2, 2, TwoByTwo, damage: b => b[45] ^= 0x40), """{ "class": "UiImage", "texture": "scope" }""", "texture", "IDAT chunk at byte 33 fails its checksum" },
        { "texture of no pixels", "textures/scope.png", Png(0, 2, []), """{ "class": "UiImage", "texture": "scope" }""", "texture", "an image of 0×2 pixels" },
        { "texture with too little pixel data", "textures/scope.png", Png(2, 2, TwoByTwo[..9]), """{ "class": "UiImage", "texture": "scope" }""", "texture", "pixel data of 9 bytes where a 2×2 image needs 18" },
        { "texture of an unknown format", "textures/scope.png", Png(2, 2, TwoByTwo, colourType: 5), """{ "class": "UiImage", "texture": "scope" }""", "texture", "colour type 5" },
        // Refused from the header, before a byte of the pixels is inflated.
        { "texture with sides past the limit", "textures/scope.png", Png(16384, 16384, TwoByTwo), """{ "class": "UiImage", "texture": "scope" }""", "texture", "an image of 16384×16384 pixels; a picture's sides may be at most 8192 pixels" },
        { "texture that decodes past the limit", "textures/scope.png", Png(8192, 8192, TwoByTwo), """{ "class": "UiImage", "texture": "scope" }""", "texture", "an image of 8192×8192 pixels takes 256 MB decoded (4 bytes a pixel); a picture may take at most 64 MB" },
        { "empty sound", "sounds/shot.wav", [], """{ "class": "SoundSource", "clip": "shot" }""", "clip", "not a RIFF WAVE file" },
        { "8-bit sound", "sounds/shot.wav", AudioFiles.Wave(8000, 1, 100, bits: 8), """{ "class": "SoundSource", "clip": "shot" }""", "clip", "8-bit samples; expected 16-bit" },
        { "sound whose data chunk claims more than the file holds", "sounds/shot.wav", AudioFiles.Wave(8000, 1, 100, declaredDataBytes: 1_000_000), """{ "class": "SoundSource", "clip": "shot" }""", "clip", "its data chunk claims 1000000 bytes of samples, but the file holds 200 after the chunk's header" },
        { "empty font", "fonts/Face.ttf", [], """{ "class": "UiText", "font": "Face" }""", "font", "the file is empty; expected a TrueType font" },
        { "truncated font", "fonts/Face.ttf", [0, 1, 0, 0, 0, 4, 0, 0], """{ "class": "UiText", "font": "Face" }""", "font", "too short" },
        { "clip that is refused", "clips/Walk.json", Encoding.UTF8.GetBytes("{ \"length\": 1,\n  \"loop\": true,\n  \"tracks\": [] }"), """{ "class": "ClipPlayer", "clips": ["Walk"] }""", "clips[0]", "Walk.json:3: tracks:" },
        { "clip moving a part the object lacks", "clips/Walk.json", Encoding.UTF8.GetBytes(AnimationFileTests.YawClip(1f, true, "Arm/Hand", (0f, 10f))), """{ "class": "ClipPlayer", "clips": ["Walk"] }""", "clips[0]", "clip Walk (clips/Walk.json) moves a part this object does not have: Arm/Hand" },
        { "default clip not among the player's", "clips/Walk.json", Encoding.UTF8.GetBytes(AnimationFileTests.YawClip(1f, true, "Arm", (0f, 10f))), """{ "class": "ClipPlayer", "clips": ["Walk"], "defaultClip": "Run" }""", "defaultClip", "no clip named Run among clips (Walk)" },
        { "clip name with no clip file", "clips/Walk.json", Encoding.UTF8.GetBytes(AnimationFileTests.YawClip(1f, true, "Arm", (0f, 10f))), """{ "class": "NamingProbe", "clip": "Ghost" }""", "clip", "missing asset: no clip named Ghost (clips/Ghost.json)" },
        { "clip name of a refused clip", "clips/Walk.json", Encoding.UTF8.GetBytes("{ \"length\": 0, \"loop\": true, \"tracks\": {} }"), """{ "class": "NamingProbe", "clip": "Walk" }""", "clip", "damaged asset: clip Walk (clips/Walk.json) cannot be used" },
        { "scene link out of the catalogue", "scenes/Other.json", Encoding.UTF8.GetBytes("""{ "objects": [] }"""), """{ "class": "NamingProbe", "scene": "Other" }""", "scene", "scene link to Other, which is not in the scene catalogue (it lists Links)" },
        { "scene link with no name", "scenes/Other.json", Encoding.UTF8.GetBytes("""{ "objects": [] }"""), """{ "class": "NamingProbe", "scene": "" }""", "scene", "scene link to an empty name" },
    };

    /// <summary>
    /// The scene must give exactly one fault, so a component in the table may have nothing else
    /// wrong with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedAssets))]
    public void DamagedAsset_RefusesTheSceneThatNamesIt(string fault, string file, byte[] bytes, string component, string field, string problem)
    {
        content.WriteBytes(file, bytes);
        content.Scene("Links", Scene(component));

        var e = Assert.Throws<ContentException>(() => content.NewWorld().Content.CheckScene("Links"));

        var only = Assert.Single(e.Faults);
        Assert.True(only.Line == 6, $"{fault}: line {only.Line}: {only}");
        Assert.Equal($"objects[0].components[0].{field}", only.JsonPath);
        Assert.Contains(problem, only.Problem);
        // The fault is placed in the scene, not in the asset; where the asset itself is at fault,
        // its own file and line appear within the problem text, as in Walk.json:3.
        Assert.Equal(content.PathOf("scenes/Links.json"), only.File);
    }

    [Fact]
    public void SceneLinkToACataloguedSceneWithoutAFile_IsRefused_WithTheCatalogue()
    {
        content.Scene("Links", Scene("""{ "class": "NamingProbe", "scene": "Ghost" }"""));
        content.Write("scenes/catalogue.json", """{ "scenes": ["Links", "Ghost"] }""");

        var e = Assert.Throws<ContentException>(() => content.NewWorld().Content.CheckScene("Links"));

        Assert.Contains($"scene link to Ghost, but the scene catalogue is refused: {content.PathOf("scenes/catalogue.json")}:1: scenes[1]: the catalogue lists Ghost, which has no scene file (scenes/Ghost.json)", Assert.Single(e.Faults).Problem);
    }

    /// <summary>
    /// The accepted counterpart of the table above: one sound asset of each kind, all named by
    /// components on a single object, must load together.
    /// </summary>
    [Fact]
    public void SoundAssets_AreAccepted_AndATextureKnowsItsSize()
    {
        content.WriteBytes("textures/scope.png", Png(2, 2, TwoByTwo));
        content.WriteBytes("sounds/shot.wav", AudioFiles.Wave(8000, 1, 100));
        content.Write("clips/Walk.json", AnimationFileTests.YawClip(1f, true, "Arm", (0f, 10f)));
        // Goes through Scene rather than WriteBytes, so Other is catalogued and the link to it
        // holds.
        content.Scene("Other", """{ "objects": [] }""");
        content.Scene("Links", Scene("""
            { "class": "UiImage", "texture": "scope" },
            { "class": "SoundSource", "clip": "shot" },
            { "class": "ClipPlayer", "clips": ["Walk"], "defaultClip": "Walk" },
            { "class": "NamingProbe", "scene": "Other", "clip": "Walk" },
            { "class": "UiText", "font": "DejaVuSans" }
            """));
        // Uses a real font from the shipped content, since none is built here. Writing it after
        // the scene text is fine, as the assets are needed only once the scene is loaded.
        content.WriteBytes("fonts/DejaVuSans.ttf", File.ReadAllBytes(Path.Combine(ContentFixture.Shipped, "fonts", "DejaVuSans.ttf")));

        var world = content.Loaded("Links");

        var texture = world.FindAnyAtPath("Holder")!.GetComponent<UiImage>()!.texture!;
        // The size comes from the PNG's header, where Png wrote 2 and 2.
        Assert.Equal((2, 2), (texture.Width, texture.Height));
    }
}
