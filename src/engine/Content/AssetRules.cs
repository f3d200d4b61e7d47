namespace Vorn.Engine;

/// <summary>Which engine objects are scene objects (and so no assets).</summary>
internal static class AssetRules
{
    public static bool IsSceneObject(EngineObject o) => o is GameObject or Component;
}
