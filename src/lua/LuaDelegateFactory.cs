using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Vorn.Lua;

/// <summary>
/// Makes typed host delegates from script functions. The delegate's method is emitted once per
/// delegate type and bound to a <see cref="LuaDelegateTarget"/> that is shared by every delegate
/// made from the same function and self table, so such delegates are equal and can be removed from
/// callback lists.
/// </summary>
public static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, DynamicMethod> _methods = new();
    private static readonly Dictionary<(LuaState, IntPtr, IntPtr), WeakReference<LuaDelegateTarget>> _targets = new();
    private static readonly object _gate = new();
    private const int MinSweepAt = 256;
    private static int _sweepAt = MinSweepAt;
    private static readonly MethodInfo _invokeMethod = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Invoke))!;
    private static readonly MethodInfo _convertMethod = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.ConvertResult))!;
    private static readonly MethodInfo _spreadMethod = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Spread))!;
    private static readonly MethodInfo _typeFromHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;

    /// <summary>Nothing to prepare: delegate methods are emitted on first use of each type.</summary>
    public static void Init() { }

    /// <summary>A delegate of <typeparamref name="T"/> calling <paramref name="func"/> (with <paramref name="self"/> first when given).</summary>
    public static T? Create<T>(LuaFunction? func, LuaTable? self = null) where T : Delegate
        => (T?)Create(typeof(T), func, self);

    public static Delegate? Create(Type delegateType, LuaFunction? func, LuaTable? self = null)
    {
        if (func == null) return null;
        if (!func.IsAlive)
        {
            Vorn.Engine.Debug.LogWarning("LuaDelegateFactory: the function's state is closed");
            return null;
        }
        var target = TargetFor(func, self);
        var dm = _methods.GetOrAdd(delegateType, Emit);
        return dm.CreateDelegate(delegateType, target);
    }

    private static IntPtr PointerOf(LuaRef r)
    {
        var L = r.State.L;
        r.PushRaw(L);
        var p = Native.LuaDll.lua_topointer(L, -1);
        Native.LuaDll.lua_pop(L, 1);
        return p;
    }

    private static LuaDelegateTarget TargetFor(LuaFunction func, LuaTable? self)
    {
        var key = (func.State, PointerOf(func), self != null && self.IsAlive ? PointerOf(self) : IntPtr.Zero);
        lock (_gate)
        {
            if (_targets.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing) && existing.Function.IsAlive)
                return existing;
            func.State.DrainUnrefs();
            var L = func.State.L;
            func.PushRaw(L);
            var f = new LuaFunction(func.State, L, -1, pop: true);
            LuaTable? t = null;
            if (self != null && self.IsAlive)
            {
                self.PushRaw(L);
                t = new LuaTable(self.State, L, -1, pop: true);
            }
            var target = new LuaDelegateTarget(f, t);
            _targets[key] = new WeakReference<LuaDelegateTarget>(target);
            if (_targets.Count >= _sweepAt) SweepLocked();
            return target;
        }
    }

    /// <summary>Drops the cached targets of a closed state.</summary>
    internal static void Forget(LuaState state)
    {
        lock (_gate)
        {
            var dead = _targets.Keys.Where(k => ReferenceEquals(k.Item1, state)).ToList();
            foreach (var k in dead) _targets.Remove(k);
        }
    }

    /// <summary>Number of cached targets, dead ones included until the next sweep.</summary>
    public static int CachedCount
    {
        get { lock (_gate) return _targets.Count; }
    }

    /// <summary>Drops the entries whose delegates are gone (run by every full collection of a state).</summary>
    internal static void Sweep()
    {
        lock (_gate) SweepLocked();
    }

    // The next sweep comes when the cache has doubled since this one, so dead entries never
    // outnumber the live ones by much and the cost per insert stays constant.
    private static void SweepLocked()
    {
        var dead = new List<(LuaState, IntPtr, IntPtr)>();
        foreach (var kv in _targets)
            if (!kv.Value.TryGetTarget(out var t) || !t.Function.IsAlive) dead.Add(kv.Key);
        foreach (var k in dead) _targets.Remove(k);
        if (dead.Count > 0 && _targets.EnsureCapacity(0) > 4 * Math.Max(_targets.Count, MinSweepAt)) _targets.TrimExcess();
        _sweepAt = Math.Max(MinSweepAt, _targets.Count * 2);
    }

    private static DynamicMethod Emit(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate type");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException(delegateType.Name + ": delegates with ref or out parameters cannot call scripts");
        var types = new Type[ps.Length + 1];
        types[0] = typeof(LuaDelegateTarget);
        for (int i = 0; i < ps.Length; i++) types[i + 1] = ps[i].ParameterType;
        var dm = new DynamicMethod("lua_" + delegateType.Name, invoke.ReturnType, types, typeof(LuaDelegateTarget), skipVisibility: true);
        var il = dm.GetILGenerator();
        // A trailing "params object[]" reaches the script as separate arguments, not as one array.
        bool spread = ps.Length > 0 && ps[^1].ParameterType == typeof(object[]) && ps[^1].IsDefined(typeof(ParamArrayAttribute), false);
        int fixedCount = spread ? ps.Length - 1 : ps.Length;
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4, fixedCount);
        il.Emit(OpCodes.Newarr, typeof(object));
        for (int i = 0; i < fixedCount; i++)
        {
            il.Emit(OpCodes.Dup);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldarg, i + 1);
            if (ps[i].ParameterType.IsValueType) il.Emit(OpCodes.Box, ps[i].ParameterType);
            il.Emit(OpCodes.Stelem_Ref);
        }
        if (spread)
        {
            il.Emit(OpCodes.Ldarg, ps.Length);
            il.Emit(OpCodes.Call, _spreadMethod);
        }
        il.Emit(OpCodes.Call, _invokeMethod);
        if (invoke.ReturnType == typeof(void))
        {
            il.Emit(OpCodes.Pop);
        }
        else
        {
            il.Emit(OpCodes.Ldtoken, invoke.ReturnType);
            il.Emit(OpCodes.Call, _typeFromHandle);
            il.Emit(OpCodes.Call, _convertMethod);
            il.Emit(invoke.ReturnType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, invoke.ReturnType);
        }
        il.Emit(OpCodes.Ret);
        return dm;
    }
}
