/*
 * Turns the JSON beside an image into a pixel scale, an atlas flag and a list of sprite cuts.
 * Parse reads the top-level settings and passes each sprite object to ReadEntry, which has Numbers
 * check the fixed-length number lists. The first problem found ends the parse with null and a
 * reason, so no half-read result comes out. Resources then falls back to Default, one sprite over
 * the whole image.
 */
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// The sidecar metadata of an image ("&lt;image file&gt;.meta.json", see docs/content-format.md): how
/// the image is cut into sprites and whether those sprites also form an atlas.
/// </summary>
public sealed class SpriteMeta
{
    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>True when the sprites also make up a sprite atlas named after the image.</summary>
    public bool Atlas { get; init; }

    public IReadOnlyList<SpriteMetaEntry> Sprites { get; init; } = [];

    /// <summary>One sprite named <paramref name="imageName"/> over the whole image, pivot in the centre.</summary>
    public static SpriteMeta Default(string imageName) =>
        new() { Sprites = [new SpriteMetaEntry(imageName, null, 0.5f, 0.5f, 0, 0, 0, 0)] };

    /// <summary>Reads a sidecar; null with a reason when it is malformed.</summary>
    public static SpriteMeta? Parse(ReadOnlySpan<byte> json, string imageName, out string error)
    {
        // Checked first because reading a string from ill-formed UTF-8 throws
        // InvalidOperationException, which the JsonException handler below does not catch.
        if (!System.Text.Unicode.Utf8.IsValid(json)) { error = "sprite metadata is not valid UTF-8"; return null; }
        try
        {
            // Comments and trailing commas are accepted. Nesting deeper than 16 levels throws a
            // JsonException and so ends as an ordinary error.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "sprite metadata is not a JSON object"; return null; }
            float ppu = 100f;
            if (root.TryGetProperty("pixelsPerUnit", out var p))
            {
                // A huge number such as 1e50 can be read as infinity, and a tiny one such as 1e-60
                // rounds to 0, so both are tested after the conversion. The negated comparison
                // would turn away NaN too.
                if (p.ValueKind != JsonValueKind.Number || !p.TryGetSingle(out ppu) || !(ppu > 0) || float.IsInfinity(ppu))
                { error = "pixelsPerUnit must be a positive number"; return null; }
            }
            // Only a literal true switches the atlas on; 1 or "true" counts as false without an
            // error.
            bool atlas = root.TryGetProperty("atlas", out var a) && a.ValueKind == JsonValueKind.True;
            var sprites = new List<SpriteMetaEntry>();
            if (root.TryGetProperty("sprites", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) { error = "\"sprites\" must be a list"; return null; }
                foreach (var s in list.EnumerateArray())
                {
                    var e = ReadEntry(s, null, out error);
                    if (e == null) return null;
                    // Letter case is ignored, so "Hero" and "hero" collide.
                    if (sprites.Any(x => string.Equals(x.Name, e.Name, StringComparison.OrdinalIgnoreCase)))
                    { error = $"sprite name '{e.Name}' appears twice"; return null; }
                    sprites.Add(e);
                }
                if (sprites.Count == 0) { error = "\"sprites\" is empty"; return null; }
            }
            else
            {
                // Without a "sprites" key the root object is itself the one entry: its own rect,
                // pivot and border apply, the image name is used and a "name" key is ignored.
                var e = ReadEntry(root, imageName, out error);
                if (e == null) return null;
                sprites.Add(e);
            }
            // Must be empty on success, since Resources logs an error whenever this text has any
            // length, even if a result came back.
            error = string.Empty;
            return new SpriteMeta { PixelsPerUnit = ppu, Atlas = atlas, Sprites = sprites };
        }
        catch (JsonException e)
        {
            error = "sprite metadata is not valid JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// A null defaultName means the entry must bring its own name, which is then checked; a given
    /// default is taken as it is.
    /// </summary>
    private static SpriteMetaEntry? ReadEntry(JsonElement s, string? defaultName, out string error)
    {
        error = string.Empty;
        if (s.ValueKind != JsonValueKind.Object) { error = "a sprite entry is not an object"; return null; }
        string? name = defaultName;
        if (defaultName == null)
        {
            if (!s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
            { error = "a sprite entry has no name"; return null; }
            name = n.GetString()!;
            if (name.Contains('/') || name.Contains('|')) { error = $"sprite name '{name}' may not hold '/' or '|'"; return null; }
        }
        float[]? rect = null;
        if (s.TryGetProperty("rect", out var r))
        {
            rect = Numbers(r, 4);
            if (rect == null || rect[2] <= 0 || rect[3] <= 0 || rect[0] < 0 || rect[1] < 0)
            { error = $"sprite '{name}': rect must be [x, y, width, height] with a positive size"; return null; }
        }
        // A missing key gets the centre, but a key with the wrong shape gives null and fails the
        // entry. The values are not limited to 0..1, so a pivot may lie outside the rectangle.
        var pivot = s.TryGetProperty("pivot", out var pv) ? Numbers(pv, 2) : [0.5f, 0.5f];
        if (pivot == null) { error = $"sprite '{name}': pivot must be [x, y]"; return null; }
        var border = s.TryGetProperty("border", out var b) ? Numbers(b, 4) : [0, 0, 0, 0];
        if (border == null || border.Any(v => v < 0)) { error = $"sprite '{name}': border must be [left, bottom, right, top], none negative"; return null; }
        return new SpriteMetaEntry(name!, rect, pivot[0], pivot[1], border[0], border[1], border[2], border[3]);
    }

    internal static float[]? Numbers(JsonElement e, int count)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. The
        // exact count also keeps the index below within v.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) return null;
        var v = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out v[i]) || !float.IsFinite(v[i])) return null;
            i++;
        }
        return v;
    }
}
