using System.Collections;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>
/// The scripts' one-shot web requests: a GET, a download into a file, a texture, an asset bundle,
/// an audio clip, a multipart form POST and a PUT of raw bytes. Each call runs one routine on this
/// component, calls its callback once with the outcome and disposes the request, also when the
/// callback fails. Destroying the facade stops the routines and disposes their requests without
/// calling back.
/// </summary>
[LuaExpose]
public sealed class WebRequestFacade : MonoSingle<WebRequestFacade>
{
    private readonly HashSet<WebRequest> _running = new();

    public void Get(string url, Action<WebRequest>? callback) =>
        Run(WebRequest.Get(url), r => callback?.Invoke(r));

    public void DownloadFile(string url, string downloadFilePathAndName, Action<WebRequest>? callback) =>
        Run(new WebRequest(url, WebRequest.kHttpVerbGET, new DownloadHandlerFile(downloadFilePathAndName), null), r => callback?.Invoke(r));

    public void GetTexture(string url, Action<Texture2D?>? callback) =>
        Run(WebRequest.GetTexture(url, false), r => callback?.Invoke(r.error != null ? null : DownloadHandlerTexture.GetContent(r)));

    public void GetAssetBundle(string url, Action<AssetBundle?>? callback) =>
        Run(new WebRequest(url, WebRequest.kHttpVerbGET, new DownloadHandlerAssetBundle(url, DownloadHandlerAssetBundle.NoCheck), null),
            r => callback?.Invoke(r.error != null ? null : DownloadHandlerAssetBundle.GetContent(r)));

    public void GetAudioClip(string url, Action<AudioClip?>? callback, AudioType audioType)
    {
        Run(WebRequest.GetAudioClip(url, audioType), r =>
        {
            if (r.error == null) callback?.Invoke(DownloadHandlerAudioClip.GetContent(r));
        });
    }

    public void Post(string serverURL, List<IMultipartFormSection> multipartFormSections, Action<WebRequest>? callback) =>
        Run(WebRequest.Post(serverURL, multipartFormSections), r => callback?.Invoke(r));

    /// <summary>Uploads the bytes with PUT (no content type); the callback learns whether the engine reported success.</summary>
    public void UploadByPut(string url, byte[]? contentBytes, Action<bool>? callback) =>
        Run(new WebRequest(url, WebRequest.kHttpVerbPUT, null, new UploadHandlerRaw(contentBytes) { contentType = "" }),
            r => callback?.Invoke(r.result == WebRequestResult.Success));

    private void Run(WebRequest request, Action<WebRequest> done)
    {
        _running.Add(request);
        StartCoroutine(Routine(request, done));
    }

    private IEnumerator Routine(WebRequest request, Action<WebRequest> done)
    {
        try
        {
            yield return request.SendWebRequest();
            done(request);
        }
        finally
        {
            _running.Remove(request);
            request.Dispose();
        }
    }

    protected override void OnDestroy()
    {
        // Stopped routines call no callback; their requests are released here.
        foreach (var r in _running.ToList()) r.Dispose();
        _running.Clear();
        base.OnDestroy();
    }
}
