namespace Vorn.Engine;

/// <summary>Draws a texture (any texture, not a sprite) over its rectangle, showing the part
/// <see cref="uvRect"/> of it. Without a texture it draws a plain rectangle in its colour.</summary>
public class RawImage : Graphic
{
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => m_Texture == null ? null : m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in normalised texture coordinates.</summary>
    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect.Equals(value)) return;
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture mainTexture
    {
        get
        {
            var t = texture;
            if (t != null) return t!;
            var mt = material.mainTexture;
            return mt != null ? mt! : Texture2D.whiteTexture;
        }
    }

    /// <summary>Sizes the rectangle to the texture's pixel size times the uv rectangle.</summary>
    public override void SetNativeSize()
    {
        var t = mainTexture;
        if (t == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(MathF.Round(t.width * m_UVRect.width), MathF.Round(t.height * m_UVRect.height));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var uv = m_UVRect;
        Color32 c = color;
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(uv.xMin, uv.yMin));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(uv.xMin, uv.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(uv.xMax, uv.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(uv.xMax, uv.yMin));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
