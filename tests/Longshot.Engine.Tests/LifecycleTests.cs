/*
 * Drives a World step by step and checks when component handlers run: creation, start, frame and
 * destruction, and how game time follows the step and the scale. Small components do the
 * observing, either by counting calls or by adding to the static Journaled.Journal. A test sets up
 * objects, calls Step with a frame time in seconds, then looks at the counters, the journal or the
 * log. The journal outlives each test, so those that read it clear it first.
 */
using System.Collections;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>Records every handler call into a shared journal, so tests can check order.</summary>
public sealed class Journaled : Component
{
    /// <summary>
    /// Static, so entries from separate objects and worlds fall into one list in the order of the
    /// calls.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string label = "";
    public bool throwOnFrame;

    protected override void OnCreated() => Journal.Add($"{label}:created");
    protected override void OnStart() => Journal.Add($"{label}:start");
    protected override void OnFrame()
    {
        // Recorded before the throw, so a failing frame still leaves its entry.
        Journal.Add($"{label}:frame");
        if (throwOnFrame) throw new InvalidOperationException("boom");
    }
    protected override void OnDestroyed() => Journal.Add($"{label}:destroyed");
}

public sealed class RefusesToBeMade : Component
{
    /// <summary>
    /// Fails during construction, before a component exists that could receive OnCreated.
    /// </summary>
    public RefusesToBeMade() => throw new InvalidOperationException("no parts left");
}

public sealed class StartCounter : Component
{
    public int starts, frames;
    protected override void OnStart() => starts++;
    protected override void OnFrame() => frames++;
}

public sealed class ActivatesOnStart : Component
{
    /// <summary>
    /// Must be set after AddComponent and before the first Step, which is when OnStart reads it; if
    /// left null, the handler throws.
    /// </summary>
    public SceneObject? other;
    protected override void OnStart() => other!.SetActive(true);
}

/// <summary>
/// xUnit does not run classes of one collection in parallel. Another class that uses Journaled has
/// to join "journal", or its entries would mix with these.
/// </summary>
[Collection("journal")]
public class LifecycleTests
{
    private static World NewWorld() => new(new WorldOptions());

    /// <summary>
    /// The callback must run before OnCreated: otherwise the label would still be empty and the
    /// journal would show ":created" instead of "first:created".
    /// </summary>
    private static Journaled Add(SceneObject o, string label, bool throws = false) =>
        o.AddComponent<Journaled>(j => { j.label = label; j.throwOnFrame = throws; });

    /// <summary>
    /// B is made before A so that creation order can't be mistaken for order by name. Both starts
    /// come before either frame handler, and the second step adds only frame calls.
    /// </summary>
    [Fact]
    public void Start_RunsOnceInCreationOrder_BeforeTheFirstFrameHandler()
    {
        Journaled.Journal.Clear();
        var world = NewWorld();
        var b = world.CreateObject("B");
        var a = world.CreateObject("A");
        Add(b, "first");
        Add(a, "second");
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal(
            ["first:created", "second:created", "first:start", "second:start", "first:frame", "second:frame", "first:frame", "second:frame"],
            Journaled.Journal);
    }

    /// <summary>
    /// Three steps with the object inactive in the middle one give two frames and still a single
    /// start.
    /// </summary>
    [Fact]
    public void Start_NeverRunsTwice_EvenAfterDeactivation()
    {
        var world = NewWorld();
        var o = world.CreateObject("O");
        var c = o.AddComponent<StartCounter>();
        world.Step(0.1f);
        o.SetActive(false);
        world.Step(0.1f);
        o.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(1, c.starts);
        Assert.Equal(2, c.frames);
    }

    /// <summary>
    /// Turning off the parent leaves the child's own flag true but makes it inactive in the
    /// hierarchy, and it is the latter that decides whether it starts.
    /// </summary>
    [Fact]
    public void InactiveObject_DoesNotStartUntilActiveInHierarchy()
    {
        var world = NewWorld();
        var parent = world.CreateObject("Parent");
        var child = world.CreateObject("Child", parent);
        var c = child.AddComponent<StartCounter>();
        parent.SetActive(false);
        world.Step(0.1f);
        Assert.Equal(0, c.starts);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(1, c.starts);
        Assert.Equal(1, c.frames);
    }

    /// <summary>
    /// The component is added while the object is active, but the start waits for Step, which looks
    /// at the state at that moment. The start is put off, not lost: reactivating the object brings
    /// it.
    /// </summary>
    [Fact]
    public void ActivatedAndDeactivatedInTheSameFrame_DoesNotStart()
    {
        var world = NewWorld();
        var o = world.CreateObject("O");
        var c = o.AddComponent<StartCounter>();
        o.SetActive(false);
        world.Step(0.1f);
        Assert.Equal(0, c.starts);
        o.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(1, c.starts);
    }

    /// <summary>
    /// Late is created before Trigger, so a single pass over the components in creation order would
    /// already have gone by it. The step must pick up objects activated during the starts before it
    /// goes on to the frame handlers, hence one start and one frame.
    /// </summary>
    [Fact]
    public void ObjectActivatedByAStartHandler_StartsInTheSameFrame()
    {
        var world = NewWorld();
        var late = world.CreateObject("Late");
        var counter = late.AddComponent<StartCounter>();
        late.SetActive(false);
        var trigger = world.CreateObject("Trigger").AddComponent<ActivatesOnStart>();
        trigger.other = late;
        world.Step(0.1f);
        Assert.Equal(1, counter.starts);
        Assert.Equal(1, counter.frames);
    }

