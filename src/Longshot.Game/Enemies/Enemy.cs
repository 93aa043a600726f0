using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The enemy soldier. Every frame it measures how far the player is, turns to face the player
/// (about the vertical only), and then fires from where it stands — once anyone has been killed,
/// or when the player is closer than 40 units — or else walks straight at the player at 2 units
/// per second. It takes the weapon kit's hits through <see cref="ApplyDamage(int, Vector3, float, int)"/>,
/// and dies into a dead body posed like itself.
/// </summary>
/// <remarks>
/// The walk is a plain displacement along the enemy's forward axis: it neither collides nor
/// follows the ground. The ground probe, the fall speed and the wander point are kept every frame
/// for the scene's use but move nothing. A missing player, figure animation or gun barrel is
/// logged once when the enemy starts; the enemy then skips what needs it.
/// </remarks>
public class Enemy : Component
{
    public const float FireDistance = 40f;
    public const float WalkSpeed = 2f;
    public const float FadeSeconds = 0.3f;
    public const float Gravity = 90f;
    public const int HeadZone = 2;
    public const int HeadShotFactor = 5;
    public const float BodySeconds = 5f;
    public const float RemoveSeconds = 1f;

    public SceneObject playerSniper = null!;
    public float GravityMult = 1;
    public float Slip = 10;
    internal float fallvelocity;
    internal Vector3 moveDirection;
    public SceneObject? Myself;

    /// <summary>Carried for the scene; the walk is always <see cref="WalkSpeed"/>.</summary>
    public float Speed = 3;

    /// <summary>Carried for the scene; the enemy plays none of them.</summary>
    public List<SoundClip> footstepSound = new();

    public Vector3 targetPosition;
    public string RunPose = "WalkForward";
    public string IdlePose = "Idle";
    public string Firing = "ShootStraight";
    internal CharacterController? characterController;
    public SceneObject? gunBarrel;
    internal float checkDistance;

    /// <summary>Dead-body templates by zone number: the body left by a kill in that zone.</summary>
    public List<Template> deadbody = new();

    /// <summary>Carried for the scene; the enemy plays none of them.</summary>
    public List<SoundClip> hitsound = new();

    public int hp = 100;
    public int Score = 10;
    internal float distancedamage;
    public float DistanceToGround = 0.1f;
    internal bool isGrounded;

    private readonly GroundProbe ground = new();
    private ClipPlayer? clips;

    protected override void OnStart()
    {
        if (Myself is null) Myself = Object;
        characterController = GetComponent<CharacterController>();
        clips = Myself.GetComponent<ClipPlayer>();
        if (clips is null) World.Log.Error($"{this}: {Myself.Path} has no animation player; the enemy shows no clips.");
        else clips.Queue(IdlePose);
        if (playerSniper is null) World.Log.Error($"{this}: no player set; the enemy stands where it is.");
        if (gunBarrel is null) World.Log.Error($"{this}: no gun barrel set; the enemy cannot shoot.");
    }

    protected override void OnFrame()
    {
        if (playerSniper is null) return;
        var own = Transform.Position;
        var player = playerSniper.Transform.Position;
        checkDistance = Vector3.Distance(player, own);
        Transform.LookAt(new Vector3(player.X, own.Y, player.Z));
        if (KillCount.kill >= 1 || checkDistance < FireDistance) StartFiring();
        else StopFiring();
        isGrounded = GroundChecking();
        if (!isGrounded) fallvelocity -= Gravity * GravityMult * Time.FrameTime;
    }

    public void StartFiring()
    {
        clips?.CrossFade(Firing, FadeSeconds);
        gunBarrel?.SetActive(true);
    }

    public void StopFiring()
    {
        clips?.CrossFade(RunPose, FadeSeconds);
        Transform.Translate(new Vector3(0, 0, WalkSpeed * Time.FrameTime));
        NewWanderPoint();
        gunBarrel?.SetActive(false);
    }

    /// <summary>On the ground: the controller touched it in its last move, or a short ray from the collider's middle meets something.</summary>
    public bool GroundChecking() => ground.Touches(this, characterController, DistanceToGround);

    private void NewWanderPoint()
    {
        var own = Transform.Position;
        targetPosition = new Vector3(World.Random.Range(-250, 250), own.Y, World.Random.Range(-50, 50));
        moveDirection.Y = fallvelocity;
        var toTarget = targetPosition - own;
        toTarget.Y = 0;
        float length = toTarget.Length();
        var heading = length > 0.00001f ? toTarget / length : Vector3.Zero;
        moveDirection = Vector3.Lerp(moveDirection, heading, Math.Clamp(Slip * Time.FrameTime, 0f, 1f));
    }

    // ----- damage and death -----

    /// <summary>
    /// A hit without a zone number, as a body hit: it lowers the hit points and, when they reach
    /// 0 or less, kills as a body hit would, so no hit ever leaves a living enemy with no hit points.
    /// </summary>
    public void ApplyDamage(int damage, Vector3 velosity, float distance) => ApplyDamage(damage, velosity, distance, 0);

    /// <summary>A hit on the zone numbered <paramref name="suffix"/>: the hit that takes the hit points to 0 or less kills; later hits are ignored.</summary>
    public void ApplyDamage(int damage, Vector3 velosity, float distance, int suffix)
    {
        if (hp <= 0) return;
        distancedamage = distance;
        hp -= damage;
        if (hp <= 0) Dead(suffix);
    }

    /// <summary>Leaves the zone's dead body in this pose and takes the enemy out of play, then reports the points.</summary>
    public void Dead(int suffix)
    {
        if (suffix >= 0 && deadbody is { } bodies && suffix < bodies.Count && bodies[suffix] is { } template)
        {
            var body = World.Copy(template, Transform.Position, Transform.Rotation);
            CopyTransformsRecurse(Transform, body);
            World.Destroy(body, BodySeconds);
            World.Destroy(Object, RemoveSeconds);
            Object.SetActive(false);
        }
        AfterDead(suffix);
    }

    /// <summary>The kill's points, five times over for a head shot, to the scene's score keeper if it has one.</summary>
    public void AfterDead(int suffix)
    {
        int points = suffix == HeadZone ? Score * HeadShotFactor : Score;
        var keeper = World.FindFirst<ScoreKeeper>();
        if (keeper is null) return;
        keeper.AddScore(points, distancedamage);
    }

    /// <summary>Gives <paramref name="dst"/> and its parts, at every depth, the world pose of the part of <paramref name="src"/> with the same name.</summary>
    public void CopyTransformsRecurse(Transform src, SceneObject dst) => CopyPose(src, dst);

    /// <summary>The pose copy itself, for any figure whose parts are named as a soldier's (the patrols' fall too).</summary>
    internal static void CopyPose(Transform src, SceneObject dst)
    {
        dst.Transform.Position = src.Position;
        dst.Transform.Rotation = src.Rotation;
        var from = src.Owner;
        for (int i = 0; i < dst.ChildCount; i++)
        {
            var child = dst.Child(i);
            var namesake = ChildNamed(from, child.Name);
            if (namesake is not null) CopyPose(namesake.Transform, child);
        }
    }

    private static SceneObject? ChildNamed(SceneObject parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.Child(i).Name == name) return parent.Child(i);
        return null;
    }
}
