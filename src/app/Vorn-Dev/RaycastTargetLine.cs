using Vorn.Engine;

namespace Vorn.Dev;

/// <summary>A marker component without behaviour.</summary>
public sealed class RaycastTargetLine : Component
{
}
