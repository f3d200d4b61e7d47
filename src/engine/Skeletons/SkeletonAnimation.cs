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
    private readonly SkeletonPlayer _player = new();
    private bool _begun;

    /// <summary>The skeleton file; setting it makes a new skeleton and state.</summary>
    public SkeletonData? skeletonData
    {
        get => m_SkeletonData;
        set
        {
            m_SkeletonData = value;
            _player.Drop();
            if (_begun) StartAnimation();
        }
    }

    /// <summary>The animation played on track 0 when the component starts (or the one playing there now).</summary>
    public string? animationName
    {
        get => _player.AnimationName(m_AnimationName);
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
        set => m_TimeScale = SkeletonPlayer.TimeScale(value, m_TimeScale, "SkeletonAnimation", name);
    }

    /// <summary>The pose; null without skeleton data.</summary>
    public Skeleton? skeleton
    {
        get => _player.Skeleton(m_SkeletonData);
    }

    /// <summary>The animation tracks; null without skeleton data.</summary>
    public SkeletonAnimationState? state
    {
        get => _player.State(m_SkeletonData);
    }

    protected override void Start()
    {
        _begun = true;
        StartAnimation();
    }

    private void StartAnimation() => _player.Begin(m_SkeletonData, m_AnimationName, m_Loop);

    protected override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves the pose on by <paramref name="delta"/> scaled seconds.</summary>
    public void Advance(float delta) => _player.Advance(delta * m_TimeScale);

    private readonly List<Texture2D> _textures = [];

    /// <summary>One batch per atlas texture the slots show, in the order the slots first use them.</summary>
    protected internal override int drawPassCount
    {
        get
        {
            var sk = _player.Current;
            if (sk == null) return 0;
            SkeletonMesh.Textures(sk, _textures);
            return _textures.Count;
        }
    }

    protected internal override Texture? drawTexture => _player.Current == null ? null : SkeletonMesh.FirstTexture(_player.Current);

    protected internal override Texture? DrawTextureOf(int pass)
    {
        if (pass == 0) return drawTexture;
        return pass < _textures.Count ? _textures[pass] : null;
    }

    protected internal override void PopulateWorldMesh(VertexHelper vh) => PopulateWorldMesh(vh, 0);

    protected internal override void PopulateWorldMesh(VertexHelper vh, int pass)
    {
        var sk = _player.Current;
        if (sk == null) return;
        var tex = pass == 0 ? SkeletonMesh.FirstTexture(sk) : pass < _textures.Count ? _textures[pass] : null;
        if (tex == null) return;
        SkeletonMesh.Fill(vh, sk, tex, 1f / sk.data.pixelsPerUnit, transform.localToWorldMatrix, Color.white);
    }
}
