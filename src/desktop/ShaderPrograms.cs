using Raylib_cs;
using Vorn.Engine;
using RlShader = Raylib_cs.Shader;
using EngineShader = Vorn.Engine.Shader;

namespace Vorn.Desktop;

/// <summary>
/// The GLSL programs standing for the shaders of the registry. Every program shares one vertex
/// stage (position, texture coordinate, colour; the world position goes on for "MASK_CLIP"),
/// except "UI/TextOutline", which also reads texture coordinates 1 to 3. The tint of a draw is the
/// uniform "_Color" (the material's colour for renderers, white for canvas graphics and blits); it
/// is not rlgl's "colDiffuse", which rlgl's batch sets to white at each flush.
/// A shader name without a program of its own, or whose program fails to compile, draws with
/// "UI/Default" (a failure is logged once as an error, and the registry shader is marked not
/// supported). Every program is compiled when the set is made.
/// </summary>
internal sealed class ShaderPrograms : IDisposable
{
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 worldPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            worldPos = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string TextOutlineName = "UI/TextOutline";
    internal const string GuideMaskName = "UI/GuideMask";

    /// <summary>The vertex stage of programs that read texture coordinates 1 to 3 (drawn from a
    /// vertex array, see <see cref="UIRenderer"/>).</summary>
    internal const string ExtraChannelVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexUv1;
        in vec4 vertexUv2;
        in vec4 vertexUv3;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 worldPos;
        out vec4 fragUv1;
        out vec4 fragUv2;
        out vec4 fragUv3;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            worldPos = vertexPosition.xy;
            fragUv1 = vertexUv1;
            fragUv2 = vertexUv2;
            fragUv3 = vertexUv3;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Programs that need texture coordinates 1 to 3; a batch without them draws with "UI/Default".</summary>
    internal static readonly HashSet<string> ExtraChannelPrograms = new(StringComparer.Ordinal) { TextOutlineName };

    private const string FragmentHeader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 worldPos;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform int _MaskClip;
        uniform vec4 _MaskClipRect;
        uniform float _Time;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;
        bool outsideMask()
        {
            return _MaskClip == 1 && (worldPos.x < _MaskClipRect.x || worldPos.y < _MaskClipRect.y
                || worldPos.x > _MaskClipRect.z || worldPos.y > _MaskClipRect.w);
        }
        vec3 grayOf(vec3 c) { return vec3(dot(c, vec3(0.299, 0.587, 0.114))); }

