using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// Messages from the platform side into the game: an object name, a method name and one text.
/// <see cref="Send"/> may be called from any thread; delivery happens on the main thread at the
/// start of the next frame, where the method is called on every component of the named (active)
/// object that has a public instance method of that name taking one string (or, failing that,
/// none). A message for an unknown object or method is logged and dropped; an error raised by
/// the method is logged.
/// </summary>
public static class NativeMessage
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> _methods = new();

    /// <summary>Queues the message for the main thread.</summary>
    public static void Send(string objectName, string methodName, string? message)
    {
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(methodName))
        {
            Debug.LogWarning($"Native message dropped: object name and method name are required (object \"{objectName}\", method \"{methodName}\")");
            return;
        }
        var text = message ?? string.Empty;
        MainThread.Post(() => Deliver(objectName, methodName, text));
    }

    /// <summary>Delivers at once (main thread); false when nothing received it.</summary>
    internal static bool Deliver(string objectName, string methodName, string message)
    {
        var target = GameObject.Find(objectName);
        if (target == null)
        {
            Debug.LogWarning($"Native message {methodName} dropped: no object named \"{objectName}\"");
            return false;
        }
        var delivered = false;
        foreach (var component in target.GetComponents<Component>())
        {
            if (component == null) continue;
            var method = Lookup(component.GetType(), methodName);
            if (method == null) continue;
            delivered = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 1 ? new object[] { message } : null);
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }
        if (!delivered) Debug.LogWarning($"Native message dropped: no component of \"{objectName}\" has a public method {methodName}(string)");
        return delivered;
    }

    private static MethodInfo? Lookup(Type type, string name) => _methods.GetOrAdd((type, name), static key =>
    {
        MethodInfo? withText = null, without = null;
        foreach (var m in key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
            var p = m.GetParameters();
            if (p.Length == 1 && p[0].ParameterType == typeof(string)) withText ??= m;
            else if (p.Length == 0) without ??= m;
        }
        return withText ?? without;
    });
}
