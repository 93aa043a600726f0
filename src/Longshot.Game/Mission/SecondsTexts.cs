using System.Globalization;

namespace Longshot.Game;

/// <summary>
/// The texts of the whole seconds a mission clock shows, made once for the first hour, so the clock
/// counting down makes no new text every second of play.
/// </summary>
public static class SecondsTexts
{
    /// <summary>Seconds with a text made in advance; a longer clock makes its texts as it goes.</summary>
    public const int Made = 3600;

    private static readonly string[] Texts = MakeTexts();

    public static string Of(long seconds) =>
        seconds >= 0 && seconds < Made ? Texts[seconds] : seconds.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeTexts()
    {
        var texts = new string[Made];
        for (int i = 0; i < Made; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
