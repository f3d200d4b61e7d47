using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>
/// The shared callback types, named <c>D</c> followed by the codes of their parameters; a code
/// after a second underscore is the result type (<see cref="D_Int_Bool"/> takes an int and
/// answers a bool). The types marked script-facing are the ones a script function can be turned
/// into. Several callbacks combined in one field run in the order added (a callback added twice
/// runs twice), removal drops the most recently added equal entry, a run goes over the list as
/// it stood when the run began, and a callback that throws ends that run.
/// </summary>
[LuaExpose]
public class Delegates
{
    [LuaExpose] public delegate void D();
    [LuaExpose] public delegate void D_Bool(bool b);
    [LuaExpose] public delegate void D_BoolBool(bool b1, bool b2);
    public delegate void D_BoolInt(bool b, int i);
    public delegate void D_Short(short s);
    [LuaExpose] public delegate void D_Int(int i);
    [LuaExpose] public delegate void D_IntInt(int i1, int i2);
    [LuaExpose] public delegate void D_IntBool(int i, bool b);
    [LuaExpose] public delegate void D_Ints(int[] ints);
    [LuaExpose] public delegate bool D_Int_Bool(int i);
    [LuaExpose] public delegate bool D_IntStr_Bool(int i, string s);
    [LuaExpose] public delegate void D_Float(float f);
    public delegate void D_FloatFloat(float f1, float f2);
    [LuaExpose] public delegate void D_Str(string s);
    public delegate void D_StrStr(string s1, string s2);
    public delegate void D_StrV3(string s, Vector3 v);
    public delegate void D_Bytes(byte[] bytes);
    public delegate void D_ByteBuff(ByteBuffer buffer);
    [LuaExpose] public delegate void D_GO(GameObject go);
    [LuaExpose] public delegate void D_GOInt(GameObject go, int i);
    public delegate void D_GOBool(GameObject go, bool b);
    public delegate void D_GOStr(GameObject go, string s);
    public delegate void D_GOV3(GameObject go, Vector3 v);
    [LuaExpose] public delegate void D_GOV3Obj(GameObject go, Vector3 v, object obj);
    [LuaExpose] public delegate void D_GOIntBool(GameObject go, int i, bool b);
    public delegate void D_GOObj(GameObject go, object obj);
    [LuaExpose] public delegate void D_GOIntObj(GameObject go, int i, object obj);
    public delegate void D_GOIntGOInt(GameObject go1, int i1, GameObject go2, int i2);
    [LuaExpose] public delegate void D_V3(Vector3 v);
    public delegate void D_Obj(object obj);
    public delegate void D_ObjObj(object obj1, object obj2);
    [LuaExpose] public delegate void D_ParamsObj(params object[] args);
    public delegate object D_Void_Obj();
    [LuaExpose] public delegate Vector3 D_V3_V3(Vector3 v);
}
