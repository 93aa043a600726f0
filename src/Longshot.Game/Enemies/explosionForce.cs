using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// A blast, on an explosion object as it appears: it plays one of its sounds, pushes every rigid
/// body in reach and sends "Damage" up from every collider in reach, then the object removes
/// itself after <see cref="waitTime"/>. An object with several colliders in reach gets a push and
/// a message for each. Enemies take no "Damage": the blast hurts props, not soldiers.
/// </summary>
public class explosionForce : Component
{
    public const string DamageMessage = "Damage";
    public const float Upwards = 3f;
    private const int MaxColliders = 256;

    // Blasts go off one at a time on the main thread, so they can share one list of what they reach.
    private static readonly Collider[] Reached = new Collider[MaxColliders];

    [FieldRange(Min = 0)]
    public float radius = 5;
    public float power = 200;
    [FieldRange(Min = 0)]
    public float waitTime = 5;
    public float damage = 150;
    internal SoundSource? myaudio;
    public List<SoundClip> explodeSounds = new();

    protected override void OnStart()
    {
        myaudio = GetComponent<SoundSource>();
        World.Destroy(Object, waitTime);
        RandomSound.Pick(myaudio, explodeSounds, World.Random);

        var centre = Transform.Position;
        object message = damage;
        int n = PhysicsWorld.For(World).OverlapSphere(centre, radius, PhysicsWorld.AllLayers, Reached);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var collider = Reached[i];
                if (collider.Object.IsDestroyed) continue;
                collider.AttachedRigidBody?.PushFromExplosion(power, centre, radius, Upwards);
                collider.Object.SendUpwards(DamageMessage, message);
            }
        }
        finally
        {
            Array.Clear(Reached, 0, n);
        }
    }
}
