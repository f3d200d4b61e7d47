/*
 * Feeds lists of bundle loads to ABLoaderAsync a batch at a time, so that a long list does not
 * start all its loads at once. LoadAB turns each name into a request, and Start fixes the total
 * and files the first batch. Each ended request comes back through onEnd to OnRequestEnd, which
 * files the next batch or completes. A completed queue is disposed and removed by its manager.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>Loads a list of bundles in batches of a given size and reports once all have ended.</summary>
public sealed class ABLoaderAsyncQueueMgr
{
    /// <summary>One batch load: a batch runs, and the next starts when the whole batch has ended.</summary>
    public sealed class RequestQueue
    {
        public ABLoaderAsyncQueueMgr? mgr;
        /// <summary>
        /// At least 1, which NewQueue ensures, because the batch test in OnRequestEnd divides by
        /// it.
        /// </summary>
        public int taskCount;
        public Action? onLoadComplete;
        public IScriptCallback? onLoadCompleteLuaHandler;
        public Queue<ABLoaderAsync.Request> requestQueue = new();
        public int length;
        public int requestCompleteCount;

        public void Next()
        {
            if (requestCompleteCount == length) { Complete(); return; }
            for (int i = 0; i < taskCount && requestQueue.Count > 0; i++)
            {
                var r = requestQueue.Dequeue();
                r.onEnd += OnRequestEnd;
                var loader = mgr?.loader;
                if (loader != null) loader.AddRequest(r);
            }
        }

        /// <summary>
        /// Completion is tested first, since the last count can also be a multiple of taskCount.
        /// With 5 bundles in batches of 2, counts 2 and 4 file the next batch and count 5
        /// completes.
        /// </summary>
        public void OnRequestEnd(ABLoaderAsync.Request request)
        {
            requestCompleteCount++;
            if (requestCompleteCount == length) Complete();
            else if (requestCompleteCount % taskCount == 0) Next();
        }

        public bool CheckComplete()
        {
            if (requestCompleteCount != length) return false;
            Complete();
            return true;
        }

        /// <summary>
        /// The two callbacks are guarded separately, so a throwing delegate keeps neither the
        /// handler from being called nor the queue from being removed.
        /// </summary>
        public void Complete()
        {
            try { onLoadComplete?.Invoke(); }
            catch (Exception e) { Vorn.Engine.Debug.LogError(e.ToString()); }
            try { onLoadCompleteLuaHandler?.Call(); }
            catch (Exception e) { Vorn.Engine.Debug.LogError(e.ToString()); }
            if (mgr != null) mgr.OnRequestQueueComplete(this);
            else Dispose();
        }

        public void Dispose()
        {
            onLoadComplete = null;
            onLoadCompleteLuaHandler?.Release();
            onLoadCompleteLuaHandler = null;
        }
    }

    public ABLoaderAsync? loader;
    public List<RequestQueue>? list = new();

    public ABLoaderAsyncQueueMgr(ABLoaderAsync loader) { this.loader = loader; }

    public void LoadAB(int taskCount, List<string>? abNames, bool cacheAB, Action<AssetBundle?, string>? loadABAction, Action? completeAction)
    {
        // A null or empty list makes no queue and reports no completion.
        if (abNames == null || abNames.Count == 0) return;
        var q = NewQueue(taskCount);
        q.onLoadComplete = completeAction;
        foreach (var n in abNames)
            q.requestQueue.Enqueue(new ABLoaderAsync.Request { abRName = BundleFiles.RealName(n), abName = n, cacheAB = cacheAB, onLoadABFunc = loadABAction });
        Start(q, abNames.Count);
    }

    /// <summary>The handle form: each request holds its own reference to the shared per-bundle handle.</summary>
    public void LoadAB(int taskCount, List<string>? abNames, bool cacheAB, IScriptCallback? loadABLuaHandler, IScriptCallback? completeLuaHandler)
    {
        if (abNames == null || abNames.Count == 0) return;
        var q = NewQueue(taskCount);
        q.onLoadCompleteLuaHandler = completeLuaHandler;
        foreach (var n in abNames)
        {
            // A request releases its handle after the call, so each one takes its own reference.
            // For 3 names a shared handle gains 3, and the caller's reference is given back after
            // the loop, once the requests hold theirs.
            var handle = loadABLuaHandler is ISharedScriptCallback shared ? shared.AddReference() : loadABLuaHandler;
            q.requestQueue.Enqueue(new ABLoaderAsync.Request { abRName = BundleFiles.RealName(n), abName = n, cacheAB = cacheAB, onLoadABLuaHandler = handle });
        }
        if (loadABLuaHandler is ISharedScriptCallback) loadABLuaHandler.Release();
        Start(q, abNames.Count);
    }

    private RequestQueue NewQueue(int taskCount)
    {
        if (taskCount < 1)
        {
            Vorn.Engine.Debug.LogWarning("QueueLoadABAsync: a batch size of " + taskCount + " is taken as 1");
            taskCount = 1;
        }
        return new RequestQueue { mgr = this, taskCount = taskCount };
    }

    private void Start(RequestQueue q, int length)
    {
        // Set before Next, which would otherwise compare 0 ended with a length of 0 and complete
        // at once.
        q.length = length;
        list?.Add(q);
        q.Next();
    }

    public void OnRequestQueueComplete(RequestQueue requestQueue)
    {
        requestQueue.Dispose();
        // The list is null after Dispose, while requests already filed can still end and complete
        // their queue.
        list?.Remove(requestQueue);
    }

    public void Dispose()
    {
        loader = null;
        list = null;
    }

    public void OnGC() { }
}
