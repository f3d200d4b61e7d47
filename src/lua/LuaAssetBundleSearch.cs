using Vorn.Engine;

namespace Vorn.Lua;

/// <summary>A search bundle over an engine asset bundle: scripts are its text assets.</summary>
public sealed class LuaAssetBundleSearch : ILuaSearchBundle
{
    public LuaAssetBundleSearch(AssetBundle bundle) => Bundle = bundle;

    public AssetBundle Bundle { get; }

    public byte[]? LoadAsset(string assetName)
    {
        if (Bundle == null) return null;
        var text = Bundle.LoadAsset<TextAsset>(assetName);
        return text == null ? null : text.bytes;
    }
}
