using System.Collections;
using Vorn.Engine;
using Vorn.Update;

namespace Vorn;

/// <summary>
/// A download queue for many files: at most <c>crountineCountMax</c> GET requests run at once as
/// routines on a component the owner lends; each body is written to its task's local file,
/// failed requests are repeated as often as the task allows, and <see cref="allTaskComplete"/>
/// tells the owner when every task has finished. Main thread only.
/// </summary>
public sealed class DownLoader
{
    /// <summary>Called each time a handled response leaves the waiting queue and the in-flight list both empty.</summary>
    public Delegates.D? allTaskComplete;

    private readonly Queue<Task> _waitingQueue = new();
    private readonly List<Task> _reqingList = new();
    private Behaviour? _behaviour;
    private readonly int _crountineCountMax;
    private readonly int _defaultTimeout;
    private readonly bool _removeDuplicate;
    private bool _disposed;

    public DownLoader(Behaviour behaviour, int crountineCountMax, int timeout, bool removeDuplicate)
    {
        this._behaviour = behaviour;
        this._crountineCountMax = crountineCountMax;
        _defaultTimeout = timeout;
        this._removeDuplicate = removeDuplicate;
    }

    /// <summary>Tasks waiting to start.</summary>
    public int waitingCount => _waitingQueue.Count;

    /// <summary>Tasks whose request is in flight (or whose body is being written).</summary>
    public int requestingCount => _reqingList.Count;

