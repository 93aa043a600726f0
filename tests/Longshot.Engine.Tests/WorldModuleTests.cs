/*
 * Checks how a world gets its modules and in what order they run within a frame. Probe modules and
 * a probe component write into one shared list, and a single World.Step then shows the sequence.
 * The other tests read World.Modules or look modules up, to show that the set is fixed when the
 * world is built and that a lookup does not add to it.
 */
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>A module that writes down each stage it takes part in.</summary>
public sealed class StageProbe(World world, string name, List<string> seen) : WorldModule(world)
{
    protected internal override void ProcessInput() => seen.Add($"{name}.input");
    protected internal override void Animate() => seen.Add($"{name}.animate");
    protected internal override void Simulate() => seen.Add($"{name}.simulate");
}

/// <summary>
/// Does the same as StageProbe but has to be a type of its own, since a world refuses two modules
/// of one type.
/// </summary>
public sealed class SecondProbe(World world, string name, List<string> seen) : WorldModule(world)
{
    protected internal override void ProcessInput() => seen.Add($"{name}.input");
    protected internal override void Animate() => seen.Add($"{name}.animate");
    protected internal override void Simulate() => seen.Add($"{name}.simulate");
}

/// <summary>Writes down when its frame handler runs, between the modules' stages.</summary>
public sealed class FrameProbe : Component
{
    /// <summary>
    /// Has no list until the AddComponent callback assigns one, which must happen before the first
    /// frame.
    /// </summary>
    public List<string> Seen = null!;

    protected override void OnFrame() => Seen.Add("frame handlers");
}

public sealed class WorldModuleTests
{
    [Fact]
    public void A_world_runs_the_modules_it_was_built_with_in_list_order_at_each_stage_of_the_frame()
    {
        var seen = new List<string>();
        var world = new World(new WorldOptions
        {
            Modules = [w => new SecondProbe(w, "b", seen), w => new StageProbe(w, "a", seen)],
        });
        world.CreateObject("Probe").AddComponent<FrameProbe>(p => p.Seen = seen);

        world.Step(0.1f);

        // "b" is listed before "a", so the result shows list order and not order by name. The
        // frame handlers fall between input and animation.
        Assert.Equal(["b.input", "a.input", "frame handlers", "b.animate", "a.animate", "b.simulate", "a.simulate"], seen);
        Assert.Equal([typeof(SecondProbe), typeof(StageProbe)], world.Modules.Select(m => m.GetType()));
    }

    [Fact]
    public void Without_a_list_the_world_has_the_engine_s_modules_in_frame_order_whoever_asks_first()
    {
        var world = new World();
        // Asking in another order once made the modules in that order.
        _ = AudioSystem.For(world);
        // Sound is asked for before physics here, the reverse of the expected list, so creation on
        // demand would show up as a wrong order.
        _ = PhysicsWorld.For(world);

        Assert.Equal(
            [typeof(UserInterface), typeof(ClipSampler), typeof(PhysicsWorld), typeof(AudioSystem), typeof(RenderRegistry)],
            world.Modules.Select(m => m.GetType()));
    }

    [Fact]
    public void A_module_the_world_was_built_without_is_a_plain_error_and_none_is_made_on_the_way()
    {
        var world = new World(new WorldOptions { Modules = [EngineModules.UserInterface] });

        var error = Assert.Throws<InvalidOperationException>(() => PhysicsWorld.For(world));
        Assert.Contains("has no PhysicsWorld", error.Message);
        // Module is the lookup for optional modules and answers null, where For throws. The count
        // that follows proves neither of them created one.
        Assert.Null(world.Module<PhysicsWorld>());
        Assert.Single(world.Modules);
    }

    [Fact]
    public void The_same_module_twice_in_a_list_is_refused()
    {
        // The error comes from the constructor, so a faulty list never yields a world.
        var error = Assert.Throws<ArgumentException>(() => new World(new WorldOptions { Modules = [EngineModules.Physics, EngineModules.Physics] }));
        Assert.Contains("already has a PhysicsWorld", error.Message);
    }
}
