namespace Longshot.Engine;

/// <summary>What the player last played with, so prompts can name its controls.</summary>
public enum InputDevice { KeyboardAndMouse, Pad }
