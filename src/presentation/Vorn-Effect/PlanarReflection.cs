using Vorn.Engine;

/// <summary>
/// Turns the surface that carries it (a floor, a water plane) into a mirror. Whenever a renderer of
/// the surface is about to be drawn, the scene is drawn once more by a hidden camera mirrored in the
/// surface's plane, with an oblique near plane so that nothing below the plane shows, into a render
/// texture; a command buffer on the mirrored camera optionally blurs that texture, and the result is
/// the surface material's "_ReflectionTex". The mirrored camera must be tagged "MainCamera"; the
/// surface needs a mesh renderer whose shared material has "_ReflectionTex". Main thread only.
/// </summary>
public sealed class PlanarReflection : Behaviour
{
    public const string ReflectionTexName = "_ReflectionTex";
    public const string BlurBufferName = "Blur Reflection Texture";
    public const string MissingBlurShaderMessage = "缺少Hidden/KawaseBlur Shader";
    public const string MissingReflectionTexMessage = "Shader中缺少_ReflectionTex属性";
    public const string InvalidCameraMessage = "反射Camera无效";

    private static readonly int _reflectionTexId = Shader.PropertyToID(ReflectionTexName);
    private static readonly int _temp1Id = Shader.PropertyToID("_Temp1");
    private static readonly int _temp2Id = Shader.PropertyToID("_Temp2");
    private static readonly int _offsetId = Shader.PropertyToID("_Offset");

    [SerializeField] private int _reflectionMask = -1;
    [SerializeField] private bool _reflectSkybox;
    [SerializeField] private float _clipPlaneOffset = 0.07f;
    [SerializeField] private Camera? _renderCamera;
    [NonSerialized] private Camera? _reflectionCamera;
    [NonSerialized] private Vector3 _oldpos;
    [NonSerialized] private RenderTexture? _bluredReflectionTexture;
    [NonSerialized] private Material? _sharedMaterial;
    [SerializeField] private bool _blurOn = true;
    [SerializeField] private float _blurSize = 1.0f;
    [SerializeField] private int _blurIterations = 2;
    [SerializeField] private float _downsample = 1.0f;
    [NonSerialized] private bool _oldBlurOn;
    [NonSerialized] private float _oldBlurSize;
    [NonSerialized] private int _oldBlurIterations;
    [NonSerialized] private float _oldDownsample;
    [SerializeField] private Shader? _blurShader;
    [NonSerialized] private Material? _blurMaterial;
    private static bool _insideRendering;
    [NonSerialized] private bool _blurParamChanged;
    private readonly Dictionary<Camera, CommandBuffer> _cameras = new(ReferenceEqualityComparer.Instance);

    [NonSerialized] private bool _reflectionCameraMade;
    [NonSerialized] private bool _surfaceTaken;
    [NonSerialized] private bool _warnedDownsample;
    [NonSerialized] private Camera[] _cameraList = new Camera[4];

    /// <summary>Layers the mirror camera draws; also used to pick the camera to mirror.</summary>
    public int reflectionMask { get => _reflectionMask; set => _reflectionMask = value; }

    /// <summary>The mirror camera clears to the mirrored camera's sky box instead of black.</summary>
    public bool reflectSkybox { get => _reflectSkybox; set => _reflectSkybox = value; }

    /// <summary>How far the mirror plane lies above the surface along its up direction.</summary>
    public float clipPlaneOffset { get => _clipPlaneOffset; set => _clipPlaneOffset = value; }

    /// <summary>The camera to mirror; when none, one is searched at every pass.</summary>
    public Camera? renderCamera { get => _renderCamera == null ? null : _renderCamera; set => _renderCamera = value; }

    public bool blurOn { get => _blurOn; set => _blurOn = value; }

    /// <summary>Base blur offset in texels.</summary>
    public float blurSize { get => _blurSize; set => _blurSize = value; }

    public int blurIterations { get => _blurIterations; set => _blurIterations = value; }

    /// <summary>Divisor of the mirror texture sizes (0 or less counts as 1).</summary>
    public float downsample { get => _downsample; set => _downsample = value; }

    /// <summary>The Kawase blur shader ("Hidden/KawaseBlur"); without it the blur buffer only copies.</summary>
    public Shader? blurShader { get => _blurShader == null ? null : _blurShader; set => _blurShader = value; }

