using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// One running game: the objects of the active scene (and those kept across loads), the frame
/// loop, time, routines, stored settings, the log and the engine's models for the backend.
/// </summary>
public sealed partial class World
{
    private static readonly Comparison<Component> BySequence = static (a, b) => a.Sequence.CompareTo(b.Sequence);

    private readonly List<SceneObject> roots = new();
    private readonly HandlerList frameList = new(frameSlots: true);
    private readonly HandlerList drawList = new(frameSlots: false);
    private List<Component> pendingStarts = new();
    private List<Component> startingNow = new();
    private readonly List<SceneObject> destroyNow = new();
    private readonly List<(SceneObject Obj, double At)> destroyLater = new();
    private readonly List<(SceneObject A, SceneObject B, Component? ColliderA, Component? ColliderB, float Speed)> contacts = new();
    private readonly Stack<List<SceneObject>> objectLists = new();
    private long nextSequence = 1;
    private float masterVolume = 1f;
    private IWorldTracer? tracer;
    private bool saveProblemShown;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new DebugLog(null, echoToStandardError: false);
        Settings = options.Settings ?? StoredSettings.InMemory();
        Time = new GameClock();
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Random = new GameRandom(options.Seed);
        Input = new InputState();
        Immediate = new ImmediateDrawing(options.ScreenWidth, options.ScreenHeight);
        Content = options.Content ?? new ContentLibrary(options.ContentRoots, options.ComponentAssemblies, Log);
        Platform = options.Platform ?? new HeadlessPlatform(Log);
        Time.ScaleChanged = s => tracer?.TimeScaleChanged(s);
        Log.Listener = line => tracer?.Logged(line);
        RegisterModules(options.Modules ?? EngineModules.InFrameOrder);
    }

    public GameClock Time { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public StoredSettings Settings { get; }
    public DebugLog Log { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public ImmediateDrawing Immediate { get; }
    public ContentLibrary Content { get; }

    /// <summary>Links, quitting, screen sleep: the machine's services (recorded only, when headless).</summary>
    public IPlatformServices Platform { get; }

    /// <summary>Volume of everything the listener hears, 0..1; kept across scene loads.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public IWorldTracer? Tracer
    {
        get => tracer;
        set => tracer = value;
    }

    /// <summary>Top-level objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Components visited by the frame handler pass (for diagnostics and benchmarks).</summary>
    public int FrameHandlerCount => frameList.Count;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, this);
        if (parent is not null) parent.AddChildDuringBuild(obj);
        Adopt(obj);
        return obj;
    }

    /// <summary>The first active object with this name, or at this path of names ("Canvas/HUD/KillText").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            int slash = nameOrPath.IndexOf('/');
            var first = nameOrPath[..slash];
            for (int i = 0; i < roots.Count; i++)
            {
                if (roots[i].Name != first || !roots[i].ActiveInHierarchy) continue;
                var found = roots[i].Child(nameOrPath[(slash + 1)..]);
                if (found is { ActiveInHierarchy: true }) return found;
            }
            return null;
        }
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindActive(roots[i], nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>An object at a path of names whether or not it is active (tools, scripts, tests).</summary>
    public SceneObject? FindAnyAtPath(string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].Name != first) continue;
            if (slash < 0) return roots[i];
            var found = roots[i].Child(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject at, string name)
    {
        if (!at.ActiveInHierarchy) return null;
        if (at.Name == name) return at;
        for (int i = 0; i < at.ChildCount; i++)
        {
            var found = FindActive(at.Child(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of a kind on an active object, searching depth first in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindFirstIn<T>(roots[i]);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FindFirstIn<T>(SceneObject at) where T : class
    {
        if (!at.ActiveInHierarchy) return null;
        var own = at.GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < at.ChildCount; i++)
        {
            var found = FindFirstIn<T>(at.Child(i));
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A deep copy of an object tree at a world position and rotation; references inside the tree point into the copy.</summary>
    public SceneObject Copy(SceneObject source, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        source.ThrowIfDestroyed();
        var copy = ObjectCopier.Copy(source, this);
        if (parent is not null) parent.AddChildDuringBuild(copy);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        AdoptAndCreate(copy);
        return copy;
    }

    public SceneObject Copy(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Copy(template.Prototype(), position, rotation, parent);

    /// <summary>Destroys the object and its children at the end of this frame, or after a delay in game time.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed || obj.World != this) return;
        if (delay <= 0f)
        {
            if (obj.DestroyQueued) return;
            obj.DestroyQueued = true;
            destroyNow.Add(obj);
        }
        else destroyLater.Add((obj, Time.Now + delay - GameClock.Tolerance));
    }

    /// <summary>Tells both sides' components that two colliders started touching; delivered in the physics phase.</summary>
    public void ReportContact(SceneObject a, SceneObject b, float relativeSpeed, Component? colliderA = null, Component? colliderB = null) =>
        contacts.Add((a, b, colliderA, colliderB, relativeSpeed));

    // ----- the frame -----

    /// <summary>Runs one frame of <paramref name="realStep"/> seconds: input, then the frame's phases in their fixed order.</summary>
    public void Step(float realStep, IFrameRenderer? renderer = null, IInputSource? input = null)
    {
        Time.Advance(realStep);
        Input.BeginFrame();
        input?.Feed(this);
        RunModules(ModuleStage.Input);
        ApplyFinishedAsyncLoad();
        RunStarts();
        RunFrameHandlers();
        RunModules(ModuleStage.Animate);
        RunModules(ModuleStage.Simulate);
        DeliverContacts();
        Routines.RunDue();
        DelayedCalls.RunDue();
        RunDestruction();
        Immediate.BeginFrame();
        RunImmediateDraw();
        Immediate.EndFrame();
        renderer?.Render(this);
        CollectSettingOutcomes();
        ApplyRequestedLoad();
    }

    /// <summary>Traces each stored setting's fate and tells the player, once, when saving fails.</summary>
    private void CollectSettingOutcomes()
    {
        // A trace must read the same on every run, so a traced world waits for this frame's saves.
        if (tracer is not null) Settings.Flush();
        while (Settings.TryTakeOutcome(out var outcome))
        {
            tracer?.SettingWritten(outcome.Key, outcome.Value, outcome.Failure);
            if (outcome.Failure is null || saveProblemShown) continue;
            saveProblemShown = true;
            SaveProblemNotice.Show(this, outcome.Failure);
        }
    }

    private void RunStarts()
    {
        for (int round = 0; pendingStarts.Count > 0 && round < 64; round++)
        {
            (pendingStarts, startingNow) = (startingNow, pendingStarts);
            if (startingNow.Count > 1) startingNow.Sort(BySequence);
            for (int i = 0; i < startingNow.Count; i++)
            {
                var c = startingNow[i];
                c.StartQueued = false;
                if (c.Started || c.Destroyed || !c.Object.ActiveInHierarchy) continue;
                c.Started = true;
                var handlers = HandlerSet.Of(c.GetType());
                if ((handlers & Handlers.Start) != 0)
                {
                    try { c.RunStart(); }
                    catch (Exception e) { ReportFault(c, "start", e); }
                }
                if (!c.Destroyed && c.Object.ActiveInHierarchy) Enlist(c, handlers);
            }
            startingNow.Clear();
        }
    }

    // One protected region per pass, resumed after a faulty component: a try inside the loop would
    // keep the loop's locals out of registers for every component.
    private void RunFrameHandlers()
    {
        var list = frameList;
        int i = 0;
        while (i < list.Count)
        {
            try
            {
                for (; i < list.Count; i++) list[i]?.RunFrame();
            }
            catch (Exception e)
            {
                ReportPassFault(list[i], "frame", e);
                i++;
            }
        }
        list.Compact();
    }

    private void RunImmediateDraw()
    {
        var list = drawList;
        var draw = Immediate;
        int i = 0;
        while (i < list.Count)
        {
            try
            {
                for (; i < list.Count; i++) list[i]?.RunImmediateDraw(draw);
            }
            catch (Exception e)
            {
                ReportPassFault(list[i], "immediate draw", e);
                i++;
            }
        }
        list.Compact();
    }

    private void ReportPassFault(Component? c, string where, Exception e)
    {
        // The slot is empty when the handler took its own object out of play before it threw.
        if (c is not null) ReportFault(c, where, e);
        else Log.Error($"A {where} handler failed after leaving play: {e.GetType().Name}: {e.Message}");
    }

    private void DeliverContacts()
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            var (a, b, ca, cb, speed) = contacts[i];
            DeliverContact(a, new Contact(b, cb, speed));
            DeliverContact(b, new Contact(a, ca, speed));
        }
        contacts.Clear();
    }

    private void DeliverContact(SceneObject to, Contact contact)
    {
        if (to.IsDestroyed || !to.ActiveInHierarchy) return;
        var list = to.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started || c.Destroyed || !HandlerSet.Has(c, Handlers.CollisionBegin)) continue;
            try { c.RunCollisionBegin(contact); }
            catch (Exception e) { ReportFault(c, "collision begin", e); }
        }
    }

    private void RunDestruction()
    {
        double now = Time.Now;
        for (int i = destroyLater.Count - 1; i >= 0; i--)
        {
            var (obj, at) = destroyLater[i];
            if (now < at) continue;
            destroyLater.RemoveAt(i);
            Destroy(obj);
        }
        for (int i = 0; i < destroyNow.Count; i++) DestroyImmediately(destroyNow[i]);
        destroyNow.Clear();
    }

    /// <summary>Destroys at once: destroy handlers run, routines and delayed calls end, the tree leaves the world.</summary>
    internal void DestroyImmediately(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var scratchObjects = RentObjects();
        obj.CollectDepthFirst(scratchObjects);
        if (obj.Parent is null) roots.Remove(obj);
        else obj.DetachFromParentForDestroy();
        // Leave the frame lists first, so no handler of the tree runs again.
        for (int i = 0; i < scratchObjects.Count; i++)
        {
            var o = scratchObjects[i];
            o.IsDestroyed = true;
            foreach (var c in o.Components) Withdraw(c);
        }
        ReleaseIfHolderGone();
        for (int i = 0; i < scratchObjects.Count; i++)
        {
            foreach (var c in scratchObjects[i].Components)
            {
                c.Destroyed = true;
                if (c.Created && HandlerSet.Has(c, Handlers.Destroyed))
                {
                    try { c.RunDestroyed(); }
                    catch (Exception e) { ReportFault(c, "destroy", e); }
                }
            }
        }
        ReturnObjects(scratchObjects);
    }

    private List<SceneObject> RentObjects() => objectLists.Count > 0 ? objectLists.Pop() : new List<SceneObject>();

    private void ReturnObjects(List<SceneObject> list)
    {
        list.Clear();
        objectLists.Push(list);
    }

    // ----- bookkeeping called by objects and components -----

    internal long NextComponentSequence() => nextSequence++;

    internal void NotifyCreated(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        if (!HandlerSet.Has(c, Handlers.Created)) return;
        try { c.RunCreated(); }
        catch (Exception e) { ReportFault(c, "created", e); }
    }

    internal void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued || c.Destroyed) return;
        c.StartQueued = true;
        pendingStarts.Add(c);
    }

    internal void OnBecameActive(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started) QueueStart(c);
            else Enlist(c, HandlerSet.Of(c.GetType()));
        }
    }

    internal void OnBecameInactive(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            frameList.Remove(list[i]);
            drawList.Remove(list[i]);
        }
        Routines.StopAllOn(obj);
    }

    private void Enlist(Component c, Handlers handlers)
    {
        if ((handlers & Handlers.Frame) != 0) frameList.Add(c);
        if ((handlers & Handlers.ImmediateDraw) != 0) drawList.Add(c);
    }

    private void Withdraw(Component c)
    {
        frameList.Remove(c);
        drawList.Remove(c);
        Routines.StopAll(c);
        DelayedCalls.CancelAll(c);
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>Hands a freshly built tree to the world: it joins the roots (when it has no parent) and its active components queue to start.</summary>
    internal void Adopt(SceneObject tree)
    {
        var scratchObjects = RentObjects();
        tree.CollectDepthFirst(scratchObjects);
        foreach (var o in scratchObjects)
        {
            o.World = this;
            o.InWorld = true;
        }
        if (tree.Parent is null) roots.Add(tree);
        tree.InitialiseHierarchy(tree.Parent?.ActiveInHierarchy ?? true);
        foreach (var o in scratchObjects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components) QueueStart(c);
        }
        ReturnObjects(scratchObjects);
    }

    /// <summary>Adopts a built tree, then runs every component's created handler in creation order.</summary>
    internal void AdoptAndCreate(SceneObject tree)
    {
        var all = RentObjects();
        tree.CollectDepthFirst(all);
        foreach (var o in all)
            foreach (var c in o.Components) c.Sequence = NextComponentSequence();
        Adopt(tree);
        foreach (var o in all)
            foreach (var c in o.Components) NotifyCreated(c);
        ReturnObjects(all);
    }

    internal void TraceActivation(SceneObject obj, bool active)
    {
        if (obj.InWorld) tracer?.ActivityChanged(obj, active);
    }

    internal void ReportFault(Component c, string where, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        var site = inner.TargetSite is { } m ? $" in {m.DeclaringType?.Name}.{m.Name}" : "";
        string path = c.Object.Path;
        Log.Error($"{path} ({c.GetType().Name}): {where} failed{site}: {inner.GetType().Name}: {inner.Message}");
    }

    /// <summary>Destroys every object, kept ones included, running their destroy handlers, and waits for the settings to be saved.</summary>
    public void Shutdown()
    {
        IsShuttingDown = true;
        for (int i = roots.Count - 1; i >= 0; i--) DestroyImmediately(roots[i]);
        roots.Clear();
        // Destroy handlers may have stored something; the game exits only once it is on disk.
        Settings.Flush();
        Log.ReportHeldBack();
    }

    /// <summary>True while <see cref="Shutdown"/> runs: destroy handlers can tell quitting from a scene change.</summary>
    public bool IsShuttingDown { get; private set; }
}
