/*
 * Reflects over a behaviour type to build the mask of hooks it overrides, which the Behaviour
 * constructor stores and the engine loop tests before registering or calling a hook.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>Finds out once per type which life-cycle hooks a behaviour type overrides.</summary>
internal static class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, HookMask> _cache = new();

    private static readonly (string Name, Type[] Params, HookMask Flag)[] _table =
    {
        ("Awake", Type.EmptyTypes, HookMask.Awake),
        ("OnEnable", Type.EmptyTypes, HookMask.OnEnable),
        ("Start", Type.EmptyTypes, HookMask.Start),
        ("FixedUpdate", Type.EmptyTypes, HookMask.FixedUpdate),
        ("Update", Type.EmptyTypes, HookMask.Update),
        ("LateUpdate", Type.EmptyTypes, HookMask.LateUpdate),
        ("OnGUI", Type.EmptyTypes, HookMask.OnGUI),
        ("OnDisable", Type.EmptyTypes, HookMask.OnDisable),
        ("OnDestroy", Type.EmptyTypes, HookMask.OnDestroy),
        ("OnApplicationPause", new[] { typeof(bool) }, HookMask.OnApplicationPause),
        ("OnApplicationFocus", new[] { typeof(bool) }, HookMask.OnApplicationFocus),
        ("OnApplicationQuit", Type.EmptyTypes, HookMask.OnApplicationQuit),
        ("OnWillRenderObject", Type.EmptyTypes, HookMask.OnWillRenderObject),
    };

    /// <summary>
    /// Entry i pairs with _table[i]; static initialisers run in textual order, so this must stay
    /// below the table. An entry Behaviour doesn't declare becomes null and never matches.
    /// </summary>
    private static readonly MethodInfo[] _baseMethods = Array.ConvertAll(_table, e =>
        typeof(Behaviour).GetMethod(e.Name, BindingFlags.Instance | BindingFlags.NonPublic, null, e.Params, null)!);

    public static HookMask Of(Type type) => _cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        // Stopping before Behaviour keeps its own empty hooks from setting flags, while overrides
        // in intermediate base classes still count.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsVirtual) continue;
                // An override traces back to Behaviour's declaration however deep the chain; a
                // virtual method hiding a hook with "new" traces to itself, so it sets no flag.
                var baseDef = m.GetBaseDefinition();
                for (int i = 0; i < _baseMethods.Length; i++)
                    if (baseDef == _baseMethods[i]) mask |= _table[i].Flag;
            }
        }
        return mask;
    }
}