    /// <summary>The hidden mirror camera, made on the first pass.</summary>
    public Camera? reflectionCamera => _reflectionCamera == null ? null : _reflectionCamera;

    /// <summary>The blurred mirror image, made on the first blurred pass.</summary>
    public RenderTexture? bluredReflectionTexture => _bluredReflectionTexture == null ? null : _bluredReflectionTexture;

    /// <summary>The blur buffer installed on <paramref name="cam"/>, or null.</summary>
    public CommandBuffer? BlurBufferOf(Camera cam) => cam != null && _cameras.TryGetValue(cam, out var cb) ? cb : null;

    internal bool blurParamChanged => _blurParamChanged;

    /// <summary>True while some surface renders its mirror camera.</summary>
    internal static bool insideRendering => _insideRendering;

    private void RememberBlurSettings()
    {
        _oldBlurOn = _blurOn;
        _oldBlurSize = _blurSize;
        _oldBlurIterations = _blurIterations;
        _oldDownsample = _downsample;
    }

    protected override void Awake() => RememberBlurSettings();

    protected override void Start()
    {
        TakeSurfaceMaterial();
        if (_blurShader == null) Debug.LogError(MissingBlurShaderMessage);
    }

    private void TakeSurfaceMaterial()
    {
        _surfaceTaken = true;
        var mr = GetComponent<MeshRenderer>();
        _sharedMaterial = mr == null ? null : mr.sharedMaterial;
    }

    protected override void Update()
    {
        if (_blurParamChanged) RememberBlurSettings();
        else if (_blurOn != _oldBlurOn || _blurSize != _oldBlurSize || _blurIterations != _oldBlurIterations || _downsample != _oldDownsample)
            _blurParamChanged = true;
    }

    /// <summary>One pass: a renderer of the surface is about to be drawn.</summary>
    protected override void OnWillRenderObject()
    {
        var cam = _renderCamera == null ? FindCamera() : _renderCamera;
        if (cam == null || !cam.CompareTag("MainCamera") || _insideRendering) return;
        _insideRendering = true;
        try
        {
            if (!_surfaceTaken) TakeSurfaceMaterial();
            if (!_reflectionCameraMade) CreateReflectionCamera(cam);
            RenderReflection(cam, _reflectionCamera);
            if (_reflectionCamera != null && _sharedMaterial != null)
            {
                if (_blurOn)
                {
                    if (_bluredReflectionTexture == null) _bluredReflectionTexture = CreateTexture(cam);
                    PostProcessTexture(cam, _reflectionCamera.targetTexture, _bluredReflectionTexture);
                    _sharedMaterial.SetTexture(_reflectionTexId, _bluredReflectionTexture);
                }
                else _sharedMaterial.SetTexture(_reflectionTexId, _reflectionCamera.targetTexture);
            }
        }
        finally { _insideRendering = false; }
    }

    /// <summary>The first enabled camera, in draw order, that sees the surface's layer (a signed test of
    /// the AND, so a surface on layer 31 finds none) and shares any layer with the mask (any bit: two
    /// masks of all layers AND to a negative number, and they do share layers).</summary>
    private Camera? FindCamera()
    {
        var count = Camera.allCamerasCount;
        if (_cameraList.Length < count) _cameraList = new Camera[Math.Max(count, _cameraList.Length * 2)];
        count = Camera.GetAllCameras(_cameraList);
        Camera? found = null;
        var layerBit = 1 << gameObject.layer;
        for (var i = 0; i < count; i++)
        {
            var c = _cameraList[i];
            if (found == null && (c.cullingMask & layerBit) > 0 && (c.cullingMask & _reflectionMask) != 0) found = c;
            _cameraList[i] = null!;
        }
        return found;
    }

    private void CreateReflectionCamera(Camera cam)
    {
        _reflectionCameraMade = true;
        var go = new GameObject(gameObject.name + "Reflection" + cam.name) { hideFlags = HideFlags.HideAndDontSave };
        var rc = go.AddComponent<Camera>();
        HoldCameraSettings(rc);
        if (rc.targetTexture == null) rc.targetTexture = CreateTexture(cam);
        _reflectionCamera = rc;
    }

