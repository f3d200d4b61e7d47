namespace Vorn.Engine;

/// <summary>
/// A view into the scene. The camera looks along its transform's forward (+z) axis; screen
/// points are in pixels from the bottom-left of its target, with z the distance in front of
/// the camera. Enabled cameras draw in <see cref="depth"/> order (lower first).
/// </summary>
public sealed class Camera : Behaviour
{
    private static List<Camera> Enabled => UIRenderSystem.Cameras;
    private static int _enableCounter;

    [SerializeField] private bool m_Orthographic;
    [SerializeField] private float m_OrthographicSize = 5f;
    [SerializeField] private float m_FieldOfView = 60f;
    [SerializeField] private float m_NearClipPlane = 0.3f;
    [SerializeField] private float m_FarClipPlane = 1000f;
    [SerializeField] private float m_Depth;
    [SerializeField] private CameraClearFlags m_ClearFlags = CameraClearFlags.Skybox;
    [SerializeField] private Color m_BackgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    [SerializeField] private int m_CullingMask = -1;
    [SerializeField] private Rect m_NormalizedViewPortRect = new(0f, 0f, 1f, 1f);
    [SerializeField] private RenderTexture? m_TargetTexture;
    [SerializeField] private bool m_AllowHDR = true;
    [SerializeField] private bool m_AllowMSAA = true;
    [SerializeField] private RenderingPath m_RenderingPath = RenderingPath.UsePlayerSettings;
    private int _enableOrder;
    private bool _customView, _customProjection;
    private Matrix4x4 _view = Matrix4x4.identity, _projection = Matrix4x4.identity;

