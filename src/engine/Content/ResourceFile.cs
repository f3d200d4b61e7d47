namespace Vorn.Engine;

/// <summary>One file of the built-in resources folder and the objects it loads as.</summary>
internal sealed class ResourceFile
{
    public required string FullPath { get; init; }
    /// <summary>Path below the resources folder without the extension, '/' separated, as found on disk.</summary>
    public required string ResourcePath { get; init; }
    public required ResourceFileKind Kind { get; init; }
    /// <summary>Decoded objects (texture first, then sprites, then the atlas for images); null until loaded.</summary>
    public EngineObject[]? Objects;
    /// <summary>True while the file's objects are being made; a reference back to it is a cycle.</summary>
    public bool Decoding;

    public string Stem => ResourcePath[(ResourcePath.LastIndexOf('/') + 1)..];

    /// <summary>Types this file can load as.</summary>
    public IEnumerable<Type> Types => Kind switch
    {
        ResourceFileKind.Text => [typeof(TextAsset)],
        ResourceFileKind.Image => [typeof(Texture2D), typeof(Sprite), typeof(SpriteAtlas)],
        ResourceFileKind.Audio => [typeof(AudioClip)],
        ResourceFileKind.Material => [typeof(Material)],
        ResourceFileKind.Font => [typeof(Font)],
        ResourceFileKind.Prefab => [typeof(GameObject)],
        ResourceFileKind.SkeletonData => [typeof(SkeletonData)],
        _ => [],
    };

    public bool CanBe(Type t) => Types.Any(t.IsAssignableFrom);
}
