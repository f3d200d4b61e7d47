/*
 * Turns a JSON material description into a Material, applying the shader first, then render queue,
 * keywords and the property groups. Members walks the groups lazily while Decode applies each
 * entry, so a bad entry is found only after earlier ones were set; Decode then returns null and
 * the partly filled material is not handed out. Malformed JSON and a group of the wrong shape both
 * surface as JsonException, which Decode turns into its error text.
 */
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// The JSON material: <c>{"shader": "UI/Default", "renderQueue": 3000, "keywords": [...],
/// "floats": {...}, "ints": {...}, "colors": {"_Color": [r, g, b, a]}, "vectors": {...},
/// "textures": {"_MainTex": reference}}</c>; every member but "shader" may be left out.
/// </summary>
internal static class MaterialFormat
{
    public static Material? Decode(ReadOnlyMemory<byte> json, AssetBundle? owner, string context, out string error)
    {
        try
        {
            using var doc = ContentJson.Parse(json);
            var root = doc.RootElement;
            var shaderName = ContentJson.String(root, "shader");
            // A root that is not an object also stops here, because the String helper yields null
            // for it; the TryGetProperty calls below rely on that, as they throw on other kinds.
            if (string.IsNullOrEmpty(shaderName)) { error = "no \"shader\""; return null; }
            var m = new Material(Shader.Find(shaderName));
            if (root.TryGetProperty("renderQueue", out var rq))
            {
                if (rq.ValueKind != JsonValueKind.Number || !rq.TryGetInt32(out var q)) { error = "renderQueue must be an integer"; return null; }
                m.renderQueue = q;
            }
            if (root.TryGetProperty("keywords", out var kw))
            {
                if (kw.ValueKind != JsonValueKind.Array) { error = "keywords must be a list"; return null; }
                foreach (var k in kw.EnumerateArray())
                {
                    if (k.ValueKind != JsonValueKind.String) { error = "keywords must be texts"; return null; }
                    m.EnableKeyword(k.GetString()!);
                }
            }
            // One buffer serves all colours and vectors: allocating inside the loop would grow the
            // stack with each entry. Floats succeeds only on exactly four finite numbers, so no
            // value from an earlier entry leaks into the next.
            Span<float> v4 = stackalloc float[4];
            foreach (var (group, prop) in Members(root))
            {
                switch (group)
                {
                    case "floats":
                        if (!ContentJson.Float(prop.Value, out var f)) { error = $"float '{prop.Name}' is not a number"; return null; }
                        m.SetFloat(prop.Name, f);
                        break;
                    case "ints":
                        if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out var i)) { error = $"int '{prop.Name}' is not an integer"; return null; }
                        m.SetInt(prop.Name, i);
                        break;
                    case "colors":
                        if (!ContentJson.Floats(prop.Value, v4)) { error = $"colour '{prop.Name}' must be [r, g, b, a]"; return null; }
                        m.SetColor(prop.Name, new Color(v4[0], v4[1], v4[2], v4[3]));
                        break;
                    case "vectors":
                        if (!ContentJson.Floats(prop.Value, v4)) { error = $"vector '{prop.Name}' must be [x, y, z, w]"; return null; }
                        m.SetVector(prop.Name, new Vector4(v4[0], v4[1], v4[2], v4[3]));
                        break;
                    case "textures":
                        // An explicit null clears the slot without an error, unlike a value of the
                        // wrong shape, which fails the whole material.
                        if (prop.Value.ValueKind == JsonValueKind.Null) { m.SetTexture(prop.Name, null); break; }
                        if (!ContentReference.IsAssetReference(prop.Value)) { error = $"texture '{prop.Name}' is not an asset reference"; return null; }
                        // A reference that does not resolve is reported and leaves the slot empty.
                        var t = ContentReference.Resolve(prop.Value, owner, typeof(Texture), $"{context}: texture '{prop.Name}'") as Texture;
                        m.SetTexture(prop.Name, t);
                        break;
                }
            }
            error = string.Empty;
            return m;
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Yields entries in this fixed group order, not the document's order, so a name given under
    /// both "floats" and "ints" is set as a float first and as an int afterwards. Absent groups are
    /// skipped.
    /// </summary>
    private static IEnumerable<(string, JsonProperty)> Members(JsonElement root)
    {
        foreach (var group in new[] { "floats", "ints", "colors", "vectors", "textures" })
        {
            if (!root.TryGetProperty(group, out var o)) continue;
            // Runs during Decode's foreach, inside its try block, so it ends as an error text
            // there.
            if (o.ValueKind != JsonValueKind.Object) throw new JsonException($"\"{group}\" must be an object");
            foreach (var p in o.EnumerateObject()) yield return (group, p);
        }
    }
}
