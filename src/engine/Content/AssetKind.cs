namespace Vorn.Engine;

/// <summary>
/// What an asset-table entry of a bundle holds. The numbers are stored in bundle files and
/// never change; a reader meeting a number it does not know reports the entry and loads none.
/// </summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Bytes = 0,
    /// <summary>UTF-8 text, loaded as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>PNG or JPG image bytes, loaded as a texture.</summary>
    Texture = 2,
    /// <summary>JSON sprite description over a texture entry of the same bundle.</summary>
    Sprite = 3,
    /// <summary>JSON list of sprite entries of the same bundle.</summary>
    SpriteAtlas = 4,
    /// <summary>WAV or OGG Vorbis bytes, loaded as an <see cref="AudioClip"/>.</summary>
    AudioClip = 5,
    /// <summary>TrueType or OpenType font bytes.</summary>
    Font = 6,
    /// <summary>JSON material description.</summary>
    Material = 7,
    /// <summary>JSON prefab: a template object tree.</summary>
    Prefab = 8,
    /// <summary>JSON dependency manifest of a bundle set.</summary>
    Manifest = 9,
    /// <summary>JSON skeleton file (bones, slots, animations) over a sprite atlas.</summary>
    SkeletonData = 10,
}
