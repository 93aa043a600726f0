namespace Longshot.Engine;

/// <summary>Identifies one started routine; the default handle names none.</summary>
public readonly record struct RoutineHandle(int Id)
{
    public bool IsNone => Id == 0;
}
