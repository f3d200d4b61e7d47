using Vorn.Lua;

namespace Vorn;

/// <summary>A remote text fetched from the folder of <see cref="LanguageRemoteUtil"/>.</summary>
[LuaExpose]
public sealed class LanguageRemote : RemoteTextBehaviour
{
    private protected override string RemotePath => LanguageRemoteUtil.Instance.RemotePath;

    private protected override void SaveText(int id, string text) => LanguageRemoteUtil.Instance.SaveText(id, text);
}
