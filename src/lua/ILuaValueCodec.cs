namespace Vorn.Lua;

/// <summary>How one host value type crosses as a script table with fields (and a class metatable).</summary>
public interface ILuaValueCodec
{
    Type Type { get; }
    void PushBoxed(LuaState s, IntPtr L, object value);
    object ToBoxed(LuaState s, IntPtr L, int idx);
}
