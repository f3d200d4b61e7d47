namespace Vorn;

/// <summary>
/// An older batch queue with the same batch rule as <see cref="ABLoaderAsyncQueueMgr"/>: the first
/// batch is filed at once and the next when the completed count is a whole multiple of the batch
/// size. It attaches nothing to its requests: its owner calls
/// <see cref="OnRequestComplete"/> for each ended request. The bundle facade does not use it.
/// </summary>
public sealed class ABLoaderAsyncRequestQueue
{
    /// <summary>One batch load.</summary>
    public sealed class RequestQueue
    {
        public ABLoaderAsync? loader;
        public int taskCount;
        public Action? onLoadComplete;
        public Queue<ABLoaderAsync.Request> requestQueue = new();
        public int completeCount;
        public int length;

        public void Next()
        {
            for (int i = 0; i < taskCount && requestQueue.Count > 0; i++)
                if (loader != null) loader.AddRequest(requestQueue.Dequeue());
        }
    }

    public ABLoaderAsync? loader;
    public List<RequestQueue> requestList = new();

    public ABLoaderAsyncRequestQueue(ABLoaderAsync loader) { this.loader = loader; }

    /// <summary>Files the requests in batches of <paramref name="taskCount"/> (below 1 is taken as 1).</summary>
    public RequestQueue? Add(int taskCount, List<ABLoaderAsync.Request> requests, Action? onLoadComplete)
    {
        if (requests == null || requests.Count == 0) return null;
        var q = new RequestQueue { loader = loader, taskCount = Math.Max(1, taskCount), onLoadComplete = onLoadComplete, length = requests.Count };
        foreach (var r in requests) q.requestQueue.Enqueue(r);
        requestList.Add(q);
        q.Next();
        return q;
    }

    /// <summary>Counts an ended request of <paramref name="queue"/>; starts the next batch or completes.</summary>
    public void OnRequestComplete(RequestQueue queue)
    {
        if (queue == null || !requestList.Contains(queue)) return;
        queue.completeCount++;
        if (queue.completeCount >= queue.length)
        {
            requestList.Remove(queue);
            try { queue.onLoadComplete?.Invoke(); }
            catch (Exception e) { Vorn.Engine.Debug.LogError(e.ToString()); }
            queue.onLoadComplete = null;
        }
        else if (queue.completeCount % queue.taskCount == 0) queue.Next();
    }

    public void Dispose()
    {
        loader = null;
        requestList.Clear();
    }
}
