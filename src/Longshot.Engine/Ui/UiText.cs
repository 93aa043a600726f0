namespace Longshot.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text in the user interface. The backend rebuilds its drawing only when <see cref="Version"/> changes.</summary>
public sealed class UiText : Component
{
    [SceneField] private string text = "";
    [FieldRange(Above = 0)]
    public float fontSize = 32f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;

    /// <summary>The face; the default face when unset.</summary>
    public FontFace? font;

    /// <summary>A dark copy drawn just below and right, so text reads over any background.</summary>
    public bool shadow = true;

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
