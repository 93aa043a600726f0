using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Gives every collider of a figure below this object a hit zone with this object as its root:
/// the head parts zone 2 (×3), the limb parts their own zone, the rest zone 0. Colliders that
/// already have a hit zone keep theirs. It lets a figure template that knows nothing of the kit
/// (the soldier figures) become a target by being placed under an object with this component and
/// a damage receiver.
/// </summary>
public sealed class HumanoidHitZones : Component
{
    /// <summary>Names of the objects whose colliders are the head.</summary>
    public string[] headParts = ["Head"];

    /// <summary>Names of the objects whose colliders are limbs; none by default, so limbs count as the body.</summary>
    public string[] limbParts = [];
    public int limbZone = 1;
    [FieldRange(Min = 0)]
    public float limbMultiplier = 0.75f;

    public SurfaceKind surface = SurfaceKind.Flesh;

    private readonly List<Collider> found = new();

    public int ZonesAdded { get; private set; }

    protected override void OnStart()
    {
        found.Clear();
        Collect(Object);
        foreach (var collider in found)
        {
            var part = collider.Object;
            if (HitZone.On(collider) is not null) continue;
            bool head = Array.IndexOf(headParts, part.Name) >= 0;
            bool limb = !head && Array.IndexOf(limbParts, part.Name) >= 0;
            part.AddComponent<HitZone>(z =>
            {
                z.root = Object;
                z.collider = collider;
                z.zone = head ? HitZone.Head : limb ? limbZone : HitZone.Body;
                z.multiplier = limb ? limbMultiplier : -1f;
                z.surface = surface;
            });
            ZonesAdded++;
        }
        found.Clear();
    }

    private void Collect(SceneObject at)
    {
        at.GetComponents(found);
        for (int i = 0; i < at.ChildCount; i++) Collect(at.Child(i));
    }
}
