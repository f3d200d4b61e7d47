namespace Vorn.Engine;

/// <summary>
/// A rectangle of a texture with a pivot, a nine-slice border and a pixels-per-unit scale.
/// <see cref="rect"/> is in texels of <see cref="texture"/> (origin bottom-left),
/// <see cref="pivot"/> is in texels relative to the rectangle's corner and <see cref="border"/> is
/// (left, bottom, right, top) in texels.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D? texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public Texture2D? texture { get; }

    /// <summary>The sprite's rectangle in the texture, in texels.</summary>
    public Rect rect { get; }

    /// <summary>Same as <see cref="rect"/>: sprites are never trimmed here.</summary>
    public Rect textureRect => rect;

    public Vector2 textureRectOffset => Vector2.zero;

    /// <summary>The pivot in texels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    /// <summary>Nine-slice border (left, bottom, right, top) in texels.</summary>
    public Vector4 border { get; }

    public float pixelsPerUnit { get; }

    public bool packed => false;

    /// <summary>Bounds in world units around the pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var ppu = pixelsPerUnit == 0 ? 1f : pixelsPerUnit;
            var size = new Vector3(rect.width / ppu, rect.height / ppu, 0f);
            var center = new Vector3((rect.width * 0.5f - pivot.x) / ppu, (rect.height * 0.5f - pivot.y) / ppu, 0f);
            return new Bounds(center, size);
        }
    }

    /// <summary>
    /// Creates a sprite over <paramref name="rect"/> of a texture; <paramref name="pivot"/> is normalised
    /// (0..1 over the rectangle). A rectangle reaching outside the texture is an error: it is
    /// clipped to the texture. A missing texture gives a sprite that draws nothing.
    /// </summary>
    public static Sprite Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        if (texture != null)
        {
            var clipped = Rect.MinMaxRect(
                Math.Clamp(rect.xMin, 0, texture.width), Math.Clamp(rect.yMin, 0, texture.height),
                Math.Clamp(rect.xMax, 0, texture.width), Math.Clamp(rect.yMax, 0, texture.height));
            if (clipped != rect)
            {
                Debug.LogError($"Sprite.Create: rect {rect} lies outside the texture '{texture.name}' ({texture.width} x {texture.height})");
                rect = clipped;
            }
        }
        if (!(pixelsPerUnit > 0)) pixelsPerUnit = 100f;
        border = new Vector4(Math.Max(0, border.x), Math.Max(0, border.y), Math.Max(0, border.z), Math.Max(0, border.w));
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border);
    }

    /// <summary>(uMin, vMin, uMax, vMax) of the whole sprite in its texture.</summary>
    internal Vector4 GetOuterUV()
    {
        if (texture == null || texture.width == 0 || texture.height == 0) return new Vector4(0, 0, 1, 1);
        float w = texture.width, h = texture.height;
        return new Vector4(rect.xMin / w, rect.yMin / h, rect.xMax / w, rect.yMax / h);
    }

    /// <summary>(uMin, vMin, uMax, vMax) of the sprite's centre, inside its border.</summary>
    internal Vector4 GetInnerUV()
    {
        if (texture == null || texture.width == 0 || texture.height == 0) return new Vector4(0, 0, 1, 1);
        float w = texture.width, h = texture.height;
        return new Vector4((rect.xMin + border.x) / w, (rect.yMin + border.y) / h, (rect.xMax - border.z) / w, (rect.yMax - border.w) / h);
    }

    /// <summary>Transparent padding cut away by packing; always zero here.</summary>
    internal Vector4 GetPadding() => Vector4.zero;

    /// <summary>The texel colour at a point of the sprite given in texels from its rectangle's corner;
    /// false when the texture is missing or unreadable.</summary>
    internal bool TryGetAlpha(float x, float y, out float alpha)
    {
        alpha = 1f;
        if (texture == null || !texture.isReadable || texture.width == 0 || texture.height == 0) return false;
        var tx = (int)MathF.Floor(rect.x + x);
        var ty = (int)MathF.Floor(rect.y + y);
        alpha = texture.GetPixel32(tx, ty).a / 255f;
        return true;
    }
}
