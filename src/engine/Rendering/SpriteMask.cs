namespace Vorn.Engine;

/// <summary>
/// A sprite-shaped mask for sprite renderers, kept as data for the renderer: the sprite, the alpha
/// cut-off and, with a custom range, the sorting range it affects (from the back layer and order
/// up to the front layer and order).
/// </summary>
public sealed class SpriteMask : Renderer
{
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private float m_AlphaCutoff = 0.2f;
    [SerializeField] private bool m_IsCustomRangeActive;
    [SerializeField] private int m_FrontSortingLayerID;
    [SerializeField] private int m_FrontSortingOrder;
    [SerializeField] private int m_BackSortingLayerID;
    [SerializeField] private int m_BackSortingOrder;

    public Sprite? sprite { get => m_Sprite == null ? null : m_Sprite; set => m_Sprite = value; }

    public float alphaCutoff { get => m_AlphaCutoff; set => m_AlphaCutoff = Mathf.Clamp01(value); }

    public bool isCustomRangeActive { get => m_IsCustomRangeActive; set => m_IsCustomRangeActive = value; }

    public int frontSortingLayerID { get => m_FrontSortingLayerID; set => m_FrontSortingLayerID = SortingLayer.IsValid(value) ? value : 0; }

    public int frontSortingOrder { get => m_FrontSortingOrder; set => m_FrontSortingOrder = value; }

    public int backSortingLayerID { get => m_BackSortingLayerID; set => m_BackSortingLayerID = SortingLayer.IsValid(value) ? value : 0; }

    public int backSortingOrder { get => m_BackSortingOrder; set => m_BackSortingOrder = value; }
}
