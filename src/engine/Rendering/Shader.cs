namespace Vorn.Engine;

/// <summary>
/// A shader of the registry: a name, the properties it declares and the keywords it knows. The
/// engine knows no GLSL: the desktop host supplies the program for each registered name.
/// <see cref="Find"/> never returns none for a name outside the registry: it warns once per name
/// and gives "UI/Default". Global values (<see cref="SetGlobalFloat(string, float)"/> and its kin)
/// reach every shader that declares the property, unless a material or property block sets it.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string DefaultName = "UI/Default";
    public const string MaskClipKeyword = "MASK_CLIP";
    public const string MaskClipRectProperty = "_MaskClipRect";

    /// <summary>The blur of mirror images (one pass, spread by the global "_Offset").</summary>
    public const string KawaseBlurName = "Hidden/KawaseBlur";

    /// <summary>The opaque mirror surface (render queue 2000) reading <see cref="ReflectionTexProperty"/>.</summary>
    public const string MirrorSurfaceName = "Surface/Mirror";

    public const string ReflectionTexProperty = "_ReflectionTex";

    private static readonly object _gate = new();
    private static readonly Dictionary<string, Shader> _registry = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> _propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> _propertyNames = new();
    private static readonly HashSet<string> _globalKeywords = new(StringComparer.Ordinal);
    private static readonly MaterialPropertyStore _globals = new();

    private readonly Dictionary<int, ShaderPropertyType> _properties = new();
    private readonly List<string> _propertyOrder = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Vector4> _defaults = new();

    private Shader(string name, int renderQueue, int passCount)
    {
        this.name = name;
        this.renderQueue = renderQueue;
        this.passCount = passCount;
    }

    /// <summary>The default render queue of materials built on this shader.</summary>
    public int renderQueue { get; }

    /// <summary>False when the host could not build the shader's program on this device (the host
    /// clears it; the shader then draws as "UI/Default").</summary>
    public bool isSupported { get; set; } = true;

    /// <summary>Number of passes; a blit with pass k draws pass k, with −1 every pass in order.</summary>
    public int passCount { get; }

    /// <summary>Number of declared properties.</summary>
    public int GetPropertyCount() => _propertyOrder.Count;

    public string GetPropertyName(int index) => (uint)index < (uint)_propertyOrder.Count ? _propertyOrder[index] : string.Empty;

    public ShaderPropertyType GetPropertyType(int index) =>
        (uint)index < (uint)_propertyOrder.Count ? _properties[PropertyToID(_propertyOrder[index])] : ShaderPropertyType.Float;

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(int nameID) => _properties.ContainsKey(nameID);

    public bool HasProperty(string name) => name != null && _properties.ContainsKey(PropertyToID(name));

    internal bool TryGetPropertyType(int nameID, out ShaderPropertyType type) => _properties.TryGetValue(nameID, out type);

    /// <summary>The value a declared property has where neither a material nor a property block sets
    /// it: the registered default, else zero (a float is its x).</summary>
    public Vector4 GetPropertyDefault(int nameID) => _defaults.TryGetValue(nameID, out var v) ? v : Vector4.zero;

    public Vector4 GetPropertyDefault(string name) => GetPropertyDefault(PropertyToID(name));

    /// <summary>The name id of declared property <paramref name="index"/>.</summary>
    public int GetPropertyNameId(int index) => (uint)index < (uint)_propertyOrder.Count ? PropertyToID(_propertyOrder[index]) : -1;

    /// <summary>True when the shader knows the keyword.</summary>
    public bool HasKeyword(string keyword) => keyword != null && _keywords.Contains(keyword);

    public IReadOnlyCollection<string> keywords => _keywords;

    // ---- registry ----

    /// <summary>
    /// The registered shader of that name. A name outside the registry logs one warning per name
    /// and gives "UI/Default"; a null or empty name gives "UI/Default" without a warning.
    /// </summary>
    public static Shader Find(string name)
    {
        EnsureBuiltIns();
        lock (_gate)
        {
            if (!string.IsNullOrEmpty(name) && _registry.TryGetValue(name, out var s)) return s;
            var fallback = _registry[DefaultName];
            if (string.IsNullOrEmpty(name)) return fallback;
            if (!_warned.Add(name)) return fallback;
        }
        Debug.LogWarning($"Shader \"{name}\" not found; using \"{DefaultName}\"");
        return _registry[DefaultName];
    }

    /// <summary>True when a shader of that name is registered (no fallback, no warning).</summary>
    public static bool IsRegistered(string name)
    {
        EnsureBuiltIns();
        lock (_gate) return name != null && _registry.ContainsKey(name);
    }

    /// <summary>
    /// Registers (or replaces the declaration of) a shader: the content and the host add theirs
    /// this way.
    /// </summary>
    public static Shader Register(string name, IEnumerable<(string name, ShaderPropertyType type)> properties, IEnumerable<string>? keywords = null, int renderQueue = 3000) =>
        Register(name, properties, keywords, renderQueue, null);

    /// <summary>Registers a shader whose properties have default values (by property name; a float
    /// default is the vector's x). A renderer sets every declared property on each draw, from the
    /// property block, the material, a global value or this default. <paramref name="passCount"/>
    /// (at least 1) is the number of passes the host builds.</summary>
    public static Shader Register(string name, IEnumerable<(string name, ShaderPropertyType type)> properties, IEnumerable<string>? keywords, int renderQueue,
        IReadOnlyDictionary<string, Vector4>? defaults, int passCount = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new Shader(name, renderQueue, Math.Max(1, passCount));
        foreach (var (p, t) in properties)
        {
            var id = PropertyToID(p);
            if (s._properties.TryAdd(id, t)) s._propertyOrder.Add(p);
        }
        if (keywords != null) foreach (var k in keywords) s._keywords.Add(k);
        if (defaults != null)
            foreach (var (p, v) in defaults)
            {
                var id = PropertyToID(p);
                if (s._properties.ContainsKey(id)) s._defaults[id] = v;
            }
        lock (_gate) _registry[name] = s;
        return s;
    }

    /// <summary>The number standing for a property name (stable for the process).</summary>
    public static int PropertyToID(string name)
    {
        name ??= string.Empty;
        lock (_gate)
        {
            if (_propertyIds.TryGetValue(name, out var id)) return id;
            id = _propertyNames.Count;
            _propertyNames.Add(name);
            _propertyIds[name] = id;
            return id;
        }
    }

    internal static string IDToPropertyName(int id)
    {
        lock (_gate) return (uint)id < (uint)_propertyNames.Count ? _propertyNames[id] : string.Empty;
    }

    // ---- global values ----

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int nameID, float value) => SetGlobal(nameID, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), null);
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));
    public static float GetGlobalFloat(int nameID) { lock (_gate) return _globals.GetFloat(nameID); }

    public static void SetGlobalInt(string name, int value) => SetGlobal(PropertyToID(name), ShaderPropertyType.Int, new Vector4(value, 0, 0, 0), null);
    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    public static void SetGlobalVector(int nameID, Vector4 value) => SetGlobal(nameID, ShaderPropertyType.Vector, value, null);
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));
    public static Vector4 GetGlobalVector(int nameID) { lock (_gate) return _globals.GetVector(nameID); }

    public static void SetGlobalColor(string name, Color value) => SetGlobal(PropertyToID(name), ShaderPropertyType.Color, new Vector4(value.r, value.g, value.b, value.a), null);
    public static Color GetGlobalColor(string name) { lock (_gate) return _globals.GetColor(PropertyToID(name)); }

    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int nameID, Texture? value) => SetGlobal(nameID, ShaderPropertyType.Texture, default, value);
    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));
    public static Texture? GetGlobalTexture(int nameID) { lock (_gate) return _globals.GetTexture(nameID); }

    /// <summary>The global value of a property, when one was set.</summary>
    public static bool TryGetGlobal(int nameID, out MaterialProperty value) { lock (_gate) return _globals.TryGet(nameID, out value); }

    /// <summary>Forgets every global value (tests, and a host that starts over).</summary>
    public static void ClearGlobals() { lock (_gate) _globals.Clear(); }

    private static void SetGlobal(int nameID, ShaderPropertyType type, Vector4 v, Texture? t)
    {
        lock (_gate) _globals.Set(nameID, type, v, default, t);
    }

    /// <summary>
    /// The value a draw gives declared property <paramref name="nameID"/>: the property block's,
    /// else the material's, else the global one, else the shader's default.
    /// </summary>
    public MaterialProperty ResolveProperty(int nameID, Material? material, MaterialPropertyBlock? block)
    {
        if (block != null && block.TryGet(nameID, out var p)) return p;
        if (!EngineObject.IsNull(material) && material!.TryGetStored(nameID, out p)) return p;
        if (TryGetGlobal(nameID, out p)) return p;
        var type = TryGetPropertyType(nameID, out var t) ? t : ShaderPropertyType.Float;
        return new MaterialProperty(nameID, type, GetPropertyDefault(nameID), Matrix4x4.identity, null);
    }

    public static void EnableKeyword(string keyword) { lock (_gate) _globalKeywords.Add(keyword); }

    public static void DisableKeyword(string keyword) { lock (_gate) _globalKeywords.Remove(keyword); }

    public static bool IsKeywordEnabled(string keyword) { lock (_gate) return _globalKeywords.Contains(keyword); }

    private static volatile bool _builtIns;

    private static void EnsureBuiltIns()
    {
        if (_builtIns) return;
        lock (_builtInGate)
        {
            if (_builtIns) return;
            RegisterBuiltIns();
            _builtIns = true;
        }
    }

    private static readonly object _builtInGate = new();

    private static void RegisterBuiltIns()
    {
        (string, ShaderPropertyType)[] ui =
        {
            ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color),
            ("_StencilComp", ShaderPropertyType.Float), ("_Stencil", ShaderPropertyType.Float),
            ("_StencilOp", ShaderPropertyType.Float), ("_StencilWriteMask", ShaderPropertyType.Float),
            ("_StencilReadMask", ShaderPropertyType.Float), ("_ColorMask", ShaderPropertyType.Float),
            ("_ClipRect", ShaderPropertyType.Vector), ("_UseUIAlphaClip", ShaderPropertyType.Float),
        };
        string[] uiKeywords = { "UI_CLIP_RECT", "UI_ALPHACLIP" };
        Register(DefaultName, ui, uiKeywords);
        // The gray shader draws gray unless told otherwise; the flash shader flashes white once a second.
        Register("UI/DefaultGray", ui.Append(("_GrayPhase", ShaderPropertyType.Float)), uiKeywords, 3000,
            new Dictionary<string, Vector4> { ["_GrayPhase"] = new(1f, 0f, 0f, 0f) });
        Register("UI/ColorFlash", ui.Append(("_FlashColor", ShaderPropertyType.Color)).Append(("_FlashSpeed", ShaderPropertyType.Float)), uiKeywords, 3000,
            new Dictionary<string, Vector4> { ["_FlashColor"] = new(1f, 1f, 1f, 1f), ["_FlashSpeed"] = new(1f, 0f, 0f, 0f) });
        Register("UI/TextOutline", ui, uiKeywords);
        Register("UI/MultiBlur", new[]
        {
            ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color),
            ("_BlurRadius", ShaderPropertyType.Vector), ("_Offset", ShaderPropertyType.Float),
        }, null, 3000, null, 3);
        // Stand-ins of the effect shaders (the content brings its own under the same names).
        Register("Post/Distortion", new[]
        {
            ("_MainTex", ShaderPropertyType.Texture), ("_DistortStrength", ShaderPropertyType.Float),
            ("_DistortMaskTex", ShaderPropertyType.Texture),
        }, null, 3000);
        Register("Post/RadialBlur", new[]
        {
            ("_MainTex", ShaderPropertyType.Texture), ("_Iteration", ShaderPropertyType.Int),
            ("_RadialCenter", ShaderPropertyType.Vector), ("_BlurRadius", ShaderPropertyType.Float),
        }, null, 3000, new Dictionary<string, Vector4> { ["_Iteration"] = new(30, 0, 0, 0), ["_RadialCenter"] = new(0.5f, 0.5f, 0, 0) });
        Register("UI/RapidBlur", new[]
        {
            ("_MainTex", ShaderPropertyType.Texture), ("_DownSampleValue", ShaderPropertyType.Float),
        }, null, 3000, null, 3);
        Register("UI/Shiny", ui.Append(("_Offset", ShaderPropertyType.Float)).Append(("_ShinyColor", ShaderPropertyType.Color)), uiKeywords, 3000,
            new Dictionary<string, Vector4> { ["_Offset"] = new(-2f, 0, 0, 0), ["_ShinyColor"] = new(1f, 1f, 1f, 1f) });
        // Mirror surfaces: the Kawase blur of the mirror image (pass 0 samples four diagonal
        // neighbours "_Offset" + 0.5 texels away, the offset being a global value), and an opaque
        // surface that mixes its colour with "_ReflectionTex" read at the fragment's place on screen.
        Register(KawaseBlurName, new[] { ("_MainTex", ShaderPropertyType.Texture), ("_Offset", ShaderPropertyType.Float) }, null, 3000);
        Register(MirrorSurfaceName, new[]
        {
            ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color),
            (ReflectionTexProperty, ShaderPropertyType.Texture), ("_Reflectivity", ShaderPropertyType.Range),
        }, null, 2000, new Dictionary<string, Vector4> { ["_Color"] = new(1f, 1f, 1f, 1f), ["_Reflectivity"] = new(0.6f, 0, 0, 0) });
        // The tutorial overlay's mask: the image colour everywhere but inside the circle of "_Origin"
        // (centre x, y and radius z in pixels from the image's origin; no hole at radius 0), its edge
        // softened while "_Smooth" is 1.
        Register("UI/GuideMask", ui.Append(("_Origin", ShaderPropertyType.Vector)).Append(("_Smooth", ShaderPropertyType.Float)), uiKeywords, 3000,
            new Dictionary<string, Vector4> { ["_Smooth"] = new(1f, 0, 0, 0) });
        Register("Sprites/Default", new[]
        {
            ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color),
            ("_GrayPhase", ShaderPropertyType.Float), (MaskClipRectProperty, ShaderPropertyType.Vector),
        }, new[] { MaskClipKeyword }, 3000, new Dictionary<string, Vector4> { ["_GrayPhase"] = Vector4.zero });
        // Unit models: drawn with the opaque queue; "_Alpha" (1) below 1 fades the model into what is behind it.
        Register("Model/Unit", new[]
        {
            ("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color), ("_Alpha", ShaderPropertyType.Float),
        }, null, 2000, new Dictionary<string, Vector4> { ["_Alpha"] = new(1f, 0f, 0f, 0f) });
    }
}
