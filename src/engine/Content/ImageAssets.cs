using System.Text.Json;

namespace Vorn.Engine;

/// <summary>Textures, sprites and atlases from image bytes and sprite descriptions.</summary>
internal static class ImageAssets
{
    /// <summary>Decodes PNG/JPG bytes; null (the texture's own error logged) when they are no image.</summary>
    public static Texture2D? Texture(ReadOnlySpan<byte> bytes, string name)
    {
        var data = bytes.ToArray();
        // The image's header is read first: a damaged size field must not make the decoder claim gigabytes.
        StbImageSharp.ImageInfo? info;
        try { info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data, writable: false)); }
        catch (Exception) { info = null; }
        if (info == null) { Debug.LogError($"Texture '{name}': not a PNG or JPG image"); return null; }
        if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxTextureSide || info.Value.Height > MaxTextureSide)
        { Debug.LogError($"Texture '{name}': {info.Value.Width} x {info.Value.Height} is outside 1..{MaxTextureSide} per side"); return null; }
        var t = new Texture2D(2, 2) { name = name };
        return t.LoadImage(data) ? t : null;
    }

    /// <summary>Largest texture side content may hold.</summary>
    public const int MaxTextureSide = 8192;

    public static Sprite Sprite(Texture2D texture, SpriteMetaEntry e, float pixelsPerUnit)
    {
        var rect = e.Rect == null ? new Rect(0, 0, texture.width, texture.height) : new Rect(e.Rect[0], e.Rect[1], e.Rect[2], e.Rect[3]);
        var s = Engine.Sprite.Create(texture, rect, new Vector2(e.PivotX, e.PivotY), pixelsPerUnit, 0, SpriteMeshType.Tight,
            new Vector4(e.BorderLeft, e.BorderBottom, e.BorderRight, e.BorderTop));
        s.name = e.Name;
        return s;
    }

    /// <summary>A bundle's Sprite row: <c>{"texture", "pixelsPerUnit", "pivot", "border", "rect"?}</c>.</summary>
    public static Sprite? SpriteRow(ReadOnlyMemory<byte> json, AssetBundle owner, string name, out string error)
    {
        using var doc = ContentJson.Parse(json);
        var root = doc.RootElement;
        var texPath = ContentJson.String(root, "texture");
        if (string.IsNullOrEmpty(texPath)) { error = "no \"texture\""; return null; }
        float ppu = 100f;
        if (root.TryGetProperty("pixelsPerUnit", out var p) && (!ContentJson.Float(p, out ppu) || ppu <= 0)) { error = "bad pixelsPerUnit"; return null; }
        float[] pivot = [0.5f, 0.5f], border = [0, 0, 0, 0];
        float[]? rect = null;
        if (root.TryGetProperty("pivot", out var pv) && !ContentJson.Floats(pv, pivot)) { error = "bad pivot"; return null; }
        if (root.TryGetProperty("border", out var b) && !ContentJson.Floats(b, border)) { error = "bad border"; return null; }
        if (root.TryGetProperty("rect", out var r))
        {
            rect = new float[4];
            if (!ContentJson.Floats(r, rect) || rect[2] <= 0 || rect[3] <= 0) { error = "bad rect"; return null; }
        }
        if (owner.LoadAsset(texPath, typeof(Texture2D)) is not Texture2D tex) { error = $"its texture '{texPath}' did not load"; return null; }
        error = string.Empty;
        return Sprite(tex, new SpriteMetaEntry(name, rect, pivot[0], pivot[1], border[0], border[1], border[2], border[3]), ppu);
    }

    /// <summary>A bundle's SpriteAtlas row: <c>{"sprites": [sprite row paths]}</c>; sprites that fail are left out.</summary>
    public static SpriteAtlas? AtlasRow(ReadOnlyMemory<byte> json, AssetBundle owner, out string error)
    {
        using var doc = ContentJson.Parse(json);
        if (!doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
        { error = "no \"sprites\" list"; return null; }
        var atlas = new SpriteAtlas();
        foreach (var x in list.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.String) { error = "sprite paths must be texts"; return null; }
            if (owner.LoadAsset(x.GetString()!, typeof(Sprite)) is Sprite s) atlas.Add(s);
            else Debug.LogError($"AssetBundle '{owner.name}': atlas sprite '{x.GetString()}' did not load");
        }
        error = string.Empty;
        return atlas;
    }
}
