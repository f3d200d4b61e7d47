namespace Vorn.Engine;

/// <summary>The operation <see cref="WebRequest.SendWebRequest"/> returns; done on the main thread when the request has ended.</summary>
public class WebRequestAsyncOperation
{
    private Action<WebRequestAsyncOperation>? _completed;
    private bool _isDone;

    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    /// <summary>The request this operation belongs to.</summary>
    public WebRequest webRequest { get; }

    public bool isDone => _isDone;

    /// <summary>The download progress of the request (1 once done).</summary>
    public float progress => _isDone ? 1f : webRequest.downloadProgress;

    /// <summary>Raised on the main thread when the request is done; added after that, it runs at once.</summary>
    public event Action<WebRequestAsyncOperation> completed
    {
        add
        {
            if (_isDone) { value(this); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        if (_isDone) return;
        _isDone = true;
        var c = _completed;
        _completed = null;
        if (c == null) return;
        foreach (Action<WebRequestAsyncOperation> h in c.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
