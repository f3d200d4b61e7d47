/*
 * Hands scripts engine vectors through static members that keep no state of their own.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>Vectors for scripts.</summary>
[LuaExpose]
public static class Vector3Utils
{
    /// <summary>The vector (0, 0, 0).</summary>
    public static Vector3 v3 => Vector3.zero;

    /// <summary>
    /// Reads the same Vector3.zero as v3.
    /// </summary>
    public static Vector3 V3New() => Vector3.zero;

    public static Vector3 V3New(float x, float y, float z) => new(x, y, z);
}
