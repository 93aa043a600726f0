using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// Tells the player that progress cannot be saved, and why: a strip across the top of the screen,
/// over every canvas, for a few seconds of real time (pausing does not hold it), kept across scene loads.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string ObjectName = "SaveProblemNotice";
    public const float ShownSeconds = 8f;

    private float shownFor;

    public static string Message(string reason) => $"Progress cannot be saved: {reason}.";

    /// <summary>Builds the notice as a canvas of its own; the backend draws it like any other.</summary>
    public static SceneObject Show(World world, string reason)
    {
        var root = world.CreateObject(ObjectName);
        root.KeepAcrossLoads();
        root.AddComponent<Canvas>(c => c.sortOrder = int.MaxValue);
        var panel = world.CreateObject("Panel", root);
        panel.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        panel.AddComponent<UiRect>(r =>
        {
            r.anchorMin = new Vector2(0f, 0f);
            r.anchorMax = new Vector2(1f, 0f);
            r.pivot = new Vector2(0.5f, 0f);
            r.size = new Vector2(-60f, 64f);
        });
        panel.AddComponent<UiImage>(i => i.color = new Color(0.42f, 0.07f, 0.05f, 0.93f));
        var text = world.CreateObject("Text", panel);
        text.AddComponent<UiRect>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.size = new Vector2(-32f, 0f);
        });
        text.AddComponent<UiText>(t =>
        {
            t.Text = Message(reason);
            t.fontSize = 22f;
        });
        root.AddComponent<SaveProblemNotice>();
        return root;
    }

    protected override void OnFrame()
    {
        shownFor += Time.UnscaledFrameTime;
        if (shownFor >= ShownSeconds) World.Destroy(Object);
    }
}
