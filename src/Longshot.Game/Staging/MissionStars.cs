using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The best stars a mission has earned, shown on its button as filled and hollow stars; it reads
/// the key the mission's summary keeps them under, so a better run shows the next time the list opens.
/// A mission not open yet says "LOCKED" there instead, so the lock is not told by the greyed button's
/// colour alone.
/// </summary>
public sealed class MissionStars : Component
{
    /// <summary>The stored setting holding the mission's best stars (0 to 3).</summary>
    public string starsKey = "";

    /// <summary>Where the stars are written; the text on this object when unset.</summary>
    public UiText? text;

    private int shown = -1;

    /// <summary>The mission is not open: the row says so (its panel sets it as the list opens).</summary>
    public bool Locked { get; set; }

    public const string LockedText = "LOCKED";

    public int Stars => starsKey.Length > 0 ? Math.Clamp(World.Settings.Read(starsKey), 0, 3) : 0;

    /// <summary>Three characters, filled (U+2605) for each star earned, hollow (U+2606) for the rest.</summary>
    public static string Row(int stars) => Rows[Math.Clamp(stars, 0, 3)];

    private static readonly string[] Rows = ["\u2606\u2606\u2606", "\u2605\u2606\u2606", "\u2605\u2605\u2606", "\u2605\u2605\u2605"];

    protected override void OnStart()
    {
        text ??= Object.GetComponent<UiText>();
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        int stars = Locked ? -2 : Stars;
        if (stars == shown || text is null) return;
        shown = stars;
        text.Text = Locked ? LockedText : Row(stars);
    }
}
