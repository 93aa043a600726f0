using System.Numerics;

namespace Longshot.SceneGen;

/// <summary>Where the location card's picture looks from: an orbit around a point of the dressing.</summary>
public sealed record PictureView(Vector3 Target, float Distance, float Yaw, float Pitch);
