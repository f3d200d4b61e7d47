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
        MethodName = methodName;
        Root = root;
        Stack.Push(root);
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Root { get; private set; }
    internal string? MethodName { get; }
    // Room for the root; nested routines grow it.
    internal readonly Stack<IEnumerator> Stack = new(1);
    internal RoutineWait Wait;
    internal int YieldFrame;
    internal double WaitEnd;
    internal object? WaitOn;
    internal List<Coroutine>? Waiters;
    internal bool Running;
    // In the scheduler's list (an ended routine stays there until the list is compacted).
    internal bool Listed;
    // Ended during its own step: its enumerators are disposed when the step returns.
    internal bool DisposeOnExit;
    internal bool Disposing;

    /// <summary>Whether an ended handle can carry a new routine: its last step and disposal are over.</summary>
    internal bool Reusable => isDone && !Running && !Disposing && Stack.Count == 0 && MethodName is null;

    /// <summary>Makes this ended handle the handle of <paramref name="root"/>, not yet started.</summary>
    internal void Reuse(IEnumerator root)
    {
        Root = root;
        isDone = false;
        Wait = RoutineWait.None;
        WaitOn = null;
        WaitEnd = 0;
        Stack.Push(root);
    }

    /// <summary>True once the routine has ended.</summary>
    public bool isDone { get; internal set; }
}
