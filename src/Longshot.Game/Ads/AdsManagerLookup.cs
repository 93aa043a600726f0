using Longshot.Engine;

namespace Longshot.Game;

/// <summary>How components reach the ads manager: the active object named "Ads Manager" and its <see cref="AdsManager"/>.</summary>
public static class AdsManagerLookup
{
    public const string ObjectName = "Ads Manager";

    /// <summary>Calls <paramref name="operation"/> on the ads manager, or logs one warning when there is none.</summary>
    public static void Call(World world, Action<AdsManager> operation)
    {
        var found = world.Find(ObjectName);
        if (found is null)
        {
            world.Log.Warning("No active object named \"Ads Manager\" was found; the ads manager was not called.");
            return;
        }
        var manager = found.GetComponent<AdsManager>();
        if (manager is null)
        {
            world.Log.Warning("The object named \"Ads Manager\" carries no AdsManager component; the ads manager was not called.");
            return;
        }
        operation(manager);
    }
}
