namespace Vorn.Engine;

/// <summary>A local notification registered with the simulated alarm receiver.</summary>
public sealed record SimulatedAlarm(int id, string? name, string? title, string? content, int delaySeconds, bool repeat);
