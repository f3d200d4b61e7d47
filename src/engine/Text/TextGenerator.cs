/*
 * Turns a string and its settings into a vertex mesh plus per-character and per-line data, or into
 * just a width or height. Populate and the two GetPreferred methods all go through Generate, which
 * parses the markup, builds one item per character or quad, breaks the items into lines, measures
 * them and, for a mesh, aligns and writes vertices. The steps share _chars, _quads, _items and
 * _lines and must run in that order, since each reads what the one before left there. An instance
 * therefore holds one layout at a time and cannot serve two threads at once.
 */
namespace Vorn.Engine;

/// <summary>
/// Lays out and meshes a string: rich-text runs, wrapping (at spaces for Latin, between any two
/// ideographs for CJK, inside a word that is longer than the line), line spacing, the nine
/// alignments, best fit and the overflow modes.
/// <para>
/// The mesh contract: four vertices for every displayed character in text order (spaces and line
/// breaks included; characters of truncated lines collapse to a point), none for markup tags;
/// after all characters four vertices for every quad placeholder in quad order. Each quad of four
/// runs top-left, top-right, bottom-right, bottom-left. Positions are in the local space of the
/// rectangle (<see cref="TextGenerationSettings.generationExtents"/> around its pivot), y up.
/// </para>
/// </summary>
public sealed partial class TextGenerator
{
    /// <summary>
    /// Working lists, refilled by each layout and reused between calls. _items refers to _chars and
    /// _quads by index, and _lines refers to _items by index, so a change to one list invalidates
    /// those built from it.
    /// </summary>
    private readonly List<RichChar> _chars = new();
    private readonly List<RichQuad> _quads = new();
    private readonly List<long> _keys = new();
    private readonly List<Item> _items = new();
    private readonly List<Line> _lines = new();
    private readonly List<UICharInfo> _charInfos = new();
    private readonly List<UILineInfo> _lineInfos = new();
    /// <summary>
    /// May be longer than the mesh: only the first _vertCount entries belong to the last layout.
    /// </summary>
    private TextVertex[] _verts = Array.Empty<TextVertex>();
    private int _vertCount;

    /// <summary>
    /// Inputs of the last Populate, meaningful only while _valid is true.
    /// </summary>
    private string? _lastString;
    private TextGenerationSettings _lastSettings;
    private Font? _lastFont;
    private int _lastGeneration = -1;
    private bool _valid;

    public TextGenerator() { }

    public TextGenerator(int initialCapacity)
    {
        // The capacity counts characters, at four vertices each; a negative one is taken as zero.
        _verts = new TextVertex[Math.Max(0, initialCapacity) * 4];
    }

    /// <summary>Number of vertices of the last mesh.</summary>
    public int vertexCount => _vertCount;

    /// <summary>Displayed characters of the last string (markup removed), quads not included.</summary>
    public int characterCount { get; private set; }

    /// <summary>Displayed characters on lines that were not truncated.</summary>
    public int characterCountVisible { get; private set; }

    public int lineCount => _lineInfos.Count;

    /// <summary>The size best fit chose (the font size when best fit is off).</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>The rectangle the last string was laid out in.</summary>
    public Rect rectExtents { get; private set; }

    /// <summary>One entry per displayed character: the top-left of its cell and its advance.</summary>
    public IList<UICharInfo> characters => _charInfos;

    /// <summary>One entry per line (truncated lines not included).</summary>
    public IList<UILineInfo> lines => _lineInfos;

    public UICharInfo[] GetCharactersArray() => _charInfos.ToArray();
    public UILineInfo[] GetLinesArray() => _lineInfos.ToArray();

