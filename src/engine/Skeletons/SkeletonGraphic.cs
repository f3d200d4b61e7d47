namespace Vorn.Engine;

/// <summary>
/// A skeleton drawn by a canvas: one canvas unit per atlas pixel, the skeleton's origin at the rect
/// pivot, vertex colours slot × skeleton × <see cref="Graphic.color"/>. The mesh is rebuilt only
/// when the pose changed; <see cref="freeze"/> stops both the pose and the mesh. Its default
/// material is on "UI/DefaultGray" with "_GrayPhase" 0, so a copy with "_GrayPhase" 1 draws gray.
/// </summary>
public class SkeletonGraphic : Graphic
{
    private static Material? _defaultMaterial;

    [SerializeField] private SkeletonData? m_SkeletonData;
    [SerializeField] private string? m_AnimationName;
    [SerializeField] private bool m_Loop = true;
    [SerializeField] private float m_TimeScale = 1f;
    [SerializeField] private bool m_Freeze;
    private readonly SkeletonPlayer _player = new();
    private float[] _lastPose = [];
    private bool _begun;

    public override Material defaultMaterial
    {
        get
        {
            if (_defaultMaterial == null)
            {
                _defaultMaterial = new Material(Shader.Find("UI/DefaultGray")) { name = "SkeletonGraphic-Default" };
                _defaultMaterial.SetFloat("_GrayPhase", 0f);
            }
            return _defaultMaterial!;
        }
    }

    public SkeletonData? skeletonData
    {
        get => m_SkeletonData;
        set
        {
            m_SkeletonData = value;
            _player.Drop();
            if (_begun) StartAnimation();
            SetAllDirty();
        }
    }

    /// <summary>The animation played on track 0 when the component starts (or the one playing there now).</summary>
    public string? animationName
    {
        get => _player.AnimationName(m_AnimationName);
        set => m_AnimationName = value;
    }

    public bool loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    /// <summary>Multiplies the frame time the pose advances by; a non-finite value is ignored with a warning.</summary>
    public float timeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = SkeletonPlayer.TimeScale(value, m_TimeScale, "SkeletonGraphic", name);
    }

    /// <summary>While on, the pose does not advance and the mesh is not rebuilt.</summary>
    public bool freeze
    {
        get => m_Freeze;
        set => m_Freeze = value;
    }

    public Skeleton? skeleton
    {
        get => _player.Skeleton(m_SkeletonData);
    }

    /// <summary>The animation tracks; null without skeleton data.</summary>
    public SkeletonAnimationState? state
    {
        get => _player.State(m_SkeletonData);
    }

    public override Texture mainTexture
    {
        get
        {
            var sk = skeleton;
            var tex = sk == null ? null : SkeletonMesh.FirstTexture(sk);
            return tex != null ? tex : Texture2D.whiteTexture;
        }
    }

    protected override void Start()
    {
        base.Start();
        _begun = true;
        StartAnimation();
    }

    private void StartAnimation()
    {
        if (!_player.Begin(m_SkeletonData, m_AnimationName, m_Loop)) return;
        PoseChanged();
        SetVerticesDirty();
    }

    protected override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves the pose on by <paramref name="delta"/> scaled seconds (nothing while frozen).</summary>
    public void Advance(float delta)
    {
        if (m_Freeze) return;
        if (_player.Advance(delta * m_TimeScale) && PoseChanged()) SetVerticesDirty();
    }

    /// <summary>Compares the pose with the one last drawn and keeps it; true when anything moved or changed colour.</summary>
    private bool PoseChanged()
    {
        var sk = _player.Current!;
        int n = sk.bones.Count * 6 + sk.slots.Count * 4 + 4;
        if (_lastPose.Length != n) _lastPose = new float[n];
        bool changed = false;
        int i = 0;
        void Put(float v, float[] into)
        {
            if (into[i] != v) { into[i] = v; changed = true; }
            i++;
        }
        foreach (var b in sk.bones)
        {
            Put(b.a, _lastPose); Put(b.b, _lastPose); Put(b.c, _lastPose); Put(b.d, _lastPose); Put(b.worldX, _lastPose); Put(b.worldY, _lastPose);
        }
        foreach (var s in sk.slots)
        {
            Put(s.color.r, _lastPose); Put(s.color.g, _lastPose); Put(s.color.b, _lastPose); Put(s.color.a, _lastPose);
        }
        Put(sk.color.r, _lastPose); Put(sk.color.g, _lastPose); Put(sk.color.b, _lastPose); Put(sk.color.a, _lastPose);
        return changed;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var sk = skeleton;
        if (sk == null) return;
        var tex = SkeletonMesh.FirstTexture(sk);
        if (tex == null) return;
        SkeletonMesh.Fill(vh, sk, tex, 1f, Matrix4x4.identity, color);
    }
}
