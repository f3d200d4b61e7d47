using System.Text.Json;

namespace Vorn.Engine;

/// <summary>Small helpers over parsed JSON for the content formats; every reader answers false on a wrong shape.</summary>
internal static class ContentJson
{
    public static readonly JsonDocumentOptions Options = new() { MaxDepth = 256, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses UTF-8 JSON; broken UTF-8 anywhere is refused up front, as malformed JSON.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> json)
    {
        if (!System.Text.Unicode.Utf8.IsValid(json.Span)) throw new JsonException("the text is not valid UTF-8");
        return JsonDocument.Parse(json, Options);
    }

    public static bool Floats(JsonElement e, Span<float> into)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length) return false;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out into[i]) || !float.IsFinite(into[i])) return false;
            i++;
        }
        return true;
    }

    public static bool Float(JsonElement e, out float v)
    {
        v = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out v) && float.IsFinite(v);
    }

    public static string? String(JsonElement obj, string property) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>Writes floats as a JSON array, shortest round-trip form.</summary>
    public static void WriteFloats(Utf8JsonWriter w, string property, ReadOnlySpan<float> values)
    {
        w.WriteStartArray(property);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
