using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// Hurts the soldiers a blast catches, through the damage call their hit zones take from bullets:
/// each target with a hit zone in reach takes one body hit, <see cref="damage"/> at the centre
/// falling to nothing at <see cref="radius"/>, as if shot from where the player's view is (so a
/// kill scores at the player's distance). Goes on an explosion beside its <see cref="explosionForce"/>,
/// whose "Damage" message soldiers do not answer.
/// </summary>
public class BlastWounds : Component
{
    private const int MaxColliders = 256;
    private static readonly Collider[] Reached = new Collider[MaxColliders];
    private static readonly List<Component> Hurt = new();

    [FieldRange(Above = 0)]
    public float radius = 6f;

    [FieldRange(Min = 0)]
    public float damage = 200f;

    protected override void OnStart()
    {
        var centre = Transform.Position;
        var view = World.FindFirst<Camera>()?.Transform;
        int n = PhysicsWorld.For(World).OverlapSphere(centre, radius, PhysicsWorld.AllLayers, Reached);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var collider = Reached[i];
                if (HitZone.On(collider) is not { Receiver: { } receiver } || Hurt.Contains(receiver)) continue;
                Hurt.Add(receiver);
                var call = DamageReceivers.For(receiver.GetType())!;
                var at = receiver.Transform.Position;
                float near = 1f - Math.Clamp(System.Numerics.Vector3.Distance(at, centre) / radius, 0f, 1f);
                var away = at - centre;
                var direction = away.LengthSquared() > 1e-8f ? System.Numerics.Vector3.Normalize(away) : Axes.Up;
                float distance = view is null ? 0f : System.Numerics.Vector3.Distance(view.Position, at);
                call(receiver, (int)(damage * near), direction, distance, HitZone.Body);
            }
        }
        finally
        {
            Array.Clear(Reached, 0, n);
            Hurt.Clear();
        }
    }
}
