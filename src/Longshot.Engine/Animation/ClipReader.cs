/*
 * Turns one clip file into a length, a loop flag and an array of tracks, or throws with the faults
 * it found. The static entry point makes a reader for that one file, and its methods walk the JSON
 * from clip to track to key, adding to one shared fault list. A bad value does not stop the walk:
 * a placeholder stands in and its siblings are still checked, so one run can report several
 * mistakes. Placeholders never reach the caller, because the list is tested once the walk is over.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>
/// Reads and checks a clip file, the way scene files are checked: every fault is collected with
/// its file, line and JSON path, and one fault refuses the whole clip.
/// </summary>
internal sealed class ClipReader
{
    private readonly string file;
    private readonly List<ContentFault> faults = new();

    private ClipReader(string file) => this.file = file;

    public static (float Length, bool Looping, ClipTrack[] Tracks) Read(string file)
    {
        var reader = new ClipReader(file);
        var result = reader.ReadClip();
        if (reader.faults.Count > 0) throw new ContentException(reader.faults);
        return result;
    }

    /// <summary>
    /// The default result has a null track array, so an early return relies on a fault being in the
    /// list for Read to throw on.
    /// </summary>
    private (float, bool, ClipTrack[]) ReadClip()
    {
        var top = Parse();
        if (top is null) return default;
        if (top is not JObject json)
        {
            Fault(top, "expected a clip: { \"length\": seconds, \"loop\": true or false, \"tracks\": { \"Part/Path\": { ... } } }");
            return default;
        }
        OnlyKeys(json, "length", "loop", "tracks");

        float length = 0f;
        // On a fault the length stays 0, which ReadKeys takes as "no upper limit" for key times.
        if (json["length"] is { } l && IsNumber(l) && (double)l > 0 && double.IsFinite((double)l)) length = (float)(double)l;
        else Fault(json["length"] ?? json, "expected \"length\": a number of seconds above 0");

        bool looping = false;
        if (json["loop"] is { Type: JTokenType.Boolean } loop) looping = (bool)loop;
        else Fault(json["loop"] ?? json, "expected \"loop\": true (the clip loops) or false (it plays once)");

        var tracks = new List<ClipTrack>();
        if (json["tracks"] is JObject trackList && trackList.Count > 0)
        {
            foreach (var p in trackList.Properties())
            {
                var track = ReadTrack(p, length, looping);
                if (track is not null) tracks.Add(track);
            }
        }
        else Fault(json["tracks"] ?? json, "expected \"tracks\": { \"Part/Path\": { \"rotation\": [ keys ], \"position\": [ keys ] }, ... } with at least one part");
        return (length, looping, tracks.ToArray());
    }

    private ClipTrack? ReadTrack(JProperty entry, float length, bool looping)
    {
        string path = entry.Name;
        // Leading, trailing or doubled slashes give an empty name, so "Hips//Spine" is refused, as
        // is an empty path.
        var names = path.Split('/');
        if (names.Any(n => n.Length == 0 || n == "." || n == ".."))
        {
            Fault(entry, $"bad part path \"{path}\": expected names separated by '/', relative to the animated object (\"Hips/Spine\")");
            return null;
        }
        if (entry.Value is not JObject json)
        {
            Fault(entry.Value, "expected a track: { \"rotation\": [ keys ], \"position\": [ keys ] }");
            return null;
        }
        OnlyKeys(json, "rotation", "position");
        // An explicit JSON null is a token, not a C# null, so it passes here and is refused by
        // ReadKeys as not being a list.
        if (json["rotation"] is null && json["position"] is null)
        {
            Fault(json, "a track needs \"rotation\" keys, \"position\" keys or both");
            return null;
        }
        // Only faults in this track's keys drop it; an unknown key reported above does not, though
        // it still refuses the clip.
        int before = faults.Count;
        var (rotationTimes, eulers) = json["rotation"] is { } r ? ReadKeys(r, length, "Euler degrees") : ([], []);
        var (positionTimes, positions) = json["position"] is { } p ? ReadKeys(p, length, "metres") : ([], []);
        if (faults.Count > before) return null;
        var rotations = new Quaternion[eulers.Length];
        for (int i = 0; i < eulers.Length; i++) rotations[i] = Rotations.FromEulerDegrees(eulers[i]);
        return new ClipTrack(path, length, looping, rotationTimes, rotations, positionTimes, positions);
    }

    private (float[] Times, Vector3[] Values) ReadKeys(JToken token, float length, string unit)
    {
        if (token is not JArray list || list.Count == 0)
        {
            Fault(token, $"expected a list of keys: [ {{ \"time\": seconds, \"value\": [x, y, z] }}, ... ] with values in {unit}");
            return ([], []);
        }
        var times = new float[list.Count];
        var values = new Vector3[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            // A refused key keeps its zeroed slot, so indices stay in step with the list while
            // later keys are checked.
            if (list[i] is not JObject key)
            {
                Fault(list[i], $"expected a key: {{ \"time\": seconds, \"value\": [x, y, z] }} in {unit}");
                continue;
            }
            OnlyKeys(key, "time", "value");
            // With no valid length, only the length is reported, not every key after it.
            double limit = length > 0f ? length + 1e-6 : double.PositiveInfinity;
            // The length was rounded to float, so a key at the very end can lie just past it: 0.7
            // is stored as about 0.69999999, and the 1e-6 margin lets a key at 0.7 through.
            if (key["time"] is { } t && IsNumber(t) && (double)t >= 0 && (double)t <= limit)
            {
                times[i] = (float)(double)t;
                // Times must rise strictly: 0, 0.5, 0.5 faults on the third key. The comparison
                // uses the previous key's JSON, not the times array, so a predecessor without a
                // numeric time causes no second, misleading fault.
                if (i > 0 && list[i - 1] is JObject { } previous && previous["time"] is { } pt && IsNumber(pt) && (double)pt >= (double)t)
                    Fault(t, $"keys go in order of time: {Number(t)} s comes after {Number(pt)} s");
            }
            else Fault(key["time"] ?? key, $"expected \"time\": seconds from 0 to the clip's length ({Number(length)})");

            if (key["value"] is JArray v && v.Count == 3 && v.All(x => IsNumber(x) && double.IsFinite((double)x)))
                values[i] = new Vector3((float)(double)v[0], (float)(double)v[1], (float)(double)v[2]);
            else Fault(key["value"] ?? key, $"expected \"value\": [x, y, z] in {unit}");
        }
        return (times, values);
    }

    private JToken? Parse() => ContentJson.Parse(file, faults, "clip file", "a clip: { \"length\": seconds, \"loop\": true or false, \"tracks\": { ... } }");

    private void Fault(JToken at, string problem)
    {
        var info = (IJsonLineInfo)at;
        faults.Add(new ContentFault(file, info.HasLineInfo() ? info.LineNumber : 0, at.Path, problem));
    }

    /// <summary>
    /// Names match by exact case, so "Loop" gives two faults: an unknown key here and a missing
    /// "loop" in ReadClip.
    /// </summary>
    private void OnlyKeys(JObject obj, params string[] allowed)
    {
        foreach (var p in obj.Properties())
            if (Array.IndexOf(allowed, p.Name) < 0) Fault(p, $"unknown key {p.Name} (expected {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// Tested before each cast to double, since the cast would also convert a quoted number such as
    /// "1.5".
    /// </summary>
    private static bool IsNumber(JToken t) => t.Type is JTokenType.Integer or JTokenType.Float;

    /// <summary>
    /// The invariant culture keeps a decimal point in messages, as in the JSON, whatever the
    /// machine's locale.
    /// </summary>
    private static string Number(JToken t) => ((double)t).ToString(CultureInfo.InvariantCulture);

    private static string Number(float f) => f.ToString(CultureInfo.InvariantCulture);
}
