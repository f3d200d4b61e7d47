/*
 * Turns marked-up text into plain rich text plus link records and overlaid images.
 * SetVerticesDirty does the text work: GetOutputText replaces the links and records their vertex
 * ranges, and UpdateQuadImages prepares one pooled image per usable quad. OnPopulateMesh later
 * fills the mesh from the stored output, places the images at their quads and measures the link
 * boxes. OnPointerClick tests those boxes, so links answer clicks only after a mesh has been
 * built. CalcWidthRich works apart from this and leaves the link and image records alone.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// A text with clickable links, ‘&lt;a href=NAME&gt;TEXT&lt;/a&gt;’ (drawn in <see cref="hrefColor"/>, clicks
/// reported to <see cref="onHrefClick"/> with NAME), and inline images laid over quad
/// placeholders ‘&lt;quad name=… size=… width=… /&gt;’ (offsetX and offsetY shift them).
/// </summary>
[LuaExpose]
public class RichText : Text, IPointerClickHandler
{
    /// <summary>A link: group 1 the NAME, group 2 the TEXT.</summary>
    public static readonly Regex hrefRegex = new(@"<a href=([^>\n\s]+?)>(.*?)(</a>)", RegexOptions.Compiled);

    /// <summary>
    /// The shortest run from "&lt;" to "&gt;" counts as a tag, whether or not it is one the text
    /// renderer knows.
    /// </summary>
    private static readonly Regex _tagRegex = new("<.+?>", RegexOptions.Compiled);
    /// <summary>
    /// The lookahead skips quads that already begin with material, so rewriting a rewritten text
    /// changes nothing.
    /// </summary>
    private static readonly Regex _quadRewrite = new("<quad (?!material)", RegexOptions.Compiled);

    /// <summary>Called with the NAME of a clicked link.</summary>
    public Delegates.D_Str? onHrefClick;

    /// <summary>The link colour (red, green and blue are used).</summary>
    public Color hrefColor = new(0f, 0f, 1f, 1f);

    /// <summary>When set, every quad image is loaded through it.</summary>
    public static Func<string, Sprite?>? funLoadSprite;

    private string _outputText = string.Empty;
    private readonly List<HrefInfo> _hrefInfos = new();

    private Regex? _quadRegex;
    private Regex? _quadNameRegex;
    private Regex? _quadSizeRegex;
    private Regex? _quadWidthRegex;
    private Regex? _quadOffsetXRegex;
    private Regex? _quadOffsetYRegex;

    /// <summary>
    /// Entry i belongs to the i-th usable quad, in step with the width and offset lists; entries
    /// beyond the quad count are kept disabled for reuse.
    /// </summary>
    private readonly List<Image> _imagesPool = new();
    private readonly List<float> _imageWidths = new();
    private readonly List<float> _imageOffsetXs = new();
    private readonly List<float> _imageOffsetYs = new();

    /// <summary>One link of the last output text.</summary>
    public sealed class HrefInfo
    {
        /// <summary>
        /// Vertex indexes into the mesh, four per displayed character, not character positions.
        /// </summary>
        public int startIndex;
        public int endIndex;
        public string name = string.Empty;
        /// <summary>
        /// One box per line the link spans, in the text's local space; filled by MeasureLinks.
        /// </summary>
        public readonly List<Rect> boxes = new();
    }

    [LuaIgnore] public IReadOnlyList<HrefInfo> links => _hrefInfos;

    [LuaIgnore] public IReadOnlyList<Image> images => _imagesPool;

    [LuaIgnore] public string output => _outputText;

    /// <summary>
    /// Matches across line breaks and needs the closing "/&gt;"; a quad ending in a bare "&gt;"
    /// gets no image.
    /// </summary>
    private Regex QuadRegex => _quadRegex ??= new Regex(@"<quad [\w\W]*?/>");

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        _outputText = GetOutputText(text);
        var rewritten = _quadRewrite.Replace(text, "<quad material=7 ");
        if (!string.Equals(rewritten, text, StringComparison.Ordinal))
        {
            // Assigning text relies on the setter dirtying the vertices again. That second pass
            // finds nothing left to rewrite and goes on to the images, so the recursion ends
            // there.
            text = rewritten;
            return;
        }
        UpdateQuadImages();
    }

    /// <summary>The text with its links replaced by their (coloured) TEXT; rebuilds the link records.</summary>
    public virtual string GetOutputText(string content)
    {
        // Link records follow the content passed in, so a call from outside also replaces the ones
        // clicks are tested against.
        _hrefInfos.Clear();
        content ??= string.Empty;
        var sb = new StringBuilder(content.Length + 32);
        var last = 0;
        foreach (Match m in hrefRegex.Matches(content))
        {
            sb.Append(content, last, m.Index - last);
            var label = m.Groups[2].Value;
            // Measured on the output so far, colour tags of earlier links included, because
            // DisplayedLength takes tags out again.
            var p = DisplayedLength(sb.ToString());
            var l = DisplayedLength(label);
            // For "go <a href=x>hi</a>", p is 3 and l is 2, so the range is 12 to 19.
            _hrefInfos.Add(new HrefInfo { startIndex = 4 * p, endIndex = 4 * (p + l) - 1, name = m.Groups[1].Value });
            if (supportRichText)
            {
                // Color32 gives bytes for two hex digits each; the default blue becomes
                // "<color=#0000FF>". Alpha is dropped.
                Color32 c = hrefColor;
                sb.Append("<color=#").Append(c.r.ToString("X2")).Append(c.g.ToString("X2")).Append(c.b.ToString("X2")).Append('>')
                  .Append(label).Append("</color>");
            }
            else sb.Append(label);
            last = m.Index + m.Length;
        }
        sb.Append(content, last, content.Length - last);
        return sb.ToString();
    }

    private int DisplayedLength(string s)
    {
        // Without rich text, tags are drawn as ordinary characters and so count in full.
        if (!supportRichText) return s.Length;
        var tags = 0;
        foreach (Match m in _tagRegex.Matches(s)) tags += m.Length;
        return s.Length - tags;
    }

    private void UpdateQuadImages()
    {
        _imageWidths.Clear();
        _imageOffsetXs.Clear();
        _imageOffsetYs.Clear();
        _quadNameRegex ??= new Regex(@"name=([\w\|\/\\]+)");
        _quadSizeRegex ??= new Regex(@"size=(\d*\.?\d+)");
        _quadWidthRegex ??= new Regex(@"width=(\d*\.?\d+)");
        _quadOffsetXRegex ??= new Regex(@"offsetX=(-?\d*\.?\d+)");
        _quadOffsetYRegex ??= new Regex(@"offsetY=(-?\d*\.?\d+)");
        foreach (Match quad in QuadRegex.Matches(_outputText))
        {
            var tag = quad.Value;
            var name = _quadNameRegex.Match(tag);
            var size = _quadSizeRegex.Match(tag);
            var width = _quadWidthRegex.Match(tag);
            // Name, size and width are required. Skipping before anything is added keeps the three
            // lists the same length.
            if (!name.Success || !size.Success || !width.Success) continue;
            _imageOffsetYs.Add(Number(_quadOffsetYRegex.Match(tag)));
            _imageOffsetXs.Add(Number(_quadOffsetXRegex.Match(tag)));
            _imageWidths.Add(Number(width));
            var k = _imageWidths.Count;
            // Images destroyed elsewhere are dropped first, so the pool is not counted with dead
            // entries.
            _imagesPool.RemoveAll(img => img == null);
            // An empty pool first adopts Image children that already exist, leaving out one on
            // this object itself, before new ones are made.
            if (_imagesPool.Count == 0)
                foreach (var img in GetComponentsInChildren<Image>())
                    if (img.gameObject != gameObject) _imagesPool.Add(img);
            if (_imagesPool.Count < k) _imagesPool.Add(NewImage());
            var image = _imagesPool[k - 1];
            var spriteName = name.Groups[1].Value;
            // Loads only when the sprite's own name differs from the tag's, which spares a reload
            // at each text change.
            if (image.sprite == null || image.sprite!.name != spriteName) LoadSprite(image, spriteName);
            var s = Number(size);
            image.rectTransform.sizeDelta = new Vector2(s, s);
            image.enabled = true;
        }
        // With three pooled images and one quad, the second and third are cleared and disabled
        // here, not destroyed.
        for (var i = _imageWidths.Count; i < _imagesPool.Count; i++)
        {
            var img = _imagesPool[i];
            if (img == null) continue;
            img.sprite = null;
            img.enabled = false;
        }
    }

    /// <summary>
    /// A missing or unreadable number gives 0, so offsets are optional. The invariant culture reads
    /// "1.5" alike on every system locale.
    /// </summary>
    private static float Number(Match m) =>
        m.Success && float.TryParse(m.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    private Image NewImage()
    {
        var go = new GameObject("RichTextImage") { layer = gameObject.layer };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(transform, false);
        rt.localPosition = Vector3.zero;
        rt.localRotation = Quaternion.identity;
        rt.localScale = Vector3.one;
        return go.AddComponent<Image>();
    }

    private static void LoadSprite(Image image, string name)
    {
        var loader = funLoadSprite;
        if (loader != null)
        {
            // The loader's result is used as it comes, even null; the other ways of loading are
            // not tried.
            image.sprite = loader(name);
            return;
        }
        var bar = name.IndexOf('|');
        if (bar >= 0)
        {
            // "ui|coin" is split at the first bar into "ui" and "coin". Without an ABFacade
            // instance the image keeps its present sprite.
            if (MonoSingle<ABFacade>.HasInstance) image.SetSpriteWithAB(name[..bar], name[(bar + 1)..]);
            return;
        }
        image.SetSpriteWithRes(name);
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        PopulateMesh(toFill, _outputText);
        // Must run before MeasureLinks, since it moves quad vertices that a link's range may
        // include.
        PlaceImages(toFill);
        MeasureLinks(toFill);
    }

    private void PlaceImages(VertexHelper vh)
    {
        var n = _imageWidths.Count;
        var v = default(UIVertex);
        for (var i = 0; i < n; i++)
        {
            // Takes the quads' vertices to be the last in the mesh, in text order: with 40
            // vertices and two quads, they start at 32 and 36.
            var start = vh.currentVertCount - 4 * (n - i);
            if (start < 0 || start + 3 >= vh.currentVertCount) continue;
            vh.PopulateUIVertex(ref v, start + 3);
            if (i < _imagesPool.Count && _imagesPool[i] != null)
            {
                var image = _imagesPool[i];
                var size = image.rectTransform.sizeDelta;
                // Vertex start + 3 serves as the lower left corner, and the image's centre is set
                // from it: size 20 and width 1 put it 10 right and 10 up, plus the offsets.
                image.rectTransform.localPosition = new Vector3(v.position.x + size.x * _imageWidths[i] * 0.5f + _imageOffsetXs[i],
                    v.position.y + size.y * 0.5f + _imageOffsetYs[i], 0f);
            }
            var first = default(UIVertex);
            vh.PopulateUIVertex(ref first, start);
            v.position = first.position;
            // Putting all four corners on one point gives the placeholder no area, so nothing is
            // drawn beneath the image.
            for (var k = 1; k <= 3; k++) vh.SetUIVertex(v, start + k);
        }
        // The widths serve one mesh fill; UpdateQuadImages supplies them again after the next text
        // change.
        _imageWidths.Clear();
    }

    private void MeasureLinks(VertexHelper vh)
    {
        var v = default(UIVertex);
        foreach (var info in _hrefInfos)
        {
            info.boxes.Clear();
            // A link whose characters did not make it into the mesh gets no box and cannot be
            // clicked.
            if (info.startIndex >= vh.currentVertCount) continue;
            vh.PopulateUIVertex(ref v, info.startIndex);
            var min = new Vector2(v.position.x, v.position.y);
            var max = min;
            for (int i = info.startIndex, end = Math.Min(info.endIndex, vh.currentVertCount); i < end; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                var p = new Vector2(v.position.x, v.position.y);
                // A vertex left of the box's left edge is taken as a line wrap: the box so far is
                // closed and a new one starts at this vertex.
                if (p.x < min.x)
                {
                    info.boxes.Add(new Rect(min, max - min));
                    min = max = p;
                    continue;
                }
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            // The loop stores a box only at a wrap, so the last or sole one is added here.
            info.boxes.Add(new Rect(min, max - min));
        }
    }

    /// <summary>A click on a link reports its NAME (and opens it when it begins with "http"); with
    /// no links, the click goes on to the objects under the pointer.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Converts the click to the local space of the mesh vertices, in which the boxes were
        // measured.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var lp);
        if (_hrefInfos.Count == 0)
        {
            var system = EventSystem.current;
            if (system == null) return;
            var hits = new List<RaycastResult>();
            system!.RaycastAll(eventData, hits);
            var current = eventData.pointerCurrentRaycast.gameObject;
            foreach (var hit in hits)
            {
                var target = hit.gameObject;
                // The object the pointer already hit is left out, so the click is not executed on
                // it again.
                if (target == null || target == current) continue;
                ExecuteEvents.Execute(target, eventData, ExecuteEvents.pointerClickHandler);
            }
            return;
        }
        foreach (var info in _hrefInfos)
            foreach (var box in info.boxes)
            {
                if (!box.Contains(lp)) continue;
                onHrefClick?.Invoke(info.name);
                if (info.name.StartsWith("http", StringComparison.Ordinal)) Application.OpenURL(info.name);
                // Stops at the first box hit. Leaving at once also matters because a handler that
                // changes the text rebuilds the link list being enumerated.
                return;
            }
    }

    /// <summary>The width <paramref name="content"/> (the current text when null) takes, with its
    /// quads at size × width and its links at the width of their TEXT.</summary>
    public float CalcWidthRich(string? content = null)
    {
        content ??= text;
        var width = 0f;
        var quads = QuadRegex.Matches(content);
        _quadSizeRegex ??= new Regex(@"size=(\d*\.?\d+)");
        _quadWidthRegex ??= new Regex(@"width=(\d*\.?\d+)");
        // Runs from last to first so that each removal leaves the indexes of the earlier matches
        // valid.
        for (var i = quads.Count - 1; i >= 0; i--)
        {
            var m = quads[i];
            var size = _quadSizeRegex.Match(m.Value);
            var w = _quadWidthRegex.Match(m.Value);
            if (!size.Success || !w.Success) continue;
            // A quad with size 20 and width 1.5 adds 30. One lacking either stays in the content
            // and is measured as text.
            width += Number(size) * Number(w);
            content = content.Remove(m.Index, m.Length);
        }
        // Links are matched after the quads are gone, so a quad inside a link is not measured
        // again as part of its label.
        var links = hrefRegex.Matches(content);
        for (var i = links.Count - 1; i >= 0; i--)
        {
            var m = links[i];
            width += TextExtensions.CalcFontWidth(font, fontSize, fontStyle, m.Groups[2].Value);
            content = content.Remove(m.Index, m.Length);
        }
        // What is left goes to CalcWidth, which handles the size, italic, bold and colour tags
        // outside links.
        return width + this.CalcWidth(content);
    }

    protected override void OnDestroy()
    {
        // Lets go of the handler so the destroyed text no longer keeps its subscriber reachable.
        onHrefClick = null;
        base.OnDestroy();
    }
}
