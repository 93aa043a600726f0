using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// One recorded killing shot: the bullet's path (points and their seconds of flight, ending at the
/// struck point), the struck figure's parts as they stood and as they were drawn, and the fallen
/// body's parts frame by frame with how each was drawn. Filled by <see cref="FinalShotRecorder"/> into buffers made once; read by a replay.
/// </summary>
public sealed class FinalShot
{
    public const int PathCapacity = FinalShotRecorder.MaxSamples + 1;

    private readonly Vector3[] path = new Vector3[PathCapacity];
    private readonly float[] pathTimes = new float[PathCapacity];
    private readonly Vector3[] struckPositions = new Vector3[FinalShotRecorder.MaxParts];
    private readonly Quaternion[] struckRotations = new Quaternion[FinalShotRecorder.MaxParts];
    private readonly PartLook[] struckLooks = new PartLook[FinalShotRecorder.MaxParts];
    private readonly PartLook[] fallLooks = new PartLook[FinalShotRecorder.MaxParts];
    private readonly Vector3[] fallPositions = new Vector3[FinalShotRecorder.MaxFallFrames * FinalShotRecorder.MaxParts];
    private readonly Quaternion[] fallRotations = new Quaternion[FinalShotRecorder.MaxFallFrames * FinalShotRecorder.MaxParts];
    private readonly float[] fallTimes = new float[FinalShotRecorder.MaxFallFrames];
    private readonly int[] fallPartCounts = new int[FinalShotRecorder.MaxFallFrames];

    public bool HasShot { get; private set; }
    public Vector3 Origin { get; private set; }
    public Vector3 StrikePoint { get; private set; }
    public Vector3 Direction { get; private set; }
    public float Distance { get; private set; }
    public bool HeadShot { get; private set; }

    /// <summary>The struck figure and the body that fell in its place (the same object for a figure that falls itself): what a replay stands in for.</summary>
    public SceneObject? Figure { get; private set; }
    public SceneObject? Body { get; internal set; }

    /// <summary>Game time of the kill.</summary>
    public double KilledAt { get; private set; }

    public int PathCount { get; private set; }
    public int StruckPartCount { get; private set; }
    public int FallFrames { get; internal set; }

    /// <summary>Seconds from the shot to the strike.</summary>
    public float FlightSeconds => PathCount > 0 ? pathTimes[PathCount - 1] : 0f;

    public Vector3 PathPoint(int i) => path[i];
    public float PathTime(int i) => pathTimes[i];
    public (Vector3 Position, Quaternion Rotation) StruckPart(int i) => (struckPositions[i], struckRotations[i]);
    public int FallPartCount(int frame) => fallPartCounts[frame];
    public float FallTime(int frame) => fallTimes[frame];
    public PartLook StruckLook(int part) => struckLooks[part];

    /// <summary>How a part of the fallen body was drawn (as its first recorded frame had it).</summary>
    public PartLook FallLook(int part) => fallLooks[part];

    public (Vector3 Position, Quaternion Rotation) FallPart(int frame, int part)
    {
        int i = frame * FinalShotRecorder.MaxParts + part;
        return (fallPositions[i], fallRotations[i]);
    }

    /// <summary>
    /// The last recorded frame of the fall at or before <paramref name="seconds"/> into it, and how
    /// far (0 to 1) the time has gone towards the next, so a replay slower than the recording moves smoothly.
    /// </summary>
    public int FallFrameAt(float seconds, out float towardsNext)
    {
        towardsNext = 0f;
        if (FallFrames == 0) return 0;
        int frame = 0;
        while (frame + 1 < FallFrames && fallTimes[frame + 1] <= seconds) frame++;
        if (frame + 1 < FallFrames)
        {
            float span = fallTimes[frame + 1] - fallTimes[frame];
            towardsNext = span > 0f ? Math.Clamp((seconds - fallTimes[frame]) / span, 0f, 1f) : 0f;
        }
        return frame;
    }

    /// <summary>A part of the fallen body <paramref name="seconds"/> into the fall, between the recorded frames.</summary>
    public (Vector3 Position, Quaternion Rotation) FallPartAt(float seconds, int part)
    {
        int frame = FallFrameAt(seconds, out float t);
        var (p, r) = FallPart(frame, part);
        if (t <= 0f || part >= fallPartCounts[frame + 1]) return (p, r);
        var (p1, r1) = FallPart(frame + 1, part);
        return (Vector3.Lerp(p, p1, t), Quaternion.Slerp(r, r1, t));
    }

    /// <summary>
    /// Seconds into the fall from which no part moves more than <paramref name="tolerance"/> metres
    /// from one recorded frame to the next: the body lies still from there (the recording's start
    /// when it never moved).
    /// </summary>
    public float StillFrom(float tolerance = 0.002f)
    {
        float squared = tolerance * tolerance;
        for (int f = FallFrames - 1; f >= 1; f--)
        {
            int n = Math.Min(fallPartCounts[f], fallPartCounts[f - 1]);
            for (int i = 0; i < n; i++)
            {
                int at = f * FinalShotRecorder.MaxParts + i;
                if (Vector3.DistanceSquared(fallPositions[at], fallPositions[at - FinalShotRecorder.MaxParts]) > squared) return fallTimes[f];
            }
        }
        return FallFrames > 0 ? fallTimes[0] : 0f;
    }

