using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.WeaponKit.Tests;

/// <summary>Small worlds for the kit's tests: plates, targets and a rig built as game code would build them.</summary>
internal static class KitScene
{
    public const float Frame = 1f / 60f;

    /// <summary>The component classes the kit's own scenes name: the engine's and the kit's, nothing of any game.</summary>
    public static IReadOnlyList<System.Reflection.Assembly> Assemblies { get; } = [typeof(World).Assembly, WeaponKitAssembly.Assembly];

    /// <summary>The kit's fixture content first, then the repository's for the rifle and soldier templates and the textures.</summary>
    public static IReadOnlyList<string> ContentRoots { get; } = [Path.Combine(AppContext.BaseDirectory, "Fixtures", "content"), RepositoryRoot.Content()];

    public static World NewWorld() => new(new WorldOptions { ComponentAssemblies = Assemblies, Modules = WeaponKitModules.InFrameOrder });

    /// <summary>A world with the kit's fixture content, one of its scenes loaded and started.</summary>
    public static World LoadScene(string scene)
    {
        var world = new World(new WorldOptions { ContentRoots = ContentRoots, ComponentAssemblies = Assemblies, Modules = WeaponKitModules.InFrameOrder });
        Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Log.Lines.Select(l => l.Message)));
        Run(world, 2);
        return world;
    }

    public static SceneObject Plate(World world, string name, Vector3 centre, Vector3 size, SceneObject? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>(c => c.size = size);
        return o;
    }

    /// <summary>A thin zone plate across the +Z line of fire, on its own target root with a recording receiver.</summary>
    public static (SceneObject Root, HitZone Zone) ZonePlate(World world, string name, float z, int zone, float multiplier, List<DamageRecord> log)
    {
        var root = world.CreateObject(name);
        root.AddComponent<DamageRecorder>(r => r.Log = log);
        var part = Plate(world, name + "Part", new Vector3(0, 0, z), new Vector3(4, 4, 0.2f), root);
        var hitZone = part.AddComponent<HitZone>(h => { h.zone = zone; h.multiplier = multiplier; });
        return (root, hitZone);
    }

    public static void Run(World world, int frames, IInputSource? input = null, float step = Frame)
    {
        for (int i = 0; i < frames; i++) world.Step(step, null, input);
    }

    /// <summary>Steps until no bullet is in flight (or the frames run out).</summary>
    public static void RunUntilLanded(World world, int maxFrames = 600)
    {
        var flight = BulletFlight.For(world);
        for (int i = 0; i < maxFrames && (i == 0 || flight.InFlight > 0); i++) world.Step(Frame);
    }

    public static List<Strike> RecordStrikes(World world)
    {
        var strikes = new List<Strike>();
        BulletFlight.For(world).Struck += s => strikes.Add(s);
        return strikes;
    }

    public static BulletLaunch Shot(Vector3 from, Vector3 direction, float speed = 900f, float damage = 45f, float drag = 0f, int penetration = 0) =>
        BulletLaunch.Along(from, direction, speed, damage) with { Drag = drag, Penetration = penetration };

    /// <summary>A rig at the origin facing +Z: eye camera below it and one rifle below the eye.</summary>
    public static (SniperRig Rig, Rifle Rifle, Camera Camera) Rig(World world, Action<Rifle>? rifleSetUp = null, Action<SniperRig>? rigSetUp = null)
    {
        var rigObject = world.CreateObject("Rig");
        var eye = world.CreateObject("Eye", rigObject);
        var camera = eye.AddComponent<Camera>(c => c.fieldOfView = 60f);
        var rifleObject = world.CreateObject("Rifle", eye);
        var rifle = rifleObject.AddComponent<Rifle>(r =>
        {
            r.sway = 0f;
            r.recoil = 0f;
            r.recoilSide = 0f;
            r.zeroRange = 0f;
            rifleSetUp?.Invoke(r);
        });
        var rig = rigObject.AddComponent<SniperRig>(r =>
        {
            r.view = camera;
            r.rifles = [rifle];
            rigSetUp?.Invoke(r);
        });
        // The first frames after the pointer is taken ignore its movement (the warp to the centre).
        Run(world, 3);
        return (rig, rifle, camera);
    }
}

public readonly record struct DamageRecord(string Target, int Damage, Vector3 Direction, float Distance, int Zone);

/// <summary>A damage receiver that writes every call into a shared log, so order across targets shows.</summary>
public sealed class DamageRecorder : Component
{
    public List<DamageRecord> Log = new();

    public void ApplyDamage(int damage, Vector3 velosity, float distance, int suffix) =>
        Log.Add(new DamageRecord(Object.Name, damage, velosity, distance, suffix));
}

/// <summary>Hears the one-argument damage message under the default name and another.</summary>
public sealed class MessageCatcher : Component
{
    public readonly List<float> Heard = new();
    public readonly List<float> HeardOther = new();

    public void ApplyDamage(float damage) => Heard.Add(damage);

    public void TakeHit(float damage) => HeardOther.Add(damage);
}

/// <summary>A target that reports its kill to the score keeper when told to, from inside its damage call or later.</summary>
public sealed class ReportingTarget : Component
{
    public bool reportAtOnce = true;
    public float LastDistance = float.NaN;

    public void ApplyDamage(int damage, Vector3 velosity, float distance, int suffix)
    {
        LastDistance = distance;
        if (reportAtOnce) Report();
    }

    public void Report() => World.FindFirst<ScoreKeeper>()!.AddScore(100, LastDistance);
}

/// <summary>Input as a test wants it: keys held, buttons held, and one frame's mouse movement and wheel.</summary>
internal sealed class TestInput : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public readonly HashSet<Key> Held = new();
    public bool Left, Right;
    public Vector2 Delta;
    public float Wheel;

    public void Feed(World world)
    {
        var input = world.Input;
        foreach (var k in AllKeys) input.SetKey(k, Held.Contains(k));
        input.SetButton(PointerButton.Left, Left);
        input.SetButton(PointerButton.Right, Right);
        input.AddPointerDelta(Delta);
        input.AddWheel(Wheel);
        Delta = Vector2.Zero;
        Wheel = 0f;
    }

    /// <summary>A press and release of a key over two frames.</summary>
    public void Tap(World world, Key key)
    {
        Held.Add(key);
        world.Step(KitScene.Frame, null, this);
        Held.Remove(key);
        world.Step(KitScene.Frame, null, this);
    }

    public void Click(World world, bool right = false)
    {
        if (right) Right = true; else Left = true;
        world.Step(KitScene.Frame, null, this);
        Left = Right = false;
        world.Step(KitScene.Frame, null, this);
    }
}
