using Vorn.Lua;

namespace Vorn;

/// <summary>A remote text fetched from the folder of <see cref="L10NTextRemoteUtil"/>.</summary>
[LuaExpose]
public sealed class L10NTextRemote : RemoteTextBehaviour
{
    private protected override string RemotePath => L10NTextRemoteUtil.Instance.RemotePath;

    private protected override void SaveText(int id, string text) => L10NTextRemoteUtil.Instance.SaveText(id, text);
}
