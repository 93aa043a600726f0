namespace Longshot.WeaponKit;

/// <summary>Names the kit's assembly, so hosts can search it for the component classes content files use.</summary>
public static class WeaponKitAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(WeaponKitAssembly).Assembly;
}
