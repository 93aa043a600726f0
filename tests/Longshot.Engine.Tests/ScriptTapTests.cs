/*
 * Runs a one-line input script that taps a button and checks both the clicks received and the
 * exact error logged. Each case arranges two buttons on two canvases, changes one thing about
 * them, then steps the world with the script loaded from a temporary file. Click counters on both
 * buttons show where the click really landed.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>The headless script's "tap": a click through the pointer at the button's place, so a button a player could not click is caught.</summary>
public class ScriptTapTests
{
    /// <summary>
    /// Each row holds the arrangement, the clicks the target should get and the expected error, or
    /// null for none. The target's centre is (640, 360); the off-screen case moves it 460 down to
    /// 820, so even its top edge at 790 is below the 720-pixel screen.
    /// </summary>
    public static TheoryData<string, int, string?> Cases => new()
    {
        { "reachable", 1, null },
        { "covered", 0, "Script: the button at Canvas/Target is covered at (640, 360) by Overlay/Cover." },
        { "off screen", 0, "Script: the button at Canvas/Target is off the 1280x720 screen: its centre is at (640, 820)." },
        { "hidden", 0, "Script: the button at Canvas/Target cannot be clicked: it is not shown." },
        { "not interactable", 0, "Script: the button at Canvas/Target cannot be clicked: it is not interactable." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ATap_ClicksOnlyWhatAPlayersClickWouldReach(string setUp, int clicks, string? error)
    {
        var world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var (target, counter) = Button(world, "Canvas", sortOrder: 0, "Target", setUp == "off screen" ? new Vector2(0, 460) : Vector2.Zero);
        // The cover sits at the same place as the target, on a canvas with a higher sort order, so
        // while active it takes any click aimed at the target.
        var (cover, coverCounter) = Button(world, "Overlay", sortOrder: 1, "Cover", Vector2.Zero);
        cover.Object.SetActive(setUp == "covered");
        if (setUp == "hidden") target.Object.SetActive(false);
        if (setUp == "not interactable") target.interactable = false;
        // One frame without the script, so the buttons have been through a Step before the tap.
        world.Step(1f / 60f);

        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """[ { "frame": 2, "tap": "Canvas/Target" } ]""");
            var script = InputScript.Load(file);
            for (int i = 0; i < 3; i++) world.Step(1f / 60f, null, script);
        }
        finally
        {
            File.Delete(file);
        }
        Assert.Equal(clicks, counter.clicks);
        // In the covered case the click still goes through the pointer and reaches the cover,
        // besides the error being logged.
        Assert.Equal(setUp == "covered" ? 1 : 0, coverCounter.clicks);
        var errors = world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        if (error is null) Assert.Empty(errors);
        else Assert.Equal([error], errors);
    }

    /// <summary>
    /// Builds a 200 by 60 button on a canvas of its own. Anchors and pivot are all at the middle,
    /// so offset is the distance of its centre from the screen's centre. The counter is added
    /// before the button because the click binding needs the instance.
    /// </summary>
    private static (UiButton, ClickCounter) Button(World world, string canvasName, int sortOrder, string name, Vector2 offset)
    {
        var canvas = world.CreateObject(canvasName);
        canvas.AddComponent<Canvas>(c => c.sortOrder = sortOrder);
        var o = world.CreateObject(name, canvas);
        o.Transform.LocalPosition = new Vector3(offset, 0);
        o.AddComponent<UiRect>(r => { r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f); r.size = new Vector2(200, 60); });
        var counter = o.AddComponent<ClickCounter>();
        var button = o.AddComponent<UiButton>(b => b.onClick.Add(new ButtonBinding(counter, nameof(ClickCounter.Clicked))));
        return (button, counter);
    }
}
