using System.Numerics;
using Longshot.Desktop.Ui;
using Raylib_cs;

namespace Longshot.Desktop.Window;

/// <summary>
/// Text the window itself shows over the game: a short notice at the bottom (a saved screenshot), and
/// the screen that says why the game could not start.
/// </summary>
public sealed class HostText
{
    private const int MaxLines = 14;
    private readonly FontCache fonts;
    private readonly Utf8Text noticeBytes = new();
    private string? notice;
    private int noticeVersion;
    private double noticeUntil;

    public HostText(FontCache fonts) => this.fonts = fonts;

    /// <summary>The notice shown now, or null.</summary>
    public string? Notice => notice;

    public void ShowNotice(string text, double now, double seconds = 4)
    {
        notice = text;
        noticeBytes.Update(text, ++noticeVersion);
        noticeUntil = now + seconds;
    }

    /// <summary>Draws the notice, if one is due, over whatever is drawn; call inside the frame's drawing.</summary>
    public unsafe void DrawNotice(double now, int width, int height)
    {
        if (notice is null) return;
        if (now >= noticeUntil)
        {
            notice = null;
            return;
        }
        float px = Math.Clamp(height / 36f, 14f, 30f);
        var font = fonts.Get(null, px);
        fixed (byte* p = noticeBytes.Bytes)
        {
            var text = (sbyte*)p;
            var size = Raylib.MeasureTextEx(font, text, px, 1f);
            float pad = px * 0.5f;
            var box = new Rectangle(Math.Max(0, (width - size.X) / 2 - pad), height - size.Y - pad * 4, Math.Min(width, size.X + pad * 2), size.Y + pad * 2);
            Raylib.DrawRectangleRec(box, new Color(0, 0, 0, 190));
            Raylib.DrawTextEx(font, text, new Vector2(box.X + pad, box.Y + pad), px, 1f, new Color(240, 236, 222, 255));
        }
    }

    /// <summary>The whole window: a title, the reason wrapped to the width, and how to close.</summary>
    public void DrawFailure(string reason, string footer, int width, int height)
    {
        Raylib.ClearBackground(new Color(27, 33, 25, 255));
        float title = Math.Clamp(height / 14f, 20f, 60f), body = Math.Clamp(height / 34f, 12f, 26f);
        float margin = width * 0.08f, y = height * 0.18f;
        var titleFont = fonts.Get(null, title);
        Raylib.DrawTextEx(titleFont, "Longshot could not start", new Vector2(margin, y), title, 1f, new Color(232, 226, 208, 255));
        y += title * 1.6f;
        var font = fonts.Get(null, body);
        var lines = Wrap(font, reason, body, width - 2 * margin);
        for (int i = 0; i < lines.Count && i < MaxLines; i++, y += body * 1.35f)
            Raylib.DrawTextEx(font, i == MaxLines - 1 && lines.Count > MaxLines ? "…" : lines[i], new Vector2(margin, y), body, 1f, new Color(230, 190, 160, 255));
        Raylib.DrawTextEx(font, footer, new Vector2(margin, height - body * 3f), body, 1f, new Color(169, 176, 154, 255));
    }

    private static List<string> Wrap(Font font, string text, float px, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, px, 1f).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }
}
