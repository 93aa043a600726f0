using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Blinks one object: on for a second, off for a second, while this component's object is active.</summary>
public class ObjectOnOff : Component
{
    public SceneObject anyobject = null!;

    protected override void OnStart() => StartRoutine(On(1));

    public IEnumerator On(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        anyobject.SetActive(true);
        StartRoutine(Off(1));
    }

    public IEnumerator Off(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        anyobject.SetActive(false);
        StartRoutine(On(1));
    }
}