    private void HoldCameraSettings(Camera heplerCam)
    {
        heplerCam.backgroundColor = new Color(0f, 0f, 0f, 1f);
        heplerCam.clearFlags = _reflectSkybox ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
        heplerCam.renderingPath = RenderingPath.Forward;
        heplerCam.cullingMask = _reflectionMask;
        heplerCam.allowMSAA = false;
        heplerCam.enabled = false;
    }

    /// <summary>The divisor of the texture sizes: <see cref="downsample"/>, or 1 (warned once) when it is 0 or less.</summary>
    private float Downsample
    {
        get
        {
            if (_downsample > 0f) return _downsample;
            if (!_warnedDownsample)
            {
                _warnedDownsample = true;
                Debug.LogWarning($"PlanarReflection '{name}': downsample {_downsample} is not above 0; using 1");
            }
            return 1f;
        }
    }

    /// <summary>A size divided by the downsample, to the nearest integer (halves to even), at least 1.</summary>
    private int Scaled(int size) => Math.Max(1, (int)MathF.Round(size / Downsample, MidpointRounding.ToEven));

    private RenderTexture CreateTexture(Camera sourceCam)
    {
        var format = sourceCam.allowHDR ? RenderTextureFormat.DefaultHDR : RenderTextureFormat.Default;
        return new RenderTexture(Scaled(Screen.width), Scaled(Screen.height), 24, format)
        {
            name = gameObject.name + "Reflection",
            hideFlags = HideFlags.DontSave,
        };
    }

    private void RenderReflection(Camera currentCam, Camera? reflectCamera)
    {
        if (reflectCamera == null) { Debug.LogError(InvalidCameraMessage); return; }
        if (_sharedMaterial == null || !_sharedMaterial.HasProperty(_reflectionTexId)) { Debug.LogError(MissingReflectionTexMessage); return; }
        HoldCameraSettings(reflectCamera);
        if (_reflectSkybox)
        {
            var sky = currentCam.GetComponent<Skybox>();
            if (sky != null)
            {
                var own = reflectCamera.GetComponent<Skybox>();
                if (own == null) own = reflectCamera.gameObject.AddComponent<Skybox>();
                own.material = sky.material;
            }
        }
        var invert = GL.invertCulling;
        GL.invertCulling = true;
        try
        {
            var camTransform = currentCam.transform;
            var euler = camTransform.eulerAngles;
            var mirrorTransform = reflectCamera.transform;
            mirrorTransform.eulerAngles = new Vector3(-euler.x, euler.y, euler.z);
            mirrorTransform.position = camTransform.position;

            var normal = transform.up;
            var pos = transform.position;
            var d = -Vector3.Dot(normal, pos) - _clipPlaneOffset;
            var reflection = CalculateReflectionMatrix(new Vector4(normal.x, normal.y, normal.z, d));
            _oldpos = camTransform.position;
            var mirrored = reflection.MultiplyPoint(_oldpos);
            reflectCamera.worldToCameraMatrix = currentCam.worldToCameraMatrix * reflection;

            var clip = CameraSpacePlane(reflectCamera, pos, normal, 1f);
            reflectCamera.projectionMatrix = CalculateObliqueMatrix(currentCam.projectionMatrix, clip);

            mirrorTransform.position = mirrored;
            mirrorTransform.eulerAngles = new Vector3(-euler.x, euler.y, euler.z);
            reflectCamera.Render();
        }
        finally { GL.invertCulling = invert; }
    }

    /// <summary>The reflection in the plane (n, d): I − 2·n·nᵀ with the fourth column −2·d·n.</summary>
    internal static Matrix4x4 CalculateReflectionMatrix(Vector4 plane)
    {
        var m = Matrix4x4.identity;
        m.m00 = 1f - 2f * plane.x * plane.x;
        m.m01 = -2f * plane.x * plane.y;
        m.m02 = -2f * plane.x * plane.z;
        m.m03 = -2f * plane.w * plane.x;
        m.m10 = -2f * plane.y * plane.x;
        m.m11 = 1f - 2f * plane.y * plane.y;
        m.m12 = -2f * plane.y * plane.z;
        m.m13 = -2f * plane.w * plane.y;
        m.m20 = -2f * plane.z * plane.x;
        m.m21 = -2f * plane.z * plane.y;
        m.m22 = 1f - 2f * plane.z * plane.z;
        m.m23 = -2f * plane.w * plane.z;
        return m;
    }

