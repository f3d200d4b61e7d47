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
    private int _enableOrder;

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

    public static int allCamerasCount => Sorted().Count;

    public static int GetAllCameras(Camera[] cameras)
    {
        if (cameras == null) return 0;
        var all = Sorted();
        var n = Math.Min(cameras.Length, all.Count);
        for (var i = 0; i < n; i++) cameras[i] = all[i];
        return n;
    }

    internal static List<Camera> Sorted()
    {
        Enabled.RemoveAll(c => c == null);
        var list = new List<Camera>(Enabled);
        list.Sort((a, b) => a.m_Depth != b.m_Depth ? a.m_Depth.CompareTo(b.m_Depth) : a._enableOrder.CompareTo(b._enableOrder));
        return list;
    }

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
    public void GetPostEffects(List<IPostEffect> results)
    {
        results.Clear();
        var list = new List<IPostEffect>();
        gameObject.GetComponents(list);
        foreach (var e in list)
        {
            if (e is Behaviour b && !b.isActiveAndEnabled) continue;
            results.Add(e);
        }
    }

    // ---- matrices and conversions ----

    /// <summary>World to view space (right-handed, looking down −z).</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    public Matrix4x4 projectionMatrix
    {
        get
        {
            var a = aspect;
            return m_Orthographic
                ? Matrix4x4.Ortho(-m_OrthographicSize * a, m_OrthographicSize * a, -m_OrthographicSize, m_OrthographicSize, m_NearClipPlane, m_FarClipPlane)
                : Matrix4x4.Perspective(m_FieldOfView, a, m_NearClipPlane, m_FarClipPlane);
        }
    }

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
