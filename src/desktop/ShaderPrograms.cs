using Raylib_cs;
using Vorn.Engine;
using RlShader = Raylib_cs.Shader;
using EngineShader = Vorn.Engine.Shader;

namespace Vorn.Desktop;

/// <summary>
/// The GLSL programs standing for the shaders of the registry. Every program shares one vertex
/// stage (position, texture coordinate, colour; the world position goes on for "MASK_CLIP").
/// A shader name without a program of its own, or whose program fails to compile, draws with
/// "UI/Default" (a failure is logged once as an error).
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

    private const string FragmentHeader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 worldPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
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
                finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            }
            """,
        ["UI/DefaultGray"] = FragmentHeader + """
            uniform float _GrayPhase;
            void main()
            {
                if (outsideMask()) discard;
                vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
                finalColor = vec4(mix(c.rgb, grayOf(c.rgb), clamp(_GrayPhase, 0.0, 1.0)), c.a);
            }
            """,
        ["UI/ColorFlash"] = FragmentHeader + """
            uniform vec4 _FlashColor;
            uniform float _FlashSpeed;
            void main()
            {
                if (outsideMask()) discard;
                vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
                float k = (sin(_Time * _FlashSpeed * 6.2831853) * 0.5 + 0.5) * _FlashColor.a;
                finalColor = vec4(mix(c.rgb, _FlashColor.rgb, k), c.a);
            }
            """,
        ["UI/TextOutline"] = FragmentHeader + """
            void main()
            {
                if (outsideMask()) discard;
                finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            }
            """,
        ["UI/MultiBlur"] = FragmentHeader + """
            uniform float _BlurRadius;
            uniform vec4 _BlurOffset;
            void main()
            {
                vec2 step = _MainTex_TexelSize.xy * max(_BlurRadius, 0.0) + _BlurOffset.xy * _MainTex_TexelSize.xy;
                vec4 sum = vec4(0.0);
                float w[3] = float[](0.25, 0.5, 0.25);
                for (int y = -1; y <= 1; y++)
                    for (int x = -1; x <= 1; x++)
                        sum += texture(texture0, fragTexCoord + vec2(x, y) * step) * w[x + 1] * w[y + 1];
                finalColor = sum * fragColor * colDiffuse;
            }
            """,
        ["Sprites/Default"] = FragmentHeader + """
            uniform float _GrayPhase;
            void main()
            {
                if (outsideMask()) discard;
                vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
                finalColor = vec4(mix(c.rgb, grayOf(c.rgb), clamp(_GrayPhase, 0.0, 1.0)), c.a);
            }
            """,
    };

    internal sealed class Program
    {
        public RlShader Shader;
        public string Name = "";
        public int ColDiffuse, MaskClip, MaskClipRect, Time, TexelSize;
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
    }

    public Program defaultProgram { get; }

    /// <summary>The program of a registry shader (the default one when it has none or failed).</summary>
    public Program For(string shaderName)
    {
        if (_programs.TryGetValue(shaderName, out var p)) return p;
        if (_failed.Contains(shaderName) || !_sources.TryGetValue(shaderName, out var fs)) return defaultProgram;
        var compiled = Compile(shaderName, fs);
        if (compiled == null)
        {
            _failed.Add(shaderName);
            Vorn.Engine.Debug.LogError($"Shader \"{shaderName}\" failed to compile; drawing with \"{EngineShader.DefaultName}\"");
            return defaultProgram;
        }
        return compiled;
    }

    private Program? Compile(string name, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(VertexSource, fragment);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) return null;
        var p = new Program
        {
            Shader = s,
            Name = name,
            ColDiffuse = Raylib.GetShaderLocation(s, "colDiffuse"),
            MaskClip = Raylib.GetShaderLocation(s, "_MaskClip"),
            MaskClipRect = Raylib.GetShaderLocation(s, "_MaskClipRect"),
            Time = Raylib.GetShaderLocation(s, "_Time"),
            TexelSize = Raylib.GetShaderLocation(s, "_MainTex_TexelSize"),
        };
        _programs[name] = p;
        return p;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
