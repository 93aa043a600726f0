namespace Longshot.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text in the user interface. The backend rebuilds its drawing only when <see cref="Version"/> changes.</summary>
public sealed class UiText : Component
{
    [SceneField] private string text = "";
    public float fontSize = 32f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            text = value;
            Version++;
        }
    }

    /// <summary>Bumped each time the text changes.</summary>
    public int Version { get; private set; }
}
