using Vorn.Lua;

namespace Vorn;

/// <summary>The remote texts of LanguageRemote components (see <see cref="RemoteTextUtil{T}"/>).</summary>
[LuaExpose]
public sealed class LanguageRemoteUtil : RemoteTextUtil<LanguageRemoteUtil>
{
    public LanguageRemoteUtil() { }
}
