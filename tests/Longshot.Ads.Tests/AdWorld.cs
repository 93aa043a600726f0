using Longshot.Engine;

namespace Longshot.Ads.Tests;

/// <summary>A world with the offline networks set up, stepped at a fixed 60 frames a second.</summary>
public sealed class AdWorld
{
    public const float Step = 1f / 60f;

    public static string RepositoryContent { get; } = RepositoryRoot.Content();

    public AdWorld(OfflineAdSettings? settings = null)
    {
        World = new World(new WorldOptions
        {
            ContentRoots = [RepositoryContent],
            Modules = [AdNetworks.Module(settings ?? OfflineAdSettings.Default), .. EngineModules.InFrameOrder],
        });
        // The networks are looked up from the world, so it must be built with their module first.
        Networks = AdNetworks.For(World);
    }

    public World World { get; }
    public AdNetworks Networks { get; }
    public TamberAds Tamber => Networks.Tamber;
    public OrvexAds Orvex => Networks.Orvex;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Step);
    }

    /// <summary>Presses and releases a key over the next two frames, as the player would.</summary>
    public void Tap(Key key)
    {
        // The event is set for the next frame; the second step gives the key time to come up.
        var script = new InputScript([new ScriptEvent(World.Time.Frame + 1, null, ScriptAction.KeyTap, Key: key)]);
        World.Step(Step, input: script);
        World.Step(Step, input: script);
    }

    /// <summary>
    /// Rounds up and adds a frame, so at least s seconds pass: 0.5 s becomes 30 + 1 = 31 frames.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Step) + 1);

}
