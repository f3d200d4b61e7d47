/*
 * Turns marked-up text into displayed characters, each carrying its style, size, colour and
 * material, plus quads placed by character index. Parse works in three passes: Tokenise collects
 * the tags that TryClassify recognises, a stack pairs end tags with their openers, and a final
 * walk emits characters while applying the paired tags. Only tokens marked valid are removed from
 * the output, so pairing has to finish before the walk starts. The token and stack lists are
 * reused per thread and cleared before each marked-up parse.
 */
using System.Globalization;

namespace Vorn.Engine;

/// <summary>One displayed character of a text after markup is taken out, with its run's attributes.</summary>
internal struct RichChar
{
    /// <summary>
    /// One UTF-16 unit, so a character stored as a surrogate pair takes two entries.
    /// </summary>
    public char c;
    public FontStyle style;
    /// <summary>Size from a size tag; 0 for the text's own size.</summary>
    public int size;
    /// <summary>
    /// While this is false, color holds only the struct default, so check it before reading color.
    /// </summary>
    public bool hasColor;
    public Color32 color;
    public int material;
}

/// <summary>An inline quad placeholder (<c>&lt;quad .../&gt;</c>).</summary>
internal struct RichQuad
{
    /// <summary>How many displayed characters come before the quad.</summary>
    public int charIndex;
    /// <summary>Height of the quad; 0 for the text's own size.</summary>
    public float size;
    /// <summary>Texture rectangle of the quad (x, y, width, height); the quad's width on the line is size × width / height.</summary>
    public float x, y, width, height;
    /// <summary>
    /// Null when the tag gave no name.
    /// </summary>
    public string? name;
    public int material;
    public bool hasColor;
    public Color32 color;
    public FontStyle style;
}

/// <summary>
/// Splits a text into displayed characters and quads. Tags: b, i, size=N, color=#RRGGBB[AA] or a
/// colour name, material=N (each closed by its end tag, properly nested) and the self-closing
/// quad. A tag that is unknown, malformed, unclosed or closed out of order is drawn as plain text.
/// </summary>
internal static class RichTextParser
{
    private enum Kind : byte { None, Bold, Italic, Size, Color, Material, Quad }

    private struct Token
    {
        public int start, end; // [start, end) in the source, '<' to '>' inclusive
        public Kind kind;
        public bool close;
        /// <summary>
        /// Starts false; set for quads and for both ends of a matched pair. The walk prints tokens
        /// still false as ordinary text.
        /// </summary>
        public bool valid;
        /// <summary>
        /// The size or the material number, depending on kind.
        /// </summary>
        public int intValue;
        public Color32 color;
        public RichQuad quad;
    }

    /// <summary>
    /// Thread-static fields are created on first use in Parse, since a field initialiser would run
    /// for one thread only. Separate threads can therefore parse at once without sharing scratch
    /// lists.
    /// </summary>
    [ThreadStatic] private static List<Token>? _tokens;
    [ThreadStatic] private static List<int>? _stack;

