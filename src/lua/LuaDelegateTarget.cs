namespace Vorn.Lua;

/// <summary>
/// What a script-made host delegate calls: a script function and an optional self table. One
/// target exists per (function, self), so delegates made from the same pair compare equal.
/// </summary>
public sealed class LuaDelegateTarget
{
    internal LuaDelegateTarget(LuaFunction func, LuaTable? self)
    {
        Function = func;
        Self = self;
    }

    public LuaFunction Function { get; }

    public LuaTable? Self { get; }

    private bool _warned;

    /// <summary>Calls the function (with self first when set); a script error is logged and gives null.</summary>
    public object? Invoke(object?[] args)
    {
        if (!Function.IsAlive)
        {
            if (!_warned)
            {
                _warned = true;
                Vorn.Engine.Debug.LogWarning("script callback " + Function.Name + " called after its Lua state closed; ignored (and any later call, silently)");
            }
            return null;
        }
        try
        {
            if (Self == null) return Function.Invoke(args);
            var all = new object?[args.Length + 1];
            all[0] = Self;
            Array.Copy(args, 0, all, 1, args.Length);
            return Function.Invoke(all);
        }
        catch (LuaException e)
        {
            Vorn.Engine.Debug.LogError("script callback failed: " + e.Message);
            return null;
        }
    }

    /// <summary>The fixed arguments followed by the elements of a trailing parameter array.</summary>
    public static object?[] Spread(object?[] fixedArgs, object?[]? rest)
    {
        if (rest == null || rest.Length == 0) return fixedArgs;
        if (fixedArgs.Length == 0) return rest;
        var all = new object?[fixedArgs.Length + rest.Length];
        Array.Copy(fixedArgs, all, fixedArgs.Length);
        Array.Copy(rest, 0, all, fixedArgs.Length, rest.Length);
        return all;
    }

    /// <summary>Narrows a script result to the delegate's result type.</summary>
    public static object? ConvertResult(object? value, Type type)
    {
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        try
        {
            if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
    }
}
