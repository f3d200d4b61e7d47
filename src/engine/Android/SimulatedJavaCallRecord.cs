namespace Vorn.Engine;

/// <summary>One recorded call of the simulated activity: the method name and its arguments.</summary>
public sealed record SimulatedJavaCallRecord(string method, IReadOnlyList<object?> args);
