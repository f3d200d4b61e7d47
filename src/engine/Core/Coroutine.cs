using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// The handle of a running routine. Yielding it from another routine waits until it has ended
/// (finished, stopped, or ended with its object).
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour owner, IEnumerator root, string? methodName)
    {
        Owner = owner;
        Root = root;
        MethodName = methodName;
        Stack.Push(root);
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Root { get; }
    internal string? MethodName { get; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal RoutineWait Wait;
    internal int YieldFrame;
    internal double WaitEnd;
    internal object? WaitOn;
    internal List<Coroutine>? Waiters;
    internal bool Running;
    internal IEnumerator[]? PendingDispose;

    /// <summary>True once the routine has ended.</summary>
    public bool isDone { get; internal set; }
}
