namespace Vorn.Engine;

/// <summary>
/// A skeleton drawn in the world: one quad per visible slot, in world units (atlas pixels /
/// <see cref="SkeletonData.pixelsPerUnit"/>), one batch per atlas texture, with "Sprites/Default" (so a property block's
/// "_GrayPhase" grays it). It plays <see cref="animationName"/> on track 0 when it starts and
/// advances by the scaled frame time × <see cref="timeScale"/> in Update.
/// </summary>
public class SkeletonAnimation : Renderer
{
    [SerializeField] private SkeletonData? m_SkeletonData;
    [SerializeField] private string? m_AnimationName;
    [SerializeField] private bool m_Loop = true;
    [SerializeField] private float m_TimeScale = 1f;
    private Skeleton? _skeleton;
    private SkeletonAnimationState? _state;
    private bool _begun;

    /// <summary>The skeleton file; setting it makes a new skeleton and state.</summary>
    public SkeletonData? skeletonData
    {
        get => m_SkeletonData;
        set
        {
            m_SkeletonData = value;
            _skeleton = null;
            _state = null;
            if (_begun) StartAnimation();
        }
    }

    /// <summary>The animation played on track 0 when the component starts (or the one playing there now).</summary>
    public string? animationName
    {
        get
        {
            var current = _state?.GetCurrent(0);
            return current != null ? current.animation.name : m_AnimationName;
        }
        set => m_AnimationName = value;
    }

    /// <summary>Whether the start animation loops.</summary>
    public bool loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    /// <summary>Multiplies the frame time the pose advances by; a non-finite value is ignored with a warning.</summary>
    public float timeScale
    {
        get => m_TimeScale;
        set
        {
            if (float.IsFinite(value)) m_TimeScale = value;
            else Debug.LogWarning($"SkeletonAnimation '{name}': the time scale {value} is not a number; it stays {m_TimeScale}");
        }
    }

    /// <summary>The pose; null without skeleton data.</summary>
    public Skeleton? skeleton
    {
        get { Build(); return _skeleton; }
    }

    /// <summary>The animation tracks; null without skeleton data.</summary>
    public SkeletonAnimationState? state
    {
        get { Build(); return _state; }
    }

    private void Build()
    {
        if (_skeleton != null || m_SkeletonData == null) return;
        _skeleton = new Skeleton(m_SkeletonData);
        _state = new SkeletonAnimationState(m_SkeletonData);
    }

    protected override void Start()
    {
        _begun = true;
        StartAnimation();
    }

    private void StartAnimation()
    {
        Build();
        if (_state == null) return;
        // a script that set track 0 before the first frame keeps what it set
        if (!string.IsNullOrEmpty(m_AnimationName) && _state.GetCurrent(0) == null) _state.Play(0, m_AnimationName, m_Loop);
        _state.Apply(_skeleton!);
    }

    protected override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves the pose on by <paramref name="delta"/> scaled seconds.</summary>
    public void Advance(float delta)
    {
        if (_state == null) return;
        _state.Update(delta * m_TimeScale);
        _state.Apply(_skeleton!);
    }

    private readonly List<Texture2D> _textures = [];

    /// <summary>One batch per atlas texture the slots show, in the order the slots first use them.</summary>
    protected internal override int drawPassCount
    {
        get
        {
            if (_skeleton == null) return 0;
            SkeletonMesh.Textures(_skeleton, _textures);
            return _textures.Count;
        }
    }

    protected internal override Texture? drawTexture => _skeleton == null ? null : SkeletonMesh.FirstTexture(_skeleton);

    protected internal override Texture? DrawTextureOf(int pass)
    {
        if (pass == 0) return drawTexture;
        return pass < _textures.Count ? _textures[pass] : null;
    }

    protected internal override void PopulateWorldMesh(VertexHelper vh) => PopulateWorldMesh(vh, 0);

    protected internal override void PopulateWorldMesh(VertexHelper vh, int pass)
    {
        var sk = _skeleton;
        if (sk == null) return;
        var tex = pass == 0 ? SkeletonMesh.FirstTexture(sk) : pass < _textures.Count ? _textures[pass] : null;
        if (tex == null) return;
        SkeletonMesh.Fill(vh, sk, tex, 1f / sk.data.pixelsPerUnit, transform.localToWorldMatrix, Color.white);
    }
}
