using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The older enemy soldier, kept for background patrols: it ignores the player, picks a wander
/// point once, then walks about it or stands there, turning smoothly toward it, and moves through
/// its character controller under gravity. It takes no hits and scores nothing.
/// </summary>
/// <remarks>
/// Nothing counts the think timer down, so a patrol thinks at most once, in its first frame, and
/// only when the scene leaves <see cref="timethink"/> at 0 or less; a scene posts a patrol at a
/// point of its own by giving it a positive timer and a <see cref="targetPosition"/>. The think
/// draws only walking (0) or standing (1); the firing states 2 and 3 and the shared alarm are kept
/// for scenes that set them. Standing exactly on its wander point, it keeps the way it faces.
/// </remarks>
public class Enemyold : Component
{
    public const float Turn = 5f;
    public const float Gravity = 90f;
    public const float FadeSeconds = 0.3f;
    public const string FireClip = "FireGun";

    /// <summary>Raised, for every older enemy at once, by one that has been hurt: all of them fire.</summary>
    public static bool checkEnimieHit;

    public float GravityMult = 1;
    public float Slip = 10;
    internal float fallvelocity;
    internal Vector3 moveDirection;
    public SceneObject? Myself;

    /// <summary>Scales the whole move, the fall included.</summary>
    public float Speed = 3;

    /// <summary>Carried for the scene; the enemy plays none of them.</summary>
    public List<SoundClip> footstepSound = new();

    public Vector3 targetPosition;
    public int timethink;
    public int hp = 100;
    public string RunPose = "WalkForward";
    public string IdlePose = "Idle";
    public string Firing = "ShootStraight";
    internal int state;
    internal CharacterController? characterController;
    public SceneObject? gunBarrel;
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
        if (characterController is null) World.Log.Error($"{this}: no character controller on {Object.Path}; the enemy cannot move.");
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (checkEnimieHit) StartFiring();
        else if (timethink <= 0) Think();
        else StopFiring();
        isGrounded = GroundChecking();

        var own = Transform.Position;
        targetPosition.Y = own.Y;
        var toTarget = targetPosition - own;
        float length = toTarget.Length();
        var d = length > 0.00001f ? toTarget / length : Vector3.Zero;
        if (d != Vector3.Zero) Transform.Rotation = Rotations.Nlerp(Transform.Rotation, Rotations.Look(d), Turn * dt);

        float ease = Math.Clamp(Slip * dt, 0f, 1f);
        switch (state)
        {
            case 0:
                clips?.CrossFade(RunPose, FadeSeconds);
                moveDirection.X += (d.X - moveDirection.X) * ease;
                moveDirection.Z += (d.Z - moveDirection.Z) * ease;
                break;
            case 1:
                clips?.CrossFade(IdlePose, FadeSeconds);
                moveDirection.X = 0;
                moveDirection.Z = 0;
                break;
            case 2:
                if (hp < 100)
                {
                    clips?.Play(FireClip);
                    checkEnimieHit = true;
                }
                break;
            case 3:
                if (hp == 100) clips?.CrossFade(IdlePose, FadeSeconds);
                else clips?.Play(FireClip);
                break;
        }

        moveDirection.Y = fallvelocity;
        characterController?.Move(new Vector3(moveDirection.X * Speed * dt, fallvelocity * Speed * dt, moveDirection.Z * Speed * dt));
        if (!isGrounded) fallvelocity -= Gravity * GravityMult * dt;
    }

    private void Think()
    {
        targetPosition = new Vector3(World.Random.Range(-100, 100), 0, World.Random.Range(-100, 100));
        timethink = World.Random.Range(100, 250);
        state = World.Random.Range(0, 2);
    }

    public void StartFiring()
    {
        clips?.CrossFade(Firing, FadeSeconds);
        gunBarrel?.SetActive(true);
    }

    public void StopFiring()
    {
        clips?.CrossFade(IdlePose, FadeSeconds);
        gunBarrel?.SetActive(false);
    }

    /// <summary>On the ground: the controller touched it in its last move, or a short ray from the collider's middle meets something.</summary>
    public bool GroundChecking() => ground.Touches(this, characterController, DistanceToGround);
}
