using System.Text.Json;

namespace Vorn.Engine;

/// <summary>Textures, sprites and atlases from image bytes and sprite descriptions.</summary>
internal static class ImageAssets
{
    /// <summary>Decoded RGBA32 pixels, rows from the bottom up.</summary>
    internal readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

    /// <summary>Decodes PNG/JPG bytes to pixels; thread-safe, touches no engine object; null with a reason.</summary>
    public static DecodedImage? Pixels(ReadOnlySpan<byte> bytes, out string error)
    {
        var img = Decode(bytes.ToArray(), MaxTextureSide, out error);
        if (img == null) return null;
        int w = img.Width, h = img.Height, stride = w * 4;
        var rows = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(img.Data, (h - 1 - y) * stride, rows, y * stride, stride);
        return new DecodedImage(w, h, rows);
    }

    /// <summary>Largest side any decode accepts (<see cref="Texture2D.LoadImage"/>'s limit).</summary>
    public const int MaxDecodeSide = 16384;

    /// <summary>
    /// Decodes encoded image bytes (PNG, JPG, TGA, BMP) to RGBA32, top row first, once their header
    /// and, for PNG, their chunks show the decode stays within what the file can hold: a damaged size
    /// field or chunk length must not make the decoder claim gigabytes. Null with a reason otherwise.
    /// </summary>
    internal static StbImageSharp.ImageResult? Decode(byte[] data, int maxSide, out string error)
    {
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info == null) { error = "not a PNG or JPG image"; return null; }
            int w = info.Value.Width, h = info.Value.Height;
            if (w <= 0 || h <= 0 || w > maxSide || h > maxSide)
            { error = $"{w} x {h} is outside 1..{maxSide} per side"; return null; }
            if (PngCheck.IsPng(data) && PngCheck.Problem(data) is { } problem) { error = problem; return null; }
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img?.Data == null || img.Width != w || img.Height != h || img.Data.Length < w * h * 4) { error = "the image data is damaged"; return null; }
            error = string.Empty;
            return img;
        }
        catch (Exception e)
        {
            error = $"the image cannot be decoded ({e.Message})";
            return null;
        }
    }

    /// <summary>A texture over decoded pixels (main thread).</summary>
    public static Texture2D Texture(DecodedImage px, string name)
    {
        var t = new Texture2D(px.Width, px.Height) { name = name };
        t.LoadRawTextureData(px.Rgba);
        t.Apply();
        return t;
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
