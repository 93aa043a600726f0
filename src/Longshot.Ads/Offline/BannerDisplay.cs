using System.Numerics;
using Longshot.Engine;

namespace Longshot.Ads;

/// <summary>
/// Draws one banner view: an overlay canvas kept across scene loads with a strip of the banner's
/// size in a screen corner, in the units of a 1280×720 layout so it scales with the window. The
/// strip shows nothing until an ad arrives. It has no button, so it never takes the game's clicks.
/// </summary>
public sealed class BannerDisplay : Component
{
    public const string ObjectName = "Ad Banner";

    private SceneObject strip = null!;
    private UiImage picture = null!;
    private UiText name = null!, tagline = null!;

    public HouseAd? Ad { get; private set; }

    /// <summary>The banner's rectangle on a screen of the given size.</summary>
    public ScreenRect ScreenRect(int width, int height) => strip.GetComponent<UiRect>()!.ScreenRect(width, height);

    internal static BannerDisplay Create(World world, TamberAdSize size, TamberAdPosition position)
    {
        var root = world.CreateObject(ObjectName);
        root.AddComponent<Canvas>(c => { c.overlay = true; c.sortOrder = 50; });
        var display = root.AddComponent<BannerDisplay>();
        var (anchor, pivot) = Corner(position);
        var strip = world.CreateObject("Banner", root);
        strip.AddComponent<UiRect>(r =>
        {
            r.anchorMin = anchor;
            r.anchorMax = anchor;
            r.pivot = pivot;
            r.size = new Vector2(size.Width, size.Height);
        });
        display.picture = strip.AddComponent<UiImage>();
        display.name = Line(world, strip, "Name", new Vector2(0.34f, 0f), new Vector2(0.98f, 0.55f), 17f);
        display.tagline = Line(world, strip, "Tagline", new Vector2(0.34f, 0.5f), new Vector2(0.98f, 0.95f), 13f);
        var mark = Line(world, strip, "Mark", new Vector2(0.84f, 0.04f), new Vector2(0.98f, 0.4f), 11f);
        mark.align = TextAlign.Right;
        mark.Text = "Ad";
        mark.color = new Color(1f, 1f, 1f, 0.7f);
        display.strip = strip;
        strip.SetActive(false);
        root.KeepAcrossLoads();
        return display;
    }

    internal void Show(HouseAd ad, Texture? texture)
    {
        Ad = ad;
        picture.texture = texture;
        picture.color = texture is null ? ad.Background : Color.White;
        name.Text = ad.Name;
        name.color = ad.Ink;
        tagline.Text = ad.Tagline;
        tagline.color = ad.Accent;
        strip.SetActive(true);
    }

    internal void Remove()
    {
        Ad = null;
        strip.SetActive(false);
        World.Destroy(Object);
    }

    private static UiText Line(World world, SceneObject parent, string label, Vector2 min, Vector2 max, float fontSize)
    {
        var obj = world.CreateObject(label, parent);
        obj.AddComponent<UiRect>(r =>
        {
            r.anchorMin = min;
            r.anchorMax = max;
            r.size = Vector2.Zero;
        });
        return obj.AddComponent<UiText>(t =>
        {
            t.fontSize = fontSize;
            t.align = TextAlign.Left;
            t.shadow = false;
        });
    }

    private static (Vector2 Anchor, Vector2 Pivot) Corner(TamberAdPosition position) => position switch
    {
        TamberAdPosition.Top => (new(0.5f, 0f), new(0.5f, 0f)),
        TamberAdPosition.Bottom => (new(0.5f, 1f), new(0.5f, 1f)),
        TamberAdPosition.TopLeft => (new(0f, 0f), new(0f, 0f)),
        TamberAdPosition.BottomLeft => (new(0f, 1f), new(0f, 1f)),
        TamberAdPosition.BottomRight => (new(1f, 1f), new(1f, 1f)),
        _ => (new(1f, 0f), new(1f, 0f)),
    };
}
