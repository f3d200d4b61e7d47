using System.Collections;
using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>
/// The picture downloads of <see cref="ImageExtensions"/> and <see cref="RawImageExtensions"/>:
/// owner-less routines on <see cref="MonoLinker"/>, one list for both, so that stopping stops all.
/// </summary>
internal static class ImageDownloads
{
    private static readonly List<Coroutine> _running = new();

    /// <summary>The request of the download started last (for checks that it was released).</summary>
    internal static WebRequest? lastRequest;

    static ImageDownloads()
    {
        EngineLoop.started += _ => { _running.Clear(); lastRequest = null; };
    }

    public static void Start(IEnumerator routine)
    {
        var linker = MonoLinker.Instance;
        if (linker == null) return;
        Coroutine? handle = null;
        handle = linker!.StartCoroutine(Track(routine, () => handle));
        if (handle != null && !handle.isDone) _running.Add(handle);
    }

    public static void StopAll()
    {
        if (_running.Count == 0) return;
        var all = _running.ToArray();
        _running.Clear();
        if (!MonoLinker.HasInstance) return;
        var linker = MonoLinker.Instance;
        foreach (var c in all)
            if (!c.isDone) linker.StopCoroutine(c);
    }

    private static IEnumerator Track(IEnumerator routine, Func<Coroutine?> self)
    {
        try { yield return routine; }
        finally
        {
            var c = self();
            if (c != null) _running.Remove(c);
        }
    }

    /// <summary>
    /// GET <paramref name="url"/> into a readable texture and hand it to <paramref name="apply"/>
    /// when the request succeeded and <paramref name="alive"/> still holds; the request is
    /// disposed in every case, also when the routine is stopped.
    /// </summary>
    public static IEnumerator Load(string url, Func<bool> alive, Action<Texture2D> apply)
    {
        var request = new WebRequest(url, WebRequest.kHttpVerbGET, new DownloadHandlerTexture(true), null);
        lastRequest = request;
        try
        {
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success || !alive()) yield break;
            var texture = DownloadHandlerTexture.GetContent(request);
            if (texture != null) apply(texture!);
        }
        finally
        {
            request.Dispose();
        }
    }
}
