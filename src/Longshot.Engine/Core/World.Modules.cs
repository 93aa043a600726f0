namespace Longshot.Engine;

public sealed partial class World
{
    private readonly List<WorldModule> modules = new();

    public T AddModule<T>(T module) where T : WorldModule
    {
        modules.Add(module);
        return module;
    }

    public T? Module<T>() where T : WorldModule
    {
        for (int i = 0; i < modules.Count; i++)
            if (modules[i] is T m) return m;
        return null;
    }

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
