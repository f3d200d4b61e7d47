namespace Vorn.Engine;

/// <summary>
/// A piece of work that ends later (a load, a web request, a scene load). A routine can yield
/// it to wait until <see cref="isDone"/>. Subclasses call <see cref="Complete"/> (from any
/// thread) or <see cref="CompleteImmediately"/> (main thread); <see cref="isDone"/> turns true and
/// <see cref="completed"/> is raised on the main thread, at the start of a later frame. An operation
/// belongs to the engine loop it was started in: once that loop is replaced it never completes.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private readonly object _gate = new();
    private volatile bool _done;
    private bool _completeRequested;
    private bool _finishPosted;
    private bool _eventPosted;
    private float _progress;
    private bool _allowSceneActivation = true;
    private Action<AsyncOperation>? _completed;

    // The loop this operation was started in; one that ends after that loop was replaced never completes.
    private readonly int _loop = MainThread.generation;

    /// <summary>True once the operation has ended (set on the main thread).</summary>
    public bool isDone => _done;

    /// <summary>From 0 to 1; 1 once done. Held at 0.9 while activation is not allowed.</summary>
    public float progress
    {
        get
        {
            if (_done) return 1f;
            lock (_gate) return _progress;
        }
    }

    /// <summary>Order of service among waiting operations of the same kind; higher first.</summary>
    public int priority { get; set; }

    /// <summary>While false a finished operation waits at progress 0.9 and does not complete.</summary>
    public bool allowSceneActivation
    {
        get { lock (_gate) return _allowSceneActivation; }
        set
        {
            bool post;
            lock (_gate)
            {
                _allowSceneActivation = value;
                post = value && _completeRequested && !_finishPosted && !_done;
                if (post) _finishPosted = true;
            }
            if (post) MainThread.PostFor(_loop, Finish);
        }
    }

    /// <summary>
    /// Raised once on the main thread, at the start of a frame after the operation ended. A handler
    /// added after the end is called at the start of the next frame.
    /// </summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null) return;
            bool late;
            lock (_gate)
            {
                late = _done && _eventPosted;
                if (!late) _completed += value;
            }
            if (late) MainThread.PostFor(_loop, () => Raise(value));
        }
        remove
        {
            lock (_gate) _completed -= value;
        }
    }

    /// <summary>Reports progress (clamped to [0, 1]); any thread.</summary>
    protected void SetProgress(float value)
    {
        if (float.IsNaN(value)) return;
        lock (_gate) _progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Ends the operation; any thread. It becomes done at the start of the next frame.</summary>
    protected void Complete()
    {
        bool post;
        lock (_gate)
        {
            if (_completeRequested || _done) return;
            _completeRequested = true;
            post = _allowSceneActivation;
            if (post) _finishPosted = true;
            else _progress = 0.9f;
        }
        if (post) MainThread.PostFor(_loop, Finish);
    }

    /// <summary>
    /// Ends the operation now (main thread only): <see cref="isDone"/> is true on return; the
    /// <see cref="completed"/> event still comes at the start of the next frame.
    /// </summary>
    protected void CompleteImmediately()
    {
        lock (_gate)
        {
            if (_done) return;
            _completeRequested = true;
            _finishPosted = true;
        }
        FinishCore();
        MainThread.PostFor(_loop, RaiseCompleted);
    }

    private void Finish()
    {
        if (_done) return;
        lock (_gate)
        {
            if (!_allowSceneActivation)
            {
                // activation was withdrawn after completion was posted: hold until allowed again
                _finishPosted = false;
                _progress = Math.Min(_progress, 0.9f);
                return;
            }
        }
        FinishCore();
        RaiseCompleted();
    }

    private void FinishCore()
    {
        try { OnCompleted(); }
        catch (Exception e) { Debug.LogException(e); }
        lock (_gate)
        {
            _progress = 1f;
            _done = true;
            _eventPosted = true;
        }
    }

    /// <summary>Main thread, just before the operation turns done: hand results over here.</summary>
    protected virtual void OnCompleted() { }

    private void RaiseCompleted()
    {
        Action<AsyncOperation>? handlers;
        lock (_gate)
        {
            handlers = _completed;
            _completed = null;
        }
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Raise(h);
    }

    private void Raise(Action<AsyncOperation> h)
    {
        try { h(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
