namespace Vorn.Engine;

/// <summary>
/// How an object is shown in tools and whether it is saved. <see cref="DontSave"/> (52) keeps an
/// object out of saved prefabs; <see cref="HideAndDontSave"/> (61) also hides it.
/// </summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}
