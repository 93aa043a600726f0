using Longshot.Engine;

namespace Longshot.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try { options = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help || !options.Headless)
        {
            Console.WriteLine(CommandLine.Usage);
            if (!options.Help) Console.WriteLine("The game window is not built yet; run a scene with --headless.");
            return 0;
        }
        var content = options.ContentDirectory ?? GameContent.FindRoot();
        if (content is null)
        {
            Console.Error.WriteLine("Cannot find the content folder; give it with --content DIR.");
            return 2;
        }
        return HeadlessHost.Run(new HeadlessOptions
        {
            Scene = options.Scene,
            Frames = options.Frames,
            Step = options.Step,
            Seed = options.Seed,
            SettingsDirectory = options.SettingsDirectory,
            ScriptFile = options.ScriptFile,
            TraceFile = options.TraceFile,
            ContentRoots = [content],
            ComponentAssemblies = GameContent.Assemblies,
        });
    }
}
