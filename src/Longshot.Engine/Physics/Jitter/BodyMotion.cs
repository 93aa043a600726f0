namespace Longshot.Engine;

internal enum BodyMotion { Static, Kinematic, Dynamic }
