/*
 * Keeps value-type codecs reachable in two ways: Register fills both the static slot of the type
 * and a dictionary that TryGet searches by runtime Type.
 */
using System.Collections.Concurrent;

namespace Vorn.Lua;

/// <summary>The registered value-type codecs by type.</summary>
public static class LuaValueCodecs
{
    private static readonly ConcurrentDictionary<Type, ILuaValueCodec> _byType = new();

    public static void Register<T>(LuaValueCodec<T> codec) where T : struct
    {
        LuaValueCodec<T>.Instance = codec;
        _byType[typeof(T)] = codec;
    }

    public static bool TryGet(Type t, out ILuaValueCodec codec) => _byType.TryGetValue(t, out codec!);
}
