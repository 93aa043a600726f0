using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// A named motion from content/clips: a length, looping or once, and key tracks per part path.
/// The file is read and checked the first time the clip is used; a refused file stays refused.
/// </summary>
/// <remarks>
/// <code>
/// { "length": 1.0, "loop": true,
///   "tracks": {
///     "Hips/Spine": {
///       "rotation": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.5, "value": [5, 0, 0] } ],
///       "position": [ { "time": 0, "value": [0, 0.12, 0] } ] } } }
/// </code>
/// Part paths are relative to the object that plays the clip. Rotation values are local Euler
/// degrees [x, y, z] (applied roll Z, pitch X, yaw Y), position values local metres; a track has
/// either or both, each with its own key times from 0 to the length, in order.
/// </remarks>
[AssetFolder("clips", ".json")]
public sealed class MotionClip : Asset
{
    private readonly object gate = new();
    private volatile bool loaded;
    private ContentException? refusal;
    private float length;
    private bool looping;
    private ClipTrack[] tracks = [];

    /// <summary>Seconds from the first frame to the end (once) or to the wrap (looping).</summary>
    public float Length
    {
        get
        {
            EnsureLoaded();
            return length;
        }
    }

    public bool Looping
    {
        get
        {
            EnsureLoaded();
            return looping;
        }
    }

    public IReadOnlyList<ClipTrack> Tracks
    {
        get
        {
            EnsureLoaded();
            return tracks;
        }
    }

    /// <summary>The track of the part at this path, or null when the clip leaves that part alone.</summary>
    public ClipTrack? Track(string path)
    {
        EnsureLoaded();
        foreach (var t in tracks)
            if (t.Path == path) return t;
        return null;
    }

    /// <summary>Set once a player has logged this clip's refusal, so a crowd of players logs it once.</summary>
    internal bool RefusalLogged { get; set; }

    /// <summary>The checked tracks; only after <see cref="EnsureLoaded"/>.</summary>
    internal ClipTrack[] LoadedTracks => tracks;

    /// <summary>Reads and checks the file once. Throws <see cref="ContentException"/> when it is refused.</summary>
    internal void EnsureLoaded()
    {
        if (loaded) return;
        lock (gate)
        {
            if (loaded) return;
            if (refusal is null)
            {
                try
                {
                    (length, looping, tracks) = ClipReader.Read(FilePath);
                    loaded = true;
                    return;
                }
                catch (ContentException e)
                {
                    refusal = e;
                }
            }
            throw new ContentException(refusal.Faults);
        }
    }

    protected override string? ReadProblem()
    {
        try
        {
            EnsureLoaded();
            return null;
        }
        catch (ContentException e)
        {
            return e.Faults.Count == 1 ? e.Faults[0].ToString() : $"{e.Faults.Count} faults, the first {e.Faults[0]}";
        }
    }
}

/// <summary>The keys of one part: local rotations and, optionally, local positions, each at its own times.</summary>
public sealed class ClipTrack
{
    private readonly float clipLength;
    private readonly bool looping;
    private readonly float[] rotationTimes;
    private readonly Quaternion[] rotations;
    private readonly float[] positionTimes;
    private readonly Vector3[] positions;

    internal ClipTrack(string path, float clipLength, bool looping, float[] rotationTimes, Quaternion[] rotations, float[] positionTimes, Vector3[] positions)
    {
        Path = path;
        this.clipLength = clipLength;
        this.looping = looping;
        this.rotationTimes = rotationTimes;
        this.rotations = rotations;
        this.positionTimes = positionTimes;
        this.positions = positions;
    }

    /// <summary>Where the part is, relative to the animated object: "Hips/Spine/Chest".</summary>
    public string Path { get; }

    public bool HasRotation => rotations.Length > 0;
    public bool HasPosition => positions.Length > 0;

    /// <summary>
    /// The local rotation at <paramref name="time"/> seconds into the clip; identity without rotation keys.
    /// Before the first key and after the last, a once-clip holds the nearest key and a looping clip
    /// moves from its last key round to its first.
    /// </summary>
    public Quaternion SampleRotation(float time)
    {
        if (rotations.Length == 0) return Quaternion.Identity;
        Locate(rotationTimes, time, out int a, out int b, out float u);
        return a == b ? rotations[a] : Rotations.Nlerp(rotations[a], rotations[b], u);
    }

    /// <summary>The local position at <paramref name="time"/>, like <see cref="SampleRotation"/>; zero without position keys.</summary>
    public Vector3 SamplePosition(float time)
    {
        if (positions.Length == 0) return Vector3.Zero;
        Locate(positionTimes, time, out int a, out int b, out float u);
        return a == b ? positions[a] : Vector3.Lerp(positions[a], positions[b], u);
    }

    private void Locate(float[] times, float time, out int a, out int b, out float u)
    {
        int last = times.Length - 1;
        u = 0f;
        if (last == 0)
        {
            a = b = 0;
            return;
        }
        if (time >= times[last] || time < times[0])
        {
            if (!looping)
            {
                a = b = time < times[0] ? 0 : last;
                return;
            }
            // The wrap segment runs from the last key to the first key of the next loop.
            float span = times[0] + clipLength - times[last];
            float into = time >= times[last] ? time - times[last] : time + clipLength - times[last];
            a = last;
            b = 0;
            u = span > 0f ? Math.Clamp(into / span, 0f, 1f) : 0f;
            return;
        }
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        a = lo;
        b = hi;
        u = (time - times[lo]) / (times[hi] - times[lo]);
    }
}
