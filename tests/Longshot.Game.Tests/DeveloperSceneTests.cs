using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>The practice range and the developer scenes, as the game ships them.</summary>
public class DeveloperSceneTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    private static World Load(string scene, int frames = 2)
    {
        var world = new World(new WorldOptions { ContentRoots = [Content], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Log.Lines.Select(l => l.Message)));
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
        return world;
    }

    private static List<T> All<T>(World world) where T : Component
    {
        var found = new List<T>();
        void Walk(SceneObject o)
        {
            if (o.GetComponent<T>() is { } c) found.Add(c);
            for (int i = 0; i < o.ChildCount; i++) Walk(o.Child(i));
        }
        foreach (var root in world.Roots) Walk(root);
        return found;
    }

    private static bool IsWithin(SceneObject? obj, SceneObject root)
    {
        for (; obj is not null; obj = obj.Parent)
            if (ReferenceEquals(obj, root)) return true;
        return false;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(6.0)]
    [InlineData(12.0)]
    public void InTheRange_EveryTargetsHeadAndChest_CanBeSeenFromTheFiringPosition(double seconds)
    {
        // The walkers move: look at them at the start and further along their walk.
        var world = Load("Range", frames: 2 + (int)(seconds * 60));
        var eye = world.FindFirst<SniperRig>()!.view!.Transform.Position;
        var physics = PhysicsWorld.For(world);
        var hidden = new List<string>();
        int looked = 0;
        foreach (var target in All<RangeTarget>(world))
        {
            var figure = target.Object.Child("Figure")!;
            foreach (var part in new[] { HumanoidParts.Head, HumanoidParts.Chest })
            {
                var point = figure.Child(part)!.GetComponent<Collider>()!.Bounds.Center;
                var toward = point - eye;
                looked++;
                // Seen when nothing but the target itself stands on the line before the point (a moving
                // figure's colliders follow its bones a frame late, so the ray may just graze past the head).
                if (physics.Raycast(eye, toward, toward.Length() - 0.3f, out var hit) && !IsWithin(hit.Object, target.Object))
                    hidden.Add($"{target.Object.Path} {part}: behind {hit.Object.Path}");
            }
        }
        Assert.True(looked >= 22, $"only {looked} points looked at");
        Assert.True(hidden.Count == 0, string.Join("\n", hidden));
    }

    public static TheoryData<string, int> Escapes => new()
    {
        // The range takes the pointer for aiming: the first Esc lets it go, the second leaves.
        { "Range", 2 },
        { "Sandbox", 1 },
        { "RangeView", 1 },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Esc_LeavesADeveloperSceneForTheMainMenu(string scene, int escapes)
    {
        var world = Load(scene, frames: 5);
        for (int i = 1; i <= escapes; i++)
        {
            Assert.Equal(scene, world.ActiveSceneName);
            world.Step(1f / 60f, null, new Tap(Key.Escape));
            world.Step(1f / 60f);
            if (i < escapes) Assert.False(world.Input.PointerCaptured, "the first Esc should let the pointer go");
        }
        Assert.Equal("Menu", world.ActiveSceneName);
    }

    public static TheoryData<string, string, string> Buttons => new()
    {
        { "Menu", "Canvas/Practice", "Range" },
        { "Menu", "Canvas/Quit", "quit" },
        { "Sandbox", "Canvas/PlayButton", "Range" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EveryButtonOfTheDeveloperScenes_DoesWhatItSays_WhenClickedWithThePointer(string scene, string button, string outcome)
    {
        var world = Load(scene, frames: 90);
        var rect = world.FindAnyAtPath(button)!.GetComponent<UiRect>()!.ScreenRect(world.Immediate.ScreenWidth, world.Immediate.ScreenHeight);
        world.Step(1f / 60f, null, new Tap(rect.Center));
        world.Step(1f / 60f);
        if (outcome == "quit") Assert.True(((HeadlessPlatform)world.Platform).QuitRequested, "Quit did not end the game");
        else Assert.Equal(outcome, world.ActiveSceneName);
    }

    [Fact]
    public void TheSoldiersOrbitCamera_StaysAboveTheGround_AndOutOfEverySoldier()
    {
        var world = Load("RangeView", frames: 1);
        var camera = world.FindFirst<OrbitCamera>()!;
        var colliders = All<Collider>(world).Where(c => c.Object.Path.StartsWith("Soldier", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(colliders);
        var drag = new Drag();
        var problems = new List<string>();
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            // Drift a while, then drag the view as low as it goes and wheel out and in again.
            drag.Delta = frame is > 600 and < 900 ? new System.Numerics.Vector2(3, -6) : default;
            drag.Wheel = frame is > 1200 and < 1300 ? -1 : frame is > 1600 and < 1800 ? 1 : 0;
            world.Step(1f / 60f, null, drag);
            var at = camera.Transform.Position;
            if (at.Y < 0.2f) problems.Add($"frame {frame}: under the ground at {at}");
            foreach (var c in colliders)
                if (c.Object.ActiveInHierarchy && c.Bounds.Contains(at)) problems.Add($"frame {frame}: inside {c.Object.Path}");
            // Nothing may stand between the camera and the point it circles (but the figure at that point).
            var toward = camera.target - at;
            if (toward.Length() > 1.5f && PhysicsWorld.For(world).Raycast(at, toward, toward.Length() - 1f, out var hit))
                problems.Add($"frame {frame}: {hit.Object.Path} between the camera at {at} and its point");
            if (problems.Count > 5) break;
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>One key, or a left click at a point, pressed and released inside one frame.</summary>
    private sealed class Tap : IInputSource
    {
        private readonly Key key;
        private readonly System.Numerics.Vector2? at;

        public Tap(Key key) => this.key = key;
        public Tap(System.Numerics.Vector2 at) => this.at = at;

        public void Feed(World world)
        {
            var input = world.Input;
            if (at is { } p)
            {
                input.MovePointer(p);
                input.PressButton(PointerButton.Left);
                input.ReleaseButton(PointerButton.Left);
            }
            else
            {
                input.PressKey(key);
                input.ReleaseKey(key);
            }
        }
    }

    /// <summary>The left button held while the pointer moves, and the wheel.</summary>
    private sealed class Drag : IInputSource
    {
        public System.Numerics.Vector2 Delta;
        public float Wheel;

        public void Feed(World world)
        {
            var input = world.Input;
            input.SetButton(PointerButton.Left, Delta != default);
            input.AddPointerDelta(Delta);
            input.AddWheel(Wheel);
        }
    }
}
