namespace Vorn.Engine;

/// <summary>What a built-in resource file holds, by its extension.</summary>
internal enum ResourceFileKind
{
    Text,
    Image,
    Audio,
    Font,
    Material,
    Prefab,
    SkeletonData,
}
