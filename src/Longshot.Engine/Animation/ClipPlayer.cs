using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// Plays motion clips on the parts below its object. The clips it may play are <see cref="clips"/>
/// (named in content files); <see cref="defaultClip"/>, or else the first of them, plays on start.
/// Clip time is game time: at time scale 0 nothing moves.
/// </summary>
/// <remarks>
/// Part paths are resolved to transforms once, when the player starts (or is first asked to play),
/// and each part's pose then is its rest pose. A part that no playing clip moves keeps whatever
/// pose it has. While clips blend, a part that only some of them move blends with its rest pose
/// for the share of the others. Poses are set in the animation phase of the frame, after the frame
/// handlers and before physics.
/// </remarks>
public sealed class ClipPlayer : Component
{
    /// <summary>Blends of more clips than this are rare enough that the oldest may give way.</summary>
    private const int MaxLayers = 4;

    /// <summary>Frame times are single-precision sums, so the end of a clip or a fade is reached this early rather than a rounding short of it.</summary>
    private const float EndTolerance = 1e-5f;

    /// <summary>The clips this player may play; read when it starts.</summary>
    public List<MotionClip> clips = new();

    /// <summary>The clip that plays on start; empty for the first of <see cref="clips"/>.</summary>
    [ClipName(nameof(clips))]
    public string defaultClip = "";

    private struct Layer
    {
        public int Binding;
        public float Time;
        public float Weight;
        public float Rate;
        public bool Finished;
    }

    private sealed class Binding(MotionClip clip, ClipTrack[] tracks, int[] parts)
    {
        public readonly MotionClip Clip = clip;
        public readonly float Length = clip.Length;
        public readonly bool Looping = clip.Looping;
        public readonly ClipTrack[] Tracks = tracks;

        /// <summary>For each track, the index of its part in the player's part arrays, or −1 when the object lacks it.</summary>
        public readonly int[] Parts = parts;
    }

    private Binding[]? bindings;
    private Transform[] parts = [];
    private Quaternion[] restRotations = [];
    private Vector3[] restPositions = [];
    private Quaternion[] rotationSums = [];
    private Vector3[] positionSums = [];
    private float[] rotationWeights = [];
    private float[] positionWeights = [];
    private bool[] rotationTouched = [];
    private bool[] positionTouched = [];
    private readonly Layer[] layers = new Layer[MaxLayers];
    private int layerCount;
    private readonly Layer[] additives = new Layer[MaxAdditive];
    private int additiveCount;
    private readonly Queue<int> queued = new(4);
    private HashSet<string>? reportedNames;
    private ClipSampler? sampler;
    private bool changed;

    internal int SamplerSlot = -1;

    /// <summary>The clip most recently started (by play, cross-fade or queue), or null before any.</summary>
    public string? CurrentClipName => layerCount > 0 ? bindings![layers[layerCount - 1].Binding].Clip.Name : null;

    /// <summary>How far the current clip is, 0 to 1: through the current loop of a looping clip; 1 once a once-clip has ended.</summary>
    public float NormalisedTime
    {
        get
        {
            if (layerCount == 0) return 0f;
            ref readonly var current = ref layers[layerCount - 1];
            return current.Time / bindings![current.Binding].Length;
        }
    }

    /// <summary>Clips waiting in the queue.</summary>
    public int QueuedCount => queued.Count;

    /// <summary>True while the named clip moves the pose: current or fading out, and not a once-clip that has ended.</summary>
    public bool IsPlaying(string name)
    {
        for (int i = 0; i < layerCount; i++)
        {
            ref readonly var layer = ref layers[i];
            if (!layer.Finished && (layer.Weight > 0f || layer.Rate > 0f) && bindings![layer.Binding].Clip.Name == name) return true;
        }
        return false;
    }

    /// <summary>The named clip's share of the pose, 0 to 1.</summary>
    public float WeightOf(string name)
    {
        float weight = 0f;
        for (int i = 0; i < layerCount; i++)
            if (bindings![layers[i].Binding].Clip.Name == name) weight += layers[i].Weight;
        return weight;
    }

    /// <summary>Additive clips playing at once; a further one replaces the oldest.</summary>
    public const int MaxAdditive = 4;

