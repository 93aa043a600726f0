using System.Runtime.InteropServices;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>
/// Content is read only from regular files, each kind up to its size: a link to a device would be read
/// without end and a named pipe would hold the check until something writes to it. Each is refused
/// when the scene is checked, naming the file and why.
/// </summary>
public sealed class ContentFileKindTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    public enum Make { LinkToZero, LinkToRandom, NamedPipe, Sparse20MB, Sparse65MB }

    private const string Holder = """
        {
          "objects": [
            {
              "name": "Holder",
              "components": [
        COMPONENT
              ]
            }
          ]
        }
        """;

    public static TheoryData<string, string, Make, string, string> Unreadable => new()
    {
        { "scene linked to /dev/zero", "scenes/Links.json", Make.LinkToZero, "", "Links.json (a link to /dev/zero) is a character device, not a regular file" },
        { "scene that is a named pipe", "scenes/Links.json", Make.NamedPipe, "", "a named pipe (FIFO), not a regular file" },
        { "scene larger than a content file may be", "scenes/Links.json", Make.Sparse20MB, "", "Links.json is larger than the 19 MB it may hold (20971520 bytes)" },
        { "template linked to /dev/urandom", "templates/Crate.json", Make.LinkToRandom, """{ "class": "LoaderProbe", "spawn": "Crate" }""", "Crate.json (a link to /dev/urandom) is a character device, not a regular file" },
        { "clip that is a named pipe", "clips/Walk.json", Make.NamedPipe, """{ "class": "ClipPlayer", "clips": ["Walk"] }""", "a named pipe (FIFO), not a regular file" },
        { "texture linked to /dev/zero", "textures/scope.png", Make.LinkToZero, """{ "class": "UiImage", "texture": "scope" }""", "scope.png (a link to /dev/zero) is a character device, not a regular file" },
        { "sound that is a named pipe", "sounds/shot.wav", Make.NamedPipe, """{ "class": "SoundSource", "clip": "shot" }""", "a named pipe (FIFO), not a regular file" },
        { "sound larger than a sound may be", "sounds/shot.wav", Make.Sparse65MB, """{ "class": "SoundSource", "clip": "shot" }""", "shot.wav is larger than the 64 MB it may hold (68157440 bytes)" },
        { "font linked to /dev/urandom", "fonts/Face.ttf", Make.LinkToRandom, """{ "class": "UiText", "font": "Face" }""", "Face.ttf (a link to /dev/urandom) is a character device, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void FileThatIsNotARegularFileOrTooLarge_IsRefusedWhenChecked(string fault, string file, Make make, string component, string problem)
    {
        content.Scene("Links", Holder.Replace("COMPONENT", component.Length == 0 ? """{ "class": "LoaderProbe" }""" : component));
        Place(content.PathOf(file), make);

        // A check that waits on the pipe would never return: the test would hang rather than fail.
        var check = Task.Run(() => Assert.Throws<ContentException>(() => content.NewWorld().Content.CheckScene("Links")));
        Assert.True(check.Wait(TimeSpan.FromSeconds(60)), $"{fault}: the check did not return");

        var only = Assert.Single(check.Result.Faults);
        Assert.True(only.ToString().Contains(problem), $"{fault}: {only}");
        // The scene's own fault names it; an asset's names the scene's line and the asset's file.
        Assert.Equal(content.PathOf("scenes/Links.json"), only.File);
        if (component.Length > 0) Assert.Equal(6, only.Line);
        Assert.Contains(Path.GetFileName(file), only.ToString());
    }

    [Fact]
    public void ALinkToARegularFile_IsRead()
    {
        content.Scene("Links", "");
        var real = content.PathOf("elsewhere/Real.json");
        content.Write("elsewhere/Real.json", """{ "objects": [ { "name": "Here" } ] }""");
        File.Delete(content.PathOf("scenes/Links.json"));
        File.CreateSymbolicLink(content.PathOf("scenes/Links.json"), real);

        Assert.NotNull(content.Loaded("Links").FindAnyAtPath("Here"));
    }

    /// <summary>Pictures are counted at 4 bytes a pixel: five of 4096² (64 MB each) are one more than the content may hold.</summary>
    [Fact]
    public void PicturesPastTheContentsTotal_AreRefused_AtThePictureThatGoesOver()
    {
        // 8-bit grey, all black: 16 MB of rows, 64 MB as the game counts it.
        var png = AssetCheckTests.Png(4096, 4096, new byte[4096 * 4097], colourType: 0);
        var objects = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            content.WriteBytes($"textures/big{i}.png", png);
            objects.Add($$"""    { "name": "Image{{i}}", "components": [ { "class": "UiImage", "texture": "big{{i}}" } ] }""");
        }
        content.Scene("Pictures", "{\n  \"objects\": [\n" + string.Join(",\n", objects) + "\n  ]\n}");
        var world = content.NewWorld();

        var e = Assert.Throws<ContentException>(() => world.Content.CheckScene("Pictures"));

        var only = Assert.Single(e.Faults);
        Assert.Equal((7, "objects[4].components[0].texture"), (only.Line, only.JsonPath));
        Assert.Contains("texture big4 (textures/big4.png) cannot be used: its 64 MB decoded would bring the pictures of the content to 320 MB, more than the 256 MB all pictures together may take", only.Problem);
        // The four that fit are counted once, however many scenes name them.
        content.Scene("Again", "{ \"objects\": [\n" + string.Join(",\n", objects.Take(4)) + "\n] }");
        world.Content.CheckScene("Again");
    }

    private static void Place(string path, Make make)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path)) File.Delete(path);
        switch (make)
        {
            case Make.LinkToZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Make.LinkToRandom: File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case Make.NamedPipe: Assert.Equal(0, MakeFifo(path, 0b110_100_100)); break;
            default:
                // Sparse: the size is what is refused, so the disk need not hold it.
                using (var f = File.Create(path)) f.SetLength(make == Make.Sparse20MB ? 20L << 20 : 65L << 20);
                break;
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
