using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Platform;

/// <summary>Copies text to the device's clipboard through the maker's clipboard class.</summary>
[LuaExpose]
public sealed class Clipboard
{
    public const string ToolClassName = "com.pelmora.commontool.ClipboardTool";

    /// <summary>Copies <paramref name="input"/>; null does nothing. An Android-side failure reaches the caller.</summary>
    public static void CopyTextToClipboard(string? input)
    {
        if (input == null) return;
        using var tool = new AndroidJavaObject(ToolClassName);
        tool.CallStatic("CopyTextToClipboard", input);
    }
}