    private static readonly Dictionary<string, Color32> _named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new Color32(0, 255, 255, 255),
        ["black"] = new Color32(0, 0, 0, 255),
        ["blue"] = new Color32(0, 0, 255, 255),
        ["brown"] = new Color32(165, 42, 42, 255),
        ["cyan"] = new Color32(0, 255, 255, 255),
        ["darkblue"] = new Color32(0, 0, 160, 255),
        ["fuchsia"] = new Color32(255, 0, 255, 255),
        ["green"] = new Color32(0, 128, 0, 255),
        ["grey"] = new Color32(128, 128, 128, 255),
        ["gray"] = new Color32(128, 128, 128, 255),
        ["lightblue"] = new Color32(173, 216, 230, 255),
        ["lime"] = new Color32(0, 255, 0, 255),
        ["magenta"] = new Color32(255, 0, 255, 255),
        ["maroon"] = new Color32(128, 0, 0, 255),
        ["navy"] = new Color32(0, 0, 128, 255),
        ["olive"] = new Color32(128, 128, 0, 255),
        ["orange"] = new Color32(255, 165, 0, 255),
        ["purple"] = new Color32(128, 0, 128, 255),
        ["red"] = new Color32(255, 0, 0, 255),
        ["silver"] = new Color32(192, 192, 192, 255),
        ["teal"] = new Color32(0, 128, 128, 255),
        ["white"] = new Color32(255, 255, 255, 255),
        ["yellow"] = new Color32(255, 255, 0, 255),
    };

    /// <summary>Fills <paramref name="chars"/> and <paramref name="quads"/> from the text; without rich text every character is displayed.</summary>
    public static void Parse(string text, bool rich, FontStyle baseStyle, List<RichChar> chars, List<RichQuad> quads)
    {
        chars.Clear();
        quads.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Without a '<' there can be no tag, so plain text skips the token passes.
        if (!rich || text.IndexOf('<') < 0)
        {
            if (chars.Capacity < text.Length) chars.Capacity = text.Length;
            foreach (var ch in text) chars.Add(new RichChar { c = ch, style = baseStyle });
            return;
        }

        var tokens = _tokens ??= new List<Token>();
        var stack = _stack ??= new List<int>();
        tokens.Clear();
        stack.Clear();
        Tokenise(text, tokens);

        // match end tags with the open tag on top of the stack; the rest stay plain text
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            // A quad closes itself, so it is valid at once and never enters the stack, where it
            // would block the pairing of tags around it.
            if (t.kind == Kind.Quad) { t.valid = true; tokens[i] = t; continue; }
            if (!t.close) { stack.Add(i); continue; }
            // Only the innermost open tag can be closed. In "<b><i>x</b></i>", </b> meets i on top
            // and stays text, then </i> matches; the result shows <b>x</b> with "x</b>" in
            // italics. An opener that is never closed also blocks those below it: "<b><i>x</b>" is
            // shown in full.
            if (stack.Count > 0 && tokens[stack[^1]].kind == t.kind)
            {
                var o = tokens[stack[^1]];
                // Token is a struct, so the change is made on a copy that has to be stored back
                // into the list.
                o.valid = true;
                tokens[stack[^1]] = o;
                t.valid = true;
                tokens[i] = t;
                stack.RemoveAt(stack.Count - 1);
            }
        }

        // walk the text applying the valid tags
        var cur = new RichChar { style = baseStyle };
        // Holds the attributes in force before each open tag. Valid pairs nest properly, so one
        // pop restores exactly what the matching opener saved.
        var saved = new Stack<RichChar>();
        var ti = 0;
        for (var i = 0; i < text.Length; i++)
        {
            while (ti < tokens.Count && (tokens[ti].start < i || !tokens[ti].valid)) ti++;
            // Tokens are in source order and do not overlap, so a single forward index is enough.
            if (ti < tokens.Count && tokens[ti].start == i)
            {
                var t = tokens[ti];
                switch (t.kind)
                {
                    case Kind.Quad:
                        var q = t.quad;
                        // The quad adds nothing to chars: "ab<quad/>c" gives the characters abc
                        // and a quad with charIndex 2.
                        q.charIndex = chars.Count;
                        q.hasColor = cur.hasColor;
                        q.color = cur.color;
                        q.style = cur.style;
                        // Zero stands for no material of its own, so the quad takes the
                        // surrounding run's; writing material=0 has the same effect.
                        if (q.material == 0) q.material = cur.material;
                        quads.Add(q);
                        break;
                    default:
                        if (t.close)
                        {
                            if (saved.Count > 0) cur = saved.Pop();
                            break;
                        }
                        saved.Push(cur);
                        switch (t.kind)
                        {
                            // Styles are combined by OR, so bold adds to an italic base style,
                            // whereas size, colour and material replace the outer value until
                            // their end tag.
                            case Kind.Bold: cur.style |= FontStyle.Bold; break;
                            case Kind.Italic: cur.style |= FontStyle.Italic; break;
                            case Kind.Size: cur.size = t.intValue; break;
                            case Kind.Color: cur.hasColor = true; cur.color = t.color; break;
                            case Kind.Material: cur.material = t.intValue; break;
                        }
                        break;
                }
                // Lands on the '>' so that the loop's own increment moves to the first character
                // after the tag.
                i = t.end - 1;
                ti++;
                continue;
            }
            var rc = cur;
            rc.c = text[i];
            chars.Add(rc);
        }
    }

    private static void Tokenise(string s, List<Token> tokens)
    {
        var i = 0;
        while (i < s.Length)
        {
            var lt = s.IndexOf('<', i);
            if (lt < 0) return;
            var gt = -1;
            for (var j = lt + 1; j < s.Length; j++)
            {
                if (s[j] == '>') { gt = j; break; }
                // A second '<' or a line break before any '>' means this '<' opens no tag. In "a <
                // <b>", the first is dropped and the search finds the second.
                if (s[j] == '<' || s[j] == '\n') break;
            }
            if (gt < 0) { i = lt + 1; continue; }
            var t = new Token { start = lt, end = gt + 1 };
            if (TryClassify(s.AsSpan(lt + 1, gt - lt - 1), ref t)) tokens.Add(t);
            // The kind stays None whenever classification fails, so scanning resumes just after
            // the '<' and the text remains displayable.
            i = t.kind != Kind.None ? gt + 1 : lt + 1;
        }
    }

    private static bool TryClassify(ReadOnlySpan<char> body, ref Token t)
    {
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            // The name must match exactly: "</b >" and "</size=3>" are not end tags.
            var name = body[1..];
            t.close = true;
            t.kind = name.Equals("b", StringComparison.OrdinalIgnoreCase) ? Kind.Bold
                : name.Equals("i", StringComparison.OrdinalIgnoreCase) ? Kind.Italic
                : name.Equals("size", StringComparison.OrdinalIgnoreCase) ? Kind.Size
                : name.Equals("color", StringComparison.OrdinalIgnoreCase) ? Kind.Color
                : name.Equals("material", StringComparison.OrdinalIgnoreCase) ? Kind.Material
                : Kind.None;
            return t.kind != Kind.None;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { t.kind = Kind.Bold; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { t.kind = Kind.Italic; return true; }
        // The character after the word is checked so that a longer word such as "quads" is not
        // taken for a quad.
        if (StartsWithWord(body, "quad") && body.Length > 4 && (char.IsWhiteSpace(body[4]) || body[4] == '/'))
        {
            if (body[^1] != '/') return false;
            // Cuts off the word and the final slash: "quad size=20/" passes on " size=20".
            if (!TryParseQuad(body[4..^1], out var q)) return false;
            t.kind = Kind.Quad;
            t.quad = q;
            return true;
        }
        var eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var key = body[..eq];
        // Blanks around the value are dropped but the key is not trimmed, so "size= 12" works and
        // "size =12" stays text.
        var value = Unquote(body[(eq + 1)..]);
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // NumberStyles.None takes digits only, so signs, inner blanks and numbers too large
            // for an int leave the tag as text. Zero is refused too, because it means the text's
            // own size.
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
            t.kind = Kind.Size;
            // Oversized values are capped rather than refused: size=5000 becomes 1024.
            t.intValue = Math.Min(n, 1024);
            return true;
        }
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out var c)) return false;
            t.kind = Kind.Color;
            t.color = c;
            return true;
        }
        if (key.Equals("material", StringComparison.OrdinalIgnoreCase))
        {
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return false;
            t.kind = Kind.Material;
            t.intValue = n;
            return true;
        }
        return false;
    }

    private static bool StartsWithWord(ReadOnlySpan<char> s, string word) =>
        s.Length >= word.Length && s[..word.Length].Equals(word, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // Quotes are removed only as a matching pair; blanks inside them stay and make a number or
        // colour fail.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    /// <summary>#RRGGBB, #RRGGBBAA or a colour name.</summary>
    internal static bool TryParseColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var n)) return false;
            // Six digits get full alpha: #FF8000 becomes 0xFF8000FF, which splits into 255, 128,
            // 0, 255.
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            c = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        return _named.TryGetValue(v.ToString(), out c);
    }

    private static bool TryParseQuad(ReadOnlySpan<char> attrs, out RichQuad q)
    {
        // Equal width and height make a square quad unless the tag says otherwise. Bad attributes
        // are skipped one by one, so this method does not fail the tag.
        q = new RichQuad { width = 1f, height = 1f };
        var i = 0;
        while (i < attrs.Length)
        {
            while (i < attrs.Length && char.IsWhiteSpace(attrs[i])) i++;
            if (i >= attrs.Length) break;
            var ks = i;
            while (i < attrs.Length && attrs[i] != '=' && !char.IsWhiteSpace(attrs[i])) i++;
            var key = attrs[ks..i];
            // The '=' must follow the key directly: in "width = 2" the word width is ignored and
            // the default remains.
            if (i >= attrs.Length || attrs[i] != '=') continue; // a bare word: ignored
            i++;
            ReadOnlySpan<char> value;
            if (i < attrs.Length && (attrs[i] == '"' || attrs[i] == '\''))
            {
                var quote = attrs[i++];
                var vs = i;
                while (i < attrs.Length && attrs[i] != quote) i++;
                value = attrs[vs..i];
                // Steps over the closing quote; if it is missing, the value ran to the end of the
                // attributes.
                if (i < attrs.Length) i++;
            }
            else
            {
                var vs = i;
                while (i < attrs.Length && !char.IsWhiteSpace(attrs[i])) i++;
                value = attrs[vs..i];
            }
            if (key.Equals("name", StringComparison.OrdinalIgnoreCase)) { q.name = value.ToString(); continue; }
            if (key.Equals("material", StringComparison.OrdinalIgnoreCase))
            {
                // Unlike the material tag, a leading sign is accepted here; an unreadable number
                // leaves the value as it was.
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)) q.material = m;
                continue;
            }
            // NaN and infinities parse as floats, so they are filtered out before the clamps,
            // which would let NaN through.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f)) continue;
            if (key.Equals("size", StringComparison.OrdinalIgnoreCase)) q.size = Math.Clamp(f, 0f, 4096f);
            else if (key.Equals("width", StringComparison.OrdinalIgnoreCase)) q.width = Math.Clamp(f, -4096f, 4096f);
            else if (key.Equals("height", StringComparison.OrdinalIgnoreCase)) q.height = Math.Clamp(f, -4096f, 4096f);
            else if (key.Equals("x", StringComparison.OrdinalIgnoreCase)) q.x = f;
            else if (key.Equals("y", StringComparison.OrdinalIgnoreCase)) q.y = f;
        }
        return true;
    }
}
