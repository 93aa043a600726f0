using System.Collections;
using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// A behaviour attached to a scene object. Override only the handlers the behaviour needs:
/// the world visits a component for a handler only when its class defines it.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    internal long Sequence;
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool Destroyed;
    internal int FrameSlot = -1;
    internal int DrawSlot = -1;
    internal int RoutineCount;

    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => Object.Transform;

    /// <summary>The world this component runs in.</summary>
    public World World => Object.World ?? throw new InvalidOperationException($"{GetType().Name} on {Object.Name} belongs to a template, not a world.");

    public GameClock Time => World.Time;

    // The world calls handlers through these, so classes in any assembly override them as plain protected members.
    internal void RunCreated() => OnCreated();
    internal void RunStart() => OnStart();
    internal void RunFrame() => OnFrame();
    internal void RunCollisionBegin(Contact contact) => OnCollisionBegin(contact);
    internal void RunImmediateDraw(ImmediateDrawing draw) => OnImmediateDraw(draw);
    internal void RunDestroyed() => OnDestroyed();

    internal void Attach(SceneObject to, long sequence)
    {
        owner = to;
        Sequence = sequence;
    }

    /// <summary>Runs as soon as the component exists and its scene fields are set, before it starts.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Runs once, on the first frame in which the object is active in the hierarchy.</summary>
    protected virtual void OnStart() { }

    /// <summary>Runs every frame while the object is active in the hierarchy.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Runs when another collider starts touching one of this object's colliders.</summary>
    protected virtual void OnCollisionBegin(Contact contact) { }

    /// <summary>Runs whenever the immediate-mode layer is drawn.</summary>
    protected virtual void OnImmediateDraw(ImmediateDrawing draw) { }

    /// <summary>Runs when the object is destroyed (directly, with its parent, or by a scene load).</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Starts a timed routine. Its first step runs at once, up to its first wait. The routine ends
    /// early when this object stops being active in the hierarchy or is destroyed; started on an
    /// inactive object it does not run at all.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine, null);

    /// <summary>Starts the routine operation of this component with the given name and no argument.</summary>
    public RoutineHandle StartRoutine(string operation)
    {
        var factory = Operations.Routine(GetType(), operation, null);
        if (factory is null)
        {
            World.Log.Error($"{Object.Path} ({GetType().Name}): no routine operation {operation}() to start.");
            return default;
        }
        return World.Routines.Start(this, factory(this, null), operation);
    }

    /// <summary>Starts the routine operation of this component with the given name and one argument.</summary>
    public RoutineHandle StartRoutine(string operation, object argument)
    {
        var factory = Operations.Routine(GetType(), operation, argument.GetType());
        if (factory is null)
        {
            World.Log.Error($"{Object.Path} ({GetType().Name}): no routine operation {operation}({argument.GetType().Name}) to start.");
            return default;
        }
        return World.Routines.Start(this, factory(this, argument), operation);
    }

    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the operation of this component named <paramref name="operation"/> after a delay in seconds of game time.</summary>
    public void CallLater(string operation, float delay)
    {
        var invoker = Operations.NoArgument(GetType(), operation);
        if (invoker is null)
        {
            World.Log.Error($"{Object.Path} ({GetType().Name}): no operation {operation}() to call later.");
            return;
        }
        World.DelayedCalls.Add(this, invoker, operation, delay);
    }

    public void CancelDelayedCalls() => World.DelayedCalls.CancelAll(this);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Path} ({GetType().Name})";
}
