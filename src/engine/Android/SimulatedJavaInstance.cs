namespace Vorn.Engine;

/// <summary>An object of a simulated Java class: its class name, its C# state and its instance fields.</summary>
public sealed class SimulatedJavaInstance
{
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    public SimulatedJavaInstance(string javaClassName, object? state = null)
    {
        if (string.IsNullOrEmpty(javaClassName)) throw new ArgumentException("A Java class name is required.", nameof(javaClassName));
        this.javaClassName = javaClassName;
        this.state = state;
    }

    /// <summary>The simulated class's dotted name.</summary>
    public string javaClassName { get; }

    /// <summary>What the simulation keeps for this object (a string for java.lang.String).</summary>
    public object? state { get; set; }

    /// <summary>Whether an instance field of that name exists.</summary>
    public bool HasField(string name) { lock (_fields) return _fields.ContainsKey(name); }

    /// <summary>Sets an instance field (creating it).</summary>
    public SimulatedJavaInstance SetField(string name, object? value) { lock (_fields) _fields[name] = value; return this; }

    /// <summary>Reads an instance field; false when there is none.</summary>
    public bool TryGetField(string name, out object? value) { lock (_fields) return _fields.TryGetValue(name, out value); }

    public override string ToString() =>
        state?.ToString() ?? javaClassName + "@" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this).ToString("x", System.Globalization.CultureInfo.InvariantCulture);
}
