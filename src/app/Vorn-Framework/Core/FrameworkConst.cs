namespace Vorn.Framework;

/// <summary>Names the framework and the scripts share.</summary>
[LuaExpose]
public static class FrameworkConst
{
    /// <summary>The bundle file suffix (the asset-bundle facade's default).</summary>
    public const string abExt = ".ab";

    /// <summary>The manifest bundle.</summary>
    public const string streamingAssets = "StreamingAssets";

    /// <summary>The name under which the facade registers the script manager.</summary>
    public const string Manager_LuaFacade = "LuaFacadeManager";
}
