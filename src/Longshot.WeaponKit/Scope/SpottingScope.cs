using System.Globalization;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Spotting: while <see cref="spotKey"/> is held, a figure kept under the view's centre for
/// <see cref="dwellSeconds"/> is tagged, and from then on a marker with its distance floats over it
/// on the display for as long as it is in play. A figure is anything whose hit zones pass damage on.
/// </summary>
public sealed class SpottingScope : Component
{
    public SniperRig? rig;
    public Key spotKey = Key.T;

    [FieldRange(Min = 0)]
    public float dwellSeconds = 0.6f;

    [FieldRange(Above = 0)]
    public float maxDistance = 2000f;

    /// <summary>Metres above the part that was spotted its marker floats.</summary>
    public float markerHeight = 0.7f;

    public Color markerColor = new(1f, 0.78f, 0.2f, 0.95f);
    public int sortOrder = -8;

    public const int MaxTags = 12;

    /// <summary>
    /// Text cache shared by all instances, indexed by whole metres from 0 to 4000; each entry is
    /// made on first use.
    /// </summary>
    private static readonly string[] Metres = new string[4001];
    private readonly RaycastHit[] hits = new RaycastHit[8];
    private readonly SceneObject?[] tagged = new SceneObject?[MaxTags];
    private readonly Transform?[] spottedParts = new Transform?[MaxTags];
    private readonly UiText?[] labels = new UiText?[MaxTags];
    private readonly int[] shownMetres = new int[MaxTags];
    private SceneObject? root;
    private Canvas? canvas;
    private SceneObject? looking;
    /// <summary>
    /// The part under the view when the current figure was first seen; moving to another part of
    /// the same figure does not change it.
    /// </summary>
    private Transform? lookingAt;
    private float dwell;

    /// <summary>Figures tagged and still in play.</summary>
    public int TagCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < MaxTags; i++) if (InPlay(tagged[i])) n++;
            return n;
        }
    }

    public bool IsTagged(SceneObject figure)
    {
        // The InPlay test lets a figure that left play and came back be tagged again.
        for (int i = 0; i < MaxTags; i++) if (ReferenceEquals(tagged[i], figure) && InPlay(figure)) return true;
        return false;
    }

    /// <summary>The label of a tagged figure ("" when it has none).</summary>
    public string LabelOf(SceneObject figure)
    {
        for (int i = 0; i < MaxTags; i++) if (ReferenceEquals(tagged[i], figure)) return labels[i]?.Text ?? "";
        return "";
    }

    protected override void OnStart()
    {
        rig ??= World.FindFirst<SniperRig>();
        root = World.CreateObject("SpotTags");
        canvas = root.AddComponent<Canvas>(c => c.sortOrder = sortOrder);
        for (int i = 0; i < MaxTags; i++)
        {
            var o = World.CreateObject("Tag" + i.ToString(CultureInfo.InvariantCulture), root);
            o.AddComponent<UiRect>(r => { r.anchorMin = Vector2.Zero; r.anchorMax = Vector2.Zero; r.size = new Vector2(120f, 22f); });
            labels[i] = o.AddComponent<UiText>(t => { t.fontSize = 16f; t.color = markerColor; });
            o.SetActive(false);
            shownMetres[i] = int.MinValue;
        }
    }

    protected override void OnDestroyed()
    {
        // The labels hang under a root of their own, not under this component's object, so they
        // must be destroyed here.
        if (root is { IsDestroyed: false }) World.Destroy(root);
    }

    protected override void OnFrame()
    {
        Spot();
        PlaceLabels();
    }

    private void Spot()
    {
        if (rig?.view is not { } camera || !rig.InPlay || !(World.Input.IsDown(spotKey) || World.Input.IsDown(PadButton.DPadUp)))
        {
            looking = null;
            dwell = 0f;
            return;
        }
        var eye = camera.Transform;
        SceneObject? figure = null;
        Transform? part = null;
        int n = PhysicsWorld.For(World).RaycastAll(eye.Position, eye.Forward, maxDistance, KitLayers.PlayerFire, hits);
        for (int i = 0; i < n; i++)
        {
            var obj = hits[i].Object;
            if (obj.IsInside(rig.Object)) continue;
            if (HitZone.On(hits[i].Collider) is { Receiver: not null } zone)
            {
                figure = zone.RootObject;
                part = obj.Transform;
            }
            break;
        }
        if (figure is null || !ReferenceEquals(figure, looking))
        {
            looking = figure;
            lookingAt = part;
            dwell = 0f;
            return;
        }
        dwell += Time.FrameTime;
        if (dwell >= dwellSeconds && !IsTagged(figure)) Tag(figure, lookingAt!);
    }

    private void Tag(SceneObject figure, Transform part)
    {
        int slot = -1;
        for (int i = 0; i < MaxTags && slot < 0; i++) if (!InPlay(tagged[i])) slot = i;
        // With all twelve tags in play, slot 0 is overwritten, whichever figure holds it.
        if (slot < 0) slot = 0;
        tagged[slot] = figure;
        spottedParts[slot] = part;
        // Matches no real distance, so the next placement rewrites the text left by the slot's
        // former figure.
        shownMetres[slot] = int.MinValue;
    }

    private void PlaceLabels()
    {
        if (canvas is null || rig?.view is not { } camera) return;
        int w = World.Immediate.ScreenWidth, h = World.Immediate.ScreenHeight;
        float scale = canvas.ScaleFactor(w, h);
        var eye = camera.Transform.Position;
        for (int i = 0; i < MaxTags; i++)
        {
            var label = labels[i]!;
            var figure = tagged[i];
            // Frees the slot for good: a figure that returns to play must be spotted again.
            if (!InPlay(figure)) tagged[i] = null;
            var pixel = Vector2.Zero;
            var over = spottedParts[i]?.Position ?? figure?.Transform.Position ?? Vector3.Zero;
            bool show = tagged[i] is not null && rig.InPlay
                        && camera.WorldToScreen(over + new Vector3(0f, markerHeight, 0f), w, h, out pixel);
            if (label.Object.ActiveSelf != show) label.Object.SetActive(show);
            if (!show) continue;
            // Screen pixels become canvas units, measured from the corner the labels are anchored
            // to: at scale 1.5, pixel 960 lands at 640.
            var local = new Vector3(pixel.X / scale, pixel.Y / scale, 0f);
            if (label.Transform.LocalPosition != local) label.Transform.LocalPosition = local;
            // Measured to the spotted part, not the raised marker. Capped to the cache, so 4321.7
            // m reads as 4000.
            int metres = Math.Min(Metres.Length - 1, (int)MathF.Round(Vector3.Distance(eye, over)));
            if (metres == shownMetres[i]) continue;
            shownMetres[i] = metres;
            label.Text = Metres[metres] ??= "[ " + metres.ToString(CultureInfo.InvariantCulture) + " m ]";
        }
    }

    private static bool InPlay(SceneObject? o) => o is { IsDestroyed: false, ActiveInHierarchy: true };
}