    /// <summary>The middle of the fallen body's parts <paramref name="seconds"/> into the fall.</summary>
    public Vector3 FallCentreAt(float seconds)
    {
        if (FallFrames == 0) return StrikePoint;
        int n = fallPartCounts[FallFrameAt(seconds, out _)];
        if (n == 0) return StrikePoint;
        var sum = Vector3.Zero;
        for (int i = 0; i < n; i++) sum += FallPartAt(seconds, i).Position;
        return sum / n;
    }

    /// <summary>Where the bullet was <paramref name="seconds"/> after the shot, between the recorded points; the strike point after it.</summary>
    public Vector3 BulletAt(float seconds)
    {
        if (PathCount == 0) return StrikePoint;
        if (seconds <= pathTimes[0]) return path[0];
        for (int i = 1; i < PathCount; i++)
        {
            if (seconds > pathTimes[i]) continue;
            float span = pathTimes[i] - pathTimes[i - 1];
            float t = span > 0f ? (seconds - pathTimes[i - 1]) / span : 1f;
            return Vector3.Lerp(path[i - 1], path[i], t);
        }
        return path[PathCount - 1];
    }

    /// <summary>Takes a copy of another shot's recording (a replay keeps its own, so a later kill cannot change it mid-play).</summary>
    public void CopyFrom(FinalShot other)
    {
        HasShot = other.HasShot;
        Origin = other.Origin;
        StrikePoint = other.StrikePoint;
        Direction = other.Direction;
        Distance = other.Distance;
        HeadShot = other.HeadShot;
        KilledAt = other.KilledAt;
        Figure = other.Figure;
        Body = other.Body;
        PathCount = other.PathCount;
        StruckPartCount = other.StruckPartCount;
        FallFrames = other.FallFrames;
        Array.Copy(other.path, path, PathCount);
        Array.Copy(other.pathTimes, pathTimes, PathCount);
        Array.Copy(other.struckPositions, struckPositions, StruckPartCount);
        Array.Copy(other.struckRotations, struckRotations, StruckPartCount);
        Array.Copy(other.struckLooks, struckLooks, StruckPartCount);
        Array.Copy(other.fallLooks, fallLooks, FallFrames > 0 ? other.fallPartCounts[0] : 0);
        Array.Copy(other.fallTimes, fallTimes, FallFrames);
        Array.Copy(other.fallPartCounts, fallPartCounts, FallFrames);
        int poses = FallFrames * FinalShotRecorder.MaxParts;
        Array.Copy(other.fallPositions, fallPositions, poses);
        Array.Copy(other.fallRotations, fallRotations, poses);
    }

    internal void Begin(SceneObject figure, Vector3 origin, Vector3 strike, Vector3 direction, float distance, bool head, double at)
    {
        HasShot = true;
        Figure = figure;
        Body = null;
        Origin = origin;
        StrikePoint = strike;
        Direction = direction;
        Distance = distance;
        HeadShot = head;
        KilledAt = at;
        PathCount = 0;
        StruckPartCount = 0;
        FallFrames = 0;
    }

    internal void AddPathPoint(Vector3 p, float seconds)
    {
        if (PathCount >= PathCapacity - 1) return;
        path[PathCount] = p;
        pathTimes[PathCount] = seconds;
        PathCount++;
    }

    /// <summary>Ends the path at the struck point, at the time the last step's speed puts it.</summary>
    internal void EndPath()
    {
        if (PathCount == 0)
        {
            AddPathPoint(Origin, 0f);
        }
        var last = path[PathCount - 1];
        float lastTime = pathTimes[PathCount - 1];
        float speed = PathCount >= 2 && lastTime > pathTimes[PathCount - 2]
            ? Vector3.Distance(path[PathCount - 2], last) / (lastTime - pathTimes[PathCount - 2])
            : 0f;
        float more = speed > 0f ? Vector3.Distance(last, StrikePoint) / speed : 0f;
        path[PathCount] = StrikePoint;
        pathTimes[PathCount] = lastTime + more;
        PathCount++;
    }

    internal void AddStruckPart(Vector3 position, Quaternion rotation, in PartLook look)
    {
        if (StruckPartCount >= struckPositions.Length) return;
        struckPositions[StruckPartCount] = position;
        struckRotations[StruckPartCount] = rotation;
        struckLooks[StruckPartCount] = look;
        StruckPartCount++;
    }

    internal void BeginFallFrame(float seconds)
    {
        if (FallFrames >= fallTimes.Length) return;
        fallTimes[FallFrames] = seconds;
        fallPartCounts[FallFrames] = 0;
        FallFrames++;
    }

    /// <summary>Whether the part now being added to the fall needs its look: only the first frame keeps them.</summary>
    internal bool FallWantsLook => FallFrames == 1;

    internal void AddFallPart(Vector3 position, Quaternion rotation, in PartLook look)
    {
        if (FallFrames == 0) return;
        int frame = FallFrames - 1;
        int part = fallPartCounts[frame];
        if (part >= FinalShotRecorder.MaxParts) return;
        int i = frame * FinalShotRecorder.MaxParts + part;
        fallPositions[i] = position;
        fallRotations[i] = rotation;
        if (frame == 0) fallLooks[part] = look;
        fallPartCounts[frame] = part + 1;
    }
}