    /// <summary>Additive clips moving the pose now.</summary>
    public int AdditiveCount => additiveCount;

    /// <summary>
    /// Plays the named clip once on top of whatever plays (a flinch, a shrug): each part it moves
    /// turns and shifts by the clip's change from its own first key, scaled by
    /// <paramref name="weight"/>, so the clip needs no knowledge of the pose beneath it. The
    /// parts it moves start from their rest pose where no other clip sets them.
    /// </summary>
    public void PlayAdditive(string name, float weight = 1f)
    {
        int b = BindingNamed(name);
        if (b < 0 || !(weight > 0f)) return;
        if (additiveCount == MaxAdditive)
        {
            Array.Copy(additives, 1, additives, 0, MaxAdditive - 1);
            additiveCount--;
        }
        additives[additiveCount++] = new Layer { Binding = b, Time = 0f, Weight = MathF.Min(weight, 1f) };
        changed = true;
    }

    /// <summary>Starts the named clip from its beginning at once, replacing whatever plays; the queue is dropped.</summary>
    public void Play(string name)
    {
        int b = BindingNamed(name);
        if (b < 0) return;
        queued.Clear();
        StartAlone(b, 0f);
    }

    /// <summary>
    /// Blends to the named clip over <paramref name="seconds"/> of game time: its weight rises
    /// linearly from 0 to 1 while the others fall to 0. The queue is dropped. Asking for the clip
    /// that is already current and has not ended changes nothing.
    /// </summary>
    public void CrossFade(string name, float seconds)
    {
        int b = BindingNamed(name);
        if (b < 0) return;
        if (layerCount > 0 && layers[layerCount - 1] is { Finished: false } current && current.Binding == b) return;
        if (!(seconds > 0f))
        {
            Play(name);
            return;
        }
        queued.Clear();
        if (layerCount == MaxLayers)
        {
            // The oldest has faded longest; its share goes to the next oldest so the total stays whole.
            layers[1].Weight += layers[0].Weight;
            Array.Copy(layers, 1, layers, 0, --layerCount);
        }
        for (int i = 0; i < layerCount; i++) layers[i].Rate = -layers[i].Weight / seconds;
        layers[layerCount++] = new Layer { Binding = b, Rate = 1f / seconds };
        changed = true;
    }

    /// <summary>
    /// Plays the named clip when the current one has finished: a once-clip at its end, a looping
    /// clip at the end of its current loop. Queued clips play in turn; with nothing playing, it starts at once.
    /// </summary>
    public void Queue(string name)
    {
        int b = BindingNamed(name);
        if (b < 0) return;
        if (layerCount == 0 || layers[layerCount - 1].Finished)
        {
            StartAlone(b, 0f);
            return;
        }
        queued.Enqueue(b);
    }

    protected override void OnStart()
    {
        Bind();
        if (layerCount > 0 || bindings!.Length == 0) return;
        if (defaultClip.Length == 0) StartAlone(0, 0f);
        else Play(defaultClip);
    }

    protected override void OnDestroyed()
    {
        sampler?.Remove(this);
        sampler = null;
    }

    /// <summary>Advances clip times and weights by <paramref name="step"/> seconds of game time and poses the parts.</summary>
    internal void Sample(float step)
    {
        if (layerCount == 0 && additiveCount == 0) return;
        if (step > 0f && layerCount > 0) Advance(step);
        bool additive = additiveCount > 0;
        if (!changed && !additive) return;
        changed = false;
        // The additive clips' parts go back to rest first, so the change is applied once, not summed
        // frame on frame; a clip that ended last pose leaves its parts there.
        if (additive) RestAdditiveParts();
        if (layerCount == 1 && layers[0].Weight >= 1f) PoseAlone(in layers[0]);
        else if (layerCount > 0) PoseBlend();
        DropFadedLayers();
        if (additiveCount > 0) PoseAdditives(step);
    }

    private void RestAdditiveParts()
    {
        int kept = 0;
        for (int a = 0; a < additiveCount; a++)
        {
            var binding = bindings![additives[a].Binding];
            for (int i = 0; i < binding.Parts.Length; i++)
            {
                int p = binding.Parts[i];
                if (p < 0) continue;
                parts[p].LocalRotation = restRotations[p];
                parts[p].LocalPosition = restPositions[p];
            }
            if (!additives[a].Finished) additives[kept++] = additives[a];
        }
        additiveCount = kept;
    }

