using Vorn.Lua;

namespace Vorn;

/// <summary>The remote texts of L10NTextRemote components (see <see cref="RemoteTextUtil{T}"/>).</summary>
[LuaExpose]
public sealed class L10NTextRemoteUtil : RemoteTextUtil<L10NTextRemoteUtil>
{
    public L10NTextRemoteUtil() { }
}
