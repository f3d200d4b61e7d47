namespace Vorn.Engine;

/// <summary>
/// A dynamic font: a TrueType/OpenType face (from bytes or a system file) backed by the default
/// fallback chain, whose glyphs are rasterised on demand into the font's own glyph atlas. Bold and
/// italic are synthesised (stroke and shear) when the font has no face of that style.
/// Main thread only.
/// </summary>
public class Font : EngineObject
{
    private const int MaxGlyphSize = 1024;

    private static Font? _default;
    private static readonly object _defaultGate = new();

    private readonly Dictionary<FontStyle, FontFace> _variants = new();
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly Dictionary<long, int> _advances = new();
    private readonly List<long> _requestKeys = new();
    private bool _requesting;
    private readonly GlyphAtlas _atlas;
    private FontFace? _face;
    private FontFace[]? _chain;
    private readonly bool _isDefault;
    private Texture2D? _texture;
    private Material? _material;
    private Color32[] _rowBuffer = Array.Empty<Color32>();

    /// <summary>Raised after a font's atlas grew or was rebuilt: every texture coordinate taken from it before is stale.</summary>
    public static event Action<Font>? textureRebuilt;

    /// <summary>A font with no face of its own: it draws with the default chain.</summary>
    public Font() : this("Font") { }

    /// <summary>A font with no face of its own: it draws with the default chain.</summary>
    public Font(string name)
    {
        this.name = name;
        fontNames = new[] { name };
        _atlas = new GlyphAtlas(256, FontSettings.maxAtlasSize);
    }

    /// <summary>A font drawing with the default chain into an atlas of the given sizes (tests use small ones).</summary>
    internal Font(string name, int initialAtlasSize, int maxAtlasSize)
    {
        this.name = name;
        fontNames = new[] { name };
        _atlas = new GlyphAtlas(initialAtlasSize, maxAtlasSize);
    }

    /// <summary>A font drawing with its own face only, no fallbacks (tests of a CJK-only chain).</summary>
    internal static Font WithoutFallbacks(string name, byte[] data)
    {
        var f = new Font(name, data);
        f._chain = f._face != null ? new[] { f._face } : Array.Empty<FontFace>();
        return f;
    }

    /// <summary>A font loaded from TTF/OTF bytes; bytes that are no font log an error and leave the default font's faces.</summary>
    public Font(string name, byte[]? data) : this(name)
    {
        _face = FontFace.TryLoad(data, name);
        if (_face == null) Debug.LogError($"Font \"{name}\" could not be loaded; the default font is used");
    }

    private Font(string name, FontFace? primary, bool isDefault) : this(name)
    {
        _face = primary;
        _isDefault = isDefault;
    }

    /// <summary>The font every text uses when it has none: the default font file with its fallback chain.</summary>
    public static Font defaultFont
    {
        get
        {
            var d = Volatile.Read(ref _default);
            if (!ReferenceEquals(d, null)) return d;
            lock (_defaultGate)
            {
                if (!ReferenceEquals(_default, null)) return _default;
                var faces = LoadDefaultChain();
                if (faces.Count == 0)
                    Debug.LogError($"no default font could be loaded from \"{FontSettings.defaultFontPath}\" or its fallbacks; texts draw box glyphs");
                var f = new Font("Default", faces.Count > 0 ? faces[0] : null, true);
                f._chain = faces.ToArray();
                Volatile.Write(ref _default, f);
                return f;
            }
        }
    }

    /// <summary>Loads a system font by file path or by name (the first face found whose file name matches); the default font when none does.</summary>
    public static Font CreateDynamicFontFromOSFont(string fontname, int size) =>
        CreateDynamicFontFromOSFont(new[] { fontname }, size);

