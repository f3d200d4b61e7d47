namespace Vorn;

/// <summary>
/// Base of the plain-object singletons: created on first <see cref="Instance"/> and registered
/// with <see cref="PlainSingleMgr"/>, which disposes every live one at shutdown. A disposed
/// object counts as absent, so the next <see cref="Instance"/> makes a new one. Constructing a
/// second object while a live one is recorded fails.
/// </summary>
public abstract class PlainSingle<T> : IPlainSingle where T : PlainSingle<T>, new()
{
    private static T? _instance;

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool disposed { get; private set; }

    protected PlainSingle()
    {
        if (HasInstance)
            throw new InvalidOperationException(string.Format("类{0}为单例,请勿重复创建,获取方法:{1}.Instance", typeof(T).Name, typeof(T).Name));
    }

    /// <summary>The current object; a new one is made and registered when there is none or it is disposed.</summary>
    public static T Instance
    {
        get
        {
            if (_instance is null || _instance.GetDisposed())
            {
                var fresh = new T();
                _instance = fresh;
                PlainSingleMgr.Add(fresh);
            }
            return _instance;
        }
    }

    /// <summary>An object is recorded and not disposed.</summary>
    public static bool HasInstance => _instance is not null && !_instance.GetDisposed();

    /// <summary>Unregisters the recorded object and disposes it when it is still live.</summary>
    public static void DisposeInstance()
    {
        var current = _instance;
        if (current is null) return;
        PlainSingleMgr.Remove(current);
        _instance = null;
        if (!current.GetDisposed()) current.Dispose();
    }

    public virtual bool GetDisposed() => disposed;

    /// <summary>Marks the object disposed; subclasses release their own resources and call this.</summary>
    public virtual void Dispose()
    {
        disposed = true;
        GC.SuppressFinalize(this);
    }
}
