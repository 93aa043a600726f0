using Longshot.Engine;
using Quaternion = System.Numerics.Quaternion;

namespace Longshot.Game;

/// <summary>
/// Keeps a copy of a template below its object: made when it starts and, while
/// <see cref="DeadTime"/> is more than 0, removed about every <see cref="DeadTime"/> seconds and
/// made again the frame after. With <see cref="DeadTime"/> 0 or less the first copy stays.
/// </summary>
/// <remarks>
/// Each copy's removal is asked for once, in the first frame it is seen: asking again every frame
/// would only add later requests behind the first, which is the one that removes it.
/// </remarks>
public class csPrefebMake : Component
{
    public Template? MakePrefeb;
    internal SceneObject? _MakePrefeb;
    public float DeadTime;

    private SceneObject? removalAsked;

    protected override void OnStart() => Make();

    protected override void OnFrame()
    {
        if (!(DeadTime > 0)) return;
        if (_MakePrefeb is { IsDestroyed: false } copy)
        {
            if (!ReferenceEquals(removalAsked, copy))
            {
                World.Destroy(copy, DeadTime);
                removalAsked = copy;
            }
        }
        else Make();
    }

    private void Make()
    {
        if (MakePrefeb is null) return;
        _MakePrefeb = World.Copy(MakePrefeb, Transform.Position, Quaternion.Identity, Object);
    }
}
