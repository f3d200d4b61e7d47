namespace Vorn.Engine;

/// <summary>What a simulated Java method receives: its class, the object (null for static calls) and the arguments.</summary>
public sealed class SimulatedJavaCall
{
    internal SimulatedJavaCall(SimulatedJavaClass javaClass, string method, SimulatedJavaInstance? self, object?[] args)
    {
        this.javaClass = javaClass;
        this.method = method;
        this.self = self;
        this.args = args;
    }

    public SimulatedJavaClass javaClass { get; }

    /// <summary>The method name ("&lt;init&gt;" for a constructor).</summary>
    public string method { get; }

    /// <summary>The object the method was called on; null for static methods and constructors.</summary>
    public SimulatedJavaInstance? self { get; }

    /// <summary>The arguments, in order; bridge objects are passed as their <see cref="SimulatedJavaInstance"/>.</summary>
    public object?[] args { get; }

    /// <summary>Argument <paramref name="index"/> as <typeparamref name="T"/>.</summary>
    public T? Arg<T>(int index) => args[index] is T t ? t : default;
}
