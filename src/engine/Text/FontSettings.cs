namespace Vorn.Engine;

/// <summary>
/// Where the default font comes from. The default font is the first loadable file of
/// <see cref="defaultFontPath"/> and <see cref="fallbackFontPaths"/>; every other loadable file of
/// the list is a fallback consulted, in order, for characters the earlier faces lack.
/// Set these before the first text is laid out (the default font is built once).
/// </summary>
public static class FontSettings
{
    /// <summary>The CJK face every text falls back to; the environment variable VORN_FONT overrides the built-in path.</summary>
    public static string defaultFontPath { get; set; } =
        Environment.GetEnvironmentVariable("VORN_FONT") is { Length: > 0 } env
            ? env
            : "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Further faces, tried in order for characters the default face lacks (Latin, symbols).</summary>
    public static List<string> fallbackFontPaths { get; } = new()
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoMono-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
    };

    /// <summary>Folders searched when a font is asked for by its system name.</summary>
    public static List<string> systemFontFolders { get; } = new()
    {
        "/usr/share/fonts",
        "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
    };

    /// <summary>Largest side of a glyph atlas in pixels; a full atlas of this size is rebuilt.</summary>
    public static int maxAtlasSize { get; set; } = 4096;
}
