namespace Vorn.Engine;

/// <summary>What a suspended routine waits for.</summary>
internal enum RoutineWait
{
    None,
    NextFrame,
    Seconds,
    Custom,
    Operation,
    EndOfFrame,
    Routine,
}
