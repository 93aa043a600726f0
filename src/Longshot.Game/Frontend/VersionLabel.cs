using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Writes the game's version into the text beside it (the menu's corner), so a player can say which build they play.</summary>
public class VersionLabel : Component
{
    protected override void OnCreated()
    {
        if (GetComponent<UiText>() is { } text) text.Text = "v" + GameVersion.Number;
    }
}
