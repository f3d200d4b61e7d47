using System.Reflection;

namespace Vorn.Engine;

/// <summary>One pending timed call of a behaviour's method.</summary>
internal sealed class InvokeEntry
{
    public required Behaviour Owner;
    public required MethodInfo Method;
    public required string Name;
    public double Due;
    public float Period;
    public bool Cancelled;
}
