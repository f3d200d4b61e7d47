namespace Vorn.Engine;

/// <summary>
/// An asynchronous load of one asset. <see cref="asset"/> is the result once done; reading it
/// earlier finishes the load at once (the <see cref="AsyncOperation.completed"/> event still comes
/// in a later frame).
/// </summary>
public class ResourceRequest : AsyncOperation
{
    private readonly Func<EngineObject?>? _load;
    private EngineObject? _asset;
    private bool _loaded;

    internal ResourceRequest(Func<EngineObject?>? load)
    {
        _load = load;
        if (load == null) _loaded = true;
    }

    /// <summary>The loaded object (null when nothing was found); finishes the load when read early.</summary>
    public EngineObject? asset
    {
        get
        {
            Finish();
            return _asset;
        }
    }

    /// <summary>Starts the load: it runs on the main thread at the start of the next frame.</summary>
    internal void Start() => Complete();

    /// <summary>Runs the load now and makes the operation done (main thread).</summary>
    private protected void Finish()
    {
        if (isDone) return;
        CompleteImmediately();
    }

    protected override void OnCompleted()
    {
        if (_loaded) return;
        _loaded = true;
        try { _asset = _load!(); }
        catch (Exception e) { Debug.LogException(e); }
        AfterLoad();
    }

    /// <summary>Subclasses derive further results from the load here.</summary>
    private protected virtual void AfterLoad() { }

    private protected void SetAsset(EngineObject? o) => _asset = o;

    private protected EngineObject? LoadedAsset => _asset;
}
