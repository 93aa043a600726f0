using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>Clicks a button the way a player does: through the pointer at its place on screen and the interface's hit test.</summary>
public static class PointerTaps
{
    /// <summary>Taps the button at <paramref name="path"/> in the next frame; fails when a player could not have clicked it there.</summary>
    public static void Tap(this MissionFixture m, string path)
    {
        int before = m.World.Log.Lines.Count;
        var script = new InputScript([new ScriptEvent(0, null, ScriptAction.TapButton, path)]);
        m.World.Step(MissionFixture.Step, null, script);
        var refused = m.World.Log.Lines.Skip(before).Where(l => l.Message.StartsWith("Script:", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.True(refused.Count == 0, string.Join("\n", refused));
    }
}
