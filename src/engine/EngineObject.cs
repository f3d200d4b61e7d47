namespace Vorn.Engine;

/// <summary>
/// Base of every engine object (scene objects, components, assets).
/// <para>
/// A destroyed object compares equal to <c>null</c> through the overloaded <c>==</c> and
/// <see cref="IsNull"/>; C#'s <c>is null</c> pattern and the <c>?.</c>/<c>??</c> operators
/// bypass the overload and must not be used on engine objects.
/// </para>
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private readonly int _instanceId = Interlocked.Increment(ref _nextId);
    private bool _destroyed;

    /// <summary>The object's name.</summary>
    public virtual string name { get; set; } = string.Empty;

    /// <summary>A number unique to this object within the process.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>True once the object has been destroyed (the end-of-frame destruction has run).</summary>
    internal bool IsDestroyed => _destroyed;

    /// <summary>Marks the object destroyed; from then on every none-test treats it as none.</summary>
    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>True for null references and destroyed objects.</summary>
    public static bool IsNull(EngineObject? obj) => obj is null || obj._destroyed;

    public static implicit operator bool(EngineObject? obj) => !IsNull(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var an = IsNull(a);
        var bn = IsNull(b);
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsNull(this);

    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";
}