    /// <summary>
    /// The good component comes after the bad one on the same object, so it runs only if the
    /// exception is caught for each component and not around the whole loop. The log must hold one
    /// error, with the object's path from the root.
    /// </summary>
    [Fact]
    public void HandlerException_IsLoggedWithPathAndClass_AndTheNextComponentStillRuns()
    {
        Journaled.Journal.Clear();
        var world = NewWorld();
        var parent = world.CreateObject("Rig");
        var o = world.CreateObject("Gun", parent);
        Add(o, "bad", throws: true);
        Add(o, "good");
        world.Step(0.1f);
        Assert.Contains("good:frame", Journaled.Journal);
        var error = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Rig/Gun", error.Message);
        Assert.Contains(nameof(Journaled), error.Message);
        Assert.Contains("boom", error.Message);
    }

    /// <summary>
    /// Destroy only marks the object; the next Step carries it out. The child is destroyed with its
    /// parent though only the parent was passed, and the order of their two handlers is left open.
    /// </summary>
    [Fact]
    public void Destroy_HappensAtTheEndOfTheFrame_WithDestroyHandlersForTheWholeTree()
    {
        Journaled.Journal.Clear();
        var world = NewWorld();
        var parent = world.CreateObject("P");
        var child = world.CreateObject("C", parent);
        Add(parent, "p");
        Add(child, "c");
        world.Step(0.1f);
        world.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        world.Step(0.1f);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Contains("p:destroyed", Journaled.Journal);
        Assert.Contains("c:destroyed", Journaled.Journal);
        Assert.Empty(world.Roots);
        Journaled.Journal.Clear();
        world.Step(0.1f);
        Assert.Empty(Journaled.Journal);
    }

    /// <summary>
    /// Thirty steps at scale 0 take 3 s of unscaled time but no game time. Nine steps of 0.1 s then
    /// reach 0.9 s, short of the 1 s delay. Two more go past it, which leaves room for rounding in
    /// the sum.
    /// </summary>
    [Fact]
    public void DelayedDestroy_CountsGameTime()
    {
        var world = NewWorld();
        var o = world.CreateObject("O");
        world.Destroy(o, 1f);
        world.Time.Scale = 0;
        for (int i = 0; i < 30; i++) world.Step(0.1f);
        Assert.False(o.IsDestroyed);
        world.Time.Scale = 1;
        for (int i = 0; i < 9; i++) world.Step(0.1f);
        Assert.False(o.IsDestroyed);
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.True(o.IsDestroyed);
    }

    /// <summary>
    /// UiRect is expected to add nothing to the count, so objects without an OnFrame cost no call
    /// per frame.
    /// </summary>
    [Fact]
    public void OnlyComponentsWithAFrameHandlerAreVisited()
    {
        var world = NewWorld();
        world.CreateObject("Plain").AddComponent<UiRect>();
        world.CreateObject("Busy").AddComponent<StartCounter>();
        world.Step(0.1f);
        Assert.Equal(1, world.FrameHandlerCount);
    }
}

public sealed class Mover : Component
{
    public float speed = 2f;
    /// <summary>
    /// Multiplying by FrameTime makes the speed units per second and stops the movement when the
    /// scale is 0.
    /// </summary>
    protected override void OnFrame() => Transform.Translate(new System.Numerics.Vector3(0, 0, speed * Time.FrameTime));
}

public class TimeTests
{
    /// <summary>
    /// The step of 0.5 is cut to 0.1 before anything is added up. At scale 0, Now stays at 0.1,
    /// while Unscaled goes on to 0.1 + 0.05 = 0.15; it would be 0.55 if it ignored the cap.
    /// </summary>
    [Fact]
    public void FrameTime_IsTheCappedStepTimesTheScale()
    {
        var world = new World();
        world.Step(0.5f);
        Assert.Equal(0.1f, world.Time.FrameTime, 5);
        world.Time.Scale = 0;
        world.Step(0.05f);
        Assert.Equal(0f, world.Time.FrameTime);
        Assert.Equal(0.1, world.Time.Now, 5);
        Assert.Equal(0.15, world.Time.Unscaled, 5);
    }

    /// <summary>
    /// Sixty steps of 1/60 s at speed 2 move the object 2 units; three decimals absorb the rounding
    /// of the float sum.
    /// </summary>
    [Fact]
    public void PerFrameMovement_StandsStillAtTimeScaleZero()
    {
        var world = new World();
        var o = world.CreateObject("O");
        o.AddComponent<Mover>();
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(2f, o.Transform.Position.Z, 3);
        world.Time.Scale = 0;
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(2f, o.Transform.Position.Z, 3);
    }

    /// <summary>
    /// The refused value must not be stored, so the scale is still 1 after the exception.
    /// </summary>
    [Fact]
    public void NegativeTimeScale_IsRefused()
    {
        var world = new World();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Time.Scale = -1);
        Assert.Equal(1f, world.Time.Scale);
    }

    /// <summary>
    /// Creating an object by reflection normally wraps a constructor's exception in
    /// TargetInvocationException. Assert.Throws wants the exact type, so AddComponent has to pass
    /// on the inner one.
    /// </summary>
    [Fact]
    public void AComponentWhoseConstructorThrows_ThrowsWhatItThrew()
    {
        var world = new World();
        var e = Assert.Throws<InvalidOperationException>(() => world.CreateObject("Box").AddComponent(typeof(RefusesToBeMade)));
        Assert.Equal("no parts left", e.Message);
    }
}