    /// <summary>Loads the first of the named system fonts found; the default font's faces when none is.</summary>
    public static Font CreateDynamicFontFromOSFont(string[] fontnames, int size)
    {
        foreach (var n in fontnames ?? Array.Empty<string>())
        {
            if (string.IsNullOrWhiteSpace(n)) continue;
            var path = FindSystemFont(n);
            var face = path == null ? null : FontFace.FromFile(path);
            if (face == null) continue;
            var f = new Font(n, face, false) { fontNames = fontnames!, fontSize = size > 0 ? size : 16 };
            return f;
        }
        var joined = string.Join(", ", fontnames ?? Array.Empty<string>());
        Debug.LogError($"system font \"{joined}\" not found; the default font is used");
        return new Font(joined.Length > 0 ? joined : "Font") { fontSize = size > 0 ? size : 16 };
    }

    /// <summary>The names the font was asked for.</summary>
    public string[] fontNames { get; set; }

    /// <summary>The size used when a request gives none (0 or less).</summary>
    public int fontSize { get; set; } = 16;

    /// <summary>Glyphs are made on demand.</summary>
    public bool dynamic => true;

    /// <summary>True when the font loaded a face of its own (false: it draws with the default chain only).</summary>
    public bool hasOwnFace => _face != null;

    /// <summary>Distance between baselines at <see cref="fontSize"/>.</summary>
    public int lineHeight => GetLineHeight(fontSize);

    /// <summary>Height of the ascender above the baseline at <see cref="fontSize"/>.</summary>
    public int ascent => GetAscent(fontSize);

    /// <summary>
    /// The glyph atlas as a texture: white, with the glyph coverage in alpha. It follows the atlas
    /// whenever glyphs are added, so texture coordinates taken from the font match it.
    /// </summary>
    public Texture2D texture
    {
        get
        {
            if (_texture == null)
            {
                _texture = new Texture2D(_atlas.Width, _atlas.Height) { name = "Font Texture " + name };
                _atlas.TakeDirtyRows();
                CopyRows(0, _atlas.Height);
                _texture.Apply();
            }
            return _texture;
        }
    }

    /// <summary>The material texts of this font draw with ("UI/Default" over <see cref="texture"/>).</summary>
    public Material material
    {
        get
        {
            if (_material == null) _material = new Material(Shader.Find("UI/Default")) { name = "Font Material " + name };
            if (!ReferenceEquals(_material.mainTexture, texture)) _material.mainTexture = texture;
            return _material;
        }
        set => _material = value;
    }

    /// <summary>Brings the texture up to date with the atlas (only the rows that changed).</summary>
    internal void SyncTexture()
    {
        if (_texture == null) return;
        var (start, end) = _atlas.TakeDirtyRows();
        if (_texture.width != _atlas.Width || _texture.height != _atlas.Height)
        {
            _texture.Reinitialize(_atlas.Width, _atlas.Height);
            start = 0;
            end = _atlas.Height;
        }
        if (start >= end) return;
        CopyRows(start, end);
        _texture.Apply();
    }

    private void CopyRows(int start, int end)
    {
        var w = _atlas.Width;
        var rows = end - start;
        var n = w * rows;
        if (_rowBuffer.Length < n) _rowBuffer = new Color32[n];
        var px = _atlas.Pixels;
        // atlas row r (top first) is texture row height-1-r (bottom first); the block is written bottom row first
        for (var i = 0; i < rows; i++)
        {
            var atlasRow = end - 1 - i;
            var src = atlasRow * w;
            var dst = i * w;
            for (var x = 0; x < w; x++) _rowBuffer[dst + x] = new Color32(255, 255, 255, px[src + x]);
        }
        _texture!.SetPixels32(0, _atlas.Height - end, w, rows, _rowBuffer);
    }

    /// <summary>Adds a face for one style, so that style is drawn with it instead of being synthesised.</summary>
    public bool AddStyleVariant(FontStyle style, byte[] data)
    {
        var face = FontFace.TryLoad(data, name + "-" + style);
        if (face == null)
        {
            Debug.LogError($"Font \"{name}\": the {style} face could not be loaded; it is synthesised");
            return false;
        }
        _variants[style] = face;
        ClearGlyphs();
        return true;
    }

