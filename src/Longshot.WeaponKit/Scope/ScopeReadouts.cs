using System.Globalization;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The figures a shooter reads in the scope besides the distance: the zero the elevation turret is
/// set to, and the wind — an arrow showing which way the air moves across the view (up is
/// downrange, right is to the right) and its speed in metres per second, the units of the range
/// read-out. The wind part can be turned off for a harder game, here or by a stored setting.
/// Both show only while scoped, on a canvas of their own just above the scope's mask, each column on
/// a dark plate (this one's, and its mirror's under the range read-out), so the figures stay
/// readable over bright sand and sky.
/// </summary>
public sealed class ScopeReadouts : Component
{
    public SniperRig? rig;

    public Color textColor = new(0.72f, 0.94f, 0.66f);

    /// <summary>Draws the wind arrow and speed.</summary>
    public bool showWind = true;

    /// <summary>When the stored settings hold this key, 0 hides the wind read-out and anything else shows it.</summary>
    public string windReadoutSetting = Assists.WindReadoutKey;

    /// <summary>Canvas units from the screen's centre to the read-outs' column (the range read-out's mirror).</summary>
    public Vector2 offset = new(-150f, 196f);

    /// <summary>The arrow's length in canvas units.</summary>
    [FieldRange(Above = 0)]
    public float arrowLength = 34f;

    public int sortOrder = -9;

    /// <summary>The plates behind the columns; fully transparent for none.</summary>
    public Color plateColor = new(0f, 0f, 0f, 0.55f);

    /// <summary>Also lays a plate under the mirror column (the range and zoom read-outs of the display).</summary>
    public bool mirrorPlate = true;

    private static readonly string[] ZeroTexts = new string[401];
    private static readonly string[] WindTexts = new string[501];
    private SceneObject? root;
    private Canvas? canvas;
    private UiText? zeroText, windText;
    private int shownZero = int.MinValue, shownWind = int.MinValue;

    /// <summary>The wind across the view now: x to the right, y downrange, in metres per second.</summary>
    public Vector2 WindAcrossView { get; private set; }

    /// <summary>The wind's speed now, metres per second.</summary>
    public float WindSpeed { get; private set; }

    /// <summary>The wind read-out is drawn now.</summary>
    public bool WindShown { get; private set; }

    public string ZeroLine => zeroText?.Text ?? "";
    public string WindLine => windText?.Text ?? "";

    /// <summary>The wind read-out is wanted: the field and the stored setting both allow it.</summary>
    public bool WindWanted
    {
        get
        {
            if (!showWind) return false;
            return windReadoutSetting.Length == 0 || !World.Settings.Contains(windReadoutSetting) || World.Settings.Read(windReadoutSetting) != 0;
        }
    }

    protected override void OnStart()
    {
        rig ??= Object.GetComponentInParents<SniperRig>() ?? World.FindFirst<SniperRig>();
        root = World.CreateObject("ScopeReadouts");
        canvas = root.AddComponent<Canvas>(c => c.sortOrder = sortOrder);
        // Wide enough for the wind arrow left of this column's figures.
        Plate("Plate", offset + new Vector2(-14f, 15f), new Vector2(236f, 64f));
        if (mirrorPlate) Plate("MirrorPlate", new Vector2(-offset.X, offset.Y + 15f), new Vector2(212f, 64f));
        zeroText = Line("Zero", offset);
        windText = Line("Wind", offset + new Vector2(0f, 30f));
        root.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (root is { IsDestroyed: false }) World.Destroy(root);
    }

    protected override void OnFrame()
    {
        bool scoped = rig is { IsScoped: true } && rig.InPlay;
        if (root is not null && root.ActiveSelf != scoped) root.SetActive(scoped);
        MeasureWind();
        WindShown = scoped && WindWanted;
        if (!scoped || zeroText is null || windText is null) return;

        int zero = (int)MathF.Round(rig!.ZeroRange);
        if (zero != shownZero)
        {
            shownZero = zero;
            zeroText.Text = zero > 0 ? ZeroText(zero) : "ZERO --";
        }
        int tenths = WindShown ? Math.Min(WindTexts.Length - 1, (int)MathF.Round(WindSpeed * 10f)) : -1;
        if (tenths != shownWind)
        {
            shownWind = tenths;
            windText.Text = tenths < 0 ? "" : WindText(tenths);
        }
    }

