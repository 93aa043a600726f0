using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// What the fade's dark moment shows instead of plain black: the number and briefing of the mission
/// about to load, or a tip of the game's own (zeroing, breath, wind) on the way to a menu. The card
/// rides on its own canvas over the fade, at the fade's opacity, and is carried into the next scene
/// so its fade-in opens on the same words the fade-out closed on.
/// </summary>
public class FadeCard : Component
{
    /// <summary>This scene's mission objects, when it is a gameplay scene: the briefing of the one loading next is shown.</summary>
    public SceneObject[] missions = [];

    /// <summary>Where a mission object keeps its briefing text.</summary>
    public string briefingPath = "IntroCanvas/Briefing";

    /// <summary>The card of the last scene that faded out, for the next one's fade-in.</summary>
    private static string carriedTitle = "", carriedLine = "";
    private static int tipsShown;

    private fadeing fade = null!;
    private SceneObject card = null!;
    private UiText title = null!, line = null!, notice = null!;
    private bool leaving;
    private float noticeLeft;

    public string Title => title.Text;
    public string Line => line.Text;
    public string Notice => notice.Text;

    /// <summary>True once this scene's fade has turned towards opaque: the scene is on its way out.</summary>
    public bool Leaving => leaving;

    protected override void OnStart()
    {
        fade = GetComponent<fadeing>() ?? throw new InvalidOperationException($"{Object.Path}: FadeCard needs the fadeing on its own object.");
        Build();
        title.Text = carriedTitle;
        line.Text = carriedLine;
        carriedTitle = carriedLine = "";
        Show();
    }

    protected override void OnFrame()
    {
        if (!leaving && fade.fadedirection > 0)
        {
            leaving = true;
            Choose();
            carriedTitle = title.Text;
            carriedLine = line.Text;
        }
        if (noticeLeft > 0 && (noticeLeft -= Time.UnscaledFrameTime) <= 0) notice.Text = "";
        Show();
    }

    /// <summary>A line under the card for a few seconds (a press that cannot act while the scene leaves).</summary>
    public void Say(string text)
    {
        notice.Text = text;
        noticeLeft = 2.5f;
        Show();
    }

    private void Choose()
    {
        string? target = World.PreparedSceneName;
        string? key = SettingKeys.Levelnumber(target);
        if (key is null)
        {
            title.Text = "TIP";
            line.Text = Tip(tipsShown++);
            return;
        }
        int index = World.Settings.Read(key);
        title.Text = $"MISSION {index + 1}";
        string? briefing = target == World.ActiveSceneName && index >= 0 && index < missions.Length
            ? missions[index].Child(briefingPath)?.GetComponent<UiText>()?.Text
            : null;
        line.Text = string.IsNullOrEmpty(briefing) ? Tip(tipsShown++) : briefing;
    }

    /// <summary>The tips, in turn; the keys named are the player's own.</summary>
    public string Tip(int n)
    {
        var bindings = KeyBindings.Read(World.Settings, null);
        string breath = ControlHints.Short(bindings[(int)BoundAction.Breath]);
        string zoom = ControlHints.Short(bindings[(int)BoundAction.Zoom]);
        return (n % 4) switch
        {
            0 => "Zero the scope to the range: PgUp / PgDn, then aim dead on the target.",
            1 => $"Hold your breath ({breath}) to steady the sway; it runs out, so fire before it does.",
            2 => "Wind pushes the bullet sideways: hold into the wind, more the farther the target.",
            _ => $"Zoom ({zoom}) to see far targets; the range finder shows the distance under the reticle.",
        };
    }

    private void Show()
    {
        float a = fade.alpha;
        bool shown = a > 0.02f && (title.Text.Length > 0 || notice.Text.Length > 0);
        if (card.ActiveSelf != shown) card.SetActive(shown);
        if (!shown) return;
        // The words come up only as the screen darkens, so they never sit over a bright picture.
        float ink = Math.Clamp((a - 0.75f) * 4f, 0f, 1f);
        title.color = title.color.WithAlpha(ink);
        line.color = line.color.WithAlpha(ink);
        notice.color = notice.color.WithAlpha(notice.Text.Length > 0 ? 1f : 0f);
    }

    private void Build()
    {
        card = World.CreateObject("Card", Object);
        card.AddComponent<Canvas>(c => { c.overlay = true; c.sortOrder = 40; });
        title = Text("Title", new Vector2(0, -40), new Vector2(1000, 64), 52, new Color(0.95f, 0.93f, 0.89f));
        line = Text("Line", new Vector2(0, 24), new Vector2(1100, 40), 26, new Color(0.95f, 0.78f, 0.29f));
        notice = Text("Notice", new Vector2(0, 230), new Vector2(1100, 32), 22, new Color(0.79f, 0.76f, 0.68f));
    }

    private UiText Text(string name, Vector2 offset, Vector2 size, float fontSize, Color color)
    {
        var o = World.CreateObject(name, card);
        o.Transform.LocalPosition = new Vector3(offset, 0);
        o.AddComponent<UiRect>(r => { r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f); r.size = size; });
        return o.AddComponent<UiText>(t => { t.fontSize = fontSize; t.color = color; t.align = TextAlign.Center; });
    }
}
