namespace Longshot.Engine;

/// <summary>A simulation shape that knows the engine collider it stands for.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}