    protected override void OnImmediateDraw(ImmediateDrawing draw)
    {
        if (!WindShown || canvas is null || WindSpeed < 0.05f) return;
        int w = draw.ScreenWidth, h = draw.ScreenHeight;
        float scale = canvas.ScaleFactor(w, h);
        // The arrow sits to the left of the speed, centred on its line.
        var centre = new Vector2(w * 0.5f, h * 0.5f) + (offset + new Vector2(-100f, 30f)) * scale;
        var across = WindAcrossView;
        var dir = across.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(across.X, -across.Y)) : new Vector2(0f, -1f);
        float half = arrowLength * 0.5f * scale;
        var tail = centre - dir * half;
        var head = centre + dir * half;
        var colour = draw.Color;
        int dot = Math.Max(2, (int)MathF.Round(2.5f * scale));
        draw.Color = new Color(0f, 0f, 0f, 0.55f);
        Stroke(draw, tail + Vector2.One, head + Vector2.One, dot);
        draw.Color = textColor;
        Stroke(draw, tail, head, dot);
        // The head: two short strokes swept back from the point.
        var back = -dir * (half * 0.55f);
        var side = new Vector2(-dir.Y, dir.X) * (half * 0.4f);
        Stroke(draw, head, head + back + side, dot);
        Stroke(draw, head, head + back - side, dot);
        draw.Color = colour;
    }

    private void MeasureWind()
    {
        var wind = BulletFlight.For(World).WindVelocity;
        WindSpeed = wind.Length();
        var eye = rig?.view?.Transform ?? rig?.Transform;
        if (eye is null)
        {
            WindAcrossView = new Vector2(wind.X, wind.Z);
            return;
        }
        // Flattened onto the ground, so looking up or down does not turn the arrow.
        var up = Axes.Up;
        var forward = eye.Forward - up * Vector3.Dot(eye.Forward, up);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = Vector3.Cross(up, forward);
        WindAcrossView = new Vector2(Vector3.Dot(wind, right), Vector3.Dot(wind, forward));
    }

    private void Plate(string name, Vector2 at, Vector2 size)
    {
        var o = World.CreateObject(name, root);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.AddComponent<UiRect>(r => r.size = size);
        o.AddComponent<UiImage>(i => i.color = plateColor);
    }

    private UiText Line(string name, Vector2 at)
    {
        var o = World.CreateObject(name, root);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.AddComponent<UiRect>(r => r.size = new Vector2(200f, 28f));
        return o.AddComponent<UiText>(t =>
        {
            t.fontSize = 20f;
            t.color = textColor;
            t.align = TextAlign.Center;
        });
    }

    private static void Stroke(ImmediateDrawing draw, Vector2 from, Vector2 to, int dot)
    {
        float length = Vector2.Distance(from, to);
        int n = Math.Max(1, (int)(length / MathF.Max(1f, dot * 0.5f)));
        for (int i = 0; i <= n; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)n);
            draw.DrawTexture(new ScreenRect((int)(p.X - dot * 0.5f), (int)(p.Y - dot * 0.5f), dot, dot), null);
        }
    }

    // Texts are made once per value, so a gusting wind makes no garbage each frame.
    private static string ZeroText(int metres)
    {
        int i = Math.Clamp(metres / 5, 0, ZeroTexts.Length - 1);
        return metres % 5 == 0 ? ZeroTexts[i] ??= "ZERO " + metres.ToString(CultureInfo.InvariantCulture) + " m"
                               : "ZERO " + metres.ToString(CultureInfo.InvariantCulture) + " m";
    }

    private static string WindText(int tenths) =>
        WindTexts[tenths] ??= "WIND " + (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " m/s";
}
