using System.Collections;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Net;

/// <summary>
/// The game's HTTP channel: each <see cref="Send"/> POSTs raw bytes to the set address and hands
/// the response body to the receive callbacks, or calls the anomaly callbacks with the serial
/// number and the engine's error text. Several requests may be in flight at once.
/// </summary>
[LuaExpose]
public sealed class NetHttp : Net
{
    /// <summary>Called with the serial number and the error text of a failed request; its answer is ignored.</summary>
    public Delegates.D_IntStr_Bool? onNetworkAnomalyCS;

    private LuaFunction? _onNetworkAnomalyLua;
    private string? _url;
    private int _timeout;

    public NetHttp(int id, LuaTable? luaSelf, LuaFunction? onReceiveDataLua, LuaFunction? onNetworkAnomaly)
    {
        this.id = id;
        this.luaSelf = luaSelf;
        this.onReceiveDataLua = onReceiveDataLua;
        _onNetworkAnomalyLua = onNetworkAnomaly;
    }

    public NetHttp(int id, Delegates.D_Bytes? onReceiveDataCS, Delegates.D_IntStr_Bool? onNetworkAnomaly)
    {
        this.id = id;
        this.onReceiveDataCS = onReceiveDataCS;
        onNetworkAnomalyCS = onNetworkAnomaly;
    }

    /// <summary>The address every later request goes to.</summary>
    public void SetUrl(string? url) => this._url = url;

    /// <summary>The time-out in seconds of every later request; 0 (or below) means none.</summary>
    public void SetTimeout(int timeout) => this._timeout = Math.Max(0, timeout);

    /// <summary>Starts one POST of <paramref name="bytes"/>; the outcome arrives on a later frame.</summary>
    public override void Send(byte[]? bytes, int serialNumber) => MonoLinker.Instance.StartCoroutine(Request(bytes ?? [], serialNumber));

    public override void Dispose()
    {
        base.Dispose();
        _onNetworkAnomalyLua?.Dispose();
        _onNetworkAnomalyLua = null;
        onNetworkAnomalyCS = null;
    }

    private IEnumerator Request(byte[] bytes, int serialNumber)
    {
        var request = new WebRequest(_url, WebRequest.kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(bytes)) { timeout = _timeout };
        try
        {
            yield return request.SendWebRequest();
            if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
            {
                var error = request.error ?? string.Empty;
                onNetworkAnomalyCS?.Invoke(serialNumber, error);
                _onNetworkAnomalyLua?.Call(luaSelf, serialNumber, error);
            }
            else OnReceiveData(request.downloadHandler?.data ?? []);
        }
        finally
        {
            request.Dispose();
        }
    }
}
