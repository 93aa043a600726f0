using System.Globalization;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The running score. Targets report to the first score keeper of the scene
/// (<c>world.FindFirst&lt;ScoreKeeper&gt;()</c>) with <see cref="AddScore"/>; it shows the score and
/// pops a short notice of the points and the distance, marked as a headshot when the kit's latest
/// strike on that target was on a head zone.
/// </summary>
public sealed class ScoreKeeper : Component
{
    public UiText? scoreText;
    public UiText? noticeText;

    /// <summary>Seconds a notice stays up (game time).</summary>
    [FieldRange(Min = 0)]
    public float noticeSeconds = 2.5f;

    /// <summary>Written before the number on the score display.</summary>
    public string scorePrefix = "";

    public string headshotLabel = "HEADSHOT";

    private double noticeUntil = double.NegativeInfinity;

    public int Score { get; private set; }

    /// <summary>The text of the latest notice (kept after it has left the screen).</summary>
    public string LastNotice { get; private set; } = "";

    protected override void OnStart() => Show();

    /// <summary>
    /// Adds <paramref name="points"/> for a target struck from <paramref name="distance"/> metres
    /// (the distance its damage call was given). The target is the receiver whose damage call is
    /// running, else the one whose latest strike was at that distance.
    /// </summary>
    public void AddScore(int points, float distance)
    {
        Score += points;
        Show();
        bool headshot = World.Module<BulletFlight>() is { } flight && flight.TryFindReporter(distance, out var strike)
                        && strike.ZoneNumber == HitZone.Head;
        var metres = float.IsFinite(distance) ? MathF.Round(distance).ToString("0", CultureInfo.InvariantCulture) : "?";
        var sign = points >= 0 ? "+" : "";
        LastNotice = headshot ? $"{headshotLabel}  {sign}{points}  {metres} m" : $"{sign}{points}  {metres} m";
        if (noticeText is not null) noticeText.Text = LastNotice;
        noticeUntil = Time.Now + noticeSeconds;
    }

    /// <summary>Pops a notice of the scene's own (a key with nothing to do yet says so) for the usual time.</summary>
    public void Notify(string text)
    {
        LastNotice = text;
        if (noticeText is not null) noticeText.Text = text;
        noticeUntil = Time.Now + noticeSeconds;
    }

    protected override void OnFrame()
    {
        if (noticeText is not null && noticeText.Text.Length > 0 && Time.Now >= noticeUntil) noticeText.Text = "";
    }

    private void Show()
    {
        if (scoreText is not null) scoreText.Text = scorePrefix + Score.ToString(CultureInfo.InvariantCulture);
    }
}
