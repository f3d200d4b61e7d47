using System.Reflection;

namespace Vorn.Engine;

/// <summary>One member a prefab reads or writes: a serialized field, or (read only when loading) a public settable property.</summary>
internal sealed class SerializedMember
{
    public required Type Type { get; init; }
    public required bool IsField { get; init; }
    public required Func<object, object?> Get { get; init; }
    public required Action<object, object?> Set { get; init; }
}