    /// <summary>Whether some face of the font or of its fallbacks has the character.</summary>
    public bool HasCharacter(char c)
    {
        foreach (var f in ChainArray(FontStyle.Normal, out _)) if (f.Has(c)) return true;
        return false;
    }

    /// <summary>Distance between baselines at a size, in pixels.</summary>
    public int GetLineHeight(int size)
    {
        var f = MetricsFace;
        size = ClampSize(size);
        if (f == null) return (int)MathF.Round(size * 1.2f);
        return Math.Max(1, (int)MathF.Round((f.Ascent - f.Descent + f.LineGap) * size));
    }

    /// <summary>Height of the ascender above the baseline at a size, in pixels.</summary>
    public int GetAscent(int size)
    {
        var f = MetricsFace;
        size = ClampSize(size);
        if (f == null) return (int)MathF.Round(size * 0.9f);
        return (int)MathF.Round(f.Ascent * size);
    }

    /// <summary>Depth of the descender below the baseline at a size, in pixels (positive).</summary>
    public int GetDescent(int size) => Math.Max(0, GetLineHeight(size) - GetAscent(size));

    /// <summary>Makes sure every character of the text has its glyph in the atlas at the size and style.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(characters)) return;
        size = size <= 0 ? fontSize : size;
        var keys = _requesting ? new List<long>(characters.Length) : _requestKeys;
        keys.Clear();
        for (var i = 0; i < characters.Length; i++) keys.Add(Key(CodePointAt(characters, i), size, style));
        RequestGlyphs(keys);
    }

    /// <summary>What the atlas holds for a character; false when it has not been requested at that size and style.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        size = size <= 0 ? fontSize : size;
        if (!_glyphs.TryGetValue(Key(ch, size, style), out var g))
        {
            info = default;
            return false;
        }
        info = ToInfo(ch, ClampSize(size), style, g);
        return true;
    }

    /// <summary>Every glyph the atlas holds now.</summary>
    public CharacterInfo[] characterInfo
    {
        get
        {
            var list = new CharacterInfo[_glyphs.Count];
            var i = 0;
            foreach (var (k, g) in _glyphs)
                list[i++] = ToInfo((int)(k & 0x1FFFFF), (int)((k >> 21) & 0x7FFFF), (FontStyle)((k >> 40) & 3), g);
            return list;
        }
    }

    // ---- atlas access for the texture, the generator and tests ----

    internal int AtlasWidth => _atlas.Width;
    internal int AtlasHeight => _atlas.Height;
    internal byte[] AtlasPixels => _atlas.Pixels;
    internal int AtlasVersion => _atlas.Version;
    internal int GlyphCount => _glyphs.Count;

    /// <summary>Times the atlas grew or was rebuilt; texts compare it to know their texture coordinates are stale.</summary>
    internal int AtlasGeneration { get; private set; }

    internal static long Key(int codePoint, int size, FontStyle style) =>
        (uint)codePoint & 0x1FFFFF | ((long)ClampSize(size) << 21) | ((long)((int)style & 3) << 40);

    internal bool TryGetGlyph(long key, out Glyph glyph) => _glyphs.TryGetValue(key, out glyph);

    /// <summary>The advance of a glyph key in pixels, without rasterising it (layout measures with this).</summary>
    internal int AdvanceOf(long key)
    {
        if (_glyphs.TryGetValue(key, out var g)) return g.Advance;
        if (_advances.TryGetValue(key, out var a)) return a;
        var cp = (int)(key & 0x1FFFFF);
        var size = (int)((key >> 21) & 0x7FFFF);
        var style = (FontStyle)((key >> 40) & 3);
        if (IsBlank(cp)) a = 0;
        else
        {
            var face = Resolve(cp, style, out var glyph, out var narrow, out var chain, out var styled);
            if (face == null) a = cp == 0x09 ? SpaceAdvance(chain, size) * 4 : BoxAdvance(size);
            else if (narrow) a = NarrowAdvance(face.BitmapWidth(glyph, size), size);
            else a = face.Advance(glyph, size);
            var fromVariant = styled && face != null && face == chain[0];
            if (!fromVariant && (style & FontStyle.Bold) != 0) a += BoldExtra(size);
        }
        _advances[key] = a;
        return a;
    }

    /// <summary>
    /// The face and glyph that draw a code point: the first face of the chain that has it. When no
    /// face has a printable ASCII character but one has its full-width form (a CJK-only chain),
    /// that form draws it, narrowed (<paramref name="narrow"/>).
    /// </summary>
    private FontFace? Resolve(int cp, FontStyle style, out int glyph, out bool narrow, out FontFace[] chain, out bool styled)
    {
        narrow = false;
        chain = ChainArray(style, out styled);
        foreach (var f in chain)
        {
            glyph = f.GlyphOf(cp);
            if (glyph != 0) return f;
        }
        if (cp is >= 0x21 and <= 0x7E)
        {
            foreach (var f in chain)
            {
                glyph = f.GlyphOf(cp + 0xFEE0);
                if (glyph == 0) continue;
                narrow = true;
                return f;
            }
        }
        glyph = 0;
        return null;
    }

    private static int NarrowBearing(int size) => Math.Max(1, (int)MathF.Round(size * 0.06f));

    private static int NarrowAdvance(int inkWidth, int size) =>
        inkWidth > 0 ? inkWidth + 2 * NarrowBearing(size) : Math.Max(1, size / 3);

    private static bool IsBlank(int cp) => cp == 0 || cp < 0x20 && cp != 0x09 || cp == 0x7F || cp is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF;

    private static int BoldExtra(int size) => Math.Max(1, (int)MathF.Round(size / 24f));

    private static int BoxAdvance(int size)
    {
        var w = Math.Max(3, (int)MathF.Round(size * 0.5f));
        return w + 2 * Math.Max(1, size / 10);
    }

    /// <summary>The code point at a string index: a whole pair at a high surrogate, nothing (0) at its low half.</summary>
    internal static int CodePointAt(string s, int i)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(c, s[i + 1]);
        if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(s[i - 1])) return 0;
        return c;
    }

    /// <summary>Puts the glyphs of every key in the atlas, growing it or rebuilding it when full.</summary>
    internal void RequestGlyphs(IReadOnlyList<long> keys)
    {
        _requesting = true;
        try { RequestGlyphsCore(keys); }
        finally { _requesting = false; }
    }

    private void RequestGlyphsCore(IReadOnlyList<long> keys)
    {
        var grew = false;
        var rebuilt = false;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (_glyphs.ContainsKey(key)) continue;
            var bmp = MakeGlyph(key, out var g);
            while (!_atlas.TryAllocate(g.W, g.H, out g.X, out g.Y))
            {
                if (_atlas.TryGrow()) { grew = true; continue; }
                if (!rebuilt)
                {
                    // full at the largest size: start over with only what this request needs
                    rebuilt = true;
                    _glyphs.Clear();
                    _atlas.Clear();
                    i = -1;
                    g = default;
                    break;
                }
                Debug.LogWarning($"Font \"{name}\": the glyph atlas cannot hold the characters of one request; some are left blank");
                g.W = g.H = 0;
            }
            if (i < 0) continue;
            _atlas.Write(g.X, g.Y, bmp, g.W, g.H);
            _glyphs[key] = g;
        }
        SyncTexture();
        if (grew || rebuilt)
        {
            AtlasGeneration++;
            var handlers = textureRebuilt;
            if (handlers != null)
            {
                foreach (Action<Font> h in handlers.GetInvocationList())
                {
                    try { h(this); }
                    catch (Exception e) { Debug.LogException(e); }
                }
            }
        }
    }

    private void ClearGlyphs()
    {
        _glyphs.Clear();
        _advances.Clear();
        _atlas.Clear();
        AtlasGeneration++;
    }

    private FontFace? MetricsFace => _face ?? (_isDefault ? null : defaultFont._face);

    private static int ClampSize(int size) => size < 1 ? 1 : size > MaxGlyphSize ? MaxGlyphSize : size;

    private IEnumerable<FontFace> Chain(FontStyle style, out bool styled)
    {
        styled = false;
        var list = new List<FontFace>(4);
        if (style != FontStyle.Normal && _variants.TryGetValue(style, out var v)) { list.Add(v); styled = true; }
        if (_face != null && !list.Contains(_face)) list.Add(_face);
        var rest = _isDefault ? _chain ?? Array.Empty<FontFace>() : defaultFont._chain ?? Array.Empty<FontFace>();
        foreach (var f in rest) if (!list.Contains(f)) list.Add(f);
        return list;
    }

    private FontFace[] ChainArray(FontStyle style, out bool styled)
    {
        if (style == FontStyle.Normal || !_variants.ContainsKey(style))
        {
            styled = false;
            return _chain ??= Chain(FontStyle.Normal, out _).ToArray();
        }
        return Chain(style, out styled).ToArray();
    }

    private byte[] MakeGlyph(long key, out Glyph g)
    {
        var cp = (int)(key & 0x1FFFFF);
        var size = (int)((key >> 21) & 0x7FFFF);
        var style = (FontStyle)((key >> 40) & 3);
        g = default;

        if (IsBlank(cp)) return Array.Empty<byte>(); // controls, line breaks, zero-width marks: no ink, no advance

        var face = Resolve(cp, style, out var glyph, out var narrow, out var chain, out var styled);
        byte[] bmp;
        if (face == null)
        {
            if (cp == 0x09) { g.Advance = SpaceAdvance(chain, size) * 4; return Array.Empty<byte>(); }
            bmp = BoxGlyph(size, out g);
        }
        else
        {
            bmp = face.Rasterise(glyph, size, out g.W, out g.H, out g.Left, out g.Top);
            g.Advance = face.Advance(glyph, size);
            if (narrow)
            {
                // a full-width form standing in for ASCII: trimmed to its ink with small side bearings
                g.Left = NarrowBearing(size);
                g.Advance = NarrowAdvance(g.W, size);
            }
        }

        // a face made for the style draws it as it is; every other face gets the style synthesised
        var fromVariant = styled && face != null && face == chain[0];
        if (!fromVariant && (style & FontStyle.Bold) != 0) bmp = Embolden(bmp, ref g, size);
        if (!fromVariant && (style & FontStyle.Italic) != 0) bmp = Slant(bmp, ref g);
        return bmp;
    }

    private static int SpaceAdvance(FontFace[] chain, int size)
    {
        foreach (var f in chain)
        {
            var sg = f.GlyphOf(' ');
            if (sg != 0) return f.Advance(sg, size);
        }
        return Math.Max(1, size / 4);
    }

    /// <summary>The box drawn for characters no face has: a hollow rectangle standing on the baseline.</summary>
    private static byte[] BoxGlyph(int size, out Glyph g)
    {
        g = default;
        var w = Math.Max(3, (int)MathF.Round(size * 0.5f));
        var h = Math.Max(4, (int)MathF.Round(size * 0.7f));
        var stroke = Math.Max(1, size / 16);
        var bmp = new byte[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            if (x < stroke || x >= w - stroke || y < stroke || y >= h - stroke) bmp[y * w + x] = 255;
        var gap = Math.Max(1, size / 10);
        g.W = w;
        g.H = h;
        g.Left = gap;
        g.Top = h;
        g.Advance = w + 2 * gap;
        return bmp;
    }

    /// <summary>Synthetic bold: widens every stroke to the right by a size-dependent amount.</summary>
    private static byte[] Embolden(byte[] src, ref Glyph g, int size)
    {
        var extra = BoldExtra(size);
        g.Advance += extra;
        if (g.W == 0 || g.H == 0) return src;
        var nw = g.W + extra;
        var dst = new byte[nw * g.H];
        for (var y = 0; y < g.H; y++)
        for (var x = 0; x < nw; x++)
        {
            byte m = 0;
            for (var k = 0; k <= extra; k++)
            {
                var sx = x - k;
                if (sx < 0 || sx >= g.W) continue;
                var v = src[y * g.W + sx];
                if (v > m) m = v;
            }
            dst[y * nw + x] = m;
        }
        g.W = nw;
        return dst;
    }

    /// <summary>Synthetic italic: shears the bitmap to the right by 0.2 of the height above the baseline.</summary>
    private static byte[] Slant(byte[] src, ref Glyph g)
    {
        const float k = 0.2f;
        if (g.W == 0 || g.H == 0) return src;
        var minShift = (g.Top - g.H + 0.5f) * k;
        var maxShift = (g.Top - 0.5f) * k;
        var baseShift = (int)MathF.Floor(minShift);
        var nw = g.W + (int)MathF.Ceiling(maxShift - baseShift) + 1;
        var dst = new byte[nw * g.H];
        for (var y = 0; y < g.H; y++)
        {
            var shift = (g.Top - y - 0.5f) * k - baseShift;
            var whole = (int)MathF.Floor(shift);
            var frac = shift - whole;
            for (var x = 0; x < nw; x++)
            {
                // dst(x) = src(x - shift), linearly between the two nearest source columns
                var sx = x - whole;
                var a = sx >= 0 && sx < g.W ? src[y * g.W + sx] : 0;
                var b = sx - 1 >= 0 && sx - 1 < g.W ? src[y * g.W + sx - 1] : 0;
                dst[y * nw + x] = (byte)MathF.Round(a * (1f - frac) + b * frac);
            }
        }
        g.Left += baseShift;
        g.W = nw;
        return dst;
    }

    private CharacterInfo ToInfo(int cp, int size, FontStyle style, Glyph g)
    {
        float aw = _atlas.Width, ah = _atlas.Height;
        var u0 = g.X / aw;
        var u1 = (g.X + g.W) / aw;
        var vTop = 1f - g.Y / ah;
        var vBottom = 1f - (g.Y + g.H) / ah;
        return new CharacterInfo
        {
            index = cp,
            size = size,
            style = style,
            advance = g.Advance,
            minX = g.Left,
            maxX = g.Left + g.W,
            minY = g.Top - g.H,
            maxY = g.Top,
            uvBottomLeft = new Vector2(u0, vBottom),
            uvBottomRight = new Vector2(u1, vBottom),
            uvTopRight = new Vector2(u1, vTop),
            uvTopLeft = new Vector2(u0, vTop),
        };
    }

    private static List<FontFace> LoadDefaultChain()
    {
        var faces = new List<FontFace>();
        var paths = new List<string> { FontSettings.defaultFontPath };
        paths.AddRange(FontSettings.fallbackFontPaths);
        foreach (var p in paths)
        {
            if (string.IsNullOrWhiteSpace(p)) continue;
            var f = FontFace.FromFile(p);
            if (f != null && !faces.Contains(f)) faces.Add(f);
        }
        return faces;
    }

    /// <summary>A font file by path, or by name matched against the file names under the system font folders.</summary>
    private static string? FindSystemFont(string fontname)
    {
        try
        {
            if (File.Exists(fontname)) return fontname;
            var wanted = Normalise(fontname);
            string? prefix = null;
            foreach (var dir in FontSettings.systemFontFolders)
            {
                if (!Directory.Exists(dir)) continue;
                foreach (var file in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories))
                {
                    var ext = Path.GetExtension(file).ToLowerInvariant();
                    if (ext is not (".ttf" or ".otf" or ".ttc")) continue;
                    var n = Normalise(Path.GetFileNameWithoutExtension(file));
                    if (n == wanted || n == wanted + "regular") return file;
                    if (prefix == null && n.StartsWith(wanted, StringComparison.Ordinal)) prefix = file;
                }
            }
            return prefix;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static string Normalise(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s) if (char.IsLetterOrDigit(c)) sb.Append(char.ToLowerInvariant(c));
        return sb.ToString();
    }

    /// <summary>A glyph's place in the atlas and its metrics, in pixels.</summary>
    internal struct Glyph
    {
        public int X, Y, W, H, Left, Top, Advance;
    }
}
