using Vorn.Lua;

namespace Vorn.Platform;

/// <summary>The activity's text about memory use, shown to the player as it stands.</summary>
[LuaExpose]
public sealed class RuntimeInfo
{
    /// <summary>The activity's "getMemoryStr" text; "" on any failure, without a log line.</summary>
    public static string GetMemoryStr()
    {
        try
        {
            using var activity = AndroidActivity.Current();
            return activity.Call<string>("getMemoryStr") ?? "";
        }
        catch (Exception)
        {
            return "";
        }
    }
}
