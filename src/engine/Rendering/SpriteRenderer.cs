/*
 * Turns a sprite, its tint, flips and draw mode into one world-space quad. PopulateWorldMesh sizes
 * the quad around the sprite's pivot, takes UVs from the sprite's outer rectangle and appends the
 * vertices to the given helper, while drawTexture supplies the texture those UVs refer to. The
 * bounds come separately, from the sprite's own local bounds put through the same transform.
 */
namespace Vorn.Engine;

/// <summary>Draws a sprite in the world at its transform, sized by the sprite's pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Color m_Color = new(1f, 1f, 1f, 1f);
    [SerializeField] private bool m_FlipX;
    [SerializeField] private bool m_FlipY;
    [SerializeField] private SpriteDrawMode m_DrawMode;
    [SerializeField] private Vector2 m_Size = Vector2.one;
    [SerializeField] private SpriteMaskInteraction m_MaskInteraction;

    public Sprite? sprite { get => m_Sprite == null ? null : m_Sprite; set => m_Sprite = value; }

    public Color color { get => m_Color; set => m_Color = value; }

    public bool flipX { get => m_FlipX; set => m_FlipX = value; }

    public bool flipY { get => m_FlipY; set => m_FlipY = value; }

    public SpriteDrawMode drawMode { get => m_DrawMode; set => m_DrawMode = value; }

    /// <summary>Size in world units for the sliced and tiled modes.</summary>
    public Vector2 size { get => m_Size; set => m_Size = value; }

    public SpriteMaskInteraction maskInteraction { get => m_MaskInteraction; set => m_MaskInteraction = value; }

    public override Bounds bounds
    {
        get
        {
            var s = sprite;
            if (s == null) return new Bounds(transform.position, Vector3.zero);
            var local = s!.bounds;
            var b = new Bounds(transform.TransformPoint(local.center), Vector3.zero);
            var m = transform.localToWorldMatrix;
            var e = local.extents;
            // Bits 0 and 1 of i pick the signs of x and y, so 0..3 visit all four corners; under
            // rotation any of them can be the extreme one.
            for (var i = 0; i < 4; i++)
                b.Encapsulate(m.MultiplyPoint3x4(local.center + new Vector3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, 0f)));
            return b;
        }
    }

    protected internal override Texture? drawTexture => sprite == null ? null : sprite!.texture;

    /// <summary>One quad over the sprite (simple mode; sliced and tiled draw the sprite stretched
    /// to <see cref="size"/>), flipped as set, in world space.</summary>
    protected internal override void PopulateWorldMesh(VertexHelper vh)
    {
        var s = sprite;
        if (s == null || s!.texture == null) return;
        // Never zero, because Sprite.Create replaces a non-positive scale with 100. A 200-texel
        // width at 100 with pivot.x 50 spans x from -0.5 to 1.5.
        var ppu = s.pixelsPerUnit;
        var w = s.rect.width / ppu;
        var h = s.rect.height / ppu;
        var x0 = -s.pivot.x / ppu;
        var y0 = -s.pivot.y / ppu;
        if (m_DrawMode != SpriteDrawMode.Simple)
        {
            // Keeps the pivot at the same fraction of the new size: pivot 50 of 200 texels is
            // 0.25, so a width of 4 starts at x = -1. An empty rectangle falls back to its centre.
            var px = s.rect.width > 0 ? s.pivot.x / s.rect.width : 0.5f;
            var py = s.rect.height > 0 ? s.pivot.y / s.rect.height : 0.5f;
            w = m_Size.x; h = m_Size.y; x0 = -px * w; y0 = -py * h;
        }
        var uv = s.GetOuterUV();
        float u0 = uv.x, v0 = uv.y, u1 = uv.z, v1 = uv.w;
        // Swapping UV edges mirrors the image while the quad stays in place and keeps its winding.
        if (m_FlipX) (u0, u1) = (u1, u0);
        if (m_FlipY) (v0, v1) = (v1, v0);
        var m = transform.localToWorldMatrix;
        Color32 c = m_Color;
        vh.AddVert(m.MultiplyPoint3x4(new Vector3(x0, y0, 0f)), c, new Vector2(u0, v0));
        vh.AddVert(m.MultiplyPoint3x4(new Vector3(x0, y0 + h, 0f)), c, new Vector2(u0, v1));
        vh.AddVert(m.MultiplyPoint3x4(new Vector3(x0 + w, y0 + h, 0f)), c, new Vector2(u1, v1));
        vh.AddVert(m.MultiplyPoint3x4(new Vector3(x0 + w, y0, 0f)), c, new Vector2(u1, v0));
        // The helper may already hold vertices, so indices start at the first of these four.
        var b = vh.currentVertCount - 4;
        vh.AddTriangle(b, b + 1, b + 2);
        vh.AddTriangle(b + 2, b + 3, b);
    }
}
