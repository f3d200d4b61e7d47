using Vorn.Engine;

namespace Vorn;

/// <summary>Empty typed host lists for scripts to fill and pass to host operations.</summary>
[Vorn.Lua.LuaExpose]
public static class ListUtils
{
    public static List<object?> NewList() => new();

    public static List<string?> NewListString() => new();

    public static List<int> NewListInt() => new();

    public static List<float> NewListFloat() => new();

    public static List<Vector2> NewListV2() => new();

    public static List<Vector3> NewListV3() => new();
}
