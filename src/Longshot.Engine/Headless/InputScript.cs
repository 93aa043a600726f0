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
    private readonly List<PadButton> releasePadNextFrame = new();
    private bool releasePointer;

    public InputScript(IEnumerable<ScriptEvent> events)
    {
        // Copied so that later changes to the caller's collection cannot shift the indexes that
        // fired relies on.
        this.events = events.ToList();
        fired = new bool[this.events.Count];
    }

    public IReadOnlyList<ScriptEvent> Events => events;

    /// <summary>The keys an event may have besides its action.</summary>
    private static readonly string[] MarkKeys = ["frame", "time"];

    /// <summary>The actions an event may do, one per event.</summary>
    private static readonly string[] ActionKeys = ["press", "tap", "key", "keyDown", "keyUp", "pointer", "click", "pad", "padDown", "padUp", "axis"];

    /// <summary>Reads and checks a script file; throws <see cref="ContentException"/> with every fault's line when it is refused.</summary>
    public static InputScript Load(string file)
    {
        var faults = new List<ContentFault>();
        var list = new List<ScriptEvent>();
        var root = ContentJson.Parse(file, faults, "script file", "a list of events: [ { \"frame\": 30, \"key\": \"Escape\" }, ... ]");
        if (root is null) throw new ContentException(faults);
        if (root is not JArray array)
            throw new ContentException([new ContentFault(file, Line(root), "", "expected a list of events: [ { \"frame\": 30, \"key\": \"Escape\" }, ... ]")]);
        foreach (var item in array)
        {
            var e = ReadEvent(item, out var problem, out var at);
            // A null at means the event as a whole is to blame, so the fault takes the item's own
            // line. The loop goes on after a fault so that later items are checked too.
            if (e is null) faults.Add(new ContentFault(file, Line(at ?? item), (at ?? item).Path, problem!));
            else list.Add(e);
        }
        if (faults.Count > 0) throw new ContentException(faults);
        return new InputScript(list);
    }

    /// <summary>
    /// Floats are written in the invariant culture, so 1.50 reads as 1.5 on any machine; other
    /// tokens appear as JSON, which keeps the quotes that tell "30" from 30.
    /// </summary>
    private static string Shown(JToken t) =>
        t.Type == JTokenType.Float ? ((double)t).ToString(CultureInfo.InvariantCulture) : t.ToString(Formatting.None);

    private static int Line(JToken token) => token is IJsonLineInfo info && info.HasLineInfo() ? info.LineNumber : 1;

    private static ScriptEvent? ReadEvent(JToken item, out string? problem, out JToken? at)
    {
        problem = null;
        at = null;
        if (item is not JObject o)
        {
            problem = "expected an event object: { \"frame\": N or \"time\": SECONDS, and one action }";
            return null;
        }
        foreach (var p in o.Properties())
        {
            if (Array.IndexOf(MarkKeys, p.Name) >= 0 || Array.IndexOf(ActionKeys, p.Name) >= 0) continue;
            at = p;
            problem = $"unknown field {p.Name} of an event (expected \"frame\" or \"time\" and one of {string.Join(", ", ActionKeys.Select(k => $"\"{k}\""))})";
            return null;
        }
        var actions = o.Properties().Where(p => Array.IndexOf(ActionKeys, p.Name) >= 0).ToList();
        if (actions.Count != 1)
        {
            if (actions.Count > 1) at = actions[1];
            problem = actions.Count == 0
                ? $"an event does one of: {string.Join(", ", ActionKeys.Select(k => $"\"{k}\""))}"
                : $"an event does one action; this one has {string.Join(" and ", actions.Select(a => $"\"{a.Name}\""))} (give each its own event)";
            return null;
        }
        long? frame = null;
        double? time = null;
        if (o["frame"] is { } f)
        {
            if (f is not JValue { Value: long n } || n < 0)
            {
                at = f;
                problem = $"expected \"frame\": a whole frame number of 0 or more (the first frame is 1), found {Shown(f)}";
                return null;
            }
            frame = n;
        }
        if (o["time"] is { } t)
        {
            if (t.Type is not (JTokenType.Integer or JTokenType.Float) || !double.IsFinite((double)t) || (double)t < 0)
            {
                at = t;
                problem = $"expected \"time\": seconds of game time, a finite number of 0 or more, found {Shown(t)}";
                return null;
            }
            time = (double)t;
        }
        if (frame is null == time is null)
        {
            problem = "an event needs exactly one of \"frame\" (a frame number) or \"time\" (seconds of game time)";
            return null;
        }
        at = actions[0].Value;
        if (o["press"] is { } press)
        {
            if (press.Type == JTokenType.String && ((string)press!).Length > 0) return new ScriptEvent(frame, time, ScriptAction.PressButton, (string)press!);
            problem = "expected \"press\": the path of a button's object";
            return null;
        }
        if (o["tap"] is { } tap)
        {
            if (tap.Type == JTokenType.String && ((string)tap!).Length > 0) return new ScriptEvent(frame, time, ScriptAction.TapButton, (string)tap!);
            problem = "expected \"tap\": the path of a button's object";
            return null;
        }
        foreach (var (name, action) in new[] { ("key", ScriptAction.KeyTap), ("keyDown", ScriptAction.KeyDown), ("keyUp", ScriptAction.KeyUp) })
        {
            if (o[name] is not { } k) continue;
            if (KeyNamed(k) is { } key) return new ScriptEvent(frame, time, action, Key: key);
            problem = $"unknown key {k.ToString(Formatting.None)}: expected a key name such as \"Escape\", \"Space\", \"A\", \"Digit1\", \"LeftShift\", \"F1\" (docs/headless.md)";
            return null;
        }
        foreach (var (name, action) in new[] { ("pad", ScriptAction.PadTap), ("padDown", ScriptAction.PadDown), ("padUp", ScriptAction.PadUp) })
        {
            if (o[name] is not { } b) continue;
            if (Named<PadButton>(b) is { } button) return new ScriptEvent(frame, time, action, Pad: button);
            problem = $"unknown pad button {b.ToString(Formatting.None)}: expected one of {string.Join(", ", Enum.GetNames<PadButton>())}";
            return null;
        }
        if (o["axis"] is { } axisValue)
        {
            if (axisValue is JArray { Count: 2 } pair && Named<PadAxis>(pair[0]) is { } axis
                && pair[1].Type is JTokenType.Integer or JTokenType.Float && (double)pair[1] is var v && double.IsFinite(v)
                && v <= 1 && v >= (axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? 0 : -1))
                return new ScriptEvent(frame, time, ScriptAction.PadAxisMove, Axis: axis, Value: (float)v);
            problem = $"expected \"axis\": [name, value] with a name of {string.Join(", ", Enum.GetNames<PadAxis>())} and a value from -1 to 1 (0 to 1 for a trigger)";
            return null;
        }
        foreach (var (name, action) in new[] { ("pointer", ScriptAction.PointerMove), ("click", ScriptAction.PointerClick) })
        {
            if (o[name] is not { } p) continue;
            if (p is JArray { Count: 2 } xy && xy.All(v => v.Type is JTokenType.Integer or JTokenType.Float && double.IsFinite((double)v)))
                return new ScriptEvent(frame, time, action, Pointer: new Vector2((float)xy[0], (float)xy[1]));
            problem = $"expected \"{name}\": [x, y] in screen pixels";
            return null;
        }
        return null;
    }

    /// <summary>The key a script names; only names count, not the numbers behind them ("999", "-1") nor lists of names.</summary>
    internal static Key? KeyNamed(JToken token)
    {
        if (token.Type != JTokenType.String) return null;
        var name = (string)token!;
        // The match is exact, so "escape" is not "Escape". It must come before Enum.Parse, which
        // would also take numbers and comma-separated names.
        if (name == nameof(Key.None) || Array.IndexOf(Enum.GetNames<Key>(), name) < 0) return null;
        return Enum.Parse<Key>(name);
    }

    private static T? Named<T>(JToken token) where T : struct, Enum =>
        token.Type == JTokenType.String && Array.IndexOf(Enum.GetNames<T>(), (string)token!) >= 0 ? Enum.Parse<T>((string)token!) : null;

    /// <summary>Feeds the inputs due in this frame; the world calls it at the start of each step.</summary>
    public void Feed(World world) => Apply(world, world.Time.Frame, world.Time.Now - world.Time.FrameTime);

    private void Apply(World world, long frame, double gameTime)
    {
        var input = world.Input;
        foreach (var k in releaseNextFrame) input.SetKey(k, false);
        releaseNextFrame.Clear();
        foreach (var b in releasePadNextFrame) input.SetPadButton(b, false);
        releasePadNextFrame.Clear();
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
                case ScriptAction.TapButton: Tap(world, e.Path!); break;
                case ScriptAction.KeyDown: input.SetKey(e.Key, true); break;
                case ScriptAction.KeyUp: input.SetKey(e.Key, false); break;
                case ScriptAction.KeyTap: input.SetKey(e.Key, true); releaseNextFrame.Add(e.Key); break;
                case ScriptAction.PadDown: input.SetPadButton(e.Pad, true); break;
                case ScriptAction.PadUp: input.SetPadButton(e.Pad, false); break;
                case ScriptAction.PadTap: input.SetPadButton(e.Pad, true); releasePadNextFrame.Add(e.Pad); break;
                case ScriptAction.PadAxisMove: input.SetPadAxis(e.Axis, e.Value); break;
                case ScriptAction.PointerMove: input.MovePointer(e.Pointer); break;
                case ScriptAction.PointerClick:
                    input.MovePointer(e.Pointer);
                    input.SetButton(PointerButton.Left, true);
                    releasePointer = true;
                    break;
            }
        }
    }

    /// <summary>
    /// Clicks where the button is on screen, as a player would: the pointer goes to its centre and
    /// the button goes down and up there in this frame, and the interface's own hit test decides what
    /// it lands on. A button the player could not click there (covered, off screen, hidden) is an error.
    /// </summary>
    private static void Tap(World world, string path)
    {
        var obj = world.FindAnyAtPath(path);
        var rect = obj?.GetComponent<UiRect>();
        var button = obj?.GetComponent<UiButton>();
        if (obj is null || rect is null || button is null)
        {
            world.Log.Error($"Script: no button at {path}.");
            return;
        }
        int w = world.Immediate.ScreenWidth, h = world.Immediate.ScreenHeight;
        var centre = rect.ScreenRect(w, h).Center;
        var input = world.Input;
        // A pointer cannot leave the screen: a button beyond the edge gets the click at the edge.
        input.MovePointer(Vector2.Clamp(centre, Vector2.Zero, new Vector2(w - 1, h - 1)));
        // InputState keeps presses and releases as separate edges, so both are seen this frame
        // although the button is already up again.
        input.PressButton(PointerButton.Left);
        input.ReleaseButton(PointerButton.Left);
        string at = string.Create(CultureInfo.InvariantCulture, $"({centre.X:0}, {centre.Y:0})");
        // The click has been sent by now; these checks only log why it could not land, from the
        // broadest cause to the narrowest. On a 1280 wide screen the last column is 1279, so a
        // centre at 1280 counts as off.
        if (centre.X < 0 || centre.Y < 0 || centre.X >= w || centre.Y >= h)
            world.Log.Error($"Script: the button at {path} is off the {w}x{h} screen: its centre is at {at}.");
        else if (!UserInterface.IsLive(button))
            world.Log.Error($"Script: the button at {path} cannot be clicked: it is {(button.Object.ActiveInHierarchy ? "not interactable" : "not shown")}.");
        else if (input.PointerCaptured)
            world.Log.Error($"Script: the button at {path} cannot be clicked: the pointer is taken for aiming.");
        else if (UserInterface.For(world).ButtonAt(centre, w, h) is { } other && !ReferenceEquals(other, button))
            world.Log.Error($"Script: the button at {path} is covered at {at} by {other.Object.Path}.");
        else if (UserInterface.For(world).ButtonAt(centre, w, h) is null)
            world.Log.Error($"Script: the button at {path} cannot be clicked at {at}: something covers it.");
    }

    /// <summary>
    /// Calls the button's Click without moving the pointer or testing what covers it. A missing
    /// button is logged as an error, a refused click only as information.
    /// </summary>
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