    private void PoseAdditives(float step)
    {
        for (int a = 0; a < additiveCount; a++)
        {
            ref var layer = ref additives[a];
            var binding = bindings![layer.Binding];
            if (step > 0f) layer.Time = MathF.Min(binding.Length, layer.Time + step);
            var tracks = binding.Tracks;
            for (int i = 0; i < tracks.Length; i++)
            {
                int p = binding.Parts[i];
                if (p < 0) continue;
                var track = tracks[i];
                var part = parts[p];
                if (track.HasRotation)
                {
                    var delta = Quaternion.Inverse(track.SampleRotation(0f)) * track.SampleRotation(layer.Time);
                    if (layer.Weight < 1f) delta = Quaternion.Slerp(Quaternion.Identity, delta, layer.Weight);
                    part.LocalRotation = Quaternion.Normalize(part.LocalRotation * delta);
                }
                if (track.HasPosition)
                    part.LocalPosition += (track.SamplePosition(layer.Time) - track.SamplePosition(0f)) * layer.Weight;
            }
            // Kept for the pose at its end, then gone; the next pose puts its parts back.
            if (layer.Time >= binding.Length - EndTolerance) layer.Finished = true;
        }
    }

    private void Advance(float step)
    {
        int current = layerCount - 1;
        for (int i = 0; i <= current; i++)
        {
            ref var layer = ref layers[i];
            if (layer.Rate != 0f)
            {
                layer.Weight += layer.Rate * step;
                if (layer.Rate > 0f && layer.Weight >= 1f - EndTolerance) (layer.Weight, layer.Rate) = (1f, 0f);
                else if (layer.Rate < 0f && layer.Weight <= EndTolerance) (layer.Weight, layer.Rate) = (0f, 0f);
                changed = true;
            }
            if (layer.Finished) continue;
            changed = true;
            var binding = bindings![layer.Binding];
            layer.Time += step;
            if (layer.Time < binding.Length - EndTolerance) continue;
            float over = MathF.Max(0f, layer.Time - binding.Length);
            if (i == current && queued.Count > 0)
            {
                StartAlone(queued.Dequeue(), over);
                return;
            }
            if (binding.Looping) layer.Time = over < binding.Length ? over : over % binding.Length;
            else (layer.Time, layer.Finished) = (binding.Length, true);
        }
    }

    /// <summary>
    /// Layers that have faded out leave after the pose they reached 0 in, which puts the parts only
    /// they moved back at rest. The current layer stays even at weight 0 while it rises.
    /// </summary>
    private void DropFadedLayers()
    {
        int kept = 0, current = layerCount - 1;
        for (int i = 0; i < layerCount; i++)
        {
            if (i < current && layers[i].Weight <= 0f) continue;
            layers[kept++] = layers[i];
        }
        layerCount = kept;
    }

    private void StartAlone(int binding, float time)
    {
        layers[0] = new Layer { Binding = binding, Time = time, Weight = 1f };
        layerCount = 1;
        changed = true;
    }

    private void PoseAlone(in Layer layer)
    {
        var binding = bindings![layer.Binding];
        var tracks = binding.Tracks;
        var partOf = binding.Parts;
        float time = layer.Time;
        for (int i = 0; i < tracks.Length; i++)
        {
            int p = partOf[i];
            if (p < 0) continue;
            var track = tracks[i];
            var part = parts[p];
            if (track.HasRotation) part.LocalRotation = track.SampleRotation(time);
            if (track.HasPosition) part.LocalPosition = track.SamplePosition(time);
        }
    }

