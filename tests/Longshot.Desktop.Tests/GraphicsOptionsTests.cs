using Longshot.Desktop.Rendering.Graphics;
using Longshot.Engine;

namespace Longshot.Desktop.Tests;

public sealed class GraphicsOptionsTests
{
    public static TheoryData<string, int, bool, AntiAliasing?, AntiAliasing, bool> Defaults => new()
    {
        // renderer, its most samples, multisampled buffers, asked for, in use, fell back
        { "llvmpipe (LLVM 15.0.6, 256 bits)", 8, true, null, AntiAliasing.Off, false },
        { "SwiftShader Device (Subzero)", 4, true, null, AntiAliasing.Off, false },
        { "llvmpipe (LLVM 15.0.6, 256 bits)", 8, true, AntiAliasing.EdgeSmoothing, AntiAliasing.EdgeSmoothing, false },
        { "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 16, true, null, AntiAliasing.Multisample4x, false },
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", 32, true, AntiAliasing.Off, AntiAliasing.Off, false },
        { "llvmpipe (LLVM 15.0.6, 256 bits)", 8, true, AntiAliasing.Multisample4x, AntiAliasing.Multisample4x, false },
        { "Old Card", 2, true, AntiAliasing.Multisample4x, AntiAliasing.EdgeSmoothing, true },
        { "Old Card", 2, true, AntiAliasing.Multisample2x, AntiAliasing.Multisample2x, false },
        { "No FBO Card", 8, false, null, AntiAliasing.EdgeSmoothing, true },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void TheDefault_FollowsTheRenderer_AndMultisamplingItCannotDo_FallsBackToEdgeSmoothing(
        string renderer, int maxSamples, bool buffers, AntiAliasing? asked, AntiAliasing expected, bool fellBack)
    {
        var resolved = new GraphicsOptions { AntiAliasing = asked }.Resolve(new RendererInfo(renderer, maxSamples, buffers));
        Assert.Equal(expected, resolved.AntiAliasing);
        // Fallback is a text giving the reason, and null when nothing had to be replaced.
        Assert.Equal(fellBack, resolved.Fallback is not null);
        Assert.Equal(1f, resolved.RenderScale);
    }

    [Theory]
    [InlineData(null, null, null, null, null, null)]
    [InlineData(4, 75, null, null, AntiAliasing.Multisample4x, 75)]
    [InlineData(4, 75, AntiAliasing.Off, 60, AntiAliasing.Off, 60)]
    [InlineData(3, 49, null, null, null, null)]
    [InlineData(-1, 101, AntiAliasing.EdgeSmoothing, null, AntiAliasing.EdgeSmoothing, null)]
    public void StoredChoices_AreUsed_UnderTheCommandLine_AndOutOfRangeOnesAreLoggedAndLeftAutomatic(
        int? storedMode, int? storedScale, AntiAliasing? lineMode, int? lineScale, AntiAliasing? expectedMode, int? expectedScale)
    {
        var settings = StoredSettings.InMemory();
        if (storedMode is { } m) settings.Write(Longshot.Game.Preferences.AntiAliasing.Key, m);
        if (storedScale is { } s) settings.Write(Longshot.Game.Preferences.RenderScale.Key, s);
        var log = new DebugLog(null, echoToStandardError: false);
        var options = GraphicsOptions.From(settings, log, new GraphicsOptions { AntiAliasing = lineMode, RenderScalePercent = lineScale });
        Assert.Equal(expectedMode, options.AntiAliasing);
        Assert.Equal(expectedScale, options.RenderScalePercent);
        bool badStored = storedMode is { } bad && !GraphicsOptions.IsAntiAliasing(bad) || storedScale is < 50 or > 100;
        Assert.Equal(badStored, log.Lines.Any(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// The third row shows that case is ignored, that a percent sign is allowed, and that "auto"
    /// gives null, the same as leaving the option out.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--antialiasing", "smooth", "--render-scale", "80" }, AntiAliasing.EdgeSmoothing, 80)]
    [InlineData(new[] { "--antialiasing", "2x" }, AntiAliasing.Multisample2x, null)]
    [InlineData(new[] { "--antialiasing", "AUTO", "--render-scale", "50%" }, null, 50)]
    [InlineData(new string[0], null, null)]
    public void TheCommandLine_SetsTheOptions(string[] args, AntiAliasing? mode, int? scale)
    {
        var line = CommandLine.Parse(args);
        Assert.Equal(mode, line.Graphics.AntiAliasing);
        Assert.Equal(scale, line.Graphics.RenderScalePercent);
    }

    /// <summary>
    /// 49 sits just under the lower limit of 50, and 150 is above the upper one of 100.
    /// </summary>
    [Theory]
    [InlineData("--antialiasing", "8x")]
    [InlineData("--render-scale", "49")]
    [InlineData("--render-scale", "150")]
    [InlineData("--render-scale", "half")]
    public void BadCommandLineValues_AreRefusedWithTheOptionNamed(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse([option, value]));
        Assert.Contains(option, e.Message);
    }
}
