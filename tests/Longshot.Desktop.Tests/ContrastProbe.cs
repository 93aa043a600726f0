using System.Numerics;
using Longshot.Desktop.Rendering;
using Longshot.Engine;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;

namespace Longshot.Desktop.Tests;

/// <summary>
/// How much a figure stands out from what is behind it, as the renderer really draws it: the frame
/// with the figure, the same frame with the figure left out, and a third with the figure in flat
/// magenta and no fog, which finds its pixels. The contrast is Weber's, on linear-light luminance:
/// |L(figure's pixels) − L(the same pixels without it)| / L(without it), each the mean over the pixels.
/// Call it inside an open window; it draws into the back buffer and reads it back.
/// </summary>
public sealed class ContrastProbe(SceneRenderer renderer, int width, int height)
{
    private static readonly EngineColor Marker = new(1f, 0f, 1f);

    private readonly List<MeshRenderer> meshes = new();
    private readonly List<EngineColor> savedColours = new();
    private readonly List<EngineColor> savedEmissive = new();

    public readonly record struct Reading(float Contrast, int Pixels, float Figure, float Behind);

    /// <summary>
    /// The figure's contrast seen through <paramref name="camera"/> (the only camera that draws), with
    /// <paramref name="others"/> left out of all three frames. No pixels (the figure is hidden or
    /// off screen) reads as contrast 0 with 0 pixels.
    /// </summary>
    public Reading Measure(World world, Camera camera, SceneObject figure, IReadOnlyList<SceneObject> others)
    {
        camera.DrawAll();
        foreach (var other in others)
            if (!ReferenceEquals(other, figure)) camera.LeaveOut(other);
        var with = Frame(world);
        camera.LeaveOut(figure);
        var without = Frame(world);
        camera.DrawAll();
        foreach (var other in others)
            if (!ReferenceEquals(other, figure)) camera.LeaveOut(other);
        var mask = MaskFrame(world, figure);
        camera.DrawAll();

        double figureSum = 0, behindSum = 0;
        int pixels = 0;
        for (int i = 0; i < mask.Length; i += 4)
        {
            if (mask[i] < 250 || mask[i + 1] > 5 || mask[i + 2] < 250) continue;
            pixels++;
            figureSum += Luminance(with, i);
            behindSum += Luminance(without, i);
        }
        if (pixels == 0) return new Reading(0f, 0, 0f, 0f);
        float l = (float)(figureSum / pixels), b = (float)(behindSum / pixels);
        return new Reading(MathF.Abs(l - b) / MathF.Max(b, 1e-4f), pixels, l, b);
    }

    /// <summary>The frame as the player would see it, as RGBA bytes (for a screenshot as well).</summary>
    public byte[] Frame(World world)
    {
        Raylib.BeginDrawing();
        renderer.Draw(world, width, height);
        Rlgl.DrawRenderBatchActive();
        var bytes = ReadBack();
        Raylib.EndDrawing();
        return bytes;
    }

    private byte[] MaskFrame(World world, SceneObject figure)
    {
        meshes.Clear();
        Collect(figure);
        savedColours.Clear();
        savedEmissive.Clear();
        foreach (var m in meshes)
        {
            savedColours.Add(m.color);
            savedEmissive.Add(m.emissive);
            m.color = EngineColor.Black;
            m.emissive = Marker;
        }
        var atmosphere = RenderRegistry.Of(world).Atmosphere;
        var fog = atmosphere?.fogMode ?? FogMode.None;
        if (atmosphere is not null) atmosphere.fogMode = FogMode.None;
        try
        {
            return Frame(world);
        }
        finally
        {
            if (atmosphere is not null) atmosphere.fogMode = fog;
            for (int i = 0; i < meshes.Count; i++)
            {
                meshes[i].color = savedColours[i];
                meshes[i].emissive = savedEmissive[i];
            }
        }
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        foreach (var c in o.Components)
            if (c is MeshRenderer m) meshes.Add(m);
        foreach (var child in o.Children) Collect(child);
    }

    private unsafe byte[] ReadBack()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Relative luminance in linear light of the pixel at byte <paramref name="i"/> (sRGB decoded).</summary>
    public static double Luminance(byte[] rgba, int i) =>
        0.2126 * Linear(rgba[i]) + 0.7152 * Linear(rgba[i + 1]) + 0.0722 * Linear(rgba[i + 2]);

    private static readonly double[] LinearTable = BuildLinear();

    private static double Linear(byte v) => LinearTable[v];

    private static double[] BuildLinear()
    {
        var table = new double[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            table[i] = c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        return table;
    }

    /// <summary>Where a point shows on the probe's screen, to aim or to frame a screenshot.</summary>
    public bool OnScreen(Camera camera, Vector3 point, out Vector2 pixel) => camera.WorldToScreen(point, width, height, out pixel);
}
