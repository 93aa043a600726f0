namespace Longshot.Engine;

public sealed partial class World
{
    private string? requestedLoad;
    private SceneLoad? asyncLoad;
    private PreparedScene? prepared;

    /// <summary>Name of the scene in play, or null before the first load.</summary>
    public string? ActiveSceneName { get; private set; }

    /// <summary>Position of the active scene in the scene catalogue, or −1.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>The background load under way, or null: the one a finished check will put in play.</summary>
    public SceneLoad? PendingSceneLoad => asyncLoad;

    /// <summary>The scene whose check a <see cref="PrepareScene(string)"/> began for a later load, or null.</summary>
    public string? PreparedSceneName => prepared?.Name;

    /// <summary>The prepared scene's check (tests wait for it).</summary>
    internal Task<ScenePlan>? PreparedCheck => prepared?.Work;

    /// <summary>
    /// Begins reading and checking a scene on a worker for a load asked for later (when a fade's wait
    /// is over), then building its objects there for no world yet, compiling their classes' code and
    /// collecting the garbage: that load then finds the work done or under way, and on the main thread
    /// only hands the objects to the world and runs their created handlers. It happens on the frame it would without this, in the same order, and no handler of
    /// the new scene runs sooner; a fault found is reported by the load, as ever. A name outside the
    /// catalogue is left for the load to report. Lasts until the next scene load.
    /// </summary>
    public void PrepareScene(string name)
    {
        if (prepared?.Name == name || Content.Catalogue.IndexOf(name) < 0) return;
        prepared = PreparedScene.Begin(Content, name, settle: true);
    }

    /// <summary>Prepares the scene at this position of the catalogue (see <see cref="PrepareScene(string)"/>).</summary>
    public void PrepareScene(int index)
    {
        var names = Content.Catalogue.Scenes;
        if (index >= 0 && index < names.Count) PrepareScene(names[index]);
    }

    /// <summary>The prepared objects' build, when the load has one (tests wait for it).</summary>
    internal Task<BuiltScene?>? PreparedBuild => prepared?.Build;

    /// <summary>The checked plan of a scene: the prepared check's when there is one for it (waiting for it if need be), else checked now.</summary>
    private ScenePlan CheckForLoad(string name, out Task<BuiltScene?>? build)
    {
        if (TakePrepared(name) is { } p)
        {
            build = p.Build;
            return p.Work.GetAwaiter().GetResult();
        }
        build = null;
        return Content.CheckScene(name);
    }

    private PreparedScene? TakePrepared(string name)
    {
        if (prepared is not { } p || p.Name != name) return null;
        prepared = null;
        return p;
    }

    /// <summary>Requests a load of the named scene at the end of this frame. The first request of a frame wins.</summary>
    public void LoadScene(string name)
    {
        if (!CheckCatalogued(name)) return;
        requestedLoad ??= name;
    }

    /// <summary>Requests a load of the scene at this position of the catalogue at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        var names = Content.Catalogue.Scenes;
        if (index < 0 || index >= names.Count)
        {
            Log.Error($"Scene index {index} is outside the scene catalogue (0 to {names.Count - 1}).");
            return;
        }
        LoadScene(names[index]);
    }

    /// <summary>Begins loading a scene in the background; it replaces the current scene on a later frame. A newer request supersedes an unfinished one.</summary>
    public SceneLoad BeginLoadScene(string name)
    {
        if (!CheckCatalogued(name))
        {
            var refused = new SceneLoad(name, null, Time.Frame);
            refused.Finish($"Scene {name} is not in the scene catalogue.");
            return refused;
        }
        asyncLoad?.Finish("superseded by a later load");
        var work = TakePrepared(name) ?? PreparedScene.Begin(Content, name, settle: false);
        asyncLoad = new SceneLoad(name, work.Work, Time.Frame, work.Build);
        return asyncLoad;
    }

    /// <summary>Loads a scene at once, outside the frame (the host's first scene, tests).</summary>
    public bool LoadSceneNow(string name)
    {
        if (!CheckCatalogued(name)) return false;
        ScenePlan plan;
        Task<BuiltScene?>? build;
        try { plan = CheckForLoad(name, out build); }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return false;
        }
        ReplaceScene(plan, build);
        return true;
    }

    private bool CheckCatalogued(string name)
    {
        if (Content.Catalogue.IndexOf(name) >= 0) return true;
        Log.Error($"Scene {name} is not in the scene catalogue.");
        return false;
    }

    private void ApplyFinishedAsyncLoad()
    {
        var load = asyncLoad;
        if (load?.Work is null || !load.Work.IsCompleted || load.RequestedFrame >= Time.Frame) return;
        asyncLoad = null;
        if (load.IsDone) return; // superseded
        if (load.Work.IsFaulted)
        {
            var error = load.Work.Exception!.InnerException ?? load.Work.Exception;
            Log.Error(error is ContentException ? error.Message : $"Loading scene {load.Name} failed: {error.Message}");
            load.Finish(error.Message);
            return;
        }
        ReplaceScene(load.Work.Result, load.Build);
        load.Finish(null);
    }

    private void ApplyRequestedLoad()
    {
        var name = requestedLoad;
        if (name is null) return;
        requestedLoad = null;
        ScenePlan plan;
        Task<BuiltScene?>? build;
        try { plan = CheckForLoad(name, out build); }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return;
        }
        ReplaceScene(plan, build);
    }

    /// <summary>Replaces the scene with the plan's, taking the objects a worker built for it when there are (waiting for them if need be).</summary>
    private void ReplaceScene(ScenePlan plan, Task<BuiltScene?>? ahead)
    {
        // What the old scene's flow prepared is for it alone.
        prepared = null;
        // What the old scene stored is on disk before the new one is built.
        Settings.Flush();
        for (int i = 0; i < modules.Count; i++) modules[i].SceneUnloading();
        for (int i = roots.Count - 1; i >= 0; i--)
            if (!roots[i].KeptAcrossLoads) DestroyImmediately(roots[i]);
        // Objects already queued for destruction belong to the old scene too.
        for (int i = 0; i < destroyNow.Count; i++) DestroyImmediately(destroyNow[i]);
        destroyNow.Clear();
        destroyLater.RemoveAll(d => d.Obj.IsDestroyed);
        contacts.Clear();
        requestedLoad = null;

        var built = TakeBuilt(plan, ahead) ?? ContentBuilder.BuildScene(plan, this);
        ActiveSceneName = plan.Name;
        ActiveSceneIndex = Content.Catalogue.IndexOf(plan.Name);
        foreach (var root in built) Adopt(root);
        var all = RentObjects();
        foreach (var root in built) root.CollectDepthFirst(all);
        foreach (var o in all)
            foreach (var c in o.Components) NotifyCreated(c);
        ReturnObjects(all);
        tracer?.SceneLoaded(plan.Name, ActiveSceneIndex);
    }

    /// <summary>The objects built ahead for this plan, numbered now in the order a build here would have numbered them; null when there are none.</summary>
    private List<SceneObject>? TakeBuilt(ScenePlan plan, Task<BuiltScene?>? ahead)
    {
        if (ahead?.GetAwaiter().GetResult() is not { } built || built.Plan != plan) return null;
        built.Taken = true;
        var attached = built.Attached;
        for (int i = 0; i < attached.Count; i++) attached[i].Sequence = NextComponentSequence();
        return built.Roots;
    }
}
