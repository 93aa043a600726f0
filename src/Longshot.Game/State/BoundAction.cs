namespace Longshot.Game;

/// <summary>The actions a player can put on keys of their own.</summary>
public enum BoundAction { Fire, Zoom, Breath, Reload, Pause, SwitchRifle, PreviousRifle }
