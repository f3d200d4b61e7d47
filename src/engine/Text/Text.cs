namespace Vorn.Engine;

/// <summary>
/// A UI text: lays out its string with a <see cref="TextGenerator"/> in its rectangle and draws it
/// with its font's atlas. Setting the text or any layout setting marks the vertices (and the
/// layout) dirty; the mesh is rebuilt before the next draw. Subclasses may mesh another string
/// than <see cref="text"/> through <see cref="PopulateMesh(VertexHelper, string)"/>.
/// </summary>
public class Text : Graphic
{
    [SerializeField] private Font? m_Font;
    [SerializeField] private string m_Text = string.Empty;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] private float m_LineSpacing = 1f;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool m_AlignByGeometry;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private bool m_BestFit;
    [SerializeField] private int m_MinSize = 10;
    [SerializeField] private int m_MaxSize = 40;
    [SerializeField] private bool m_RichText = true;

    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;
    private Font? _trackedFont;

    /// <summary>The string shown; null is taken as empty.</summary>
    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(m_Text, value, StringComparison.Ordinal)) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font; the default font when none is set (setting null restores it).</summary>
    public Font font
    {
        get => m_Font != null ? m_Font! : Font.defaultFont;
        set
        {
            var v = value == null ? null : value;
            if (ReferenceEquals(m_Font, v)) return;
            m_Font = v;
            TrackFont();
            SetAllDirty();
        }
    }

    public int fontSize
    {
        get => m_FontSize;
        set => Set(ref m_FontSize, Math.Clamp(value, 0, 1024));
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set => Set(ref m_FontStyle, value);
    }

    /// <summary>Distance between baselines as a multiple of the line height.</summary>
    public float lineSpacing
    {
        get => m_LineSpacing;
        set => Set(ref m_LineSpacing, float.IsFinite(value) ? value : 1f);
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => Set(ref m_Alignment, value);
    }

    /// <summary>Aligns the glyphs' ink instead of their advances and line boxes.</summary>
    public bool alignByGeometry
    {
        get => m_AlignByGeometry;
        set => Set(ref m_AlignByGeometry, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => Set(ref m_HorizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => Set(ref m_VerticalOverflow, value);
    }

    /// <summary>Chooses the largest size between <see cref="resizeTextMinSize"/> and <see cref="resizeTextMaxSize"/> that fits the rectangle.</summary>
    public bool resizeTextForBestFit
    {
        get => m_BestFit;
        set => Set(ref m_BestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_MinSize;
        set => Set(ref m_MinSize, Math.Clamp(value, 0, 1024));
    }

    public int resizeTextMaxSize
    {
        get => m_MaxSize;
        set => Set(ref m_MaxSize, Math.Clamp(value, 0, 1024));
    }

    /// <summary>Reads markup (b, i, size, color, material, quad) in the text.</summary>
    public bool supportRichText
    {
        get => m_RichText;
        set => Set(ref m_RichText, value);
    }

    /// <summary>The font's atlas.</summary>
    public override Texture mainTexture => font.texture;

    /// <summary>Layout units per pixel of the atlas: the canvas scale factor, so glyphs stay sharp.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            if (c == null) return 1f;
            var s = c!.scaleFactor;
            return s > 0f && float.IsFinite(s) ? s : 1f;
        }
    }

    /// <summary>The generator of the drawn mesh (its lines and characters describe what is shown).</summary>
    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator(m_Text.Length);

    /// <summary>A separate generator for measuring, so measuring never disturbs the drawn mesh.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>Width of the text on one line per line break.</summary>
    public virtual float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;

    /// <summary>Height of the text wrapped to the rectangle's width.</summary>
    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().width, 0f))) / pixelsPerUnit;

    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    /// <summary>Layout input: nothing to gather, the preferred sizes are measured when read.</summary>
    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>The settings the text is laid out with in a rectangle of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var ppu = pixelsPerUnit;
        return new TextGenerationSettings
        {
            font = font,
            color = color,
            fontSize = m_FontSize,
            fontStyle = m_FontStyle,
            lineSpacing = m_LineSpacing,
            richText = m_RichText,
            scaleFactor = ppu,
            textAnchor = m_Alignment,
            alignByGeometry = m_AlignByGeometry,
            resizeTextForBestFit = m_BestFit,
            resizeTextMinSize = m_MinSize,
            resizeTextMaxSize = m_MaxSize,
            horizontalOverflow = m_HorizontalOverflow,
            verticalOverflow = m_VerticalOverflow,
            generationExtents = extents,
            pivot = rectTransform.pivot,
            updateBounds = false,
            generateOutOfBounds = false,
        };
    }

    /// <summary>The offset from the rectangle's pivot to the anchor point's corner, for callers placing things by alignment.</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => new Vector2(0f, 1f),
        TextAnchor.UpperCenter => new Vector2(0.5f, 1f),
        TextAnchor.UpperRight => new Vector2(1f, 1f),
        TextAnchor.MiddleLeft => new Vector2(0f, 0.5f),
        TextAnchor.MiddleCenter => new Vector2(0.5f, 0.5f),
        TextAnchor.MiddleRight => new Vector2(1f, 0.5f),
        TextAnchor.LowerLeft => new Vector2(0f, 0f),
        TextAnchor.LowerCenter => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    /// <summary>Called when the font's atlas was rebuilt: the mesh's texture coordinates are stale.</summary>
    public void FontTextureChanged()
    {
        if (IsDestroyed) return;
        cachedTextGenerator.Invalidate();
        if (!IsActive()) return;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper toFill) => PopulateMesh(toFill, m_Text);

    /// <summary>Fills the mesh from <paramref name="meshText"/> (instead of <see cref="text"/>) with this text's settings.</summary>
    protected void PopulateMesh(VertexHelper toFill, string? meshText)
    {
        toFill.Clear();
        if (string.IsNullOrEmpty(meshText)) return;
        var rect = GetPixelAdjustedRect();
        var gen = cachedTextGenerator;
        gen.Populate(meshText, GetGenerationSettings(rect.size));
        var raw = gen.RawVertices;
        for (var i = 0; i < raw.Length; i++)
        {
            var v = raw[i];
            toFill.AddVert(new Vector3(v.x, v.y, 0f), v.color, new Vector4(v.u, v.v, 0f, 0f));
        }
        for (var q = 0; q + 3 < raw.Length; q += 4)
        {
            toFill.AddTriangle(q, q + 1, q + 2);
            toFill.AddTriangle(q + 2, q + 3, q);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        TrackFont();
    }

    protected override void OnDisable()
    {
        UntrackFont();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        UntrackFont();
        base.OnDestroy();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    private void TrackFont()
    {
        UntrackFont();
        if (!isActiveAndEnabled) return;
        _trackedFont = font;
        FontTextureTracker.Track(_trackedFont, this);
    }

    private void UntrackFont()
    {
        if (ReferenceEquals(_trackedFont, null)) return;
        FontTextureTracker.Untrack(_trackedFont, this);
        _trackedFont = null;
    }
}
