namespace Vorn.Engine;

/// <summary>Marks a private or protected field as part of a component's serialized state (cloned, saved in prefabs).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SerializeField : Attribute
{
}