    /// <summary>The plane through <paramref name="pos"/> (raised by the clip offset) with
    /// <paramref name="normal"/>, in the camera's view space.</summary>
    internal Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        var offsetPos = pos + normal * _clipPlaneOffset;
        var m = cam.worldToCameraMatrix;
        var c = m.MultiplyPoint(offsetPos);
        var n = m.MultiplyVector(normal);
        n = (n.magnitude > 0.00001f ? n.normalized : Vector3.zero) * sideSign;
        return new Vector4(n.x, n.y, n.z, -Vector3.Dot(c, n));
    }

    /// <summary>
    /// <paramref name="projection"/> with its near plane moved onto <paramref name="clipPlane"/> (view
    /// space): a point on the plane maps to clip z = −w. A plane through the eye (clip · q = 0) leaves
    /// the projection as it is.
    /// </summary>
    internal static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane)
    {
        var q = projection.inverse * new Vector4(Sgn(clipPlane.x), Sgn(clipPlane.y), 1f, 1f);
        var dot = Vector4.Dot(clipPlane, q);
        if (dot == 0f || !float.IsFinite(dot)) return projection;
        var c = clipPlane * (2f / dot);
        var row3 = projection.GetRow(3);
        projection.SetRow(2, new Vector4(c.x - row3.x, c.y - row3.y, c.z - row3.z, c.w - row3.w));
        return projection;
    }

    private static float Sgn(float a) => a >= 0f ? 1f : -1f;

    private void PostProcessTexture(Camera cam, RenderTexture? source, RenderTexture dest)
    {
        if (_blurParamChanged && _cameras.TryGetValue(cam, out var stale))
        {
            cam.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, stale);
            stale.Release();
            _cameras.Remove(cam);
        }
        if (_cameras.ContainsKey(cam)) return;
        if (source == null) return;
        var cb = new CommandBuffer { name = BlurBufferName };
        _cameras[cam] = cb;
        var ds = Downsample;
        int w = Scaled(source.width), h = Scaled(source.height);
        cb.GetTemporaryRT(_temp1Id, w, h, 0, FilterMode.Bilinear, source.format);
        cb.GetTemporaryRT(_temp2Id, w, h, 0, FilterMode.Bilinear, source.format);
        cb.Blit(source, _temp1Id);
        var blur = BlurMaterial;
        for (var i = 0; i < _blurIterations; i++)
        {
            cb.SetGlobalFloat(_offsetId, i / ds + _blurSize);
            cb.Blit(_temp1Id, _temp2Id, blur, 0);
            cb.Blit(_temp2Id, _temp1Id, blur, 0);
        }
        cb.Blit(_temp1Id, dest);
        cb.ReleaseTemporaryRT(_temp1Id);
        cb.ReleaseTemporaryRT(_temp2Id);
        cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, cb);
        // The buffer now follows the settings: remember them, so the next frames leave it alone.
        _blurParamChanged = false;
        RememberBlurSettings();
    }

    /// <summary>The blur material, made from the blur shader on first use; none without a shader.</summary>
    private Material? BlurMaterial
    {
        get
        {
            if (_blurMaterial == null && _blurShader != null)
                _blurMaterial = new Material(_blurShader) { name = "KawaseBlur", hideFlags = HideFlags.HideAndDontSave };
            return _blurMaterial == null ? null : _blurMaterial;
        }
    }

    protected override void OnDisable() => RemoveBlurBuffers();

    protected override void OnDestroy()
    {
        RemoveBlurBuffers();
        if (_reflectionCamera != null)
        {
            var target = _reflectionCamera.targetTexture;
            if (target != null) Destroy(target);
            Destroy(_reflectionCamera.gameObject);
        }
        if (_bluredReflectionTexture != null) Destroy(_bluredReflectionTexture);
        if (_blurMaterial != null) Destroy(_blurMaterial);
        _reflectionCamera = null;
        _bluredReflectionTexture = null;
        _blurMaterial = null;
    }

    /// <summary>Takes the blur buffers off their cameras; the next blurred pass installs them again.</summary>
    private void RemoveBlurBuffers()
    {
        foreach (var (cam, cb) in _cameras)
        {
            if (cam != null) cam.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, cb);
            cb.Release();
        }
        _cameras.Clear();
    }
}
