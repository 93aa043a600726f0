namespace Longshot.Engine;

internal enum ShapeKind { Box, Sphere, Capsule }
