using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Takes the banner off the screen when its screen starts (the gameplay scenes carry it).</summary>
public class HideBanner : Component
{
    protected override void OnStart() => AdsManagerLookup.Call(World, static m => m.DestroyBannerView());
}
