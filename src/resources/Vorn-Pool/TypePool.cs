namespace Vorn;

/// <summary>A stack of plain objects made with their default constructor, with optional take and give-back callbacks.</summary>
public sealed class TypePool<T> where T : class, new()
{
    private readonly Stack<T> _stack = new();
    private Action<T>? _onGet;
    private Action<T>? _onRelease;

    public TypePool() { }

    public TypePool(Action<T>? onGet, Action<T>? onRelease)
    {
        _onGet = onGet;
        _onRelease = onRelease;
    }

    /// <summary>Objects this pool has made.</summary>
    public int countAll { get; private set; }

    public int countInactive => _stack.Count;

    public int countActive => countAll - countInactive;

    /// <summary>A stored object, or a new one.</summary>
    public T Get()
    {
        T item;
        if (_stack.Count > 0) item = _stack.Pop();
        else
        {
            item = new T();
            countAll++;
        }
        _onGet?.Invoke(item);
        return item;
    }

    /// <summary>Stores an object (nothing checks for duplicates or where it came from).</summary>
    public void Push(T element)
    {
        _onRelease?.Invoke(element);
        _stack.Push(element);
    }

    /// <summary>Gives the pool back to the facade, or disposes it without one.</summary>
    public void Release()
    {
        if (TypePoolFacade.HasInstance) TypePoolFacade.Instance.ReleasePool<T>();
        else Dispose();
    }

    /// <summary>Drops the callbacks; stored objects stay.</summary>
    public void Dispose()
    {
        _onGet = null;
        _onRelease = null;
    }
}