    public bool orthographic { get => m_Orthographic; set => m_Orthographic = value; }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float orthographicSize { get => m_OrthographicSize; set => m_OrthographicSize = value; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView { get => m_FieldOfView; set => m_FieldOfView = Math.Clamp(value, 0.00001f, 179f); }

    public float nearClipPlane { get => m_NearClipPlane; set => m_NearClipPlane = value; }

    public float farClipPlane { get => m_FarClipPlane; set => m_FarClipPlane = value; }

    /// <summary>Draw order among cameras: lower depths draw first.</summary>
    public float depth { get => m_Depth; set => m_Depth = value; }

    public CameraClearFlags clearFlags { get => m_ClearFlags; set => m_ClearFlags = value; }

    public Color backgroundColor { get => m_BackgroundColor; set => m_BackgroundColor = value; }

    /// <summary>Bit k set: objects on layer k are drawn.</summary>
    public int cullingMask { get => m_CullingMask; set => m_CullingMask = value; }

    /// <summary>The viewport as fractions of the target.</summary>
    public Rect rect { get => m_NormalizedViewPortRect; set => m_NormalizedViewPortRect = value; }

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            var r = m_NormalizedViewPortRect;
            return new Rect(r.x * w, r.y * h, r.width * w, r.height * h);
        }
        set
        {
            var (w, h) = TargetSize();
            if (w <= 0 || h <= 0) return;
            m_NormalizedViewPortRect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of the viewport (1 when it is empty).</summary>
    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height > 0 && r.width > 0 ? r.width / r.height : 1f;
        }
    }

    /// <summary>Where the camera draws; null: the screen.</summary>
    public RenderTexture? targetTexture
    {
        get => m_TargetTexture == null ? null : m_TargetTexture;
        set => m_TargetTexture = value;
    }

    /// <summary>Whether the camera may draw into a high-range image (stored; the desktop draws 8 bits a channel).</summary>
    public bool allowHDR { get => m_AllowHDR; set => m_AllowHDR = value; }

    /// <summary>Whether the camera may draw multisampled (stored; the desktop draws without).</summary>
    public bool allowMSAA { get => m_AllowMSAA; set => m_AllowMSAA = value; }

    /// <summary>The rendering path asked for (stored; everything draws forward).</summary>
    public RenderingPath renderingPath { get => m_RenderingPath; set => m_RenderingPath = value; }

    /// <summary>The camera whose draw list is being built while renderers' objects hear that they are
    /// about to be drawn (<see cref="Behaviour"/>'s will-render notice); null otherwise.</summary>
    public static Camera? current
    {
        get => _current == null ? null : _current;
        internal set => _current = value;
    }

    private static Camera? _current;

    /// <summary>
    /// Builds this camera's draw list now (the camera component may be disabled), with its matrices and
    /// <see cref="GL.invertCulling"/> as they are at this moment, drawing into its target texture (null:
    /// the screen). Inside a draw-list build the list goes before the list being built; outside one it
    /// goes first in the next build.
    /// </summary>
    public void Render()
    {
        if (IsDestroyed) return;
        DrawList.RenderByHand(this);
    }

    /// <summary>The first enabled camera tagged "MainCamera" in draw order, or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Sorted()) if (c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in draw order (depth, then the order they were enabled).</summary>
    public static Camera[] allCameras => Sorted().ToArray();

    public static int allCamerasCount
    {
        get
        {
            Enabled.RemoveAll(_isGone);
            return Enabled.Count;
        }
    }

    /// <summary>Copies the enabled cameras in draw order into <paramref name="cameras"/> (as many as fit);
    /// returns how many were copied.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        if (cameras == null) return 0;
        var all = _scratch;
        Sorted(all);
        var n = Math.Min(cameras.Length, all.Count);
        for (var i = 0; i < n; i++) cameras[i] = all[i];
        all.Clear();
        return n;
    }

    private static readonly List<Camera> _scratch = new();

    internal static List<Camera> Sorted()
    {
        var list = new List<Camera>(Enabled.Count);
        Sorted(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in draw order (no allocation once it is large enough).</summary>
    internal static void Sorted(List<Camera> into)
    {
        Enabled.RemoveAll(_isGone);
        into.Clear();
        into.AddRange(Enabled);
        into.Sort(_drawOrder);
    }

    private static readonly Predicate<Camera> _isGone = c => c == null;
    private static readonly Comparison<Camera> _drawOrder = (a, b) => a.m_Depth != b.m_Depth ? a.m_Depth.CompareTo(b.m_Depth) : a._enableOrder.CompareTo(b._enableOrder);

    protected override void OnEnable()
    {
        _enableOrder = ++_enableCounter;
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    protected override void OnDisable() => Enabled.Remove(this);

    protected override void OnDestroy() => Enabled.Remove(this);

    /// <summary>True when the camera draws objects on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32 && (m_CullingMask & (1 << layer)) != 0;

    /// <summary>The enabled post effects on the camera's object, in component order.</summary>
    // ---- command buffers ----

    private readonly List<CommandBuffer> _beforeOpaque = new();
    private readonly List<CommandBuffer> _afterOpaque = new();

    private List<CommandBuffer> BuffersAt(CameraEvent evt) => evt == CameraEvent.BeforeForwardOpaque ? _beforeOpaque : _afterOpaque;

    /// <summary>Runs <paramref name="buffer"/> at <paramref name="evt"/> of every frame this camera draws
    /// (after the buffers attached there earlier).</summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        BuffersAt(evt).Add(buffer);
    }

    /// <summary>Detaches <paramref name="buffer"/> from <paramref name="evt"/> (every time it was attached there).</summary>
    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (buffer == null) return;
        BuffersAt(evt).RemoveAll(b => ReferenceEquals(b, buffer));
    }

    public void RemoveCommandBuffers(CameraEvent evt) => BuffersAt(evt).Clear();

    public void RemoveAllCommandBuffers() { _beforeOpaque.Clear(); _afterOpaque.Clear(); }

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) => BuffersAt(evt).ToArray();

    /// <summary>Number of buffers attached at all events.</summary>
    public int commandBufferCount => _beforeOpaque.Count + _afterOpaque.Count;

    internal void GetCommandBuffers(CameraEvent evt, List<CommandBuffer> results)
    {
        results.Clear();
        results.AddRange(BuffersAt(evt));
    }

    public void GetPostEffects(List<IPostEffect> results)
    {
        gameObject.GetComponents(results);
        results.RemoveAll(_isOff);
    }

    private static readonly Predicate<IPostEffect> _isOff = e => e is Behaviour b && !b.isActiveAndEnabled;

    // ---- matrices and conversions ----

    /// <summary>World to view space (right-handed, looking down −z): from the transform, or the matrix
    /// set here until <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get => _customView
            ? _view
            : Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;
        set { _view = value; _customView = true; }
    }

    /// <summary>Makes <see cref="worldToCameraMatrix"/> follow the transform again.</summary>
    public void ResetWorldToCameraMatrix() => _customView = false;

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>View to clip space (clip z in [−1, 1]): from the lens settings and aspect, or the matrix
    /// set here until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (_customProjection) return _projection;
            var a = aspect;
            return m_Orthographic
                ? Matrix4x4.Ortho(-m_OrthographicSize * a, m_OrthographicSize * a, -m_OrthographicSize, m_OrthographicSize, m_NearClipPlane, m_FarClipPlane)
                : Matrix4x4.Perspective(m_FieldOfView, a, m_NearClipPlane, m_FarClipPlane);
        }
        set { _projection = value; _customProjection = true; }
    }

    /// <summary>Makes <see cref="projectionMatrix"/> follow the lens settings again.</summary>
    public void ResetProjectionMatrix() => _customProjection = false;

    /// <summary>Screen pixels (x, y) and distance in front of the camera (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var r = pixelRect;
        return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    /// <summary>The world point at screen pixels (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var r = pixelRect;
        var vx = r.width != 0 ? (position.x - r.x) / r.width : 0f;
        var vy = r.height != 0 ? (position.y - r.y) / r.height : 0f;
        return ViewportToWorldPoint(new Vector3(vx, vy, position.z));
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var q = Quaternion.Inverse(transform.rotation) * (position - transform.position);
        GetHalfExtents(q.z, out var hw, out var hh);
        var vx = hw != 0 ? q.x / hw * 0.5f + 0.5f : 0.5f;
        var vy = hh != 0 ? q.y / hh * 0.5f + 0.5f : 0.5f;
        return new Vector3(vx, vy, q.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        GetHalfExtents(position.z, out var hw, out var hh);
        var q = new Vector3((position.x - 0.5f) * 2f * hw, (position.y - 0.5f) * 2f * hh, position.z);
        return transform.position + transform.rotation * q;
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.width != 0 ? (position.x - r.x) / r.width : 0f, r.height != 0 ? (position.y - r.y) / r.height : 0f, position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var origin = ScreenToWorldPoint(new Vector3(position.x, position.y, m_NearClipPlane));
        if (m_Orthographic) return new Ray(origin, transform.forward);
        var dir = origin - transform.position;
        return new Ray(origin, dir.sqrMagnitude > 0 ? dir.normalized : transform.forward);
    }

    public Ray ViewportPointToRay(Vector3 position) => ScreenPointToRay(ViewportToScreenPoint(position));

    /// <summary>Half width and half height of the view at distance <paramref name="z"/>.</summary>
    private void GetHalfExtents(float z, out float hw, out float hh)
    {
        if (m_Orthographic) hh = m_OrthographicSize;
        else hh = MathF.Tan(m_FieldOfView * 0.5f * MathF.PI / 180f) * z;
        hw = hh * aspect;
    }

    private (float w, float h) TargetSize()
    {
        var t = targetTexture;
        if (t != null) return (t!.width, t!.height);
        return (Screen.width, Screen.height);
    }
}
