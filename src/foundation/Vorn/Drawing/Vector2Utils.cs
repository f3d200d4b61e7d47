using Vorn.Engine;

namespace Vorn;

/// <summary>Point-set queries used by the polygon fill, and small vector operations.</summary>
[Vorn.Lua.LuaExpose]
public static class Vector2Utils
{
    public static float MaxY(IEnumerable<Vector2> v2s) { float m = -3.4028235e38f; foreach (var v in v2s) if (v.y > m) m = v.y; return m; }
    public static float MinY(IEnumerable<Vector2> v2s) { float m = 3.4028235e38f; foreach (var v in v2s) if (v.y < m) m = v.y; return m; }
    public static float MaxX(IEnumerable<Vector2> v2s) { float m = -3.4028235e38f; foreach (var v in v2s) if (v.x > m) m = v.x; return m; }
    public static float MinX(IEnumerable<Vector2> v2s) { float m = 3.4028235e38f; foreach (var v in v2s) if (v.x < m) m = v.x; return m; }

    public static float[] SelectY(IEnumerable<Vector2> v2s) => v2s.Select(v => v.y).ToArray();
    public static float[] SelectX(IEnumerable<Vector2> v2s) => v2s.Select(v => v.x).ToArray();

    /// <summary>The zero vector.</summary>
    public static Vector2 v2 => Vector2.zero;

    public static Vector2 V2New() => Vector2.zero;
    public static Vector2 V2New(float x, float y) => new(x, y);

    /// <summary>pt1 × f + pt2 × (1 − f): f is the weight of <paramref name="pt1"/>.</summary>
    public static Vector2 Interpolate(Vector2 pt1, Vector2 pt2, float f) => pt1 * f + pt2 * (1f - f);
}