    private void PoseBlend()
    {
        Array.Clear(rotationSums);
        Array.Clear(positionSums);
        Array.Clear(rotationWeights);
        Array.Clear(positionWeights);
        Array.Clear(rotationTouched);
        Array.Clear(positionTouched);
        for (int l = 0; l < layerCount; l++)
        {
            ref readonly var layer = ref layers[l];
            float w = layer.Weight;
            var binding = bindings![layer.Binding];
            var tracks = binding.Tracks;
            var partOf = binding.Parts;
            for (int i = 0; i < tracks.Length; i++)
            {
                int p = partOf[i];
                if (p < 0) continue;
                var track = tracks[i];
                if (track.HasRotation)
                {
                    rotationTouched[p] = true;
                    var q = track.SampleRotation(layer.Time);
                    // Summing on one side of the quaternion sphere is what makes the blend take the short way round.
                    var against = rotationWeights[p] > 0f ? rotationSums[p] : restRotations[p];
                    if (Quaternion.Dot(against, q) < 0f) q = -q;
                    rotationSums[p] += q * w;
                    rotationWeights[p] += w;
                }
                if (track.HasPosition)
                {
                    positionTouched[p] = true;
                    positionSums[p] += track.SamplePosition(layer.Time) * w;
                    positionWeights[p] += w;
                }
            }
        }
        for (int p = 0; p < parts.Length; p++)
        {
            float rw = rotationWeights[p];
            if (rotationTouched[p])
            {
                var sum = rotationSums[p];
                if (rw < 1f)
                {
                    var rest = restRotations[p];
                    if (Quaternion.Dot(sum, rest) < 0f) rest = -rest;
                    sum += rest * (1f - rw);
                }
                parts[p].LocalRotation = Quaternion.Normalize(sum);
            }
            float pw = positionWeights[p];
            if (positionTouched[p])
            {
                var sum = positionSums[p];
                parts[p].LocalPosition = pw < 1f ? sum + restPositions[p] * (1f - pw) : sum / pw;
            }
        }
    }

    /// <summary>Resolves every clip's part paths once and joins the world's sampler; the poses found now are the rest poses.</summary>
    private void Bind()
    {
        if (bindings is not null) return;
        var made = new List<Binding>();
        var partIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var found = new List<Transform>();
        foreach (var clip in clips)
        {
            if (clip is null || made.Any(m => m.Clip.Name == clip.Name)) continue;
            try { clip.EnsureLoaded(); }
            catch (ContentException e)
            {
                if (!clip.RefusalLogged)
                {
                    clip.RefusalLogged = true;
                    World.Log.Error($"{Object.Path} ({nameof(ClipPlayer)}): clip {clip.Name} cannot play. {e.Message}");
                }
                continue;
            }
            var tracks = clip.LoadedTracks;
            var indices = new int[tracks.Length];
            List<string>? missing = null;
            for (int i = 0; i < tracks.Length; i++)
            {
                var path = tracks[i].Path;
                if (!partIndex.TryGetValue(path, out int p))
                {
                    var part = Object.Child(path);
                    p = part is null ? -1 : found.Count;
                    if (part is not null) found.Add(part.Transform);
                    partIndex[path] = p;
                }
                if (p < 0) (missing ??= new()).Add(path);
                indices[i] = p;
            }
            if (missing is not null)
                World.Log.Warning($"{Object.Path} ({nameof(ClipPlayer)}): clip {clip.Name} moves parts this object lacks: {string.Join(", ", missing)}");
            made.Add(new Binding(clip, tracks, indices));
        }
        bindings = made.ToArray();
        parts = found.ToArray();
        restRotations = parts.Select(t => t.LocalRotation).ToArray();
        restPositions = parts.Select(t => t.LocalPosition).ToArray();
        rotationSums = new Quaternion[parts.Length];
        positionSums = new Vector3[parts.Length];
        rotationWeights = new float[parts.Length];
        positionWeights = new float[parts.Length];
        rotationTouched = new bool[parts.Length];
        positionTouched = new bool[parts.Length];
        sampler = ClipSampler.Of(World);
        sampler.Add(this);
    }

    /// <summary>The binding of the named clip; an unknown name is logged once per player and gives −1.</summary>
    private int BindingNamed(string name)
    {
        Bind();
        var known = bindings!;
        for (int i = 0; i < known.Length; i++)
            if (known[i].Clip.Name == name) return i;
        if ((reportedNames ??= new(StringComparer.Ordinal)).Add(name))
        {
            var names = known.Length == 0 ? "none" : string.Join(", ", known.Select(k => k.Clip.Name));
            World.Log.Error($"{Object.Path} ({nameof(ClipPlayer)}): no clip named {name} to play (its clips: {names}).");
        }
        return -1;
    }
}
