namespace Longshot.Engine;

public sealed partial class World
{
    private readonly List<WorldModule> modules = new();

    /// <summary>The modules in the order they take part in each stage of the frame.</summary>
    public IReadOnlyList<WorldModule> Modules => modules;

    private void RegisterModules(IReadOnlyList<Func<World, WorldModule>> factories)
    {
        for (int i = 0; i < factories.Count; i++) AddModule(factories[i](this));
    }

    /// <summary>Appends a module after the world's own (tests that watch the frame from its end).</summary>
    internal T AddModule<T>(T module) where T : WorldModule
    {
        if (module.World != this) throw new ArgumentException($"{module.GetType().Name} was made for another world.", nameof(module));
        for (int i = 0; i < modules.Count; i++)
            if (modules[i].GetType() == module.GetType())
                throw new ArgumentException($"The world already has a {module.GetType().Name}; each module is registered once.", nameof(module));
        modules.Add(module);
        return module;
    }

    /// <summary>The module of this kind, or null when the world was built without one.</summary>
    public T? Module<T>() where T : WorldModule
    {
        for (int i = 0; i < modules.Count; i++)
            if (modules[i] is T m) return m;
        return null;
    }

    /// <summary>The module of this kind; a world built without one is a set-up fault, said plainly.</summary>
    public T RequiredModule<T>() where T : WorldModule =>
        Module<T>() ?? throw new InvalidOperationException(
            $"This world has no {typeof(T).Name}: build it with a module list that holds one (WorldOptions.Modules, in frame order).");

    private void RunModules(ModuleStage stage)
    {
        for (int i = 0; i < modules.Count; i++)
        {
            try
            {
                switch (stage)
                {
                    case ModuleStage.Input: modules[i].ProcessInput(); break;
                    case ModuleStage.Animate: modules[i].Animate(); break;
                    default: modules[i].Simulate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{modules[i].GetType().Name}: {stage} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