    /// <summary>Forgets the cached result so the next populate lays out again.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Lays out the string; a string and settings equal to the last ones reuse the last result.</summary>
    public bool Populate(string? str, TextGenerationSettings settings)
    {
        str ??= string.Empty;
        var font = settings.font != null ? settings.font : Font.defaultFont;
        // The string is compared by reference, so an equal string in another instance is laid out
        // again. The atlas generation is part of the test because the stored texture coordinates
        // point into the atlas as it was when the mesh was written.
        if (_valid && ReferenceEquals(str, _lastString) && settings.Equals(_lastSettings) && ReferenceEquals(font, _lastFont) &&
            font.AtlasGeneration == _lastGeneration)
            return true;
        Generate(str, settings, font, mesh: true);
        _lastString = str;
        _lastSettings = settings;
        _lastFont = font;
        // Read after Generate, because the glyph request in there may rebuild the atlas and a
        // number taken earlier could already be stale.
        _lastGeneration = font.AtlasGeneration;
        _valid = true;
        return true;
    }

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        // The settings are a struct passed by value, so these overrides do not reach the caller.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        settings.generationExtents = Vector2.zero;
        var font = settings.font != null ? settings.font : Font.defaultFont;
        // Measuring overwrites the shared lists, the character count and the rectangle, so the
        // next Populate must lay out again even for its previous string.
        _valid = false;
        return Generate(str ?? string.Empty, settings, font, mesh: false).width;
    }

    /// <summary>Height of the text wrapped to the settings' width.</summary>
    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        // The extents stay as given, because their width decides where lines wrap and so how many
        // lines add up to the height.
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        var font = settings.font != null ? settings.font : Font.defaultFont;
        _valid = false;
        return Generate(str ?? string.Empty, settings, font, mesh: false).height;
    }

    // ------------------------------------------------------------------ layout

    private struct Item
    {
        public int charIndex;   // index into _chars, or -1 for a quad
        public int quadIndex;   // index into _quads, or -1
        public long key;        // glyph key (characters)
        public float advance;   // layout units
        public float size;      // layout size of the run
        public bool space, newline, cjk;
        public float x;         // pen x relative to the line start
    }

    private struct Line
    {
        public int start, end;  // items [start, end)
        public float width;     // without trailing spaces
        public float ascent, descent, height;
        public float baseline;  // relative to the block top (negative down)
        public bool visible;
    }

    /// <summary>
    /// Returns the size of the whole text block in layout units, truncated lines included. With
    /// mesh false it stops after measuring, and the vertices, character infos and line infos keep
    /// their earlier contents.
    /// </summary>
    private (float width, float height) Generate(string str, TextGenerationSettings s, Font font, bool mesh)
    {
        OnMeshChanged();
        // Pixel values are divided by sf throughout, so a zero, negative or non-finite scale is
        // replaced by 1 here.
        var sf = s.scaleFactor > 0f && float.IsFinite(s.scaleFactor) ? s.scaleFactor : 1f;
        var baseSize = s.fontSize > 0 ? s.fontSize : font.fontSize;
        var lineSpacing = float.IsFinite(s.lineSpacing) ? s.lineSpacing : 1f;
        var extents = s.generationExtents;
        var rectW = float.IsFinite(extents.x) ? extents.x : 0f;
        var rectH = float.IsFinite(extents.y) ? extents.y : 0f;
        // Wrapping needs a positive width; at zero width every item with an advance would go to a
        // line of its own.
        var wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && rectW > 0f;
        var truncate = s.verticalOverflow == VerticalWrapMode.Truncate;

        RichTextParser.Parse(str, s.richText, s.fontStyle, _chars, _quads);

        var size = baseSize;
        if (s.resizeTextForBestFit)
        {
            // Binary search for the largest size that fits, on the assumption that a size below a
            // fitting one fits too. With limits 10 and 13, 11 is tried first; if it fits, 12 is
            // next, and if that fails the search ends with 11. When no tried size fits, the
            // minimum is used.
            var lo = Math.Max(1, s.resizeTextMinSize);
            var hi = Math.Max(lo, s.resizeTextMaxSize);
            var best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (Fits(font, mid, baseSize, sf, lineSpacing, wrap, rectW, rectH)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        fontSizeUsedForBestFit = size;

        // Built again even after best fit, because the last size Fits tried, whose items and lines
        // are still in the lists, need not be the chosen one.
        BuildItems(font, size, baseSize, sf);
        BreakLines(wrap, rectW);
        var blockHeight = MeasureLines(font, sf, lineSpacing);
        var blockWidth = 0f;
        foreach (var l in _lines) blockWidth = Math.Max(blockWidth, l.width);

        // Puts the pivot at the origin with y up: a 200 by 100 rectangle with pivot (0.5, 0.5) has
        // its left edge at -100 and its top at 50.
        var rectX = -s.pivot.x * rectW;
        var rectTop = (1f - s.pivot.y) * rectH;
        rectExtents = new Rect(rectX, rectTop - rectH, rectW, rectH);
        characterCount = _chars.Count;
        // Measuring ends before any glyph is requested from the font.
        if (!mesh) return (blockWidth, blockHeight);

        // which lines fit: whole lines from the top while the block stays inside the height
        var visibleCount = _lines.Count;
        if (truncate)
        {
            visibleCount = 0;
            for (var i = 0; i < _lines.Count; i++)
            {
                // Baselines are negative downwards, so this is the depth of the line's lower edge
                // below the block top. With ascent 16, descent 4 and line height 20 the depths are
                // 20 and 40, and a height of 30 keeps one line. The small tolerance absorbs
                // rounding.
                var bottom = -_lines[i].baseline + _lines[i].descent;
                if (bottom > rectH + 0.01f) break;
                visibleCount = i + 1;
            }
        }
        for (var i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            l.visible = i < visibleCount;
            _lines[i] = l;
        }

        // request every glyph at once so a rebuild of the atlas keeps all of them
        _keys.Clear();
        // Characters on truncated lines are requested as well; only their vertices collapse later.
        foreach (var it in _items) if (it.charIndex >= 0) _keys.Add(it.key);
        font.RequestGlyphs(_keys);

        var geometry = s.alignByGeometry;
        var visibleHeight = 0f;
        var inkTop = 0f;
        var inkBottom = 0f;
        if (visibleCount > 0)
        {
            var last = _lines[visibleCount - 1];
            // Alignment uses the height of the visible lines only, so truncated ones do not shift
            // the rest.
            visibleHeight = -last.baseline + last.descent;
            if (geometry && InkExtents(font, sf, visibleCount, out inkTop, out inkBottom)) visibleHeight = inkTop - inkBottom;
        }

        // Anchor values run row by row, three to a row: 5 gives row 1 and column 2, which is
        // middle right.
        var row = (int)s.textAnchor / 3;
        var col = (int)s.textAnchor % 3;
        // Distance from the rectangle's top to the block's top. It turns negative when the text is
        // taller than the rectangle, so middle text spills over both edges and bottom text over
        // the top one.
        var yOffset = row switch { 0 => 0f, 1 => (rectH - visibleHeight) * 0.5f, _ => rectH - visibleHeight };
        if (geometry && visibleCount > 0) yOffset -= -inkTop; // the ink's top, not the line's, meets the edge
        // Only the offset is rounded to whole pixels; the rectangle's own position is left as it
        // is.
        yOffset = Snap(yOffset, sf);
        var originY = rectTop - yOffset;

        EnsureVerts((_chars.Count + _quads.Count) * 4);
        _vertCount = (_chars.Count + _quads.Count) * 4;
        _charInfos.Clear();
        _lineInfos.Clear();
        // Filled with blanks first so that the loop below can assign entries by character index.
        for (var i = 0; i < _chars.Count; i++) _charInfos.Add(default);

        var baseColor = (Color32)s.color;
        var visibleChars = 0;
        for (var li = 0; li < _lines.Count; li++)
        {
            var l = _lines[li];
            var lw = l.width;
            var inkOffset = 0f;
            // With geometry alignment the ink's width replaces the advance width. For ink from 2
            // to 50 in a width of 100, right alignment gives 100 - 48 - 2 = 50, which puts the
            // ink's right edge exactly at 100.
            if (geometry && LineInk(font, sf, l, out var inkL, out var inkR)) { inkOffset = inkL; lw = inkR - inkL; }
            var xOffset = col switch { 0 => 0f, 1 => (rectW - lw) * 0.5f, _ => rectW - lw } - inkOffset;
            xOffset = Snap(xOffset, sf);
            var baseY = originY + l.baseline;
            var lineX = rectX + xOffset;
            if (l.visible)
            {
                var firstChar = -1;
                for (var k = l.start; k < l.end && firstChar < 0; k++) if (_items[k].charIndex >= 0) firstChar = _items[k].charIndex;
                // An empty line, or one holding only quads, reports the next character after it,
                // or the character count if none follows.
                if (firstChar < 0) firstChar = FirstCharAfter(l.end);
                _lineInfos.Add(new UILineInfo
                {
                    startCharIdx = firstChar,
                    height = (int)MathF.Round(l.height),
                    topY = baseY + l.ascent,
                    leading = 0f,
                });
            }
            for (var k = l.start; k < l.end; k++)
            {
                var it = _items[k];
                var px = lineX + it.x;
                if (it.charIndex >= 0)
                {
                    var ci = it.charIndex;
                    // Written for truncated lines too, so characters has an entry for each
                    // displayed character.
                    _charInfos[ci] = new UICharInfo { cursorPos = new Vector2(px, baseY + l.ascent), charWidth = it.advance };
                    var rc = _chars[ci];
                    var color = rc.hasColor ? WithAlpha(rc.color, baseColor.a) : baseColor;
                    if (l.visible && font.TryGetGlyph(it.key, out var g) && g.W > 0 && g.H > 0)
                    {
                        WriteGlyph(ci * 4, font, g, px, baseY, sf, color);
                    }
                    else
                    {
                        // Characters without a bitmap, or on a truncated line, still take four
                        // vertices, which keeps character index times four valid as a vertex
                        // index.
                        WritePoint(ci * 4, px, baseY, color);
                    }
                    if (l.visible) visibleChars++;
                }
                else
                {
                    var q = _quads[it.quadIndex];
                    // Quad vertices follow those of all characters: with 5 characters, quad 1
                    // starts at (5 + 1) * 4 = 24.
                    var qi = (_chars.Count + it.quadIndex) * 4;
                    var color = q.hasColor ? WithAlpha(q.color, baseColor.a) : baseColor;
                    color.a = 0; // the placeholder holds the place; whatever is shown over it draws itself
                    if (l.visible) WriteQuad(qi, q, px, baseY, it.advance, it.size, color);
                    else WritePoint(qi, px, baseY, color);
                }
            }
        }
        characterCountVisible = visibleChars;
        return (blockWidth, blockHeight);
    }

    private int FirstCharAfter(int itemIndex)
    {
        for (var k = itemIndex; k < _items.Count; k++) if (_items[k].charIndex >= 0) return _items[k].charIndex;
        return _chars.Count;
    }

    /// <summary>
    /// Rounds a layout distance to the nearest whole pixel: 10.3 at scale 2 is 20.6 pixels, becomes
    /// 21 and returns as 10.5.
    /// </summary>
    private static float Snap(float v, float sf) => MathF.Round(v * sf) / sf;

    private static Color32 WithAlpha(Color32 c, byte textAlpha)
    {
        // Multiplies the alphas as fractions of 255, rounding to nearest: 255 leaves the other
        // value unchanged, and 128 with 128 gives 64.
        c.a = (byte)((c.a * textAlpha + 127) / 255);
        return c;
    }

    /// <summary>
    /// Glyphs are requested and measured at this size, so metrics must use the same rounding as the
    /// glyph keys.
    /// </summary>
    private static int PixelSize(float layoutSize, float sf) => Math.Clamp((int)MathF.Round(layoutSize * sf), 1, 1024);

    /// <summary>
    /// A run with its own size scales along with best fit: a run of 20 in text of 10 becomes 30
    /// when 15 is tried. Runs without one take the tried size.
    /// </summary>
    private float RunSize(in RichChar rc, int size, int baseSize) =>
        rc.size > 0 ? (size == baseSize ? rc.size : Math.Max(1f, MathF.Round(rc.size * (float)size / baseSize))) : size;

    /// <summary>
    /// Merges characters and quads into one sequence in text order, measured at the given size.
    /// Positions are left for BreakLines.
    /// </summary>
    private void BuildItems(Font font, int size, int baseSize, float sf)
    {
        _items.Clear();
        var qi = 0;
        // Goes one step past the last character so that quads at the very end of the text are
        // added too.
        for (var ci = 0; ci <= _chars.Count; ci++)
        {
            // A quad comes before the character whose index it carries. The single cursor relies
            // on _quads being sorted by that index.
            while (qi < _quads.Count && _quads[qi].charIndex == ci)
            {
                var q = _quads[qi];
                var qs = q.size > 0f ? (size == baseSize ? q.size : q.size * size / baseSize) : size;
                var h = q.height != 0f ? q.height : 1f;
                // The advance follows the proportions of the quad's texture area: size 20 with
                // width 2 and height 1 advances 40. Marking it as cjk allows a line break on
                // either side.
                _items.Add(new Item { charIndex = -1, quadIndex = qi, size = qs, advance = Math.Clamp(qs * q.width / h, 0f, 100000f), cjk = true });
                qi++;
            }
            if (ci == _chars.Count) break;
            var rc = _chars[ci];
            var cp = CodePoint(ci);
            var runSize = RunSize(rc, size, baseSize);
            // The key uses the pixel size, so the advance looked up with it is in pixels and is
            // divided by sf: size 16 at scale 2 is measured at 32 and halved.
            var key = Font.Key(cp, PixelSize(runSize, sf), rc.style);
            var c = rc.c;
            _items.Add(new Item
            {
                charIndex = ci,
                quadIndex = -1,
                key = key,
                size = runSize,
                advance = font.AdvanceOf(key) / sf,
                newline = c == '\n',
                space = c is ' ' or '\t' or '\u3000' or '\r',
                cjk = IsCjk(cp),
            });
        }
    }

    /// <summary>
    /// The first half of a surrogate pair stands for the whole code point and the second half
    /// yields 0. Both remain separate items, so vertices still match characters one to one. An
    /// unpaired half is returned as it is.
    /// </summary>
    private int CodePoint(int ci)
    {
        var c = _chars[ci].c;
        if (char.IsHighSurrogate(c) && ci + 1 < _chars.Count && char.IsLowSurrogate(_chars[ci + 1].c))
            return char.ConvertToUtf32(c, _chars[ci + 1].c);
        if (char.IsLowSurrogate(c) && ci > 0 && char.IsHighSurrogate(_chars[ci - 1].c)) return 0;
        return c;
    }

    /// <summary>Ideographs, kana, hangul and full-width forms: a line may break before and after each.</summary>
    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private bool CanBreakBefore(int k)
    {
        if (k <= 0) return false;
        var prev = _items[k - 1];
        var cur = _items[k];
        if (cur.space) return false; // spaces hang at the end of the line
        return prev.space || prev.cjk || cur.cjk;
    }

    /// <summary>
    /// Greedy line breaking that also sets each item's x. With width 50 and advances of 10, "aaa
    /// bbb" overflows at the second b; the line ends after the space, the first b moves to x 0 and
    /// the second lands at 10.
    /// </summary>
    private void BreakLines(bool wrap, float width)
    {
        _lines.Clear();
        var start = 0;
        var x = 0f;
        var lastBreak = -1;
        const float eps = 0.001f;
        for (var k = 0; k < _items.Count; k++)
        {
            var it = _items[k];
            // Recorded before the overflow test, so the current item can itself be the one that
            // starts the next line.
            if (k > start && CanBreakBefore(k)) lastBreak = k;
            // Spaces and line breaks do not cause a wrap; they may hang past the edge. Requiring k
            // > start leaves at least one item on each wrapped line, even one wider than the
            // rectangle.
            if (wrap && !it.space && !it.newline && k > start && x + it.advance > width + eps)
            {
                var at = lastBreak > start ? lastBreak : k;
                EndLine(start, at);
                start = at;
                // No break position is lost: the line was cut at the latest one, so none lies
                // among the carried items.
                lastBreak = -1;
                x = 0f;
                for (var j = start; j < k; j++)
                {
                    var carried = _items[j];
                    carried.x = x;
                    _items[j] = carried;
                    x += carried.advance;
                }
                // the carried part may itself be too long: then this item starts a line of its own
                if (x + it.advance > width + eps && k > start)
                {
                    EndLine(start, k);
                    start = k;
                    x = 0f;
                }
            }
            it.x = x;
            _items[k] = it;
            x += it.advance;
            if (it.newline)
            {
                // The line break belongs to the line it ends, and the next line starts after it.
                EndLine(start, k + 1);
                start = k + 1;
                x = 0f;
                lastBreak = -1;
            }
        }
        // Closes the unfinished line. It also gives empty text one empty line, and text ending in
        // a line break an empty last line.
        if (start < _items.Count || _lines.Count == 0 || _items.Count > 0 && _items[^1].newline) EndLine(start, _items.Count);
    }

    /// <summary>
    /// Searches backwards for the last item that is neither space nor line break and takes its
    /// right edge as the width, so x must be set first. A line of spaces alone has width 0.
    /// </summary>
    private void EndLine(int start, int end)
    {
        var w = 0f;
        for (var k = end - 1; k >= start; k--)
        {
            var it = _items[k];
            if (it.space || it.newline) continue;
            w = it.x + it.advance;
            break;
        }
        _lines.Add(new Line { start = start, end = end, width = w });
    }

    /// <summary>Heights and baselines of the lines; returns the block height.</summary>
    private float MeasureLines(Font font, float sf, float lineSpacing)
    {
        // Measured from the block's top at 0, going negative downwards.
        var baseline = 0f;
        var height = 0f;
        for (var i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            float asc = 0f, desc = 0f, lh = 0f;
            var any = false;
            for (var k = l.start; k < l.end; k++)
            {
                var it = _items[k];
                if (it.charIndex < 0)
                {
                    // a quad stands on the baseline
                    var d = font.GetDescent(PixelSize(it.size, sf)) / sf;
                    asc = Math.Max(asc, it.size);
                    desc = Math.Max(desc, d);
                    lh = Math.Max(lh, it.size + d);
                    any = true;
                    continue;
                }
                var ps = PixelSize(it.size, sf);
                asc = Math.Max(asc, font.GetAscent(ps) / sf);
                desc = Math.Max(desc, font.GetDescent(ps) / sf);
                lh = Math.Max(lh, font.GetLineHeight(ps) / sf);
                any = true;
            }
            if (!any)
            {
                // an empty line takes the size of the character before it (or the text's size)
                var size = PrecedingSize(l.start);
                var ps = PixelSize(size, sf);
                asc = font.GetAscent(ps) / sf;
                desc = font.GetDescent(ps) / sf;
                lh = font.GetLineHeight(ps) / sf;
            }
            // The tallest ascent and the deepest descent can come from different runs, whose sum
            // may exceed each run's own line height.
            lh = Math.Max(lh, asc + desc);
            // The first line's top touches the block top, so spacing counts only between lines.
            // With ascent 16, line height 20 and spacing 1.5 the baselines are -16 and -46.
            baseline = i == 0 ? -asc : baseline - lh * lineSpacing;
            l.ascent = asc;
            l.descent = desc;
            l.height = lh;
            l.baseline = baseline;
            _lines[i] = l;
            height = -baseline + desc;
        }
        return height;
    }

    /// <summary>
    /// The item before may be the line break itself, so the empty line after "a\n" takes the size
    /// of that break's run.
    /// </summary>
    private float PrecedingSize(int itemIndex)
    {
        var k = Math.Min(itemIndex, _items.Count) - 1;
        if (k >= 0) return _items[k].size;
        return _items.Count > 0 ? _items[0].size : fontSizeUsedForBestFit;
    }

    /// <summary>
    /// Lays the text out at a trial size, overwriting _items and _lines. The base size is passed
    /// along so that runs with their own size scale in proportion.
    /// </summary>
    private bool Fits(Font font, int size, int baseSize, float sf, float lineSpacing, bool wrap, float rectW, float rectH)
    {
        BuildItems(font, size, baseSize, sf);
        BreakLines(wrap, rectW);
        var h = MeasureLines(font, sf, lineSpacing);
        if (h > rectH + 0.01f) return false;
        // Checked with wrapping on as well, because a single item wider than the rectangle still
        // gets a line.
        foreach (var l in _lines) if (l.width > rectW + 0.01f) return false;
        return true;
    }

    /// <summary>
    /// Finds the highest and lowest ink of the first visibleCount lines, relative to the block top.
    /// Glyphs must have been requested before. The infinite starting values make the result false
    /// when nothing has ink.
    /// </summary>
    private bool InkExtents(Font font, float sf, int visibleCount, out float top, out float bottom)
    {
        top = float.NegativeInfinity;
        bottom = float.PositiveInfinity;
        for (var li = 0; li < visibleCount; li++)
        {
            var l = _lines[li];
            for (var k = l.start; k < l.end; k++)
            {
                var it = _items[k];
                if (it.charIndex < 0)
                {
                    top = Math.Max(top, l.baseline + it.size);
                    bottom = Math.Min(bottom, l.baseline);
                    continue;
                }
                if (!font.TryGetGlyph(it.key, out var g) || g.W == 0 || g.H == 0) continue;
                top = Math.Max(top, l.baseline + g.Top / sf);
                // Top is measured upwards from the baseline: a glyph with Top 12 and height 15 at
                // scale 1 reaches 3 below it.
                bottom = Math.Min(bottom, l.baseline + (g.Top - g.H) / sf);
            }
        }
        return top > bottom;
    }

    /// <summary>
    /// Horizontal ink range of one line, relative to its pen start. A quad counts with its full
    /// advance.
    /// </summary>
    private bool LineInk(Font font, float sf, Line l, out float left, out float right)
    {
        left = float.PositiveInfinity;
        right = float.NegativeInfinity;
        for (var k = l.start; k < l.end; k++)
        {
            var it = _items[k];
            if (it.charIndex < 0)
            {
                left = Math.Min(left, it.x);
                right = Math.Max(right, it.x + it.advance);
                continue;
            }
            if (!font.TryGetGlyph(it.key, out var g) || g.W == 0 || g.H == 0) continue;
            left = Math.Min(left, it.x + g.Left / sf);
            right = Math.Max(right, it.x + (g.Left + g.W) / sf);
        }
        return right > left;
    }

    // ------------------------------------------------------------------ vertices

    private void EnsureVerts(int n)
    {
        // Old contents are not copied, as the mesh is written anew; at least doubling the length
        // keeps reallocations rare while texts grow.
        if (_verts.Length < n) _verts = new TextVertex[Math.Max(n, _verts.Length * 2)];
    }

    private void WriteGlyph(int at, Font font, in Font.Glyph g, float penX, float baseY, float sf, Color32 color)
    {
        float aw = font.AtlasWidth, ah = font.AtlasHeight;
        var u0 = g.X / aw;
        var u1 = (g.X + g.W) / aw;
        // Atlas rows count from the top while v counts from the bottom, hence the flip: a glyph 32
        // high at row 0 of a 256 high atlas spans v from 1 down to 0.875.
        var vTop = 1f - g.Y / ah;
        var vBottom = 1f - (g.Y + g.H) / ah;
        var x0 = penX + g.Left / sf;
        var x1 = penX + (g.Left + g.W) / sf;
        var yTop = baseY + g.Top / sf;
        var yBottom = baseY + (g.Top - g.H) / sf;
        _verts[at] = new TextVertex(x0, yTop, u0, vTop, color);
        _verts[at + 1] = new TextVertex(x1, yTop, u1, vTop, color);
        _verts[at + 2] = new TextVertex(x1, yBottom, u1, vBottom, color);
        _verts[at + 3] = new TextVertex(x0, yBottom, u0, vBottom, color);
    }

    private void WritePoint(int at, float x, float y, Color32 color)
    {
        var v = new TextVertex(x, y, 0f, 0f, color);
        _verts[at] = v;
        _verts[at + 1] = v;
        _verts[at + 2] = v;
        _verts[at + 3] = v;
    }

    private void WriteQuad(int at, in RichQuad q, float x, float baseY, float w, float size, Color32 color)
    {
        // A zero height counts as 1, the same rule BuildItems uses for the advance.
        var qh = q.height != 0f ? q.height : 1f;
        _verts[at] = new TextVertex(x, baseY + size, q.x, q.y + qh, color);
        _verts[at + 1] = new TextVertex(x + w, baseY + size, q.x + q.width, q.y + qh, color);
        _verts[at + 2] = new TextVertex(x + w, baseY, q.x + q.width, q.y, color);
        _verts[at + 3] = new TextVertex(x, baseY, q.x, q.y, color);
    }

    /// <summary>
    /// A view of the live array, not a copy: read it before the next layout, which overwrites or
    /// replaces the array.
    /// </summary>
    internal ReadOnlySpan<TextVertex> RawVertices => new(_verts, 0, _vertCount);

    partial void OnMeshChanged();
}
