using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>
/// A list of timed inputs for a headless run (see docs/headless.md). Each event fires at the start
/// of the first frame whose number, or whose game time before the frame, has reached its mark.
/// </summary>
public sealed class InputScript : IInputSource
{
    private readonly List<ScriptEvent> events;
    private readonly bool[] fired;
    private readonly List<Key> releaseNextFrame = new();
    private bool releasePointer;

    public InputScript(IEnumerable<ScriptEvent> events)
    {
        this.events = events.ToList();
        fired = new bool[this.events.Count];
    }

    public IReadOnlyList<ScriptEvent> Events => events;

    public static InputScript Load(string file)
    {
        var faults = new List<ContentFault>();
        var list = new List<ScriptEvent>();
        JToken root;
        try
        {
            root = JToken.Parse(File.ReadAllText(file), new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Load });
        }
        catch (JsonReaderException e)
        {
            throw new ContentException([new ContentFault(file, e.LineNumber, e.Path ?? "", "not valid JSON")]);
        }
        if (root is not JArray array)
            throw new ContentException([new ContentFault(file, 1, "", "expected a list of events")]);
        foreach (var item in array)
        {
            var e = ReadEvent(item, out var problem);
            if (e is null) faults.Add(new ContentFault(file, ((IJsonLineInfo)item).LineNumber, item.Path, problem!));
            else list.Add(e);
        }
        if (faults.Count > 0) throw new ContentException(faults);
        return new InputScript(list);
    }

    private static ScriptEvent? ReadEvent(JToken item, out string? problem)
    {
        problem = null;
        if (item is not JObject o)
        {
            problem = "expected an event object";
            return null;
        }
        long? frame = o["frame"] is { Type: JTokenType.Integer } f ? (long)f : null;
        double? time = o["time"] is { Type: JTokenType.Integer or JTokenType.Float } t ? (double)t : null;
        if (frame is null == time is null)
        {
            problem = "an event needs exactly one of \"frame\" (a frame number) or \"time\" (seconds of game time)";
            return null;
        }
        if (o["press"] is { Type: JTokenType.String } press) return new ScriptEvent(frame, time, ScriptAction.PressButton, (string)press!);
        foreach (var (name, action) in new[] { ("key", ScriptAction.KeyTap), ("keyDown", ScriptAction.KeyDown), ("keyUp", ScriptAction.KeyUp) })
        {
            if (o[name] is not { } k) continue;
            if (k.Type == JTokenType.String && Enum.TryParse<Key>((string)k!, out var key) && key != Key.None)
                return new ScriptEvent(frame, time, action, Key: key);
            problem = $"unknown key {k}";
            return null;
        }
        foreach (var (name, action) in new[] { ("pointer", ScriptAction.PointerMove), ("click", ScriptAction.PointerClick) })
        {
            if (o[name] is not { } p) continue;
            if (p is JArray { Count: 2 } xy && xy.All(v => v.Type is JTokenType.Integer or JTokenType.Float))
                return new ScriptEvent(frame, time, action, Pointer: new Vector2((float)xy[0], (float)xy[1]));
            problem = $"expected \"{name}\": [x, y] in screen pixels";
            return null;
        }
        problem = "an event does one of: \"press\", \"key\", \"keyDown\", \"keyUp\", \"pointer\", \"click\"";
        return null;
    }

    /// <summary>Feeds the inputs due in this frame; the world calls it at the start of each step.</summary>
    public void Feed(World world) => Apply(world, world.Time.Frame, world.Time.Now - world.Time.FrameTime);

    private void Apply(World world, long frame, double gameTime)
    {
        var input = world.Input;
        foreach (var k in releaseNextFrame) input.SetKey(k, false);
        releaseNextFrame.Clear();
        if (releasePointer)
        {
            input.SetButton(PointerButton.Left, false);
            releasePointer = false;
        }
        for (int i = 0; i < events.Count; i++)
        {
            if (fired[i]) continue;
            var e = events[i];
            bool due = e.Frame is { } f ? frame >= f : gameTime >= e.Time!.Value;
            if (!due) continue;
            fired[i] = true;
            switch (e.Action)
            {
                case ScriptAction.PressButton: Press(world, e.Path!); break;
                case ScriptAction.KeyDown: input.SetKey(e.Key, true); break;
                case ScriptAction.KeyUp: input.SetKey(e.Key, false); break;
                case ScriptAction.KeyTap: input.SetKey(e.Key, true); releaseNextFrame.Add(e.Key); break;
                case ScriptAction.PointerMove: input.MovePointer(e.Pointer); break;
                case ScriptAction.PointerClick:
                    input.MovePointer(e.Pointer);
                    input.SetButton(PointerButton.Left, true);
                    releasePointer = true;
                    break;
            }
        }
    }

    private static void Press(World world, string path)
    {
        var button = world.FindAnyAtPath(path)?.GetComponent<UiButton>();
        if (button is null)
        {
            world.Log.Error($"Script: no button at {path}.");
            return;
        }
        if (!button.Click())
            world.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Script: the button at {path} ignored the press (not interactable, not shown, or held off by an ad on screen)."));
    }
}
