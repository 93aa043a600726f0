using System.Globalization;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The display's plain count of what is left of the mission ("3 LEFT"), with a pip per enemy that
/// dims as each goes down, beside the mission's own kill text. The pips are made once, when the
/// mission starts; the texts are rebuilt only when the count changes.
/// </summary>
public class EnemiesLeft : Component
{
    /// <summary>The mission objects and, at the same index, each mission's enemy total.</summary>
    public SceneObject[] missions = [];
    public int[] totals = [];

    public UiText text = null!;

    /// <summary>A rectangle the pips are laid out in, left to right, wrapping onto a second row.</summary>
    public SceneObject pips = null!;

    [FieldRange(Above = 0)]
    public float pipSize = 9f;
    public float pipGap = 4f;
    public Color aliveColor = new(0.95f, 0.93f, 0.89f);
    public Color downColor = new(0.95f, 0.93f, 0.89f, 0.22f);

    private static readonly string[] LeftTexts = Counted();
    private UiImage[] pipImages = [];
    private int total = -1, shown = int.MinValue;

    /// <summary>Enemies of the active mission not yet down; -1 before a mission is active.</summary>
    public int Left => total < 0 ? -1 : Math.Max(0, total - KillCount.kill);

    protected override void OnFrame()
    {
        if (total < 0 && !Choose()) return;
        int left = Left;
        if (left == shown) return;
        shown = left;
        text.Text = left < LeftTexts.Length ? LeftTexts[left] : left.ToString(CultureInfo.InvariantCulture) + " LEFT";
        for (int i = 0; i < pipImages.Length; i++) pipImages[i].color = i < left ? aliveColor : downColor;
    }

    private bool Choose()
    {
        for (int i = 0; i < missions.Length && i < totals.Length; i++)
        {
            if (!missions[i].ActiveInHierarchy) continue;
            total = Math.Max(0, totals[i]);
            MakePips();
            return true;
        }
        return false;
    }

    private void MakePips()
    {
        var area = pips.GetComponent<UiRect>()?.size ?? new Vector2(200, 30);
        int perRow = Math.Max(1, (int)((area.X + pipGap) / (pipSize + pipGap)));
        pipImages = new UiImage[total];
        for (int i = 0; i < total; i++)
        {
            var pip = World.CreateObject($"Pip{i + 1}", pips);
            pip.Transform.LocalPosition = new Vector3(i % perRow * (pipSize + pipGap), i / perRow * (pipSize + pipGap), 0);
            pip.AddComponent<UiRect>(r => { r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero; r.size = new Vector2(pipSize); });
            pipImages[i] = pip.AddComponent<UiImage>(img => img.color = aliveColor);
        }
    }

    private static string[] Counted()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + " LEFT";
        return texts;
    }
}