        """;

    /// <summary>Fragment stages by shader name.</summary>
    internal static readonly Dictionary<string, string> Fragments = new(StringComparer.Ordinal)
    {
        [EngineShader.DefaultName] = FragmentHeader + """
            void main()
            {
                if (outsideMask()) discard;
                finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
            }
            """,
        ["UI/DefaultGray"] = FragmentHeader + """
            uniform float _GrayPhase;
            void main()
            {
                if (outsideMask()) discard;
                vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
                finalColor = vec4(mix(c.rgb, grayOf(c.rgb), clamp(_GrayPhase, 0.0, 1.0)), c.a);
            }
            """,
        ["UI/ColorFlash"] = FragmentHeader + """
            uniform vec4 _FlashColor;
            uniform float _FlashSpeed;
            void main()
            {
                if (outsideMask()) discard;
                vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
                float k = (sin(_Time * _FlashSpeed * 6.2831853) * 0.5 + 0.5) * _FlashColor.a;
                finalColor = vec4(mix(c.rgb, _FlashColor.rgb, k), c.a);
            }
            """,
        // Glyph coverage only inside the glyph's own rectangle (uv1.xy to uv2.xy) of the grown
        // quad; around it an outline of width uv2.z (atlas texels: glyphs are rasterised at one
        // texel per canvas unit) in colour uv3, behind the glyph; all gray when uv2.w is 1.
        [TextOutlineName] = FragmentHeader + """
            in vec4 fragUv1;
            in vec4 fragUv2;
            in vec4 fragUv3;
            float coverage(vec2 uv)
            {
                if (uv.x < fragUv1.x || uv.y < fragUv1.y || uv.x > fragUv2.x || uv.y > fragUv2.y) return 0.0;
                return texture(texture0, uv).a;
            }
            void main()
            {
                if (outsideMask()) discard;
                float glyph = coverage(fragTexCoord);
                vec2 r = max(fragUv2.z, 0.0) * _MainTex_TexelSize.xy;
                float ring = 0.0;
                for (int i = 0; i < 16; i++)
                {
                    float a = 6.2831853 * float(i) / 16.0;
                    vec2 d = vec2(cos(a), sin(a));
                    ring = max(ring, coverage(fragTexCoord + d * r));
                    ring = max(ring, coverage(fragTexCoord + d * r * 0.5));
                }
                vec4 front = vec4(fragColor.rgb, fragColor.a * glyph);
                vec4 back = vec4(fragUv3.rgb, fragUv3.a * ring * fragColor.a);
                float alpha = front.a + back.a * (1.0 - front.a);
                vec3 rgb = alpha > 0.0 ? (front.rgb * front.a + back.rgb * back.a * (1.0 - front.a)) / alpha : vec3(0.0);
                if (fragUv2.w > 0.5) rgb = grayOf(rgb);
                finalColor = vec4(rgb, alpha) * _Color;
            }
            """,
        // Stand-ins of the effect shaders. The distortion shifts the picture to the right by
        // "_DistortStrength" (of its width) where the global mask "_DistortMaskTex" is white.
        ["Post/Distortion"] = FragmentHeader + """
            uniform sampler2D _DistortMaskTex;
            uniform float _DistortStrength;
            void main()
            {
                float m = texture(_DistortMaskTex, fragTexCoord).r;
                vec4 c = texture(texture0, fragTexCoord - vec2(m * _DistortStrength, 0.0));
                finalColor = vec4(c.rgb, 1.0) * fragColor * _Color;
            }
            """,
        // "_Iteration" samples along the line to "_RadialCenter", "_BlurRadius" apart.
        ["Post/RadialBlur"] = FragmentHeader + """
            uniform float _Iteration;
            uniform vec4 _RadialCenter;
            uniform float _BlurRadius;
            void main()
            {
                vec2 dir = _RadialCenter.xy - fragTexCoord;
                int n = int(clamp(_Iteration, 1.0, 64.0));
                vec4 sum = vec4(0.0);
                for (int i = 0; i < 64; i++)
                {
                    if (i >= n) break;
                    sum += texture(texture0, fragTexCoord + dir * _BlurRadius * float(i));
                }
                finalColor = vec4(sum.rgb / float(n), 1.0) * fragColor * _Color;
            }
            """,
        // A bright vertical band centred at x = "_Offset" / 2 + 0.5 of the image (so −2 and 2 are
        // off it), tinted by "_ShinyColor", over the image's own alpha.
        ["UI/Shiny"] = FragmentHeader + """
            uniform float _Offset;
            uniform vec4 _ShinyColor;
            void main()
            {
                if (outsideMask()) discard;
                vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
                float band = 1.0 - smoothstep(0.0, 0.1, abs(fragTexCoord.x - (_Offset * 0.5 + 0.5)));
                finalColor = vec4(min(c.rgb + _ShinyColor.rgb * _ShinyColor.a * band, vec3(1.0)), c.a);
            }
            """,
        // Mirror surfaces. The Kawase blur averages four diagonal neighbours "_Offset" + 0.5 texels
        // away; the mirror mixes its colour with "_ReflectionTex" read where the fragment lies in
        // the viewport ("_ViewRect": viewport origin and size in pixels of the target).
        [EngineShader.KawaseBlurName] = FragmentHeader + """
            uniform float _Offset;
            void main()
            {
                vec2 o = _MainTex_TexelSize.xy * (_Offset + 0.5);
                vec4 sum = texture(texture0, fragTexCoord + vec2(-o.x, o.y)) + texture(texture0, fragTexCoord + o)
                    + texture(texture0, fragTexCoord + vec2(o.x, -o.y)) + texture(texture0, fragTexCoord - o);
                finalColor = vec4(sum.rgb * 0.25, 1.0) * fragColor * _Color;
            }
            """,
        [EngineShader.MirrorSurfaceName] = FragmentHeader + """
            uniform sampler2D _ReflectionTex;
            uniform float _Reflectivity;
            uniform vec4 _ViewRect;
            void main()
            {
                if (outsideMask()) discard;
                vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
                vec2 screen = (gl_FragCoord.xy - _ViewRect.xy) / max(_ViewRect.zw, vec2(1.0));
                vec3 mirrored = texture(_ReflectionTex, screen).rgb;
                finalColor = vec4(mix(c.rgb, mirrored, clamp(_Reflectivity, 0.0, 1.0)), c.a);
            }
            """,
        // The tutorial overlay's mask. "_ViewRect" is the camera's pixel rectangle in its target (the
        // host sets it), whose centre is the origin of a full-canvas image; "_Origin" gives the hole's
        // centre from there and its radius, in pixels. "_Smooth" 1 fades the edge over a band of a
        // fifth of the radius (at most 24 pixels) around the circle; 0 cuts it hard.
        [GuideMaskName] = FragmentHeader + """
            uniform vec4 _Origin;
            uniform float _Smooth;
            uniform vec4 _ViewRect;
            void main()
            {
                if (outsideMask()) discard;
                vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
                float r = _Origin.z;
                if (r > 0.0)
                {
                    float d = distance(gl_FragCoord.xy - (_ViewRect.xy + _ViewRect.zw * 0.5), _Origin.xy);
                    float band = clamp(_Smooth, 0.0, 1.0) * min(r * 0.2, 24.0);
                    c.a *= band > 0.0 ? smoothstep(r - band * 0.5, r + band * 0.5, d) : step(r, d);
                }
                finalColor = c;
            }
            """,
        ["Sprites/Default"] = FragmentHeader + """
            uniform float _GrayPhase;
            void main()
            {
                if (outsideMask()) discard;
                vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
                finalColor = vec4(mix(c.rgb, grayOf(c.rgb), clamp(_GrayPhase, 0.0, 1.0)), c.a);
            }
            """,
        // Unit models: the texture and vertex colours, with "_Alpha" scaling the alpha (blended
        // over what is behind); a fully faded fragment is dropped, so it leaves no depth either.
        ["Model/Unit"] = FragmentHeader + """
            uniform float _Alpha;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
                float a = c.a * clamp(_Alpha, 0.0, 1.0);
                if (a <= 0.0) discard;
                finalColor = vec4(c.rgb, a);
            }
            """,
    };

    /// <summary>
    /// Shaders with several passes: the fragment stage of each pass, by pass number (a shader of the
    /// registry declares as many). "UI/MultiBlur"
    /// is the view backgrounds' blur: pass 0 blurs at a small radius (the vector "_BlurRadius" holds
    /// the step in texture coordinates), pass 1 samples down and pass 2 samples up (both spread by
    /// "_Offset" texels around the texel size of the image they read).
    /// </summary>
    internal static readonly Dictionary<string, string[]> PassFragments = new(StringComparer.Ordinal)
    {
        ["UI/MultiBlur"] =
        [
            FragmentHeader + """
            uniform vec4 _BlurRadius;
            void main()
            {
                vec2 step = _BlurRadius.xy;
                vec4 sum = vec4(0.0);
                float w[3] = float[](0.25, 0.5, 0.25);
                for (int y = -1; y <= 1; y++)
                    for (int x = -1; x <= 1; x++)
                        sum += texture(texture0, fragTexCoord + vec2(x, y) * step) * w[x + 1] * w[y + 1];
                finalColor = vec4(sum.rgb, 1.0) * fragColor * _Color;
            }
            """,
            FragmentHeader + """
            uniform float _Offset;
            void main()
            {
                vec2 o = _MainTex_TexelSize.xy * (0.5 + max(_Offset, 0.0));
                vec4 sum = texture(texture0, fragTexCoord) * 4.0;
                sum += texture(texture0, fragTexCoord - o);
                sum += texture(texture0, fragTexCoord + o);
                sum += texture(texture0, fragTexCoord + vec2(o.x, -o.y));
                sum += texture(texture0, fragTexCoord - vec2(o.x, -o.y));
                finalColor = vec4(sum.rgb / 8.0, 1.0) * fragColor * _Color;
            }
            """,
            FragmentHeader + """
            uniform float _Offset;
            void main()
            {
                vec2 o = _MainTex_TexelSize.xy * (0.5 + max(_Offset, 0.0));
                vec4 sum = texture(texture0, fragTexCoord + vec2(-o.x * 2.0, 0.0));
                sum += texture(texture0, fragTexCoord + vec2(-o.x, o.y)) * 2.0;
                sum += texture(texture0, fragTexCoord + vec2(0.0, o.y * 2.0));
                sum += texture(texture0, fragTexCoord + vec2(o.x, o.y)) * 2.0;
                sum += texture(texture0, fragTexCoord + vec2(o.x * 2.0, 0.0));
                sum += texture(texture0, fragTexCoord + vec2(o.x, -o.y)) * 2.0;
                sum += texture(texture0, fragTexCoord + vec2(0.0, -o.y * 2.0));
                sum += texture(texture0, fragTexCoord + vec2(-o.x, -o.y)) * 2.0;
                finalColor = vec4(sum.rgb / 12.0, 1.0) * fragColor * _Color;
            }
            """,
        ],
        // The quick blur: pass 0 samples down (four taps "_DownSampleValue" texels apart), pass 1
        // blurs vertically and pass 2 horizontally, five taps "_DownSampleValue" texels apart.
        ["UI/RapidBlur"] =
        [
            FragmentHeader + """
            uniform float _DownSampleValue;
            void main()
            {
                vec2 o = _MainTex_TexelSize.xy * max(_DownSampleValue, 0.0);
                vec4 sum = texture(texture0, fragTexCoord + o) + texture(texture0, fragTexCoord - o)
                    + texture(texture0, fragTexCoord + vec2(o.x, -o.y)) + texture(texture0, fragTexCoord - vec2(o.x, -o.y));
                finalColor = vec4(sum.rgb * 0.25, 1.0) * fragColor * _Color;
            }
            """,
            RapidBlurTaps + """
            void main() { finalColor = vec4(taps(vec2(0.0, _MainTex_TexelSize.y * max(_DownSampleValue, 0.0))).rgb, 1.0) * fragColor * _Color; }
            """,
            RapidBlurTaps + """
            void main() { finalColor = vec4(taps(vec2(_MainTex_TexelSize.x * max(_DownSampleValue, 0.0), 0.0)).rgb, 1.0) * fragColor * _Color; }
            """,
        ],
    };

    private const string RapidBlurTaps = FragmentHeader + """
            uniform float _DownSampleValue;
            vec4 taps(vec2 step)
            {
                vec4 sum = texture(texture0, fragTexCoord) * 0.4026;
                sum += (texture(texture0, fragTexCoord + step) + texture(texture0, fragTexCoord - step)) * 0.2442;
                sum += (texture(texture0, fragTexCoord + step * 2.0) + texture(texture0, fragTexCoord - step * 2.0)) * 0.0545;
                return sum;
            }

            """;

    internal sealed class Program
    {
        public RlShader Shader;
        public string Name = "";
        public int Color, MaskClip, MaskClipRect, Time, TexelSize, ViewRect;
        /// <summary>True for programs that read uv1 to uv3 (their attribute locations follow).</summary>
        public bool ExtraChannels;
        public int Mvp, AttribPosition, AttribUv0, AttribColor, AttribUv1, AttribUv2, AttribUv3;
        private readonly Dictionary<int, int> _locations = new();

        /// <summary>The uniform location of an engine property id (-1 when the program has none).</summary>
        public int Location(in MaterialProperty property)
        {
            var nameId = property.nameID;
            if (_locations.TryGetValue(nameId, out var loc)) return loc;
            loc = Raylib.GetShaderLocation(Shader, property.name);
            _locations[nameId] = loc;
            return loc;
        }
    }

    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _sources;

    public ShaderPrograms(Dictionary<string, string>? fragments = null)
    {
        _sources = fragments ?? Fragments;
        defaultProgram = Compile(EngineShader.DefaultName, _sources[EngineShader.DefaultName])
            ?? throw new InvalidOperationException("the default UI shader does not compile");
        // Build every program now, so a shader this device cannot run reads as not supported
        // before anything asks for it.
        foreach (var name in _sources.Keys) For(name, 0);
        foreach (var (name, passes) in PassFragments)
            for (int i = 0; i < passes.Length; i++) For(name, i);
    }

    /// <summary>Number of passes the host has for a shader (1 for a single-program shader).</summary>
    public static int PassCount(string shaderName) =>
        PassFragments.TryGetValue(shaderName, out var passes) && passes.Length > 0 ? passes.Length : 1;

    public Program defaultProgram { get; }

    /// <summary>The program of a registry shader (the default one when it has none or failed).</summary>
    public Program For(string shaderName) => For(shaderName, 0);

    /// <summary>
    /// The program of one pass of a registry shader; −1 (every pass) and a pass the shader lacks
    /// take its first pass. A shader without passes of its own has one program for every pass.
    /// </summary>
    public Program For(string shaderName, int pass)
    {
        string? fs;
        string key = shaderName;
        if (PassFragments.TryGetValue(shaderName, out var passes) && passes.Length > 0)
        {
            int index = pass >= 0 && pass < passes.Length ? pass : 0;
            fs = passes[index];
            if (index > 0) key = shaderName + "#" + index;
        }
        else if (!_sources.TryGetValue(shaderName, out fs)) return defaultProgram;
        if (_programs.TryGetValue(key, out var p)) return p;
        if (_failed.Contains(key)) return defaultProgram;
        var compiled = Compile(key, fs);
        if (compiled == null)
        {
            _failed.Add(key);
            if (EngineShader.IsRegistered(shaderName)) EngineShader.Find(shaderName).isSupported = false;
            Vorn.Engine.Debug.LogError($"Shader \"{key}\" failed to compile; drawing with \"{EngineShader.DefaultName}\"");
            return defaultProgram;
        }
        if (EngineShader.IsRegistered(shaderName) && !_failed.Any(k => k == shaderName || k.StartsWith(shaderName + "#", StringComparison.Ordinal)))
            EngineShader.Find(shaderName).isSupported = true;
        return compiled;
    }

    private Program? Compile(string name, string fragment)
    {
        var extra = ExtraChannelPrograms.Contains(name);
        var s = Raylib.LoadShaderFromMemory(extra ? ExtraChannelVertexSource : VertexSource, fragment);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) return null;
        var p = new Program
        {
            Shader = s,
            Name = name,
            Color = Raylib.GetShaderLocation(s, "_Color"),
            MaskClip = Raylib.GetShaderLocation(s, "_MaskClip"),
            MaskClipRect = Raylib.GetShaderLocation(s, "_MaskClipRect"),
            Time = Raylib.GetShaderLocation(s, "_Time"),
            TexelSize = Raylib.GetShaderLocation(s, "_MainTex_TexelSize"),
            ViewRect = Raylib.GetShaderLocation(s, "_ViewRect"),
            ExtraChannels = extra,
        };
        if (extra)
        {
            p.Mvp = Raylib.GetShaderLocation(s, "mvp");
            p.AttribPosition = Raylib.GetShaderLocationAttrib(s, "vertexPosition");
            p.AttribUv0 = Raylib.GetShaderLocationAttrib(s, "vertexTexCoord");
            p.AttribColor = Raylib.GetShaderLocationAttrib(s, "vertexColor");
            p.AttribUv1 = Raylib.GetShaderLocationAttrib(s, "vertexUv1");
            p.AttribUv2 = Raylib.GetShaderLocationAttrib(s, "vertexUv2");
            p.AttribUv3 = Raylib.GetShaderLocationAttrib(s, "vertexUv3");
        }
        _programs[name] = p;
        return p;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
