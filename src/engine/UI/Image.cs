/*
 * Turns a sprite and a handful of layout settings into the quads and triangles of a UI graphic,
 * and can refuse pointer hits by the sprite's alpha. Property setters store a value and mark
 * vertices, or everything, dirty; OnPopulateMesh later reads those fields and hands over to one
 * generator for the chosen type. The generators share GetDrawingDimensions for aspect fitting and
 * the pixels-per-unit values for converting sprite pixels to canvas units. IsRaycastLocationValid
 * runs the other way, mapping a screen point back to a sprite position, so a change to a
 * generator's layout needs a matching change there.
 */
namespace Vorn.Engine;

/// <summary>
/// Draws a sprite: stretched (simple), nine-sliced by the sprite border (sliced), repeated
/// (tiled) or partly (filled). With no sprite it draws a plain rectangle in its colour; with a
/// sprite whose texture is missing it draws nothing.
/// </summary>
public class Image : Graphic, ICanvasRaycastFilter
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    /// <summary>
    /// The method also decides which origin enumeration gives the stored origin number its meaning.
    /// </summary>
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    public enum OriginHorizontal { Left = 0, Right = 1 }

    public enum OriginVertical { Bottom = 0, Top = 1 }

    /// <summary>
    /// Corners run clockwise because GenerateFilled computes the start angle as 90 - 90 * origin;
    /// reordering them would turn the fill.
    /// </summary>
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

    /// <summary>
    /// Also clockwise, matching 180 - 90 * origin in GenerateFilled.
    /// </summary>
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

    /// <summary>
    /// Counter-clockwise here, unlike the two above, because the start angle is -90 + 90 * origin:
    /// bottom -90, right 0, top 90, left 180 degrees.
    /// </summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    /// <summary>Most quads a tiled image emits; larger counts grow the tiles to fit.</summary>
    private const int MaxTiledQuads = 16000;

    [SerializeField] private Sprite? m_Sprite;
    /// <summary>
    /// Not serialized, so an override lasts only at run time and leaves m_Sprite untouched.
    /// </summary>
    private Sprite? _overrideSprite;
    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private bool m_PreserveAspect;
    [SerializeField] private bool m_FillCenter = true;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_FillClockwise = true;
    /// <summary>
    /// A bare number whose meaning depends on m_FillMethod; the radial fills fold it into 0 to 3
    /// before use.
    /// </summary>
    [SerializeField] private int m_FillOrigin;
    /// <summary>
    /// Stored unclamped: 0 or less switches the alpha test off, and more than 1 refuses all hits.
    /// </summary>
    [SerializeField] private float m_AlphaHitTestMinimumThreshold;
    [SerializeField] private float m_PixelsPerUnitMultiplier = 1f;

    public Sprite? sprite
    {
        // A sprite that compares equal to null is returned as a real null reference.
        get => m_Sprite == null ? null : m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value)) return;
            m_Sprite = value;
            // The sprite supplies the texture as well as the UVs, so marking only the vertices
            // would not be enough.
            SetAllDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite
    {
        // Reads back the plain sprite when no override is set, so a non-null result does not prove
        // that an override exists.
        get => activeSprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite actually drawn: the override when set, else the sprite.</summary>
    protected Sprite? activeSprite => _overrideSprite != null ? _overrideSprite : (m_Sprite == null ? null : m_Sprite);

    /// <summary>
    /// The type changes the mesh but not mainTexture, so only the vertices are marked.
    /// </summary>
    public Type type { get => m_Type; set { if (m_Type != value) { m_Type = value; SetVerticesDirty(); } } }

    public bool preserveAspect { get => m_PreserveAspect; set { if (m_PreserveAspect != value) { m_PreserveAspect = value; SetVerticesDirty(); } } }

    /// <summary>Draw the centre of a sliced or tiled image.</summary>
    public bool fillCenter { get => m_FillCenter; set { if (m_FillCenter != value) { m_FillCenter = value; SetVerticesDirty(); } } }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        // The origin is reset because its number means something else under another method: 1 is
        // Right for Horizontal, Top for Vertical and TopLeft for Radial90.
        set { if (m_FillMethod != value) { m_FillMethod = value; m_FillOrigin = 0; SetVerticesDirty(); } }
    }

    /// <summary>Filled part, 0 to 1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        // Clamping comes before the comparison, so setting 1.5 on a full image changes nothing and
        // causes no rebuild.
        set { var v = Mathf.Clamp01(value); if (m_FillAmount != v) { m_FillAmount = v; SetVerticesDirty(); } }
    }

    public bool fillClockwise { get => m_FillClockwise; set { if (m_FillClockwise != value) { m_FillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>Where the fill starts: a value of the origin enumeration of the fill method.</summary>
    public int fillOrigin { get => m_FillOrigin; set { if (m_FillOrigin != value) { m_FillOrigin = value; SetVerticesDirty(); } } }

    /// <summary>Hits need the sprite's alpha under the pointer to be at least this (0: no test).
    /// Needs a readable sprite texture; unreadable textures log an error and accept the hit.</summary>
    public float alphaHitTestMinimumThreshold { get => m_AlphaHitTestMinimumThreshold; set => m_AlphaHitTestMinimumThreshold = value; }

    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        // The floor of 0.01 keeps this factor positive, since borders and tile sizes are divided
        // by it.
        set { m_PixelsPerUnitMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); }
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var s = activeSprite;
            // Both sides fall back to 100, giving 1 with neither sprite nor canvas. A 200 ppu
            // sprite on a canvas with reference 100 gives 2, so 64 sprite pixels cover 32 units. A
            // reference of 0 or less also gives 1, avoiding the division.
            var spritePpu = s != null ? s!.pixelsPerUnit : 100f;
            var c = canvas;
            var refPpu = c != null ? c!.referencePixelsPerUnit : 100f;
            return refPpu > 0 ? spritePpu / refPpu : 1f;
        }
    }

    /// <summary>
    /// Scales borders and tiles only; SetNativeSize uses pixelsPerUnit, so the multiplier does not
    /// affect the native size.
    /// </summary>
    private float multipliedPixelsPerUnit => pixelsPerUnit * m_PixelsPerUnitMultiplier;

    public bool hasBorder
    {
        get
        {
            var s = activeSprite;
            // The squared length is above zero as soon as one of the four sides is non-zero.
            return s != null && s!.border.sqrMagnitude > 0f;
        }
    }

    public override Texture mainTexture
    {
        get
        {
            var s = activeSprite;
            if (s == null)
            {
                // Without a sprite the material's own texture is used, and white after that, so
                // the plain rectangle shows just its colour when neither supplies a texture.
                var m = material;
                var t = m.mainTexture;
                return t != null ? t! : Texture2D.whiteTexture;
            }
            return s!.texture != null ? s.texture! : Texture2D.whiteTexture;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size over <see cref="pixelsPerUnit"/>.</summary>
    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s == null) return;
        var ppu = pixelsPerUnit;
        var w = s!.rect.width / ppu;
        var h = s.rect.height / ppu;
        var rt = rectTransform;
        // With both anchors at one point the parent's size no longer contributes, so sizeDelta is
        // the full size. A 128 pixel wide sprite at 2 pixels per unit becomes 64 units wide.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(w, h);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = activeSprite;
        if (s == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        // Clearing comes before the texture check so that a sprite without a texture leaves an
        // empty mesh, not the previous one.
        vh.Clear();
        if (s!.texture == null) return;
        switch (m_Type)
        {
            case Type.Simple: GenerateSimple(vh, m_PreserveAspect); break;
            // Without a border there is nothing to slice, so the sprite is stretched as one quad.
            // Aspect is passed as false because preserveAspect applies only to the simple and
            // filled types.
            case Type.Sliced: if (hasBorder) GenerateSliced(vh); else GenerateSimple(vh, false); break;
            case Type.Tiled: GenerateTiled(vh); break;
            case Type.Filled: GenerateFilled(vh, m_PreserveAspect); break;
        }
    }

    // ---- simple ----

    private Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        // Returns the corners as (xMin, yMin, xMax, yMax), not a position and size. The rectangle
        // is used whole unless aspect is wanted and all sizes are non-zero, since both ratios
        // divide by a height.
        var r = GetPixelAdjustedRect();
        var s = activeSprite;
        if (shouldPreserveAspect && s != null && s!.rect.width > 0 && s.rect.height > 0 && r.width != 0 && r.height != 0)
        {
            var spriteRatio = s.rect.width / s.rect.height;
            var rectRatio = r.width / r.height;
            var pivot = rectTransform.pivot;
            // A sprite relatively wider than the rectangle keeps the full width and loses height;
            // otherwise it keeps the height and loses width.
            if (spriteRatio > rectRatio)
            {
                var oldH = r.height;
                r.height = r.width / spriteRatio;
                // The freed space is split by the pivot. A 2:1 sprite in a 100 by 100 rectangle
                // becomes 50 high, and with pivot 0.5 it moves up by 25; with pivot 0 it stays at
                // the bottom.
                r.y += (oldH - r.height) * pivot.y;
            }
            else
            {
                var oldW = r.width;
                r.width = r.height * spriteRatio;
                r.x += (oldW - r.width) * pivot.x;
            }
        }
        return new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
    }

    private void GenerateSimple(VertexHelper vh, bool shouldPreserveAspect)
    {
        var v = GetDrawingDimensions(shouldPreserveAspect);
        // The sprite cannot be null here, because OnPopulateMesh has already sent that case to the
        // base class.
        var uv = activeSprite!.GetOuterUV();
        AddQuad(vh, new Vector2(v.x, v.y), new Vector2(v.z, v.w), color, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w));
    }

    // ---- sliced ----

    private void GenerateSliced(VertexHelper vh)
    {
        // Builds a 3 by 3 grid from four cut positions per axis. Each array entry holds an x cut
        // and an unrelated y cut, so cells combine the x of one entry with the y of another.
        var s = activeSprite!;
        var outer = s.GetOuterUV();
        var inner = s.GetInnerUV();
        var rect = GetPixelAdjustedRect();
        // Borders come in sprite pixels as left, bottom, right, top. They are converted to canvas
        // units first, because the fit check compares them with the rectangle.
        var border = GetAdjustedBorders(s.border / multipliedPixelsPerUnit, rect);
        Span<Vector2> verts = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        verts[0] = new Vector2(0f, 0f);
        verts[3] = new Vector2(rect.width, rect.height);
        verts[1] = new Vector2(border.x, border.y);
        verts[2] = new Vector2(rect.width - border.z, rect.height - border.w);
        // The cuts were measured from zero, so the rectangle's position is added once at the end.
        for (var i = 0; i < 4; i++) verts[i] += rect.position;
        uvs[0] = new Vector2(outer.x, outer.y);
        uvs[1] = new Vector2(inner.x, inner.y);
        uvs[2] = new Vector2(inner.z, inner.w);
        uvs[3] = new Vector2(outer.z, outer.w);
        Color32 c = color;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!m_FillCenter && x == 1 && y == 1) continue;
                AddQuad(vh, new Vector2(verts[x].x, verts[y].y), new Vector2(verts[x + 1].x, verts[y + 1].y), c,
                    new Vector2(uvs[x].x, uvs[y].y), new Vector2(uvs[x + 1].x, uvs[y + 1].y));
            }
        }
    }

    /// <summary>Scales the borders down on an axis where they do not fit into the rectangle.</summary>
    private static Vector4 GetAdjustedBorders(Vector4 border, Rect rect)
    {
        for (var axis = 0; axis <= 1; axis++)
        {
            var size = axis == 0 ? rect.width : rect.height;
            var a = axis == 0 ? border.x : border.y;
            var b = axis == 0 ? border.z : border.w;
            var combined = a + b;
            if (MathF.Abs(size) < combined && combined != 0f)
            {
                // Both borders shrink by the same factor and keep their proportion. Borders of 20
                // and 40 in a width of 30 give k = 0.5, so they become 10 and 20 and meet without
                // overlapping.
                var k = MathF.Abs(size) / combined;
                a *= k;
                b *= k;
                if (axis == 0) { border.x = a; border.z = b; } else { border.y = a; border.w = b; }
            }
        }
        return border;
    }

    // ---- tiled ----

    private void GenerateTiled(VertexHelper vh)
    {
        var s = activeSprite!;
        var outer = s.GetOuterUV();
        var inner = s.GetInnerUV();
        var border = s.border;
        var rect = GetPixelAdjustedRect();
        var ppu = multipliedPixelsPerUnit;
        var spriteSize = s.rect.size;
        // One tile is the sprite's middle without borders, in canvas units. This must happen
        // before the next assignment to border, which turns it from sprite pixels into adjusted
        // canvas units.
        var tileW = (spriteSize.x - border.x - border.z) / ppu;
        var tileH = (spriteSize.y - border.y - border.w) / ppu;
        border = GetAdjustedBorders(border / ppu, rect);
        Color32 c = color;

        var xMin = border.x;
        var xMax = rect.width - border.z;
        var yMin = border.y;
        var yMax = rect.height - border.w;
        // A sprite whose borders leave no middle gets one tile spanning the whole interior on that
        // axis.
        if (tileW <= 0) tileW = xMax - xMin;
        if (tileH <= 0) tileH = yMax - yMin;
        // The tile counts below divide by both sizes, so neither may be zero.
        if (tileW <= 0 || tileH <= 0) return;

        // Keep the quad count bounded: very small tiles are grown.
        var nx = (long)Math.Ceiling((xMax - xMin) / tileW);
        var ny = (long)Math.Ceiling((yMax - yMin) / tileH);
        if (nx * ny > MaxTiledQuads)
        {
            // Growing both sides by the square root cuts the product by the full excess: 64000
            // tiles give k = 2, and doubling each side leaves about 16000. UVs follow the tile
            // size, so the pattern gets larger rather than being cropped.
            var k = Math.Sqrt((double)nx * ny / MaxTiledQuads);
            tileW *= (float)k;
            tileH *= (float)k;
            nx = (long)Math.Ceiling((xMax - xMin) / tileW);
            ny = (long)Math.Ceiling((yMax - yMin) / tileH);
        }

        var uvMin = new Vector2(inner.x, inner.y);
        var uvMax = new Vector2(inner.z, inner.w);
        var o = rect.position;
        if (m_FillCenter)
        {
            for (var y1 = yMin; y1 < yMax; y1 += tileH)
            {
                var y2 = MathF.Min(y1 + tileH, yMax);
                // The last tile may be cut at the edge, and its UV range is cut by the same share.
                // With a tile height of 40 and 10 units left, it shows the lowest quarter of the
                // middle.
                var uvy = uvMin.y + (uvMax.y - uvMin.y) * (y2 - y1) / tileH;
                for (var x1 = xMin; x1 < xMax; x1 += tileW)
                {
                    var x2 = MathF.Min(x1 + tileW, xMax);
                    var uvx = uvMin.x + (uvMax.x - uvMin.x) * (x2 - x1) / tileW;
                    AddQuad(vh, new Vector2(x1, y1) + o, new Vector2(x2, y2) + o, c, uvMin, new Vector2(uvx, uvy));
                }
            }
        }
        if (!hasBorder) return;
        // Edges: tiled along their length.
        for (var y1 = yMin; y1 < yMax; y1 += tileH)
        {
            var y2 = MathF.Min(y1 + tileH, yMax);
            var uvy = uvMin.y + (uvMax.y - uvMin.y) * (y2 - y1) / tileH;
            // Left and right strips span outer to inner UV across their width, while along their
            // height they repeat and crop in step with the centre tiles.
            AddQuad(vh, new Vector2(0, y1) + o, new Vector2(xMin, y2) + o, c, new Vector2(outer.x, uvMin.y), new Vector2(uvMin.x, uvy));
            AddQuad(vh, new Vector2(xMax, y1) + o, new Vector2(rect.width, y2) + o, c, new Vector2(uvMax.x, uvMin.y), new Vector2(outer.z, uvy));
        }
        for (var x1 = xMin; x1 < xMax; x1 += tileW)
        {
            var x2 = MathF.Min(x1 + tileW, xMax);
            var uvx = uvMin.x + (uvMax.x - uvMin.x) * (x2 - x1) / tileW;
            // Bottom and top strips do the same along x, using the same tile step so that seams
            // line up with the centre.
            AddQuad(vh, new Vector2(x1, 0) + o, new Vector2(x2, yMin) + o, c, new Vector2(uvMin.x, outer.y), new Vector2(uvx, uvMin.y));
            AddQuad(vh, new Vector2(x1, yMax) + o, new Vector2(x2, rect.height) + o, c, new Vector2(uvMin.x, uvMax.y), new Vector2(uvx, outer.w));
        }
        // Corners.
        AddQuad(vh, new Vector2(0, 0) + o, new Vector2(xMin, yMin) + o, c, new Vector2(outer.x, outer.y), new Vector2(uvMin.x, uvMin.y));
        AddQuad(vh, new Vector2(xMax, 0) + o, new Vector2(rect.width, yMin) + o, c, new Vector2(uvMax.x, outer.y), new Vector2(outer.z, uvMin.y));
        AddQuad(vh, new Vector2(0, yMax) + o, new Vector2(xMin, rect.height) + o, c, new Vector2(outer.x, uvMax.y), new Vector2(uvMin.x, outer.w));
        AddQuad(vh, new Vector2(xMax, yMax) + o, new Vector2(rect.width, rect.height) + o, c, new Vector2(uvMax.x, uvMax.y), new Vector2(outer.z, outer.w));
    }

    // ---- filled ----

    private void GenerateFilled(VertexHelper vh, bool shouldPreserveAspect)
    {
        // A fill this small would be an invisible sliver, so the mesh stays empty.
        if (m_FillAmount < 0.001f) return;
        var v = GetDrawingDimensions(shouldPreserveAspect);
        var uv = activeSprite!.GetOuterUV();
        Color32 c = color;
        float x0 = v.x, y0 = v.y, x1 = v.z, y1 = v.w;
        float u0 = uv.x, v0 = uv.y, u1 = uv.z, v1 = uv.w;

        if (m_FillMethod == FillMethod.Horizontal)
        {
            // Position and UV are cut by the same share, so the sprite is revealed rather than
            // squeezed. For x from 0 to 200, a fill of 0.25 from the right keeps x 150 to 200 and
            // the last quarter of the u range.
            var fx = (x1 - x0) * m_FillAmount;
            var fu = (u1 - u0) * m_FillAmount;
            if (m_FillOrigin == (int)OriginHorizontal.Right) { x0 = x1 - fx; u0 = u1 - fu; }
            else { x1 = x0 + fx; u1 = u0 + fu; }
            AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), c, new Vector2(u0, v0), new Vector2(u1, v1));
            return;
        }
        if (m_FillMethod == FillMethod.Vertical)
        {
            var fy = (y1 - y0) * m_FillAmount;
            var fv = (v1 - v0) * m_FillAmount;
            if (m_FillOrigin == (int)OriginVertical.Top) { y0 = y1 - fy; v0 = v1 - fv; }
            else { y1 = y0 + fy; v1 = v0 + fv; }
            AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), c, new Vector2(u0, v0), new Vector2(u1, v1));
            return;
        }
        // A complete radial fill covers the whole rectangle whatever its origin or direction, so
        // one quad replaces the fan.
        if (m_FillAmount >= 1f)
        {
            AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), c, new Vector2(u0, v0), new Vector2(u1, v1));
            return;
        }

        // Radial fills: a fan from the centre over the swept part of the rectangle.
        Vector2 centre;
        float startAngle, range;
        // Folds any integer into 0 to 3, negatives included: 5 becomes 1 and -1 becomes 3.
        var origin = ((m_FillOrigin % 4) + 4) % 4;
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
                centre = origin switch
                {
                    (int)Origin90.BottomLeft => new Vector2(x0, y0),
                    (int)Origin90.TopLeft => new Vector2(x0, y1),
                    (int)Origin90.TopRight => new Vector2(x1, y1),
                    _ => new Vector2(x1, y0),
                };
                range = 90f;
                // Angles are in degrees, counter-clockwise from the positive x axis, and name the
                // clockwise start. From the bottom left corner that is 90, straight up, sweeping
                // down to 0.
                startAngle = 90f - 90f * origin;
                break;
            case FillMethod.Radial180:
                centre = origin switch
                {
                    (int)Origin180.Bottom => new Vector2((x0 + x1) * 0.5f, y0),
                    (int)Origin180.Left => new Vector2(x0, (y0 + y1) * 0.5f),
                    (int)Origin180.Top => new Vector2((x0 + x1) * 0.5f, y1),
                    _ => new Vector2(x1, (y0 + y1) * 0.5f),
                };
                range = 180f;
                // The centre is the middle of an edge. From Bottom the clockwise sweep starts at
                // 180, pointing left, and passes over the top to 0.
                startAngle = 180f - 90f * origin;
                break;
            default:
                centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
                range = 360f;
                startAngle = -90f + 90f * origin;
                break;
        }
        // Counter-clockwise fills start at the other end of the range and sweep upwards.
        var dir = m_FillClockwise ? -1f : 1f;
        // For BottomLeft in Radial90 the start moves from 90 to 0, so the fill grows from the
        // bottom edge upwards over the same quarter.
        if (!m_FillClockwise) startAngle -= range;
        var sweep = range * m_FillAmount;
        AddRadialFan(vh, c, centre, startAngle, dir, sweep, x0, y0, x1, y1, u0, v0, u1, v1);
    }

    /// <summary>
    /// Collects the outline points of the swept area with their angle from the start, sorts them,
    /// and joins neighbours to the centre as triangles. The centre must lie in or on the rectangle,
    /// so that each ray has one exit point.
    /// </summary>
    private static void AddRadialFan(VertexHelper vh, Color32 c, Vector2 centre, float start, float dir, float sweep,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        // Boundary points: where the start and end rays leave the rectangle, and the corners in between.
        Span<(float rel, Vector2 p)> pts = stackalloc (float, Vector2)[6];
        // Six slots are enough: two end rays plus at most four corners.
        var n = 0;
        pts[n++] = (0f, RayExit(centre, start, x0, y0, x1, y1));
        Span<Vector2> corners = stackalloc Vector2[4] { new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0) };
        foreach (var k in corners)
        {
            var d = k - centre;
            // In Radial90 the centre is itself a corner, which has no direction from the centre
            // and must be left out.
            if (d.sqrMagnitude < 1e-12f) continue;
            var ang = MathF.Atan2(d.y, d.x) * 180f / MathF.PI;
            // Measures how far the sweep travels to reach the corner. Clockwise from -90, a corner
            // at 135 gives -225, which wraps to 135. The remainder keeps the sign, hence the added
            // 360.
            var rel = (dir > 0 ? ang - start : start - ang) % 360f;
            if (rel < 0) rel += 360f;
            // Corners on either end ray are dropped, since the ray's exit point already covers
            // them and a duplicate would add an empty triangle.
            if (rel > 1e-4f && rel < sweep - 1e-4f) pts[n++] = (rel, k);
        }
        pts[n++] = (sweep, RayExit(centre, start + dir * sweep, x0, y0, x1, y1));
        var slice = pts[..n];
        // Insertion sort by angle from the start.
        for (var i = 1; i < slice.Length; i++)
        {
            var cur = slice[i];
            var j = i - 1;
            // Corners were tested in a fixed order, not in sweep order, and unsorted points would
            // make triangles overlap. The start and end points keep their places, because accepted
            // corners lie strictly between them.
            while (j >= 0 && slice[j].rel > cur.rel) { slice[j + 1] = slice[j]; j--; }
            slice[j + 1] = cur;
        }
        var w = x1 - x0;
        var h = y1 - y0;
        // Maps a position linearly to the sprite's UVs, so the fan shows the same picture as the
        // full quad. A flat axis uses the lower UV instead of dividing by zero.
        Vector2 Uv(Vector2 p) => new(u0 + (w != 0 ? (p.x - x0) / w : 0f) * (u1 - u0), v0 + (h != 0 ? (p.y - y0) / h : 0f) * (v1 - v0));
        // Indices are offset by the vertices already present, so the fan can be appended to a mesh
        // that is not empty.
        var baseIndex = vh.currentVertCount;
        vh.AddVert(new Vector3(centre.x, centre.y), c, Uv(centre));
        foreach (var (_, p) in slice) vh.AddVert(new Vector3(p.x, p.y), c, Uv(p));
        // There is one triangle fewer than outline points. Half of a square Radial360 fill from
        // the bottom has points at 0, 45, 135 and 180 degrees, giving three triangles.
        for (var i = 0; i + 1 < slice.Length; i++) vh.AddTriangle(baseIndex, baseIndex + 1 + i, baseIndex + 2 + i);
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="angleDeg"/> leaves the rectangle.</summary>
    private static Vector2 RayExit(Vector2 c, float angleDeg, float x0, float y0, float x1, float y1)
    {
        var a = angleDeg * MathF.PI / 180f;
        var dx = MathF.Cos(a);
        var dy = MathF.Sin(a);
        // The cosine of 90 degrees is not exactly zero in floating point; snapping it keeps a
        // vertical ray from being tested against a side edge.
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        var t = float.PositiveInfinity;
        // Only edges the ray heads towards are tested, and the nearest crossing is where it
        // leaves.
        if (dx > 0) t = MathF.Min(t, (x1 - c.x) / dx);
        else if (dx < 0) t = MathF.Min(t, (x0 - c.x) / dx);
        if (dy > 0) t = MathF.Min(t, (y1 - c.y) / dy);
        else if (dy < 0) t = MathF.Min(t, (y0 - c.y) / dy);
        if (float.IsInfinity(t) || t < 0) t = 0;
        // Clamping removes rounding overshoot. The bounds are ordered first because Math.Clamp
        // throws when the minimum exceeds the maximum.
        return new Vector2(Math.Clamp(c.x + dx * t, MathF.Min(x0, x1), MathF.Max(x0, x1)), Math.Clamp(c.y + dy * t, MathF.Min(y0, y1), MathF.Max(y0, y1)));
    }

    private static void AddQuad(VertexHelper vh, Vector2 posMin, Vector2 posMax, Color32 c, Vector2 uvMin, Vector2 uvMax) =>
        vh.AddQuad(posMin, posMax, c, uvMin, uvMax);

    // ---- hit test ----

    /// <summary>The alpha test: with a threshold above 0, the sprite's alpha under the point must
    /// reach it. Points in the transparent letterbox of a preserved aspect miss.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // The default threshold of 0 ends here, so images without an alpha test need no readable
        // texture.
        if (m_AlphaHitTestMinimumThreshold <= 0f) return true;
        if (m_AlphaHitTestMinimumThreshold > 1f) return false;
        var s = activeSprite;
        // Without a sprite a plain rectangle is drawn, and there is no alpha to look up.
        if (s == null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = GetPixelAdjustedRect();
        if (m_Type is Type.Simple or Type.Filled && m_PreserveAspect)
        {
            // Positions are then measured against the area the sprite is fitted into, as in the
            // generators.
            var d = GetDrawingDimensions(true);
            r = Rect.MinMaxRect(d.x, d.y, d.z, d.w);
        }
        if (r.width == 0 || r.height == 0) return false;
        var sr = s!.rect;
        // From here x and y are fractions of the rectangle, which for a stretched sprite are also
        // fractions of the sprite; sliced and tiled images convert them further.
        var x = (local.x - r.x) / r.width;
        var y = (local.y - r.y) / r.height;
        if (m_Type == Type.Sliced && hasBorder)
        {
            // Borders are passed twice: in canvas units to find the section under the pointer, and
            // in sprite pixels to find the matching place in the sprite.
            x = MapSliced(local.x - r.x, r.width, s.border.x / multipliedPixelsPerUnit, s.border.z / multipliedPixelsPerUnit, sr.width, s.border.x, s.border.z);
            y = MapSliced(local.y - r.y, r.height, s.border.y / multipliedPixelsPerUnit, s.border.w / multipliedPixelsPerUnit, sr.height, s.border.y, s.border.w);
        }
        else if (m_Type == Type.Tiled)
        {
            // Converts the distance from the edge to sprite pixels, then to repeats. At 250 pixels
            // into a 100 pixel wide sprite, that is 2.5 repeats, so the fraction is 0.5.
            x = Frac(x * r.width * multipliedPixelsPerUnit / sr.width);
            y = Frac(y * r.height * multipliedPixelsPerUnit / sr.height);
        }
        if (s.texture == null) return true;
        if (!s.texture.isReadable)
        {
            Debug.LogError($"Image alpha hit test needs a readable texture: '{s.texture.name}'");
            return true;
        }
        // The fractions are scaled to pixels relative to the sprite's own rectangle, not to the
        // whole texture.
        s.TryGetAlpha(Math.Clamp(x, 0f, 1f) * sr.width, Math.Clamp(y, 0f, 1f) * sr.height, out var alpha);
        return alpha >= m_AlphaHitTestMinimumThreshold;
    }

    /// <summary>
    /// Rounding down rather than truncating keeps the result from going negative: -0.25 gives 0.75.
    /// </summary>
    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Maps a position along a sliced axis back to a normalised sprite position.</summary>
    private static float MapSliced(float pos, float size, float b0, float b1, float spriteSize, float spriteB0, float spriteB1)
    {
        // Each section is mapped linearly on its own. For a 100 pixel sprite with borders of 10
        // drawn 200 wide with borders of 10, position 5 gives 0.05, 100 gives 0.5 and 195 gives
        // 0.95.
        if (spriteSize <= 0) return 0f;
        if (pos < b0) return b0 > 0 ? pos / b0 * spriteB0 / spriteSize : 0f;
        if (pos > size - b1) return b1 > 0 ? (spriteSize - spriteB1 + (pos - (size - b1)) / b1 * spriteB1) / spriteSize : 1f;
        var mid = size - b0 - b1;
        var spriteMid = spriteSize - spriteB0 - spriteB1;
        // If the borders leave no drawn middle, the result is the inner edge of the first border,
        // which avoids dividing by zero.
        return mid > 0 ? (spriteB0 + (pos - b0) / mid * spriteMid) / spriteSize : spriteB0 / spriteSize;
    }
}
