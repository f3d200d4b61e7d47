namespace Vorn.Lua;

/// <summary>A named container of scripts (an asset bundle of the content) that the file loader searches.</summary>
public interface ILuaSearchBundle
{
    /// <summary>The bytes of the text asset of that name (e.g. "Main.lua.bytes"), or null when absent.</summary>
    byte[]? LoadAsset(string assetName);
}
