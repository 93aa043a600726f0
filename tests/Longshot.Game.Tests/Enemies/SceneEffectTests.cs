using System.Numerics;
using Longshot.Desktop;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>Explosions, breakable props, sound pickers, lights, spinners and spawners.</summary>
public class SceneEffectTests
{
    private const float Step = 1f / 60f;

    private static World NewWorld(int seed = 3) =>
        new(new WorldOptions { ContentRoots = [EnemyScene.RepositoryContent], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder, Seed = seed });

    /// <summary>
    /// T is known only as a Component, so the hit points are set by reflection. The prop type must
    /// have a public field named hitpoints that accepts a float, otherwise this throws.
    /// </summary>
    private static SceneObject Prop<T>(World world, string name, Vector3 at, float hitpoints) where T : Component, new()
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
        var prop = o.AddComponent<T>();
        typeof(T).GetField("hitpoints")!.SetValue(prop, hitpoints);
        return o;
    }

    /// <summary>
    /// The setUp callback runs after the sounds are assigned, so a caller can replace them as well
    /// as change other values.
    /// </summary>
    private static explosionForce Blast(World world, Vector3 at, Action<explosionForce>? setUp = null)
    {
        var o = world.CreateObject("Blast");
        o.Transform.Position = at;
        o.AddComponent<SoundSource>();
        return o.AddComponent<explosionForce>(e =>
        {
            e.explodeSounds = [world.Content.Asset<SoundClip>("explosion"), world.Content.Asset<SoundClip>("impact_metal")];
            setUp?.Invoke(e);
        });
    }

    /// <summary>Runs frames; the bytes they allocated when <paramref name="count"/>, else 0.</summary>
    private static long FramesCounted(World world, int n, bool count)
    {
        // The frames run whether or not they are counted, so a caller can pass false for a warm-up
        // and keep the same timing. Only allocations of the current thread are seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(world, n);
        return count ? GC.GetAllocatedBytesForCurrentThread() - before : 0;
    }

    private static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(Step);
    }

    [Fact]
    public void ABlastWithTheInitialValues_BreaksPropsOfFiftyAndAHundred_AndLeavesTwoHundredAtFifty()
    {
        var world = NewWorld();
        var light = Prop<breakablelight>(world, "Light", new Vector3(1, 0, 0), 50);
        var box = Prop<crate>(world, "Crate", new Vector3(0, 0, 3), 100);
        var barrel = Prop<explosive>(world, "Barrel", new Vector3(-4, 0, 0), 100);
        // About 4.9 units from the blast, just in reach, and it ends at 50, so one hit takes 150.
        // That is also enough for the props of 50 and 100, while the crate at 5.6 units loses
        // nothing.
        var tough = Prop<crate>(world, "Tough", new Vector3(0, 2, -4.5f), 200);
        var far = Prop<crate>(world, "Far", new Vector3(0, 0, 5.6f), 100);
        Frames(world, 1);
        var blast = Blast(world, Vector3.Zero);
        Frames(world, 1);
        Assert.Equal(1, blast.myaudio!.VoicesOnTop);
        Frames(world, 1);

        Assert.True(light.IsDestroyed && box.IsDestroyed && barrel.IsDestroyed);
        Assert.False(tough.IsDestroyed);
        Assert.Equal(50f, tough.GetComponent<crate>()!.hitpoints);
        Assert.Equal(100f, far.GetComponent<crate>()!.hitpoints);
        // The blast object lives its wait time.
        while (!blast.Object.IsDestroyed) Frames(world, 1);
        // The blast was added after one frame and lives five seconds from then. The comparison is
        // to one decimal, which leaves room for the frame on which the removal happens.
        Assert.Equal(5 + 1 * Step, world.Time.Now, 1);
    }

    [Fact]
    public void APropWithTwoCollidersInReach_LosesTwice_AndABodyInReachIsPushedUpAndAway()
    {
        var world = NewWorld();
        var prop = Prop<crate>(world, "Twin", new Vector3(2, 0, 0), 400);
        // A second collider on the same object: damage is dealt per collider, so the crate loses 2
        // x 150 and goes from 400 to 100.
        prop.AddComponent<SphereCollider>(s => s.center = new Vector3(0, 0.5f, 0));
        var ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 3);
        ball.AddComponent<SphereCollider>();
        // Without gravity, any vertical speed the ball has must come from the blast.
        var body = ball.AddComponent<RigidBody>(r => r.useGravity = false);
        Frames(world, 1);
        Blast(world, Vector3.Zero);
        Frames(world, 2);
        Assert.Equal(100f, prop.GetComponent<crate>()!.hitpoints);
        Assert.True(body.Velocity.Z > 0.5f && body.Velocity.Y > 0f, body.Velocity.ToString());
    }

    [Fact]
    public void ExplosiveBarrelsWithinReachOfEachOther_GoOffOneAfterAnother()
    {
        var world = NewWorld();
        var barrels = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
            barrels.Add(world.Copy(world.Content.Template("ExplosiveBarrel"), new Vector3(i * 3.5f, 0, 0), Quaternion.Identity));
        var loner = world.Copy(world.Content.Template("ExplosiveBarrel"), new Vector3(-20, 0, 0), Quaternion.Identity);
        Frames(world, 2);
        barrels[0].GetComponent<explosive>()!.Damage(100);
        // Zero means not gone yet, which is free to use because frames are counted from 1.
        var goneAt = new int[barrels.Count];
        for (int f = 1; f <= 30; f++)
        {
            Frames(world, 1);
            for (int i = 0; i < barrels.Count; i++)
                if (goneAt[i] == 0 && barrels[i].IsDestroyed) goneAt[i] = f;
        }
        Assert.All(goneAt, f => Assert.True(f > 0));
        // Strictly later, not merely no earlier: two neighbours vanishing on the same frame would
        // fail.
        for (int i = 1; i < goneAt.Length; i++) Assert.True(goneAt[i] > goneAt[i - 1], string.Join(",", goneAt));
        Assert.False(loner.IsDestroyed);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(2.01f, true)]
    public void ImpactAudio_KnocksOnlyAboveTwoUnitsASecond_AndNotOverItself(float speed, bool heard)
    {
        var world = NewWorld();
        var crateObject = world.CreateObject("Crate");
        var source = crateObject.AddComponent<SoundSource>();
        crateObject.AddComponent<ImpactAudio>(a => a.impactSounds = [world.Content.Asset<SoundClip>("impact_wood"), world.Content.Asset<SoundClip>("impact_metal")]);
        var other = world.CreateObject("Other");
        Frames(world, 1);
        world.ReportContact(other, crateObject, speed);
        Frames(world, 1);
        Assert.Equal(heard ? 1 : 0, source.VoicesOnTop);
        world.ReportContact(other, crateObject, 10);
        Frames(world, 1);
        // One voice is expected in both cases, for different reasons. After 2.0 the source was
        // silent and this harder knock starts it; after 2.01 the first knock is still sounding and
        // the second must not add a voice.
        Assert.Equal(1, source.VoicesOnTop);
    }

    public static TheoryData<int, string> ClipLists => new()
    {
        { 2, "1010101010" },
        { 1, "0000000000" },
        { 0, "" },
    };

    [Theory]
    [MemberData(nameof(ClipLists))]
    public void ThePick_NeverRepeatsTheLastClip_SoTwoClipsAlternate(int count, string played)
    {
        var world = NewWorld();
        var names = new[] { "impact_wood", "impact_metal" };
        var clips = names.Take(count).Select(n => world.Content.Asset<SoundClip>(n)).ToList();
        var source = world.CreateObject("Speaker").AddComponent<SoundSource>();
        Frames(world, 1);
        var heard = "";
        for (int i = 0; i < 10 && count > 0; i++)
        {
            // The pick moves the chosen clip to the front of the list and passes over the front
            // one next time. From wood, metal it takes metal, leaving metal, wood, and then takes
            // wood, hence 1, 0, 1, 0. A single clip has no alternative and repeats.
            RandomSound.Pick(source, clips, world.Random);
            // The names array keeps its order while the clips list is rearranged, so the digit
            // identifies the clip and not its current position.
            heard += Array.IndexOf(names, source.clip!.Name);
            Assert.Same(source.clip, clips[0]);
            Assert.InRange(source.pitch, 0.9f, 1.0f);
        }
        Assert.Equal(played, heard);
    }

    [Fact]
    public void WhilePaused_SpinnersTurn_ButFlickerAndFadeStandStill()
    {
        var world = NewWorld();
        var fan = world.CreateObject("Fan");
        fan.AddComponent<RotationY>();
        var lamp = world.CreateObject("Lamp");
        var lampLight = lamp.AddComponent<Light>(l => l.kind = LightKind.Point);
        lamp.AddComponent<Lightflicker>();
        var glow = world.CreateObject("Glow");
        var glowLight = glow.AddComponent<Light>(l => l.intensity = 4);
        glow.AddComponent<csLightIntancityControl>(c => { c._light = glowLight; c.Delay = 0.5f; c.Down = 2; });
        // 25 frames are 0.42 s, inside the 0.5 s delay, so the light is still at 4. After 60
        // frames it has faded for 0.5 s at 2 a second, which leaves 3.
        Frames(world, 25);
        Assert.Equal(4f, glowLight.intensity);
        Frames(world, 35);
        Assert.InRange(glowLight.intensity, 2.95f, 3.05f);

        world.Time.Scale = 0;
        var turn = fan.Transform.Rotation;
        float flicker = lampLight.intensity, fading = glowLight.intensity;
        // Nine frames turn the fan by 90 degrees, 10 degrees a frame, although scaled time stands
        // still.
        Frames(world, 9);
        Assert.Equal(90f, Rotations.Angle(turn, fan.Transform.Rotation), 1);
        Assert.Equal(flicker, lampLight.intensity);
        Assert.Equal(fading, glowLight.intensity);

        world.Time.Scale = 1;
        // The remaining 3 need 1.5 s, so two seconds would overshoot to -1 if the fade did not
        // stop at exactly 0.
        Frames(world, 120);
        Assert.Equal(0f, glowLight.intensity);
    }

    [Fact]
    public void TheFlicker_StaysWithinItsRange_AndLightsOfOneSettingFlickerOutOfStep()
    {
        var world = NewWorld();
        var lights = new List<Light>();
        for (int i = 0; i < 3; i++)
        {
            var o = world.CreateObject($"Lamp{i}");
            lights.Add(o.AddComponent<Light>());
            o.AddComponent<Lightflicker>(f => { f.minFlickerIntensity = 0.8f; f.maxFlickerIntensity = 1.6f; });
        }
        var seen = new List<float>();
        int differ = 0;
        for (int i = 0; i < 600; i++)
        {
            Frames(world, 1);
            seen.AddRange(lights.Select(l => l.intensity));
            // Counts the frames on which the first two lamps clearly differ. More than half of the
            // 600 must, so lamps with equal settings cannot be following one shared sequence.
            if (MathF.Abs(lights[0].intensity - lights[1].intensity) > 0.05f) differ++;
        }
        Assert.All(seen, v => Assert.InRange(v, 0.8f, 1.6f));
        Assert.True(seen.Max() - seen.Min() > 0.3f);
        Assert.True(differ > 300);
    }

    public static TheoryData<float, int> Spawners => new()
    {
        // DeadTime, copies made in 5 s
        { 0, 1 },
        { 1, 5 },
        { 2.5f, 2 },
    };

    [Theory]
    [MemberData(nameof(Spawners))]
    public void ASpawner_KeepsOneCopy_ReplacingItEveryDeadTimeSeconds(float deadTime, int made)
    {
        var world = NewWorld();
        var spawner = world.CreateObject("Spawner");
        spawner.Transform.Position = new Vector3(4, 1, 2);
        spawner.Transform.Rotation = Rotations.FromEulerDegrees(0, 30, 0);
        var maker = spawner.AddComponent<csPrefebMake>(m => { m.MakePrefeb = world.Content.Template("Crate"); m.DeadTime = deadTime; });
        var copies = new HashSet<SceneObject>();
        // 299 frames stop just short of five seconds, where another copy would fall due. With a
        // dead time of 1 the copies come at about 0, 1, 2, 3 and 4 s, making 5; with 2.5 they come
        // at 0 and 2.5 s; with 0 the first copy is never replaced.
        for (int i = 0; i < 299; i++)
        {
            Frames(world, 1);
            // Adding to the set succeeds only the first time a copy is seen, so the parent is
            // checked once per copy and the set's size is the number made.
            if (maker._MakePrefeb is { IsDestroyed: false } c && copies.Add(c)) Assert.Same(spawner, c.Parent);
            Assert.True(spawner.ChildCount <= 1);
        }
        Assert.Equal(made, copies.Count);
        // The spawner is turned by 30 degrees, yet its copy keeps an unturned world rotation
        // despite being its child.
        Assert.Equal(Quaternion.Identity, copies.Last().Transform.Rotation);
    }

    [Fact]
    public void ASmokeColumn_BurnsOnWithTheSamePuffs_EachBackAtItsStartEveryCycle_AllocatingNothing()
    {
        var world = NewWorld();
        var column = world.Copy(world.Content.Template("SmokeColumn"), new Vector3(3, 0, 5), Quaternion.Identity);
        var puffs = column.Children.ToArray();
        var first = puffs[0].GetComponent<SmokePuff>()!;
        var last = puffs[^1].GetComponent<SmokePuff>()!;
        var start = puffs[0].Transform.Position;
        Frames(world, 2);
        int cycle = (int)(first.loopEvery * 60);
        long allocated = 0;
        // Each pass runs half a cycle, then the rest less three frames, then those three, so it
        // ends at the same point of the cycle as it began. The first pass is not counted, which
        // keeps one-time allocations out of the total.
        for (int c = 0; c < 3; c++)
        {
            allocated += FramesCounted(world, cycle / 2, c > 0);
            // Halfway through a cycle the first puff has risen and swelled; the last one (2 s late) is just showing.
            Assert.True(puffs[0].Transform.Position.Y > start.Y + 1f, $"cycle {c}: the first puff did not rise");
            Assert.True(puffs[^1].Transform.LocalScale.X > 0, $"cycle {c}: the last puff is not showing");
            allocated += FramesCounted(world, cycle / 2 - 3, c > 0);
            // Just before the next start every puff has had its life and is out of sight.
            Assert.All(puffs, p => Assert.Equal(Vector3.Zero, p.Transform.LocalScale));
            // Two frames were run before the loop, so these three cross into the next cycle and
            // end two frames after the restart, when the puff has hardly moved from its start.
            allocated += FramesCounted(world, 3, c > 0);
            Assert.True(Vector3.Distance(start, puffs[0].Transform.Position) < 0.1f, $"cycle {c}: the first puff did not start again where it began");
        }
        Assert.All(puffs, p => Assert.False(p.IsDestroyed));
        Assert.Equal(puffs.Length, column.ChildCount);
        Assert.Equal(0, allocated);
        // A late puff has a correspondingly shorter life, so the first and last finish together,
        // leaving a moment when all are out of sight.
        Assert.Equal(last.delay + last.lifetime, first.delay + first.lifetime, 3);
    }

    [Fact]
    public void LookAtAndSelfRemoval_DoWhatTheySay()
    {
        var world = NewWorld();
        var dish = world.CreateObject("Dish");
        var sun = world.CreateObject("Sun");
        sun.Transform.Position = new Vector3(10, 10, 0);
        dish.AddComponent<LookAt>(l => l.target = sun);
        var smoke = world.CreateObject("Smoke");
        smoke.AddComponent<waitAndDestroy>(w => w.waitTime = 0.5f);
        smoke.AddComponent<csAnimationPlay>();
        Frames(world, 2);
        // The dish is at the origin, so the way to the sun is (1, 1, 0) normalised; a dot product
        // above 0.9999 allows less than one degree of error.
        Assert.True(Vector3.Dot(dish.Transform.Forward, Vector3.Normalize(new Vector3(1, 1, 0))) > 0.9999f);
        // With the two frames before, this makes 32 frames or about 0.53 s, just past the wait
        // time of 0.5 s.
        Frames(world, 30);
        Assert.True(smoke.IsDestroyed);
    }

    public static TheoryData<float, int> Blasts => new()
    {
        // the enemy's distance from the barrel, its hit points after
        { 2, -33 },
        { 5, 67 },
        { 9, 100 },
    };

    [Theory]
    [MemberData(nameof(Blasts))]
    public void ASoldierCaughtInABlast_IsHurtThroughItsHitZones_AndTheViewShakesAndSettles(float distance, int hpAfter)
    {
        // The enemy stands at the origin, so the barrel's X is its distance from the enemy.
        var s = new EnemyScene(new Vector3(0, 0, 500));
        var eye = s.World.CreateObject("Eye");
        eye.Transform.Position = new Vector3(0, 1.6f, -8);
        eye.AddComponent<Camera>();
        var barrel = s.World.Copy(s.World.Content.Template("ExplosiveBarrel"), new Vector3(distance, 0, 0), Quaternion.Identity);
        s.Frames(2);
        barrel.GetComponent<explosive>()!.Damage(150);
        s.Frames(3);
        var shake = s.World.Roots.Single(r => r.Name == "Explosion").GetComponent<BlastShake>()!;
        Assert.True(shake.Jolt > 0.01f);
        // The enemy starts at 100, so the losses are 133, 33 and 0. Hit points are not held at
        // zero, and a result of zero or less also switches the live figure off.
        Assert.Equal(hpAfter, s.Enemy.hp);
        Assert.Equal(hpAfter <= 0, !s.EnemyObject.ActiveSelf);
        // The kill is looked for one frame after the hit points are checked.
        s.Frames(1);
        Assert.Equal(hpAfter <= 0 ? 1 : 0, KillCount.kill);
        s.Frames(60);
        // The shake must give back what it added: a second later the camera is at its starting
        // place again, with no drift left over.
        Assert.True(Vector3.Distance(new Vector3(0, 1.6f, -8), eye.Transform.Position) < 1e-4f);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void WithCameraShakeOff_ABlastLeavesTheViewStill()
    {
        var s = new EnemyScene(new Vector3(0, 0, 500));
        s.World.Settings.Write(SettingKeys.prefCameraShake, 0);
        var eye = s.World.CreateObject("Eye");
        eye.Transform.Position = new Vector3(0, 1.6f, -8);
        eye.AddComponent<Camera>();
        var barrel = s.World.Copy(s.World.Content.Template("ExplosiveBarrel"), new Vector3(5, 0, 0), Quaternion.Identity);
        s.Frames(2);
        barrel.GetComponent<explosive>()!.Damage(150);
        for (int i = 0; i < 20; i++)
        {
            s.Frames(1);
            Assert.Equal(new Vector3(0, 1.6f, -8), eye.Transform.Position);
        }
        Assert.Equal(0f, s.World.Roots.Single(r => r.Name == "Explosion").GetComponent<BlastShake>()!.Jolt);
        Assert.Empty(s.Errors);
    }
}