    /// <summary>
    /// Queues a GET of <paramref name="url"/> and starts requests as far as the limit allows;
    /// <paramref name="timeout"/> 0 takes the queue's default. With duplicate reuse, an existing
    /// task of the same address gets the handler instead and is returned. Set the task's
    /// <see cref="Task.localPath"/>, <see cref="Task.retryTimes"/> and <see cref="Task.writeLocalFrame"/>
    /// right after the call.
    /// </summary>
    public Task Download(string url, int timeout, Action<string, WebRequest>? doneHandler)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(DownLoader));
        if (timeout == 0) timeout = _defaultTimeout;
        if (_removeDuplicate)
        {
            var found = _waitingQueue.FirstOrDefault(t => t.url == url) ?? _reqingList.FirstOrDefault(t => t.url == url);
            if (found != null)
            {
                found.timeout = timeout;
                if (doneHandler != null) found.AddListenerDone(doneHandler);
                return found;
            }
        }
        var task = new Task(url) { timeout = timeout };
        if (doneHandler != null) task.AddListenerDone(doneHandler);
        _waitingQueue.Enqueue(task);
        TryReq();
        return task;
    }

    /// <summary>
    /// Sums over the requests in flight: the body bytes received so far, and the estimated totals
    /// (received over the progress fraction, rounded half to even; the received bytes themselves
    /// while no length is known).
    /// </summary>
    public void CalcLoadingProgress(out int downloadedBytes, out int bytesTotal)
    {
        long got = 0, total = 0;
        foreach (var t in _reqingList)
        {
            var r = t.request;
            if (r == null) continue;
            long received = (long)r.downloadedBytes;
            float fraction = r.downloadProgress;
            got += received;
            total += fraction > 0 ? (long)Math.Round(received / (double)fraction, MidpointRounding.ToEven) : received;
        }
        downloadedBytes = (int)Math.Min(int.MaxValue, got);
        bytesTotal = (int)Math.Min(int.MaxValue, total);
    }

    /// <summary>
    /// Stops every request routine, aborts and releases every request sent, and drops both
    /// collections. Nothing of this queue is called back afterwards.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        allTaskComplete = null;
        var b = _behaviour;
        _behaviour = null;
        foreach (var t in _reqingList.Concat(_waitingQueue).ToList())
        {
            if (t.requestRoutine != null && b != null) b.StopCoroutine(t.requestRoutine);
            t.requestRoutine = null;
            var r = t.request;
            t.request = null;
            if (r != null)
            {
                r.Abort();
                r.Dispose();
            }
        }
        _reqingList.Clear();
        _waitingQueue.Clear();
    }

    private void TryReq()
    {
        if (_disposed || _behaviour == null) return;
        int free = _crountineCountMax - _reqingList.Count;
        while (free-- > 0 && _waitingQueue.Count > 0)
        {
            var task = _waitingQueue.Dequeue();
            task.requestRoutine = _behaviour.StartCoroutine(Req(task));
        }
    }

    private IEnumerator Req(Task task)
    {
        _reqingList.Add(task);
        var request = WebRequest.Get(task.url);
        task.writeLocalError = false;
        task.checkFailed = false;
        task.request = request;
        task.CallStart(request);
        if (task.timeout > 0) request.timeout = task.timeout;
        yield return request.SendWebRequest();
        task.requestRoutine = null;
        if (_disposed) yield break;
        if (!string.IsNullOrEmpty(task.localPath))
        {
            WriteLocal(task, request);
            if (task.writeLocalFrame) yield return null;
        }
        if (!_disposed) Rsp(task);
    }

    private static void WriteLocal(Task task, WebRequest request)
    {
        if (request.result != WebRequestResult.Success) return;
        var data = request.downloadHandler?.data;
        if (data == null) return;
        var path = task.localPath!;
        if (task.check != null && !task.check(data))
        {
            // A short or corrupted body is never stored: it counts as a failed request.
            task.checkFailed = true;
            UpdateFiles.Delete(path);
            return;
        }
        if (task.staged ? UpdateFiles.WriteStaged(path, data) : UpdateFiles.Write(path, data))
        {
            task.writeLocalError = false;
            return;
        }
        UpdateFiles.Delete(path);
        task.writeLocalError = true;
        task.CallWriteLocalError();
    }

    private void Rsp(Task task)
    {
        _reqingList.Remove(task);
        if (!TryDone(task)) _waitingQueue.Enqueue(task);
        if (_disposed) return;
        TryReq();
        if (_waitingQueue.Count == 0 && _reqingList.Count == 0)
        {
            try
            {
                allTaskComplete?.Invoke();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Whether the task has finished (its done handlers are then called and its request released).</summary>
    private static bool TryDone(Task task)
    {
        var request = task.request!;
        if (task.failed)
        {
            if (task.retryTimes > 0)
            {
                task.retryTimes--;
                Release(task);
                return false;
            }
        }
        else if (task.writeLocalError)
        {
            Release(task);
            return false;
        }
        task.CallDone(request);
        Release(task);
        return true;
    }

    private static void Release(Task task)
    {
        task.request?.Dispose();
        task.request = null;
    }

    /// <summary>One download of the queue, with its listeners.</summary>
    public sealed class Task
    {
        private Action<string, WebRequest>? _startsHandlers;
        private Action<string, WebRequest>? _doneHandlers;
        private Action<string>? _writeLocalErrorHandlers;

        public readonly string url;

        /// <summary>The file the body is written to; none or empty: the body is not stored.</summary>
        public string? localPath;

        /// <summary>Wait one frame after writing the body before the response is handled.</summary>
        public bool writeLocalFrame;

        /// <summary>Time-out of each request in seconds; applied only above 0.</summary>
        public int timeout;

        /// <summary>How many more times a failed request is repeated.</summary>
        public int retryTimes;

        /// <summary>The current request; none before the first start and once finished.</summary>
        public WebRequest? request;

        /// <summary>The running request routine; none when none runs.</summary>
        public Coroutine? requestRoutine;

        /// <summary>The last write of the body failed.</summary>
        public bool writeLocalError;

        /// <summary>
        /// Checks a received body before it is stored (size and digest of its list line); a body
        /// that fails is not written and the request counts as failed.
        /// </summary>
        public Func<byte[], bool>? check;

        /// <summary>
        /// The body goes to a staging file that is made durable later, in one go, so it is not
        /// forced to the device on its own.
        /// </summary>
        public bool staged;

        /// <summary>The last received body failed <see cref="check"/>.</summary>
        public bool checkFailed;

        internal Task(string url) => this.url = url;

        /// <summary>The last request failed, or its body failed the check.</summary>
        public bool failed => checkFailed || request == null || request.result != WebRequestResult.Success;

        public void AddListenerStart(Action<string, WebRequest> handler) => _startsHandlers += handler;

        public void AddListenerDone(Action<string, WebRequest> handler) => _doneHandlers += handler;

        public void AddListenerWriteLocalError(Action<string> handler) => _writeLocalErrorHandlers += handler;

        /// <summary>Drops all listeners.</summary>
        public void Dispose()
        {
            _startsHandlers = null;
            _doneHandlers = null;
            _writeLocalErrorHandlers = null;
        }

        internal void CallStart(WebRequest request) => Call(() => _startsHandlers?.Invoke(url, request));

        internal void CallDone(WebRequest request) => Call(() => _doneHandlers?.Invoke(url, request));

        internal void CallWriteLocalError() => Call(() => _writeLocalErrorHandlers?.Invoke(url));

        private static void Call(Action a)
        {
            try
            {
                a();
            }
            catch (UpdateStoppedException)
            {
                // The update's disk work was stopped: nothing more of this routine runs.
                throw;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
