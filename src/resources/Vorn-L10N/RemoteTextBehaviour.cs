using System.Collections;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>
/// Shows the text of an id on the UI text of its object. A text the table lacks is fetched from
/// the remote folder of the subclass's remote-text table, shown, stored in the table and queued for
/// the local cache file. The fetch runs only while the object is active; enabling the component
/// again retries the id still waiting.
/// </summary>
[LuaExpose]
public abstract class RemoteTextBehaviour : Behaviour
{
    /// <summary>The folder (or address) the texts are fetched from.</summary>
    private protected abstract string RemotePath { get; }

    /// <summary>Queues a fetched text for the local cache file.</summary>
    private protected abstract void SaveText(int id, string text);

    private Text? _t;
    internal int lastId = -1;
    private readonly List<WebRequest> _requests = new();

    /// <summary>Called with the id after its text was shown.</summary>
    public Delegates.D_Int? onSetText;

    /// <summary>Shows the text of the id, fetching it when the table lacks it.</summary>
    public void SetId(int id)
    {
        if (_t == null) _t = GetComponent<Text>();
        if (_t == null)
        {
            Debug.LogError(GetType().Name + " text is null");
            return;
        }
        lastId = id;
        Show(id);
    }

    private void Show(int id)
    {
        var l = Localization.Instance;
        if (l.ContainsKey(id))
        {
            ShowText(id, l.Get(id));
            return;
        }
        if (!gameObject.activeInHierarchy) return;
        var url = RemotePath + "/" + (l.enabled ? l.Language + "/" : "") + id + ".txt";
        StartCoroutine(Download(id, url));
    }

    private void ShowText(int id, string text)
    {
        if (_t != null) _t.text = text;
        onSetText?.Invoke(id);
    }

    private IEnumerator Download(int id, string url)
    {
        var req = WebRequest.Get(url);
        _requests.Add(req);
        yield return req.SendWebRequest();
        try
        {
            if (req.result == WebRequestResult.Success)
            {
                var text = req.downloadHandler?.text ?? "";
                if (lastId == id)
                {
                    ShowText(id, text);
                    lastId = -1;
                }
                if (!Localization.Instance.ContainsKey(id)) SaveText(id, text);
            }
            else if (_t != null)
            {
                _t.text = string.Format("Error:{0}", url);
            }
        }
        finally
        {
            _requests.Remove(req);
            req.Dispose();
        }
    }

    protected override void OnEnable()
    {
        if (lastId != -1 && _t != null) Show(lastId);
    }

    protected override void OnDisable()
    {
        // Deactivating the object ends the fetch routines: release their requests.
        if (!gameObject.activeInHierarchy) ReleaseRequests();
    }

    protected override void OnDestroy() => ReleaseRequests();

    private void ReleaseRequests()
    {
        foreach (var r in _requests) r.Dispose();
        _requests.Clear();
    }
}
